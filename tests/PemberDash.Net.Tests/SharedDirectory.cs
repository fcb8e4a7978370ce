using PemberDash.Net.Server;

namespace PemberDash.Net.Tests;

/// <summary>
/// A room directory that several servers of one in-memory network share, answering at once: the
/// narrow stand-in for a cluster that lets the redirect rules be tested on the hand-moved clock.
/// A name can be pinned to any address, even one where nobody listens.
/// </summary>
internal sealed class SharedDirectory
{
    private readonly object gate = new();

    /// <summary>Room name → the address of the server that holds it.</summary>
    public Dictionary<string, string> Holders { get; } = new(StringComparer.Ordinal);

    /// <summary>Listed rooms: name → (address, players).</summary>
    public Dictionary<string, (string Address, int Players)> Listed { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, every server answers that the room lives at the address this gives for the asking server.</summary>
    public Func<string, string>? Elsewhere { get; set; }

    /// <summary>One out-of-date answer: the first time the server at the address asks for the room, it hears the other address.</summary>
    public Dictionary<(string Server, string Room), string> StaleOnce { get; } = new();

    public IRoomDirectory For(string address) => new View(this, address);

    private sealed class View(SharedDirectory shared, string me) : IRoomDirectory
    {
        public Task<RoomLocation> LocateAsync(string room, bool claim)
        {
            lock (shared.gate)
            {
                if (shared.Elsewhere is { } elsewhere)
                {
                    return Task.FromResult(RoomLocation.At(room, elsewhere(me)));
                }
                if (shared.StaleOnce.Remove((me, room), out var stale))
                {
                    return Task.FromResult(RoomLocation.At(room, stale));
                }
                if (!shared.Holders.TryGetValue(room, out var holder))
                {
                    if (!claim)
                    {
                        return Task.FromResult(RoomLocation.Nowhere(room));
                    }
                    shared.Holders[room] = holder = me;
                }
                return Task.FromResult(holder == me ? RoomLocation.Here(room) : RoomLocation.At(room, holder));
            }
        }

        public Task<RoomLocation?> FindRandomAsync(string gameVersion, string? exclude)
        {
            lock (shared.gate)
            {
                var best = shared.Listed.Where(l => l.Key != exclude).OrderByDescending(l => l.Value.Players).Select(l => (KeyValuePair<string, (string Address, int Players)>?)l).FirstOrDefault();
                RoomLocation? found = best is { } b ? b.Value.Address == me ? RoomLocation.Here(b.Key) : RoomLocation.At(b.Key, b.Value.Address) : null;
                return Task.FromResult(found);
            }
        }

        public Task<string?> PickServerForNewRoomAsync() => Task.FromResult<string?>(null);

        public void Publish(RoomNotice notice)
        {
            lock (shared.gate)
            {
                if (notice.Closed)
                {
                    shared.Holders.Remove(notice.Room);
                }
                if (notice.Listed)
                {
                    shared.Listed[notice.Room] = (me, notice.Players);
                }
                else
                {
                    shared.Listed.Remove(notice.Room);
                }
            }
        }

        public void StopTakingRooms()
        {
        }
    }
}
