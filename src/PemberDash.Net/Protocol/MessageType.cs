namespace PemberDash.Net.Protocol;

/// <summary>The first byte of every message. Below 64: client to server; from 64: server to client.</summary>
public enum MessageType : byte
{
    Hello = 1,
    Ping = 2,
    SetNickName = 3,
    JoinRandom = 4,
    CreateRoom = 5,
    JoinOrCreate = 6,
    JoinRoom = 7,
    LeaveRoom = 8,
    SetRoomFlags = 9,
    SetProperties = 10,
    RaiseEvent = 11,
    Instantiate = 12,
    Destroy = 13,
    Rpc = 14,
    Stream = 15,
    LoadLevel = 16,

    Welcome = 64,
    Pong = 65,
    OperationFailed = 66,
    Joined = 67,
    PlayerEntered = 68,
    PlayerLeft = 69,
    MasterSwitched = 70,
    RoomFlags = 71,
    Properties = 72,
    Event = 73,
    Instantiated = 74,
    Destroyed = 75,
    RpcCall = 76,
    StreamData = 77,
    LevelLoaded = 78,
    NickName = 79,
    LeftRoom = 80,
    Refused = 81,

    /// <summary>The room asked for is hosted by another server of the cluster: reconnect there and ask again.</summary>
    Redirect = 82,

    /// <summary>
    /// A server of the cluster this server belongs to, named before the first redirect there. The
    /// client follows redirects only to servers that the server the player asked for has named.
    /// </summary>
    ClusterServer = 83,
}
