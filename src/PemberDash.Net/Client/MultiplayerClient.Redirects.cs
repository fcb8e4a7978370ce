using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Client;

/// <summary>
/// Following a room to its server. In a cluster a join, a create or a quick game may name a room
/// that another server hosts; the server says where, and the client moves there by itself: it
/// leaves the first server, introduces itself to the second with the same user id and nickname,
/// and asks again. The game sees one request and one answer (joined, or failed) and never a
/// disconnection in between. A hop that cannot reach the other server goes back to the first one
/// and reports the request as failed, so the player is still connected, as after any refusal.
///
/// Where a client may be sent is rooted in the server the player asked for (the home server): the
/// client moves only to that server or to a server that the home server has named as one of its
/// cluster (a <see cref="MessageType.ClusterServer"/> message, which a clustered server sends before
/// the first redirect there). A redirect to a server the home server never named (a server outside
/// any cluster, or a name that only a server reached by a redirect gives) does not move the client
/// there: from a server it was sent to, the client goes home once and asks there; from home, the
/// request fails. Both messages count only on the server's ordered channel.
/// </summary>
public sealed partial class MultiplayerClient
{
    /// <summary>The join or create on its way, kept so it can be asked again of another server.</summary>
    private JoinRequest? pendingJoin;

    /// <summary>Set while the client moves between servers for a request.</summary>
    private Hop? hop;

    /// <summary>The server this client is connected (or connecting) to.</summary>
    private string? connectedAddress;

    /// <summary>The server the player asked for: the root of where redirects may lead.</summary>
    private string? homeAddress;

    /// <summary>The servers the home server named as its cluster's, in this connection.</summary>
    private readonly HashSet<string> namedServers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Waiting for the current server's welcome (the first connection or a hop).</summary>
    private bool handshaking;

    /// <summary>The address of the server this client talks to now: the one it connected to, or the one a room took it to.</summary>
    public string? CurrentServerAddress => State == ClientState.Disconnected ? null : connectedAddress;

    /// <summary>How many times this client has moved to another server for a room.</summary>
    public int Redirects { get; private set; }

    private bool SendJoin(JoinRequest request)
    {
        pendingJoin = request;
        var w = Begin(request.Op);
        switch (request.Op)
        {
            case MessageType.JoinRandom:
                w.Table(local.Properties).U8(request.Hops);
                break;
            case MessageType.JoinRoom:
                w.Str(request.Room).Table(local.Properties).U8(request.Hops).U8((byte)request.Mode);
                break;
            default:
                w.Str(request.Room).U8(request.Flags).U8(request.MaxPlayers).Table(local.Properties).U8(request.Hops);
                break;
        }
        return Queue(w);
    }

    private void OnClusterServer(ref PacketReader r)
    {
        var address = r.Str(Limits.MaxAddressLength);
        r.End();
        if (handshaking || !string.Equals(connectedAddress, homeAddress, StringComparison.OrdinalIgnoreCase))
        {
            // Only the server the player asked for names its cluster.
            return;
        }
        if (ServerAddress.TryParse(address, out _, out _) && namedServers.Count < Limits.MaxNamedServers)
        {
            namedServers.Add(address);
        }
    }

    private bool MayGoTo(string address) =>
        string.Equals(address, homeAddress, StringComparison.OrdinalIgnoreCase) || namedServers.Contains(address);

    private void OnRedirect(ref PacketReader r)
    {
        var address = r.Str(Limits.MaxAddressLength);
        var roomName = r.Str(Limits.MaxWireStringLength);
        var mode = (RedirectMode)r.U8();
        r.End();
        if (State != ClientState.Joining || pendingJoin is not { } request || handshaking)
        {
            return;
        }
        if (!ServerAddress.TryParse(address, out _, out _) || !NameRules.IsValidRoomName(roomName) || mode > RedirectMode.RandomPick)
        {
            Log.Warning($"The room service sent this game to '{address}' for room '{roomName}', which makes no sense: the request failed.");
            FailJoin(request.Asked, MultiplayerErrorCode.ServiceUnavailable, "The room service could not place the request just now; try again.");
            return;
        }
        if (request.Hops >= Limits.MaxRedirects)
        {
            Log.Warning($"The room service sent this game on more than {Limits.MaxRedirects} times for one request: it stops here.");
            FailJoin(request.Asked, MultiplayerErrorCode.ServiceUnavailable, "The room's server could not take the request just now; try again.");
            return;
        }
        if (!MayGoTo(address))
        {
            var atHome = string.Equals(connectedAddress, homeAddress, StringComparison.OrdinalIgnoreCase);
            if (atHome || request.WentHome || homeAddress is null)
            {
                Log.Warning($"The server at {connectedAddress} sent this game to {address} for room '{roomName}', a server that {homeAddress} never named as one of its cluster: not followed, the request failed.");
                FailJoin(request.Asked, MultiplayerErrorCode.ServiceUnavailable, "The room service could not place the request just now; try again.");
                return;
            }
            // Not named by home (a server that joined the cluster since, or a name home would not give): asked again there, once.
            Log.Info($"Room {roomName} is said to be on {address}, which {homeAddress} has not named: asking {homeAddress} again.");
            Redirects++;
            hop = new Hop(connectedAddress, Returning: false, request.Asked);
            pendingJoin = request with { WentHome = true };
            SwitchServer(homeAddress);
            return;
        }
        // A quick game's pick is joined by name there; anything else is asked again as it was.
        var next = mode == RedirectMode.RandomPick
            ? new JoinRequest(MessageType.JoinRoom, roomName, 0, 0, RedirectMode.RandomPick, (byte)(request.Hops + 1), request.Asked, request.WentHome)
            : request with { Hops = (byte)(request.Hops + 1) };
        Log.Info($"Room {roomName} is on the server at {address}: moving there.");
        Redirects++;
        hop = new Hop(connectedAddress, Returning: false, request.Asked);
        pendingJoin = next;
        SwitchServer(address);
    }

    /// <summary>Leaves the current server and starts the connection to another; the request follows once it welcomes this client.</summary>
    private void SwitchServer(string address)
    {
        transport.Disconnect(serverPeer);
        reliable.Discard();
        unreliable.Discard();
        clockSync.Reset();
        connectedAddress = address;
        handshaking = true;
        connectStartedAt = transport.Clock.Now;
        serverPeer = transport.Connect(address);
        if (serverPeer < 0)
        {
            // Unreachable at once (a name that does not resolve): handled like a hop that timed out.
            deferred.Enqueue(HopFailed);
        }
    }

    /// <summary>The welcome of the server a hop reached: ask it the request again, or, back home after a failed hop, report the failure.</summary>
    private void OnHopWelcomed()
    {
        var current = hop!;
        hop = null;
        if (current.Returning)
        {
            pendingJoin = null;
            State = ClientState.ConnectedToMaster;
            RaiseJoinFailure(current.Op, MultiplayerErrorCode.ServiceUnavailable, "The room's server could not be reached; try again.");
            return;
        }
        SendJoin(pendingJoin!);
        // The player is waiting: the request leaves now, not at the next send slot.
        Flush();
    }

    /// <summary>The server of a hop is out of reach: go back to the one the request came from, once.</summary>
    private void HopFailed()
    {
        if (hop is not { } current || !handshaking)
        {
            return;
        }
        if (current.Returning || current.From is null)
        {
            serverPeer = -1;
            Log.Warning("Neither the room's server nor the first one can be reached.");
            EndConnection(DisconnectCause.ConnectionFailed, raiseNow: true);
            return;
        }
        Log.Warning($"The room's server at {connectedAddress} cannot be reached: back to {current.From}.");
        hop = current with { Returning = true };
        SwitchServer(current.From);
    }

    private void FailJoin(MessageType op, short code, string message)
    {
        pendingJoin = null;
        State = ClientState.ConnectedToMaster;
        RaiseJoinFailure(op, code, message);
    }

    private void RaiseJoinFailure(MessageType op, short code, string message)
    {
        Log.Info($"{op} failed ({code}): {message}");
        switch (op)
        {
            case MessageType.JoinRandom:
                Raise(t => t.OnJoinRandomFailed(code, message));
                break;
            case MessageType.JoinRoom:
                Raise(t => t.OnJoinRoomFailed(code, message));
                break;
            default:
                Raise(t => t.OnCreateRoomFailed(code, message));
                break;
        }
    }

    /// <summary>A join or create as it is sent; Hops counts the servers it was sent on to, Asked is what the game asked for.</summary>
    /// <summary>WentHome: the request was taken back to the home server once already.</summary>
    private sealed record JoinRequest(MessageType Op, string Room, byte Flags, byte MaxPlayers, RedirectMode Mode, byte Hops, MessageType Asked, bool WentHome = false)
    {
        public static JoinRequest Of(MessageType op, string room = "", byte flags = 0, byte maxPlayers = 0) => new(op, room, flags, maxPlayers, RedirectMode.ByName, 0, op);
    }

    /// <summary>A move to another server: where the request came from, whether this is the way back, and what the game asked for.</summary>
    private sealed record Hop(string? From, bool Returning, MessageType Op);
}
