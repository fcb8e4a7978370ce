#!/usr/bin/env bash
# A quick game over a real lossy network. The stand-alone room server and four headless game bots
# (the game's own --bot mode over real UDP) each run in a network namespace of their own, joined
# by a bridge, with 10 % loss and 100 ms of delay each way on every player's link. The bots play
# from the online menu to the final board; the race holds when all four boards agree and every
# bot was paid the money of its place.
#
# Needs root and the lossy-net tool (with nftables, vde-switch and vde-wirefilter). The tool lives
# in ../shared/tools beside the checkout on the development machines (beside the main checkout,
# for a worktree); PEMBER_LOSSY_NET names it anywhere else.
# Without it (or without root) the check is skipped, saying why. Everything is bounded: the bots
# give up by themselves, each is also cut off by `timeout`, and the network comes down on exit.
# Exit 0: passed or skipped; 1: the race did not hold; 2: it could not be set up.
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)

# The tool sits in shared/tools beside the checkout; a worktree looks beside its main checkout.
main_checkout=$(dirname "$(git rev-parse --path-format=absolute --git-common-dir 2>/dev/null || echo "$repo/.git")")
lossy_net=${PEMBER_LOSSY_NET:-}
if [ -z "$lossy_net" ]; then
  for candidate in "$repo/../shared/tools/lossy-net" "$main_checkout/../shared/tools/lossy-net"; do
    if [ -x "$candidate" ]; then lossy_net=$(realpath "$candidate"); break; fi
  done
fi
players=(Ann Ben Cat Dan)
loss=10
delay=100
bot_limit=540          # seconds a bot may run at most (its own deadline is 8 minutes)
port=47620             # the room server's usual port: the server's namespace is its alone

say() { echo "lossy race: $*"; }
skip() { say "skipped: $*"; exit 0; }

if [ -n "${PEMBER_LOSSY_NET:-}" ]; then
  [ -x "$lossy_net" ] || skip "PEMBER_LOSSY_NET names no lossy-net tool ('$lossy_net')"
else
  [ -n "$lossy_net" ] || skip "no lossy-net tool in ../shared/tools beside the checkout (set PEMBER_LOSSY_NET to its path)"
fi
[ "$(id -u)" -eq 0 ] || skip "needs root for network namespaces"
for tool in ip nft vde_switch wirefilter; do
  command -v "$tool" >/dev/null 2>&1 || skip "'$tool' is missing (apt-get install iproute2 nftables vde-switch vde-wirefilter)"
done

# Build outside the network: the namespaces have no way out to a package feed.
say "building the game and the room server"
dotnet build -c Release --nologo -v quiet -m:4 src/PemberDash/PemberDash.csproj >/dev/null
dotnet build -c Release --nologo -v quiet -m:4 src/PemberDash.RoomServer/PemberDash.RoomServer.csproj >/dev/null
game_dll=$repo/src/PemberDash/bin/Release/net10.0/PemberDash.dll
server_dll=$repo/src/PemberDash.RoomServer/bin/Release/net10.0/PemberDash.RoomServer.dll
dotnet_host=$(command -v dotnet)

state=$(mktemp -d)
cleanup() {
  "$lossy_net" down --state "$state" >/dev/null 2>&1 || true
  if [ "${KEEP_LOSSY_RACE:-}" = 1 ]; then say "logs kept in $state"; else rm -rf "$state"; fi
}
trap cleanup EXIT

say "network: server and ${#players[@]} players, ${loss} % loss and ${delay} ms delay each way on every player's link"
"$lossy_net" up --state "$state" --hosts $((${#players[@]} + 1)) --loss "$loss" --delay "$delay" >"$state/up.txt" \
  || { cat "$state/up.txt"; say "the network did not come up"; exit 2; }
server_addr=$("$lossy_net" addr --state "$state" 0)

"$lossy_net" spawn --state "$state" --log "$state/server.log" 0 -- \
  "$dotnet_host" "$server_dll" --bind "$server_addr" --port "$port" --max-players 64 >/dev/null

# Waits (bounded) until a file holds a line matching a pattern.
wait_for() {
  local file=$1 pattern=$2 seconds=$3 what=$4
  for _ in $(seq $((seconds * 10))); do
    grep -q -- "$pattern" "$file" 2>/dev/null && return 0
    sleep 0.1
  done
  say "timed out after ${seconds} s waiting until $what"
  return 1
}
wait_for "$state/server.log" "listening on" 30 "the server listens" || { cat "$state/server.log"; exit 2; }

pids=()
start_bot() {
  local host=$1 name=$2
  mkdir -p "$state/$name"
  "$lossy_net" exec --state "$state" "$host" -- timeout --kill-after=10 "$bot_limit" \
    "$dotnet_host" "$game_dll" --headless --bot "$name" --server "$server_addr:$port" --data-dir "$state/$name" \
    >"$state/$name.out" 2>&1 &
  pids+=($!)
}

started=$SECONDS
# The first player makes the room; the others find it by the quick-game search.
start_bot 1 "${players[0]}"
wait_for "$state/${players[0]}.out" "in room" 90 "${players[0]} has a room" || true
for i in $(seq 1 $((${#players[@]} - 1))); do
  start_bot $((i + 1)) "${players[$i]}"
done

failed=0
for pid in "${pids[@]}"; do
  wait "$pid" || failed=1
done
say "the bots ended after $((SECONDS - started)) s"
"$lossy_net" status --state "$state" >"$state/status.txt" 2>&1 || true
awk '/packets, .* dropped/ { sent += $3; lost += $5 }
     END { if (sent > 0) printf "lossy race: the players\x27 links carried %d packets and dropped %d (%.1f %%)\n", sent, lost, 100 * lost / sent }' "$state/status.txt"

results=()
for name in "${players[@]}"; do
  line=$(grep -h "Bot result: name=$name " "$state/$name.out" | tail -1 || true)
  if [ -z "$line" ] || [[ "$line" == *failed* ]]; then
    say "$name has no result: ${line:-$(tail -3 "$state/$name.out" | tr '\n' ' ')}"
    failed=1
    continue
  fi
  results+=("${line#*Bot result: }")
  say "  ${line#*Bot result: }"
done
[ "$failed" -eq 0 ] || { say "FAILED: not every bot reached its board"; KEEP_LOSSY_RACE=1; exit 1; }

# field NAME RESULT: the value of one key=value field of a result line.
field() { local key=$1; shift; tr ' ' '\n' <<<"$*" | sed -n "s/^$key=//p"; }
reward() { case $1 in 1) echo 30000 ;; 2) echo 25000 ;; 3) echo 15000 ;; *) echo 10000 ;; esac; }

board=$(field board "${results[0]}")
places=()
for r in "${results[@]}"; do
  name=$(field name "$r") place=$(field place "$r") earned=$(field earned "$r") money=$(field money "$r")
  [ "$(field board "$r")" = "$board" ] || { say "FAILED: $name's board $(field board "$r") differs from $board"; failed=1; }
  [ "$(field players "$r")" = "${#players[@]}" ] || { say "FAILED: $name raced with $(field players "$r") players"; failed=1; }
  [ "$earned" = "$(reward "$place")" ] && [ "$money" = "$earned" ] \
    || { say "FAILED: $name placed $place but was paid $earned (money $money)"; failed=1; }
  [ "$(cut -d, -f"$place" <<<"$board")" = "$name" ] || { say "FAILED: $name placed $place but the board says otherwise"; failed=1; }
  places+=("$place")
done
[ "$(printf '%s\n' "${places[@]}" | sort -n | tr '\n' ' ')" = "1 2 3 4 " ] || { say "FAILED: places ${places[*]}"; failed=1; }
if [ "$failed" -ne 0 ]; then KEEP_LOSSY_RACE=1; exit 1; fi
say "passed: all ${#players[@]} boards read $board, and each player was paid for its place"
