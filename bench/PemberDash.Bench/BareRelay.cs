using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Bench;

/// <summary>
/// The anchor of the net bench: the least a LiteNetLib relay can do, done the fastest way its
/// public surface offers. A player's first packet names its room; every later packet goes straight
/// from the socket thread to its room mates, and the manager is woken to send at once; sends and
/// receipts are LiteNetLib's direct system calls (its native sockets). No checks, no rooms beyond
/// a list, no batching.
/// </summary>
internal sealed class BareRelay : ILiteNetEventListener
{
    private readonly Dictionary<int, List<LiteNetPeer>> rooms = new();
    private readonly LiteNetManager manager;

    private BareRelay()
    {
        manager = new LiteNetManager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            UnsyncedEvents = true,
            DisconnectTimeout = 10_000,
            UpdateTime = Net.Transport.LiteNetTransport.TickMilliseconds,
            UseNativeSockets = true,
        };
    }

    /// <summary>Relays on loopback until stdin closes or TERM arrives; announces "listening PORT" on stdout.</summary>
    public static int Run()
    {
        var relay = new BareRelay();
        if (!relay.manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0))
        {
            Console.WriteLine("failed to listen");
            return 1;
        }
        ShortenSlices();
        Console.WriteLine($"listening {relay.manager.LocalPort}");
        using var stop = new ManualResetEventSlim();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Set();
        });
        stop.Wait();
        relay.manager.Stop(true);
        return 0;
    }

    /// <summary>
    /// LiteNetLib's threads get the short scheduler slices the room server's own threads ask for,
    /// so the anchor's packets do not wait out other threads' slices either; from outside, since
    /// the library makes its threads itself.
    /// </summary>
    private static void ShortenSlices()
    {
        if (!Directory.Exists("/proc/self/task"))
        {
            return;
        }
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            if (int.TryParse(Path.GetFileName(task), System.Globalization.CultureInfo.InvariantCulture, out var thread))
            {
                Net.Transport.SchedulerSlice.TryShorten(Net.Transport.SchedulerSlice.Shortest, thread);
            }
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(NetLoadClient.BareKey);

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (peer.Tag is not List<LiteNetPeer> mates)
        {
            if (data.Length == 4)
            {
                var room = BinaryPrimitives.ReadInt32LittleEndian(data);
                List<LiteNetPeer>? joined;
                lock (rooms)
                {
                    if (!rooms.TryGetValue(room, out joined))
                    {
                        rooms[room] = joined = new List<LiteNetPeer>();
                    }
                    lock (joined)
                    {
                        joined.Add(peer);
                    }
                }
                peer.Tag = joined;
            }
            return;
        }
        lock (mates)
        {
            foreach (var mate in mates)
            {
                if (mate != peer)
                {
                    mate.Send(data, deliveryMethod);
                }
            }
        }
        manager.TriggerUpdate();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is List<LiteNetPeer> mates)
        {
            lock (mates)
            {
                mates.Remove(peer);
            }
        }
    }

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
