using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// What the client's and the server's UDP sides share: one LiteNetLib manager whose events are
/// queued for the owner's poll, one way of putting a packet on a channel, and sending at once.
/// The client's manager runs on LiteNetLib's threads. The server's is served by the owner's thread
/// (LiteNetLib's manual mode): a poll reads the socket, and a flush hands the peers it sent to
/// to a sender thread that writes their packets and keeps LiteNetLib's time. LiteNetLib's own
/// threads would hand each packet from the socket thread to the owner and on to their sending
/// thread, whose update goes round every peer at each wake: with thousands of players that round
/// cost more than the relaying, and it stood between every packet and its room mates.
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
    /// How many sender threads a server's manager has: one a core, up to two. The relay's datagrams
    /// out cost the most (each a system call that, on loopback, also delivers it), and one thread
    /// passing on 120,000 a second is all but full, so packets queue behind it. Two threads that
    /// each read a socket of their own on the port (SO_REUSEPORT), ran the room poll in turn and sent
    /// what it queued themselves (no hand-off, no wake-up) cost as much a relay and passed packets
    /// on later: a socket is not read while its thread sends, and at 500 rooms its queue grew to
    /// tens of milliseconds of arrivals. A reader that only reads and handles keeps it short.
    /// </summary>
    public static int SenderThreads => Math.Clamp(Environment.ProcessorCount, 1, 2);

    private readonly HashSet<LiteNetPeer> unflushed = new();
    private LiteNetSender[] senders = [];
    private LiteNetReceiver? receiver;
    private long lastTick;
    private int sentSinceFlush;

    /// <param name="manual">Whether the owner's thread serves the socket (polls and flushes) instead of LiteNetLib's threads.</param>
    private protected LiteNetTransport(INetClock? clock, int queueCapacity, bool manual)
    {
        QuietNetLogger.Install();
        Clock = clock ?? SystemNetClock.Instance;
        Manual = manual;
        Events = new LiteNetEvents(Clock, queueCapacity);
        Manager = new LiteNetSocketManager(this, manual ? SenderThreads : 1)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = 5000,
            UpdateTime = TickMilliseconds,
            // Straight system calls for sends: no socket address made for every packet.
            UseNativeSockets = manual,
        };
        lastTick = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public INetClock Clock { get; }

    private protected bool Manual { get; }

    private protected LiteNetSocketManager Manager { get; }

    private protected LiteNetEvents Events { get; }

    private protected bool Disposed { get; private set; }

    public void Poll(ITransportHandler handler)
    {
        if (Manual && receiver is null && !Disposed)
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
            if (senders.Length > 0)
            {
                foreach (var s in senders)
                {
                    s.Hand(unflushed);
                }
            }
            else
            {
                Manager.FlushPeers(0, unflushed);
            }
            unflushed.Clear();
        }
        if (receiver is null)
        {
            Tick();
        }
    }

    public abstract void Disconnect(int peer, byte kickCode = 0);

    /// <summary>
    /// From now on threads of the transport's own read the socket and write it at each flush (when
    /// this LiteNetLib can update chosen peers; otherwise the owner's poll reads it and its flush writes it).
    /// </summary>
    private protected void StartThreads(string name)
    {
        if (Manual && LiteNetSocketManager.FlushesChosenPeers)
        {
            senders = new LiteNetSender[Manager.Senders];
            for (var i = 0; i < senders.Length; i++)
            {
                senders[i] = new LiteNetSender(Manager, i, senders.Length == 1 ? name + " sender" : $"{name} sender {i + 1}", ManualTickMilliseconds);
            }
            receiver = new LiteNetReceiver(Manager, senders, name + " reader");
            // Only now: what it reads looks for it.
            receiver.Start();
        }
    }

    /// <summary>Has the reading thread run the owner's poll after each batch; false when there is no reading thread.</summary>
    private protected bool TryServeOnReader(Action poll)
    {
        if (receiver is not { } r)
        {
            return false;
        }
        r.Serve(poll);
        return true;
    }

    /// <summary>The peer has something to send at the next flush (on the owner's thread).</summary>
    private void MarkUnflushed(LiteNetPeer peer) => unflushed.Add(peer);

    /// <summary>The peer sent a reliable packet, whose acknowledgement should leave now (on the thread that reads the socket).</summary>
    private protected void Acknowledge(LiteNetPeer peer)
    {
        if (receiver is { } r)
        {
            r.Acknowledge(peer);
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
        receiver?.Dispose();
        BeforeStop();
        foreach (var s in senders)
        {
            s.Dispose();
        }
        Manager.Stop(true);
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
