namespace PemberDash.Net.Protocol;

/// <summary>The bounds every message is held to, on both sides.</summary>
public static class Limits
{
    /// <summary>
    /// The version of the conversation between game and server. Version 2 added redirects to the
    /// server of a room elsewhere in a cluster; a server refuses a client of another version, and
    /// says so.
    /// </summary>
    public const ushort ProtocolVersion = 2;

    /// <summary>How many times one join may be sent on to another server before it is answered where it is.</summary>
    public const int MaxRedirects = 2;

    /// <summary>How many servers of its cluster one server may name to a client in one connection.</summary>
    public const int MaxNamedServers = 256;

    /// <summary>The longest address ("host:port") a redirect names.</summary>
    public const int MaxAddressLength = 255;

    /// <summary>A string on the wire carries a one-byte length: at most this many UTF-8 bytes.</summary>
    public const int MaxWireStringLength = 255;

    public const int MaxNickNameLength = 11;
    public const int MaxRoomNameLength = 32;
    public const int MaxUserIdLength = 64;
    public const int MaxAppIdLength = 32;
    public const int MaxPlayersPerRoom = 16;

    public const int MaxPropertyKeyLength = 32;
    public const int MaxPropertyStringLength = 64;
    public const int MaxPropertiesPerPlayer = 32;
    public const int MaxPropertiesPerWrite = 16;

    public const int MaxTemplateNameLength = 64;
    public const int MaxSceneNameLength = 64;
    public const int MaxRpcNameLength = 32;
    public const int MaxRpcParameters = 8;
    public const int MaxRpcStringLength = 64;
    public const int MaxStreamBytes = 256;
    public const int MaxObjectsPerPlayer = 64;
    public const int MaxObjectsPerRoom = 512;
    public const int MaxRooms = 4096;

    /// <summary>Network ids are actor number × stride + a counter, so ids never collide and their creator is known.</summary>
    public const int ViewIdStride = 100_000;

    /// <summary>The highest join number a room hands out (keeps network ids inside an int).</summary>
    public const int MaxActorNumber = int.MaxValue / ViewIdStride - 1;

    /// <summary>The longest message a client may send; a packet a client sends.</summary>
    public const int MaxClientMessageBytes = 2048;
    public const int MaxClientPacketBytes = 16 * 1024;

    /// <summary>Unreliable packets stay below one datagram.</summary>
    public const int MaxUnreliablePacketBytes = 900;

    /// <summary>Reliable packets are batched up to this size (the transport splits them).</summary>
    public const int MaxReliablePacketBytes = 8 * 1024;
}
