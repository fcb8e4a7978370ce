/*
 * Gives tests a client without the engine's checks, so the server can be sent malformed, forged or
 * badly timed messages. Wire builds single messages as byte arrays that start with the message
 * type; RawClient.Send frames them into one packet and passes it to the transport. Replies come
 * back when Poll runs: the handler methods then record the connection state, split packets into
 * messages and store them in Received. State such as Connected and Actor therefore changes only
 * during a poll, and a test must let one happen before reading it.
 */
using System.Buffers.Binary;
using System.Numerics;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Tests;

/// <summary>A client that speaks the wire directly, to send what a real client never would.</summary>
internal sealed class RawClient : ITransportHandler, IDisposable
{
    private readonly IClientTransport transport;
    private readonly int peer;

    public RawClient(NetHarness harness)
    {
        transport = harness.Network.CreateClient();
        peer = transport.Connect(harness.Server.Address);
        harness.Raw.Add(this);
    }

    public bool Connected { get; private set; }

    public bool Disconnected { get; private set; }

    public KickReason Kick { get; private set; }

    /// <summary>
    /// Holds single messages with the length prefix removed, so byte 0 of each is its type.
    /// </summary>
    public List<byte[]> Received { get; } = new();

    public IEnumerable<MessageType> ReceivedTypes => Received.Select(m => (MessageType)m[0]);

    /// <summary>
    /// Stays 0 until a Joined message arrives, and is overwritten by each later one.
    /// </summary>
    public int Actor { get; private set; }

    public void Poll() => transport.Poll(this);

    /// <summary>Sends messages framed in one packet.</summary>
    public void Send(params byte[][] messages) => SendPacket(Frame(messages));

    /// <summary>
    /// Takes the packet as it is, without framing, so a test can send broken lengths or choose
    /// another channel.
    /// </summary>
    public void SendPacket(byte[] packet, Channel channel = Channel.ReliableOrdered) => transport.Send(peer, packet, channel);

    public static byte[] Frame(params byte[][] messages)
    {
        var w = new PacketWriter();
        foreach (var m in messages)
        {
            // The two-byte length must match what Framing.Split expects, and a message must be at
            // most 65535 bytes long for it to be right.
            w.U16((ushort)m.Length).Raw(m);
        }
        return w.ToArray();
    }

    public void Dispose() => transport.Dispose();

    void ITransportHandler.OnConnected(int p) => Connected = true;

    void ITransportHandler.OnDisconnected(int p, TransportDisconnectReason reason, byte kickCode)
    {
        Disconnected = true;
        Kick = (KickReason)kickCode;
    }

    void ITransportHandler.OnReceived(int p, ReadOnlySpan<byte> packet, Channel channel, double receivedAt)
    {
        var ranges = new List<Range>();
        // When a length is broken, the ranges found before it are still in the list and are
        // handled below.
        Framing.Split(packet, ranges);
        foreach (var r in ranges)
        {
            // The packet span doesn't outlive this callback, so each message is copied before
            // being stored.
            var m = packet[r].ToArray();
            if ((MessageType)m[0] == MessageType.Joined)
            {
                // The join number follows the name, the flags and the size.
                var nameLength = m[1];
                // Skips the type and length bytes, the name, then one byte each for flags and
                // size. With a four-byte name the number starts at 2 + 4 + 2 = 8.
                Actor = BinaryPrimitives.ReadInt32LittleEndian(m.AsSpan(2 + nameLength + 2));
            }
            Received.Add(m);
        }
    }
}

/// <summary>Messages as a client sends them, for raw clients and the fuzzer.</summary>
internal static class Wire
{
    /// <summary>
    /// The defaults make a greeting in the current protocol version; a test changes one argument to
    /// see how the server answers that one difference.
    /// </summary>
    public static byte[] Hello(string nick = "Raw", string appId = "PemberDash", string version = "1", ushort protocol = Limits.ProtocolVersion) =>
        Msg(MessageType.Hello).U16(protocol).Str(appId).Str(version).Str(nick).Str("").ToArray();

    public static byte[] JoinRoom(string name) => Msg(MessageType.JoinRoom).Str(name).Table(null).U8(0).U8(0).ToArray();

    public static byte[] JoinOrCreate(string name, byte maxPlayers = 4) => Msg(MessageType.JoinOrCreate).Str(name).U8(3).U8(maxPlayers).Table(null).U8(0).ToArray();

    public static byte[] JoinRandom() => Msg(MessageType.JoinRandom).Table(null).U8(0).ToArray();

    public static byte[] Leave() => Msg(MessageType.LeaveRoom).ToArray();

    public static byte[] NickName(string nick) => Msg(MessageType.SetNickName).Str(nick).ToArray();

    public static byte[] RoomFlags(byte mask) => Msg(MessageType.SetRoomFlags).U8(mask).ToArray();

    /// <summary>
    /// The actor is whatever the caller passes, so a raw client can name another player, which the
    /// real client refuses locally.
    /// </summary>
    public static byte[] Properties(int actor, Dictionary<string, object> values, Dictionary<string, object>? expected = null) =>
        Msg(MessageType.SetProperties).I32(0).I32(actor).Table(values).Table(expected).ToArray();

    public static byte[] Event(byte code) => Msg(MessageType.RaiseEvent).U8(code).ToArray();

    /// <summary>
    /// The sender picks the view id and the room-object flag freely, so ids it doesn't own can be
    /// tried.
    /// </summary>
    public static byte[] Instantiate(int viewId, bool roomObject, string template) =>
        Msg(MessageType.Instantiate).I32(viewId).Bool(roomObject).Str(template).Vec3(Vector3.One).Quat(Quaternion.Identity).ToArray();

    public static byte[] Destroy(int viewId) => Msg(MessageType.Destroy).I32(viewId).ToArray();

    public static byte[] Rpc(int viewId, string name, params object[] args)
    {
        // The argument count goes in a single byte ahead of the values, which limits a call to 255
        // arguments.
        var w = Msg(MessageType.Rpc).I32(viewId).U8(3).Str(name).F64(1).U8((byte)args.Length);
        foreach (var a in args)
        {
            w.Value(a);
        }
        return w.ToArray();
    }

    /// <summary>
    /// The caller supplies the sequence number, so old, repeated or skipped ones can be produced at
    /// will.
    /// </summary>
    public static byte[] Stream(int viewId, ushort sequence, byte[] payload) =>
        Msg(MessageType.Stream).I32(viewId).U16(sequence).F64(1).Bytes(payload).ToArray();

    public static byte[] LoadLevel(string scene) => Msg(MessageType.LoadLevel).Str(scene).ToArray();

    public static byte[] Ping() => Msg(MessageType.Ping).F64(1).ToArray();

    /// <summary>A state-stream packet as the test kart writes it.</summary>
    public static byte[] KartState(int counter)
    {
        // Counter, position and rotation must stay in the order the kart reads them, because the
        // stream rejects a value read as the wrong type.
        var s = Engine.Services.Multiplayer.StateStream.ForWriting();
        s.Write(counter);
        s.Write(new Vector3(-50, 0, 0));
        s.Write(Quaternion.Identity);
        return s.Data.ToArray();
    }

    private static PacketWriter Msg(MessageType type) => new PacketWriter().Type(type);
}
