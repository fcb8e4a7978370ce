/*
 * Turns a polled transport connection into room state and game callbacks, and turns game calls
 * into framed messages. Transport events arrive while BeginFrame polls. Messages and connection
 * losses are copied into one inbound queue and handled in arrival order, while clock replies skip
 * it. Outgoing messages are built in one shared scratch writer, then either copied into a reliable
 * or unreliable batch that Flush empties, or sent at once by SendNow. The handshaking flag holds
 * the batches back until the server's welcome, and EndConnection is where a finished connection's
 * shared state is cleared.
 */
using System.Buffers.Binary;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Client;

/// <summary>
/// The room service client of one world. It is a world system: it polls its transport at the start
/// of every frame and raises every callback there, on the world's thread; at the end of the frame
/// it writes the state streams (at the serialization rate) and sends what is queued (at the send
/// rate). Nothing of the game is touched from a socket thread.
/// </summary>
public sealed partial class MultiplayerClient : IMultiplayerService, IWorldSystem, ITransportHandler, IDisposable
{
    /// <summary>Seconds a connection may take until the server welcomes it.</summary>
    public const double ConnectTimeout = 10;

    private readonly World world;
    private readonly IClientTransport transport;
    private readonly List<IMultiplayerCallbacks> targets = new();
    /// <summary>
    /// Holds copied messages and connection losses in the order the transport reported them.
    /// BeginFrame empties it, but may stop early and leave the rest for the next frame.
    /// </summary>
    private readonly Queue<Inbound> inbound = new();
    /// <summary>
    /// Callbacks asked for outside the frame start, such as those of Connect and Disconnect. They
    /// wait here so that game code is not called back from inside its own call.
    /// </summary>
    private readonly Queue<Action> deferred = new();
    /// <summary>
    /// Reused for each received packet. It is cleared before every split because Framing.Split only
    /// appends.
    /// </summary>
    private readonly List<Range> ranges = new();
    /// <summary>
    /// One buffer shared by all outgoing messages, so only one message can be under construction at
    /// a time; see Begin.
    /// </summary>
    private readonly PacketWriter scratch = new(256);
    private readonly OutgoingBatch reliable = new(Limits.MaxReliablePacketBytes);
    private readonly OutgoingBatch unreliable = new(Limits.MaxUnreliablePacketBytes);
    private readonly ClockSync clockSync = new();
    /// <summary>
    /// Owned from the moment they are added: Dispose disposes them in the order they were added,
    /// after the transport.
    /// </summary>
    private readonly List<IDisposable> companions = new();
    private readonly ClientPlayer local;
    private ClientRoom? room;
    /// <summary>
    /// -1 while there is no server connection. The transport callbacks compare their peer with it,
    /// so setting it to -1 is what makes late events from an abandoned connection be ignored.
    /// </summary>
    private int serverPeer = -1;
    /// <summary>
    /// The nickname that went out in the Hello. It is kept apart from local.NickName, which the
    /// game can still change while the connection is being made, when the setter sends nothing.
    /// </summary>
    private string helloNickName = "";
    private double connectStartedAt;
    /// <summary>
    /// Earliest transport clock time, in seconds, of the next send slot.
    /// </summary>
    private double nextFlushAt;
    private double nextPingAt;
    /// <summary>
    /// Cleared at each frame start. When it becomes true while a message is handled, the messages
    /// behind that one stay queued for the next frame.
    /// </summary>
    private bool pausedForLoad;
    private int sendRate = 25;
    private int serializationRate = 20;
    private bool disposed;

    /// <summary>Makes the client, registers it as the world's multiplayer service and as a world system.</summary>
    public MultiplayerClient(World world, IClientTransport transport, MultiplayerSettings? settings = null)
    {
        this.world = world;
        this.transport = transport;
        Settings = settings ?? new MultiplayerSettings();
        local = new ClientPlayer(this, 0, isLocal: true) { UserId = Settings.UserId };
        CreateLocalCopy = DefaultCreateLocalCopy;
        world.AddSystem(this);
        world.Services.Register<IMultiplayerService>(this);
    }

    /// <summary>
    /// The object passed in is kept, not copied, and Connect and the Hello read it afresh, so a
    /// changed server address takes effect at the next Connect.
    /// </summary>
    public MultiplayerSettings Settings { get; }

    /// <summary>Finds the server when the settings name none (the embedded server on this machine).</summary>
    public Func<string?>? AddressResolver { get; set; }

    public int Order => -50;

    public ClientState State { get; private set; }

    /// <summary>
    /// Defined by exclusion: a state counts as connected unless it is named here, which also covers
    /// a state added to the enum later.
    /// </summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    /// <summary>
    /// The "or" belongs to the pattern, so this reads as (Joined or Leaving) and a room is present.
    /// A client that is leaving still counts as in the room until the room is gone.
    /// </summary>
    public bool InRoom => State is ClientState.Joined or ClientState.Leaving && room is not null;

    /// <summary>
    /// A refused name leaves the old one in place and only logs a warning, so callers must read the
    /// property back to know the result. An accepted name changes locally at once. It is sent as a
    /// message only when connected; before that, the Hello carries it.
    /// </summary>
    public string NickName
    {
        get => local.NickName;
        set
        {
            value ??= "";
            if (!NameRules.IsValidNickName(value))
            {
                Log.Warning($"Nickname '{value}' refused: at most {Limits.MaxNickNameLength} printable characters.");
                return;
            }
            if (value == local.NickName)
            {
                return;
            }
            if (InRoom && PlayerList.Any(p => !p.IsLocal && p.NickName == value))
            {
                // The server refuses it too: racers are told apart by name.
                Log.Warning($"Nickname '{value}' refused: another player of the room has it.");
                return;
            }
            local.NickName = value;
            if (IsConnected)
            {
                Queue(Begin(MessageType.SetNickName).Str(value));
            }
        }
    }

    public bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// Send slots per second, held to 1 to 60, which also keeps the division in EndFrame finite.
    /// Setting 0 gives 1 and setting 100 gives 60.
    /// </summary>
    public int SendRate
    {
        get => sendRate;
        set => sendRate = Math.Clamp(value, 1, 60);
    }

    public int SerializationRate
    {
        get => serializationRate;
        set => serializationRate = Math.Clamp(value, 1, 60);
    }

    /// <summary>
    /// In seconds: the transport's own clock shifted by the offset estimated from clock replies.
    /// The offset is reset when a connection ends, so times from two connections should not be
    /// compared.
    /// </summary>
    public double ServerTime => transport.Clock.Now + clockSync.Offset;

    /// <summary>
    /// Milliseconds cut down to 32 bits, which wrap instead of overflowing: 2147483.647 s gives
    /// 2147483647, and one millisecond later the value is -2147483648. Compare two stamps by their
    /// unchecked difference, not with &lt; or &gt;.
    /// </summary>
    public int ServerTimestamp => unchecked((int)(long)Math.Floor(ServerTime * 1000.0));

    public int RoundTripMilliseconds => (int)Math.Round(clockSync.RoundTrip * 1000);

    public IRoom? CurrentRoom => InRoom ? room : null;

    public IRoomPlayer LocalPlayer => local;

    public bool IsMasterClient => InRoom && room!.MasterClientId == local.ActorNumber;

    public IRoomPlayer? MasterClient => InRoom ? room!.GetPlayer(room.MasterClientId) : null;

    /// <summary>
    /// Empty rather than null outside a room, so callers can enumerate it without a check.
    /// </summary>
    public IReadOnlyList<IRoomPlayer> PlayerList => InRoom ? room!.Players : [];

    /// <summary>
    /// Starts as DefaultCreateLocalCopy. A replacement may return null when it has no object to
    /// offer, as the default does.
    /// </summary>
    public Func<NetworkObjectRequest, SceneObject?> CreateLocalCopy { get; set; }

    /// <summary>The transport's id of the server connection.</summary>
    internal int ServerPeer => serverPeer;

    /// <summary>How many clock samples have come back (tests wait for a settled clock).</summary>
    internal int ClockSamples => clockSync.SampleCount;

    /// <summary>Something that lives and dies with this client (the embedded server).</summary>
    public void AddCompanion(IDisposable companion) => companions.Add(companion);

    /// <summary>
    /// Adding a target twice has no effect, so each target hears a callback once.
    /// </summary>
    public void AddCallbackTarget(IMultiplayerCallbacks target)
    {
        if (!targets.Contains(target))
        {
            targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(IMultiplayerCallbacks target) => targets.Remove(target);

    /// <summary>
    /// True means only that an attempt has begun or that the client is already on the master; the
    /// outcome comes through callbacks. A failure to start returns false and also queues
    /// OnDisconnected for the next frame start, leaving the state Disconnected.
    /// </summary>
    public bool Connect()
    {
        if (disposed)
        {
            return false;
        }
        switch (State)
        {
            case ClientState.ConnectedToMaster:
                // Already there: say so again, so a new menu learns it is connected.
                deferred.Enqueue(() => Raise(t => t.OnConnectedToMaster()));
                return true;
            case ClientState.Disconnected:
                break;
            default:
                Log.Warning($"Connect asked while {State}.");
                return false;
        }
        // A configured address wins. The resolver is asked only when there is none, and asking it
        // may itself start a server, as the embedded one does.
        var address = Settings.ServerAddress ?? AddressResolver?.Invoke();
        serverPeer = address is null ? -1 : transport.Connect(address);
        if (serverPeer < 0)
        {
            Log.Error($"Cannot connect to the room service at '{address ?? "(no address)"}'.");
            deferred.Enqueue(() => Raise(t => t.OnDisconnected(DisconnectCause.ConnectionFailed)));
            return false;
        }
        State = ClientState.Connecting;
        connectedAddress = address;
        homeAddress = address;
        namedServers.Clear();
        // Stays set until the server's welcome. While it is set Flush sends nothing, no pings go
        // out and BeginFrame applies ConnectTimeout, counted from connectStartedAt.
        handshaking = true;
        connectStartedAt = transport.Clock.Now;
        Log.Info($"Connecting to the room service at {address}.");
        return true;
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        // Must come before the transport disconnect, or messages queued since the last send slot
        // would be lost. It does nothing during the handshake.
        Flush();
        transport.Disconnect(serverPeer);
        serverPeer = -1;
        // The state changes now; the callbacks follow at the start of the next frame.
        EndConnection(DisconnectCause.DisconnectByClient, raiseNow: false);
    }

    void IWorldSystem.BeginFrame(World w)
    {
        if (disposed)
        {
            return;
        }
        pausedForLoad = false;
        // Calls back into OnConnected, OnReceived and OnDisconnected below. Apart from the Hello
        // and clock replies, these only queue work for the loops that follow.
        transport.Poll(this);
        // Runs before the messages, so callbacks left from the previous frame come ahead of
        // anything new. A callback queued by another one still runs in this loop.
        while (deferred.Count > 0)
        {
            deferred.Dequeue()();
        }
        CreatePendingJoinObjects();
        // Each message has its own try block, so one that is malformed or whose handler throws is
        // dropped and the next is still handled. A loss of connection travels in the same queue,
        // as an entry without data.
        while (!pausedForLoad && inbound.Count > 0)
        {
            var item = inbound.Dequeue();
            if (item.Data is null)
            {
                OnConnectionLost(item.Cause);
                continue;
            }
            try
            {
                HandleMessage(item.Data, item.Reliable);
            }
            catch (MalformedPacketException e)
            {
                Log.Warning($"Dropped a malformed message from the server: {e.Message}.");
            }
            catch (Exception e)
            {
                Log.Error($"handling a {(MessageType)item.Data[0]} message", e);
            }
        }
        var now = transport.Clock.Now;
        // With a hop under way, running out of time fails only the hop, and HopFailed decides what
        // follows. Otherwise the whole connection ends. Callbacks can run at once here because
        // this is already the frame start.
        if (handshaking && now - connectStartedAt > ConnectTimeout)
        {
            if (hop is not null)
            {
                HopFailed();
            }
            else
            {
                transport.Disconnect(serverPeer);
                serverPeer = -1;
                EndConnection(DisconnectCause.Timeout, raiseNow: true);
            }
        }
        if (IsConnected && !handshaking && now >= nextPingAt)
        {
            SendPing(now);
        }
    }

    void IWorldSystem.EndFrame(World w)
    {
        if (disposed || !IsConnected)
        {
            return;
        }
        var now = transport.Clock.Now;
        // Streams are written before the flush, so that those written in this frame can leave in
        // this frame's send slot.
        if (InRoom)
        {
            WriteStreams(now);
        }
        if (now >= nextFlushAt)
        {
            // Advancing from the planned time rather than from now keeps the average rate steady.
            // At 25 per second a slot due at 1.00 and reached at 1.01 sets the next to 1.04. After
            // a stall until 1.50, the maximum gives 1.50, so missed slots are not made up one by
            // one.
            nextFlushAt = Math.Max(nextFlushAt + 1.0 / sendRate, now);
            Flush();
        }
    }

    /// <summary>
    /// Raises no callbacks, unlike Disconnect. Queued messages are flushed before the transport
    /// goes, and companions follow last, so an embedded server is still running when the client
    /// takes its leave. Afterwards Connect returns false and the frame methods do nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (State != ClientState.Disconnected)
        {
            Flush();
            transport.Disconnect(serverPeer);
            State = ClientState.Disconnected;
        }
        disposed = true;
        transport.Dispose();
        foreach (var c in companions)
        {
            c.Dispose();
        }
        companions.Clear();
    }

    /// <summary>Sends everything queued at once instead of at the next send slot.</summary>
    public void SendOutgoingCommands() => Flush();

    void ITransportHandler.OnConnected(int peer)
    {
        if (peer != serverPeer || !handshaking)
        {
            return;
        }
        helloNickName = local.NickName;
        // A player sent on to another server keeps the user id the first one gave it.
        var userId = hop is not null ? local.UserId : Settings.UserId;
        // Sent directly because Flush holds the batches back during the handshake. A user id that
        // breaks the naming rule goes out as an empty string instead of stopping the connection.
        SendNow(Begin(MessageType.Hello).U16(Limits.ProtocolVersion).Str(Settings.AppId).Str(Settings.GameVersion)
            .Str(local.NickName).Str(NameRules.IsValidUserId(userId) ? userId! : ""), Channel.ReliableOrdered);
    }

    void ITransportHandler.OnDisconnected(int peer, TransportDisconnectReason reason, byte kickCode)
    {
        if (peer != serverPeer)
        {
            return;
        }
        // The server's kick code is more precise, so it is looked at first. A code not listed,
        // including None, falls through to the transport's reason. A remote close without a code,
        // for example, becomes ConnectionFailed during the handshake and DisconnectByServer after
        // it.
        var cause = (KickReason)kickCode switch
        {
            KickReason.Violations => DisconnectCause.KickedForViolations,
            KickReason.WrongApplication => DisconnectCause.InvalidApplication,
            KickReason.ServerFull => DisconnectCause.ServerFull,
            KickReason.HelloTimeout => DisconnectCause.Timeout,
            KickReason.ServerShutdown => DisconnectCause.DisconnectByServer,
            KickReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
            _ => reason switch
            {
                TransportDisconnectReason.Timeout => DisconnectCause.Timeout,
                TransportDisconnectReason.ConnectionFailed or TransportDisconnectReason.Rejected => DisconnectCause.ConnectionFailed,
                TransportDisconnectReason.Local => DisconnectCause.DisconnectByClient,
                _ => handshaking ? DisconnectCause.ConnectionFailed : DisconnectCause.DisconnectByServer,
            },
        };
        // Behind whatever arrived before it, so a refusal sent with a kick is still read.
        inbound.Enqueue(new Inbound(null, cause, Reliable: true));
    }

    void ITransportHandler.OnReceived(int peer, ReadOnlySpan<byte> packet, Channel channel, double receivedAt)
    {
        if (peer != serverPeer)
        {
            return;
        }
        // When the framing breaks midway, the messages split off before the break are still
        // handled. In the bytes 01 00 07 05 00 09, the one-byte message 07 is kept, and the rest
        // is dropped because it claims 5 bytes and has 1.
        ranges.Clear();
        if (!Framing.Split(packet, ranges))
        {
            Log.Warning("Dropped a packet with broken framing from the server.");
        }
        foreach (var range in ranges)
        {
            var message = packet[range];
            // Reading the first byte needs no length check, since Framing.Split refuses messages
            // of length zero. BeginFrame relies on the same rule when it logs a failed message.
            if ((MessageType)message[0] == MessageType.Pong)
            {
                // Clock replies are read at once, with their arrival time.
                try
                {
                    OnPong(message, receivedAt);
                }
                catch (MalformedPacketException)
                {
                }
                continue;
            }
            // The packet is a span that cannot be stored in the queue, and the message may wait
            // for a later frame, so its bytes are copied.
            inbound.Enqueue(new Inbound(message.ToArray(), DisconnectCause.None, channel == Channel.ReliableOrdered));
        }
    }

    private void OnConnectionLost(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        if (hop is not null && handshaking)
        {
            // The server a room took this client to is out of reach: not the end of the connection yet.
            HopFailed();
            return;
        }
        serverPeer = -1;
        switch (cause)
        {
            case DisconnectCause.ProtocolMismatch:
                Log.Warning($"The room service speaks another version of the protocol than this game ({Limits.ProtocolVersion}): one of them needs updating.");
                break;
            case DisconnectCause.InvalidApplication:
                Log.Warning($"The room service refused this game: it serves another application, or is older than this game's protocol ({Limits.ProtocolVersion}).");
                break;
            default:
                Log.Info($"Disconnected from the room service: {cause}.");
                break;
        }
        EndConnection(cause, raiseNow: true);
    }

    /// <summary>Leaves the room (if in one) and the connection; the callbacks run now or at the next frame start.</summary>
    private void EndConnection(DisconnectCause cause, bool raiseNow)
    {
        // Read before anything changes: leaving the room and setting the state both make InRoom
        // false, and OnLeftRoom would then never be raised.
        var wasInRoom = InRoom;
        if (wasInRoom)
        {
            LeaveRoomLocally();
        }
        State = ClientState.Disconnected;
        hop = null;
        pendingJoin = null;
        handshaking = false;
        inbound.Clear();
        reliable.Discard();
        unreliable.Discard();
        pendingCas.Clear();
        clockSync.Reset();
        // Runs after all state has been cleared, so a callback already sees Disconnected and may
        // call Connect again. OnLeftRoom comes before OnDisconnected.
        void RaiseAll()
        {
            if (wasInRoom)
            {
                Raise(t => t.OnLeftRoom());
            }
            Raise(t => t.OnDisconnected(cause));
        }
        if (raiseNow)
        {
            RaiseAll();
        }
        else
        {
            deferred.Enqueue(RaiseAll);
        }
    }

    private void Raise(Action<IMultiplayerCallbacks> call)
    {
        // Loops over a copy because a callback may add or remove targets. The check below skips a
        // target removed earlier in the same round, and one added during the round first hears the
        // next callback.
        foreach (var target in targets.ToArray())
        {
            if (!targets.Contains(target))
            {
                continue;
            }
            if (target is Component { IsDestroyed: true })
            {
                // A component that went with its scene without saying goodbye hears nothing more.
                targets.Remove(target);
                continue;
            }
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                Log.Error($"multiplayer callback of {target.GetType().Name}", e);
            }
        }
    }

    private void SendPing(double now)
    {
        // Pings ten times a second until 16 samples are in, so the clock settles within the first
        // seconds, then every 2 seconds to follow drift. The ping skips the batch because waiting
        // for a send slot would count as travel time.
        nextPingAt = now + (clockSync.SampleCount < 16 ? 0.1 : 2.0);
        SendNow(Begin(MessageType.Ping).F64(now), Channel.UnreliableSequenced);
    }

    /// <summary>
    /// Takes the ping's own send time and two further times from the reply. A reply whose send time
    /// lies after its arrival would give a negative round trip, so it is not used as a sample.
    /// </summary>
    private void OnPong(ReadOnlySpan<byte> message, double receivedAt)
    {
        var r = new PacketReader(message);
        r.U8();
        var t0 = r.F64();
        var t1 = r.F64();
        var t2 = r.F64();
        r.End();
        if (t0 <= receivedAt)
        {
            clockSync.Add(t0, t1, t2, receivedAt);
        }
    }

    /// <summary>
    /// Clears the shared writer, so the message must be handed to Queue or SendNow before Begin is
    /// called again. Both copy the bytes, which frees the writer for the next message.
    /// </summary>
    private PacketWriter Begin(MessageType type)
    {
        scratch.Clear();
        return scratch.Type(type);
    }

    /// <summary>Queues the message in the scratch writer for the next send slot.</summary>
    private bool Queue(PacketWriter message, Channel channel = Channel.ReliableOrdered)
    {
        // Without a connection the message is dropped and false returned, not kept for later.
        // Hello alone is exempt, because it precedes the connected state.
        if (!IsConnected && (MessageType)message.Span[0] != MessageType.Hello)
        {
            return false;
        }
        (channel == Channel.ReliableOrdered ? reliable : unreliable).Add(message.Span);
        return true;
    }

    private void SendNow(PacketWriter message, Channel channel)
    {
        // Adds by hand the length prefix that OutgoingBatch would write: a 9-byte message leaves
        // as 11 bytes beginning 09 00. It overtakes whatever is waiting in the batches.
        var framed = new byte[message.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(framed, (ushort)message.Length);
        message.Span.CopyTo(framed.AsSpan(2));
        transport.Send(serverPeer, framed, channel);
        transport.Flush();
    }

    private void Flush()
    {
        // Nothing goes to a server before it has welcomed this client.
        if (serverPeer < 0 || handshaking)
        {
            return;
        }
        reliable.DrainTo(transport, serverPeer, Channel.ReliableOrdered);
        unreliable.DrainTo(transport, serverPeer, Channel.UnreliableSequenced);
        // The send slot is the moment the batch leaves, not the transport's next tick after it.
        transport.Flush();
    }

    /// <summary>
    /// Logs an error and returns null when no template has the requested name.
    /// </summary>
    private SceneObject? DefaultCreateLocalCopy(NetworkObjectRequest request)
    {
        var template = Templates.Find(request.TemplateName);
        if (template is null)
        {
            Log.Error($"No template named '{request.TemplateName}' for networked object {request.ViewId}.");
            return null;
        }
        return template.Instantiate(request.Position, request.Rotation);
    }

    /// <summary>
    /// Data is null for a lost connection, and only then does Cause matter; messages carry
    /// DisconnectCause.None.
    /// </summary>
    private readonly record struct Inbound(byte[]? Data, DisconnectCause Cause, bool Reliable);
}
