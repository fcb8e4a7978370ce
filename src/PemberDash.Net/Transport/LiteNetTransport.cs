using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// What the client's and the server's UDP sides share: LiteNetLib managers whose events are queued
/// for the owner's poll, one way of putting a packet on a channel, and sending at once. The
/// client's manager runs on LiteNetLib's threads. The server's are served by the transport's own
/// threads (LiteNetLib's manual mode), one per manager, each with its own socket on the server's
/// port: a thread reads its socket, runs the owner's poll and writes what that poll sent, and
/// keeps LiteNetLib's time for its peers. LiteNetLib's own threads would hand each packet from the
/// socket thread to the owner and on to their sending thread, whose update goes round every peer
/// at each wake: with thousands of players that round cost more than the relaying, and it stood
/// between every packet and its room mates.
/// </summary>
public abstract class LiteNetTransport : ITransport, ILiteNetEventListener
{
    /// <summary>
    /// LiteNetLib's own tick, in milliseconds: resends and acknowledgements ride on it. What the
    /// owner sends goes out at <see cref="Flush"/>, not at the tick.
    /// </summary>
    public const int TickMilliseconds = 5;

    /// <summary>
    /// The tick of a manager the owner's thread serves: what the owner sends and the acknowledgements
    /// of what it received leave at the flush, so the tick only keeps time (resends, pings, time-outs),
    /// and going round thousands of peers costs too much to do it often.
    /// </summary>
    public const int ManualTickMilliseconds = 15;

    /// <summary>
    /// How many serving threads (and sockets on the one port) a server has: one a core, up to two.
    /// The relay's datagrams out cost the most (each a system call that, on loopback, also delivers
    /// it), and one thread passing on 120,000 a second is all but full. Only on Linux, whose kernel
    /// shares a port's clients out among sockets that ask for it, each client to the same socket for
    /// as long as the sockets stay; and only when LiteNetLib lets a thread send to chosen peers.
    /// </summary>
    public static int ServingThreads =>
        OperatingSystem.IsLinux() && LiteNetSocketManager.FlushesChosenPeers ? Math.Clamp(Environment.ProcessorCount, 1, 2) : 1;

    private HashSet<LiteNetPeer> unflushed = new();
    private LiteNetServerLoop[] loops = [];
    private readonly LiteNetPollTurns turns = new();
    private long lastTick;
    private int sentSinceFlush;

    /// <param name="manual">Whether the transport's threads serve the sockets (LiteNetLib's manual mode) instead of LiteNetLib's threads.</param>
    /// <param name="managers">How many managers (each with its own socket) it has.</param>
    private protected LiteNetTransport(INetClock? clock, int queueCapacity, bool manual, int managers = 1)
    {
        QuietNetLogger.Install();
        Clock = clock ?? SystemNetClock.Instance;
        Manual = manual;
        Events = new LiteNetEvents(Clock, queueCapacity);
        Managers = new LiteNetSocketManager[Math.Max(1, managers)];
        for (var i = 0; i < Managers.Length; i++)
        {
            Managers[i] = new LiteNetSocketManager(this)
            {
                AutoRecycle = true,
                UnsyncedEvents = true,
                IPv6Enabled = false,
                DisconnectTimeout = 5000,
                UpdateTime = TickMilliseconds,
                // Straight system calls for sends: no socket address made for every packet.
                UseNativeSockets = manual,
                // Sockets of one server share its port (SO_REUSEPORT on Linux).
                ReuseAddress = Managers.Length > 1,
            };
        }
        lastTick = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public INetClock Clock { get; }

    private protected bool Manual { get; }

    /// <summary>The first (for a client, the only) manager.</summary>
    private protected LiteNetSocketManager Manager => Managers[0];

    private protected LiteNetSocketManager[] Managers { get; }

    private protected LiteNetEvents Events { get; }

    private protected bool Disposed { get; private set; }

    public void Poll(ITransportHandler handler)
    {
        if (Manual && loops.Length == 0 && !Disposed)
        {
            Tick();
            // Reads what waits on the socket; LiteNetLib reports it at once, into the queue.
            Manager.PollEvents();
        }
        Events.Drain(handler);
    }

    public bool Send(int peer, ReadOnlySpan<byte> packet, Channel channel)
    {
        if (FindPeer(peer) is not { ConnectionState: ConnectionState.Connected } p)
        {
            return false;
        }
        // The unreliable channel goes as LiteNetLib's plain unreliable packets: its sequenced channel keeps the
        // latest packet for a re-send and drops the one before to the collector, one pooled buffer a packet,
        // and on a relay passing on 100,000 packets a second the collections that follow pause every thread
        // for milliseconds. What is stale is dropped above the transport, by the stream's own sequence.
        var method = channel == Channel.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        if (method == DeliveryMethod.Unreliable && packet.Length > p.GetMaxSinglePacketSize(method))
        {
            return false;
        }
        p.Send(packet, method);
        if (Manual)
        {
            MarkUnflushed(p);
        }
        else
        {
            Interlocked.Increment(ref sentSinceFlush);
        }
        return true;
    }

    public void Flush()
    {
        if (Disposed)
        {
            return;
        }
        if (!Manual)
        {
            // One wake of LiteNetLib's thread per batch, none when nothing was sent.
            if (Interlocked.Exchange(ref sentSinceFlush, 0) > 0)
            {
                Manager.TriggerUpdate();
            }
            return;
        }
        // Only the peers that were sent something: each gets its packets, merged, in one datagram or few.
        if (unflushed.Count > 0)
        {
            if (loops.Length == 0)
            {
                Manager.Tick(0f);
                unflushed.Clear();
            }
            else if (LiteNetServerLoop.Current is { } loop && Array.IndexOf(loops, loop) >= 0)
            {
                // A serving thread's poll: it sends them once the poll returns, outside the owner's locks.
                unflushed = loop.Take(unflushed);
            }
            else
            {
                LiteNetServerLoop.SendQueued(unflushed, Managers, null);
            }
        }
        if (loops.Length == 0)
        {
            Tick();
        }
    }

    public abstract void Disconnect(int peer, byte kickCode = 0);

    /// <summary>
    /// From now on the transport's own threads read the sockets and write them at each flush (when
    /// this LiteNetLib can update chosen peers; otherwise the owner's poll reads the one socket and
    /// its flush writes it).
    /// </summary>
    private protected void StartThreads(string name)
    {
        if (Manual && LiteNetSocketManager.FlushesChosenPeers)
        {
            loops = new LiteNetServerLoop[Managers.Length];
            for (var i = 0; i < loops.Length; i++)
            {
                loops[i] = new LiteNetServerLoop(Managers[i], Managers, turns, loops.Length == 1 ? name + " loop" : $"{name} loop {i + 1}", ManualTickMilliseconds);
            }
            // Only now: what they read looks for them.
            foreach (var loop in loops)
            {
                loop.Start();
            }
        }
    }

    /// <summary>Has the serving threads run the owner's poll after each batch, one at a time; false when there are none.</summary>
    private protected bool TryServeOnReader(Action poll)
    {
        if (loops.Length == 0)
        {
            return false;
        }
        turns.Use(poll);
        return true;
    }

    /// <summary>The peer has something to send at the next flush (on the owner's thread).</summary>
    private void MarkUnflushed(LiteNetPeer peer) => unflushed.Add(peer);

    /// <summary>The peer sent a reliable packet, whose acknowledgement should leave now (on the thread that read it).</summary>
    private protected void Acknowledge(LiteNetPeer peer)
    {
        if (LiteNetServerLoop.Current is { } loop && Array.IndexOf(loops, loop) >= 0)
        {
            loop.Acknowledge(peer);
        }
        else
        {
            unflushed.Add(peer);
        }
    }

    /// <summary>
    /// LiteNetLib's update of every peer (resends, acknowledgements, pings, time-outs) once a tick,
    /// when the owner's thread serves the socket alone (with the transport's threads, they keep the time).
    /// </summary>
    private void Tick()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var elapsed = (now - lastTick) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (elapsed >= ManualTickMilliseconds)
        {
            lastTick = now;
            Manager.Tick((float)elapsed);
        }
    }

    public void Dispose()
    {
        if (Disposed)
        {
            return;
        }
        Disposed = true;
        foreach (var loop in loops)
        {
            loop.Dispose();
        }
        BeforeStop();
        foreach (var manager in Managers)
        {
            manager.Stop(true);
            manager.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>The live peer behind an id, or null.</summary>
    private protected abstract LiteNetPeer? FindPeer(int peer);

    /// <summary>Last words before the manager stops (the server tells everybody it is going).</summary>
    private protected virtual void BeforeStop()
    {
    }

    private protected abstract void OnConnectionRequest(LiteConnectionRequest request);

    private protected abstract void OnPeerConnected(LiteNetPeer peer);

    private protected abstract void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo);

    private protected abstract void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => OnConnectionRequest(request);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => OnPeerConnected(peer);

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => OnPeerDisconnected(peer, disconnectInfo);

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => OnReceive(peer, reader, deliveryMethod);

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
