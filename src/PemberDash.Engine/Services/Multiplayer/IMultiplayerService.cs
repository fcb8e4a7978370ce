using System.Numerics;

namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// The room service as the game sees it: connection, nickname, matchmaking, the current room and its
/// players, player properties, events, networked objects, remote calls, state streams, level loading
/// for the room and the shared service clock. Requests are asynchronous: their results arrive as
/// callbacks (<see cref="IMultiplayerCallbacks"/>) at the start of a later frame, on the world's thread.
/// Methods that return bool return false when the request cannot be sent at all (wrong state,
/// invalid input, not allowed); the reason is logged.
/// </summary>
public interface IMultiplayerService
{
    MultiplayerSettings Settings { get; }

    ClientState State { get; }

    /// <summary>Connected to the server (in a room or not).</summary>
    bool IsConnected { get; }

    /// <summary>Connected and not in the middle of a join or leave: operations can be asked for.</summary>
    bool IsConnectedAndReady { get; }

    bool InRoom { get; }

    /// <summary>Connects with the settings; reports <see cref="IMultiplayerCallbacks.OnConnectedToMaster"/> or a disconnection.
    /// Asked while already connected outside a room, it reports the connection again.</summary>
    bool Connect();

    void Disconnect();

    /// <summary>The local player's nickname, sent to the room; at most 11 printable characters.</summary>
    string NickName { get; set; }

    /// <summary>When on, a level loaded by the master client through <see cref="LoadLevel"/> is loaded by every client of the room.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>Outgoing packets per second.</summary>
    int SendRate { get; set; }

    /// <summary>State-stream writes per second.</summary>
    int SerializationRate { get; set; }

    /// <summary>The service clock in seconds, shared by all clients (synchronised with the server).</summary>
    double ServerTime { get; }

    /// <summary>The service clock in whole milliseconds (wraps around).</summary>
    int ServerTimestamp { get; }

    /// <summary>Round trip to the server in milliseconds, as last measured.</summary>
    int RoundTripMilliseconds { get; }

    IRoom? CurrentRoom { get; }

    /// <summary>This client's player; it exists outside rooms too (actor number 0), keeping its properties.</summary>
    IRoomPlayer LocalPlayer { get; }

    bool IsMasterClient { get; }

    IRoomPlayer? MasterClient { get; }

    /// <summary>The room's players by ascending join number; empty outside a room.</summary>
    IReadOnlyList<IRoomPlayer> PlayerList { get; }

    void AddCallbackTarget(IMultiplayerCallbacks target);

    void RemoveCallbackTarget(IMultiplayerCallbacks target);

    /// <summary>Joins a random visible open room with a free place, or reports that none was found.</summary>
    bool JoinRandomRoom();

    /// <summary>Joins the room of that name, or creates it with the options when there is none.</summary>
    bool JoinOrCreateRoom(string roomName, RoomOptions options);

    bool CreateRoom(string roomName, RoomOptions options);

    bool JoinRoom(string roomName);

    bool LeaveRoom();

    /// <summary>Raises an event with no payload to every client of the room, the sender included, reliably.</summary>
    bool RaiseEvent(byte eventCode);

    /// <summary>Creates a networked object owned by the local player, from a template name; every client gets a copy with the same network id.</summary>
    SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation);

    /// <summary>Creates a networked object owned by the room (master client only); it stays when its creator leaves.</summary>
    SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation);

    /// <summary>Destroys a networked object for everybody (its owner only; room objects: the master client).</summary>
    bool Destroy(NetworkView view);

    /// <summary>The networked object with this network id on this client, or null.</summary>
    NetworkView? Find(int viewId);

    /// <summary>Runs the method marked <see cref="RemoteCallAttribute"/> of that name on the object's copies.</summary>
    bool Rpc(NetworkView view, string methodName, RpcTarget target, params object[] parameters);

    /// <summary>Loads a scene for the whole room (master client only).</summary>
    bool LoadLevel(string sceneName);

    /// <summary>
    /// Builds the local copy of a networked object. The default finds the template by name
    /// (<see cref="Templates.Find"/>) and places a copy; a game can replace it.
    /// </summary>
    Func<NetworkObjectRequest, SceneObject?> CreateLocalCopy { get; set; }
}
