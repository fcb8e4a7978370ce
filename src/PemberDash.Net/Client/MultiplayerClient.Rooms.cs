/*
 * Takes this client into, through and out of a room. The public calls check the state and their
 * arguments, then queue a request and return; the outcome comes later as a message that
 * HandleMessage hands to one of the On… methods, which update the room and the local player and
 * raise the game's callbacks. State ties the two halves together: a request sets Joining or
 * Leaving, and the matching answer counts only while that state lasts. Handlers read their message
 * before they decide whether it still applies, so an answer that comes too late is dropped without
 * effect on State or room. A join may pass through several servers before it is answered, and the
 * state stays Joining throughout.
 */
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;

namespace PemberDash.Net.Client;

public sealed partial class MultiplayerClient
{
    /// <summary>
    /// Conditional property writes that wait for the server's verdict, by request id. An entry goes
    /// when the change is confirmed (OnProperties), when it is refused (OnOperationFailed, which
    /// hands the values back to the game) or when the room is left.
    /// </summary>
    private readonly Dictionary<int, Dictionary<string, object>> pendingCas = new();
    /// <summary>
    /// Raised before use, so the first conditional write is number 1 and 0 stays free to mean a
    /// write without a condition. Leaving a room does not reset it, so a late answer from the old
    /// room does not match a write made in the next one.
    /// </summary>
    private int nextRequestId;

    public bool JoinRandomRoom()
    {
        if (!ReadyForMatchmaking("join a random room"))
        {
            return false;
        }
        // Set before sending, because redirects, failures and the joined message are acted on only
        // in the Joining state.
        State = ClientState.Joining;
        return SendJoin(JoinRequest.Of(MessageType.JoinRandom));
    }

    /// <summary>
    /// A name or option refused on the way is reported through OnCreateRoomFailed, although the
    /// game may only have meant to join.
    /// </summary>
    public bool JoinOrCreateRoom(string roomName, RoomOptions options) => Create(roomName, options, joinIfExists: true);

    public bool CreateRoom(string roomName, RoomOptions options) => Create(roomName, options, joinIfExists: false);

    public bool JoinRoom(string roomName)
    {
        if (!ReadyForMatchmaking("join a room"))
        {
            return false;
        }
        if (!NameRules.IsValidRoomName(roomName))
        {
            // The caller gets false at once and the callback later, with the reason. Being in the
            // wrong state, by contrast, gives false and a log line but no callback.
            FailLater(t => t.OnJoinRoomFailed(MultiplayerErrorCode.InvalidRoomName, InvalidRoomNameMessage(roomName)));
            return false;
        }
        State = ClientState.Joining;
        return SendJoin(JoinRequest.Of(MessageType.JoinRoom, roomName));
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.Joined)
        {
            Log.Warning($"Leave room asked while {State}.");
            return false;
        }
        // The room itself is kept until the server confirms: OnLeftRoom acts only in this state
        // and does the clearing.
        State = ClientState.Leaving;
        return Queue(Begin(MessageType.LeaveRoom));
    }

    public bool RaiseEvent(byte eventCode)
    {
        if (!InRoom)
        {
            Log.Warning($"Event {eventCode} not raised: not in a room.");
            return false;
        }
        return Queue(Begin(MessageType.RaiseEvent).U8(eventCode));
    }

    public bool LoadLevel(string sceneName)
    {
        if (!IsMasterClient)
        {
            Log.Error($"Only the master client loads a level for the room ('{sceneName}' not loaded).");
            return false;
        }
        // Checked before anything is sent, so the room is never told to load a scene this client
        // does not have itself.
        if (!NameRules.IsValidSceneName(sceneName) || !world.Scenes.Exists(sceneName))
        {
            Log.Error($"Scene '{sceneName}' is not registered.");
            return false;
        }
        Queue(Begin(MessageType.LoadLevel).Str(sceneName));
        ForgetViews();
        world.Scenes.Load(sceneName);
        return true;
    }

    /// <summary>
    /// A null argument leaves that flag as it is. The result says whether the request was queued;
    /// the room object changes only when the server's RoomFlags message arrives.
    /// </summary>
    internal bool RequestRoomFlags(bool? open, bool? visible)
    {
        if (!IsMasterClient)
        {
            Log.Warning("Only the master client opens, closes, shows or hides the room.");
            return false;
        }
        // Each flag takes two bits, one for "change this" and one for the new value: 1 and 2 for
        // open, 4 and 8 for visible. Closing and showing the room gives 1 + 4 + 8 = 13; leaving
        // open alone and hiding gives 4; two nulls give 0.
        var mask = (open is null ? 0 : 1 | (open.Value ? 2 : 0)) | (visible is null ? 0 : 4 | (visible.Value ? 8 : 0));
        return Queue(Begin(MessageType.SetRoomFlags).U8((byte)mask));
    }

    /// <summary>
    /// Sets properties of the local player, with an optional condition: the write holds only if the
    /// current values match the expected ones. Both tables are checked first, so a bad key or value
    /// changes nothing and sends nothing.
    /// </summary>
    internal bool SetLocalProperties(IReadOnlyDictionary<string, object> values, IReadOnlyDictionary<string, object>? expected)
    {
        if (!ValidTable(values, allowAbsent: false) || expected is not null && !ValidTable(expected, allowAbsent: true))
        {
            return false;
        }
        // Outside a room the condition is tested here against the local values. A mismatch returns
        // false without a callback, and the properties stay as they were.
        if (!InRoom)
        {
            // Kept here and sent with the next join.
            if (expected is not null && !Matches(local.Properties, expected))
            {
                return false;
            }
            foreach (var (k, v) in values)
            {
                local.Properties[k] = v;
            }
            return true;
        }
        var requestId = 0;
        // An empty condition counts as none: the write then takes the direct path below, with
        // request id 0.
        if (expected is { Count: > 0 })
        {
            // Applied when the server accepts it, so a refused write never shows.
            requestId = ++nextRequestId;
            // A copy, so a caller who reuses the table afterwards does not alter what
            // OnPlayerPropertiesRefused reports.
            pendingCas[requestId] = new Dictionary<string, object>(values, StringComparer.Ordinal);
        }
        else
        {
            foreach (var (k, v) in values)
            {
                local.Properties[k] = v;
            }
        }
        return Queue(Begin(MessageType.SetProperties).I32(requestId).I32(local.ActorNumber).Table(values).Table(expected));
    }

    /// <summary>
    /// Shared by both ways of creating a room; joinIfExists only picks the message type and the
    /// wording of the warning. State changes after the last check, so a refused call leaves the
    /// client ready for another try.
    /// </summary>
    private bool Create(string roomName, RoomOptions options, bool joinIfExists)
    {
        if (!ReadyForMatchmaking(joinIfExists ? "join or create a room" : "create a room"))
        {
            return false;
        }
        if (!NameRules.IsValidRoomName(roomName))
        {
            FailLater(t => t.OnCreateRoomFailed(MultiplayerErrorCode.InvalidRoomName, InvalidRoomNameMessage(roomName)));
            return false;
        }
        if (options.MaxPlayers is < 1 or > Limits.MaxPlayersPerRoom)
        {
            FailLater(t => t.OnCreateRoomFailed(MultiplayerErrorCode.InvalidOptions, $"A room holds 1 to {Limits.MaxPlayersPerRoom} players."));
            return false;
        }
        State = ClientState.Joining;
        // Bits 1 visible, 2 open, 4 publish user ids. A visible, open room that keeps user ids
        // private is 1 + 2 = 3. OnJoined reads the same bits back, so the two must change
        // together.
        var flags = (options.IsVisible ? 1 : 0) | (options.IsOpen ? 2 : 0) | (options.PublishUserId ? 4 : 0);
        return SendJoin(JoinRequest.Of(joinIfExists ? MessageType.JoinOrCreate : MessageType.CreateRoom, roomName, (byte)flags, options.MaxPlayers));
    }

    /// <summary>
    /// Only ConnectedToMaster allows a new request, which keeps a second one from replacing the
    /// pending join while the first is still on its way.
    /// </summary>
    private bool ReadyForMatchmaking(string what)
    {
        if (State == ClientState.ConnectedToMaster)
        {
            return true;
        }
        Log.Warning($"Cannot {what} while {State}.");
        return false;
    }

    /// <summary>
    /// Queued rather than raised, so the game's callback does not run inside the very call that
    /// failed.
    /// </summary>
    private void FailLater(Action<IMultiplayerCallbacks> call) => deferred.Enqueue(() => Raise(call));

    private static string InvalidRoomNameMessage(string name) =>
        $"Room name '{name}' refused: 1 to {Limits.MaxRoomNameLength} letters, digits, '-' or '_'.";

    /// <summary>
    /// One bad entry refuses the whole table, and an empty table passes. With allowAbsent, used for
    /// conditions only, the marker Absent may stand as a value, meaning that the key must not be
    /// there; as a value to write it gets no such exemption.
    /// </summary>
    private static bool ValidTable(IReadOnlyDictionary<string, object> table, bool allowAbsent)
    {
        if (table.Count > Limits.MaxPropertiesPerWrite)
        {
            Log.Warning($"At most {Limits.MaxPropertiesPerWrite} properties are set at once.");
            return false;
        }
        // Stops at the first bad entry, so the log names one problem at a time.
        foreach (var (key, value) in table)
        {
            if (!NameRules.IsValidPropertyKey(key))
            {
                Log.Warning($"Property key '{key}' refused: 1 to {Limits.MaxPropertyKeyLength} letters, digits or '_'.");
                return false;
            }
            var ok = allowAbsent && ReferenceEquals(value, PropertyValues.Absent)
                || PropertyValues.IsSupported(value) && (value is not string s || NameRules.IsValidValueString(s, Limits.MaxPropertyStringLength));
            if (!ok)
            {
                Log.Warning($"Property '{key}' refused: values are bool, int, finite float or a string of at most {Limits.MaxPropertyStringLength} printable characters.");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Every expected entry must hold; keys that are not mentioned do not matter, and an empty
    /// condition is met. With current values team = 1, the condition team = 1 and ready = Absent
    /// holds; once ready has any value it fails.
    /// </summary>
    private static bool Matches(Dictionary<string, object> current, IReadOnlyDictionary<string, object> expected)
    {
        foreach (var (key, value) in expected)
        {
            var holds = current.TryGetValue(key, out var v);
            // The marker is compared by reference and asks for a missing key; any other value asks
            // for a key that is present and equal.
            if (ReferenceEquals(value, PropertyValues.Absent) ? holds : !holds || !PropertyValues.ValueEquals(v, value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The first byte is the message type, and the handler reads the rest from the same reader,
    /// passed by ref so that its position carries on. An unknown type throws instead of being
    /// skipped.
    /// </summary>
    private void HandleMessage(byte[] data, bool reliable)
    {
        var r = new PacketReader(data);
        var type = (MessageType)r.U8();
        // The "or" belongs to the pattern, so the channel test covers both types: either one is
        // dropped when it did not come reliably, and passes when it did.
        if (!reliable && type is MessageType.Redirect or MessageType.ClusterServer)
        {
            // A server sends these on the ordered channel only: one that came otherwise was slipped in.
            Log.Warning($"Dropped a {type} message that came outside the server's ordered channel.");
            return;
        }
        switch (type)
        {
            case MessageType.Welcome:
                OnWelcome(ref r);
                break;
            case MessageType.OperationFailed:
                OnOperationFailed(ref r);
                break;
            case MessageType.Joined:
                OnJoined(ref r);
                break;
            case MessageType.PlayerEntered:
                OnPlayerEntered(ref r);
                break;
            case MessageType.PlayerLeft:
                OnPlayerLeft(ref r);
                break;
            case MessageType.MasterSwitched:
                OnMasterSwitched(ref r);
                break;
            case MessageType.RoomFlags:
                OnRoomFlags(ref r);
                break;
            case MessageType.Properties:
                OnProperties(ref r);
                break;
            case MessageType.Event:
                OnEvent(ref r);
                break;
            case MessageType.NickName:
                OnNickName(ref r);
                break;
            case MessageType.LeftRoom:
                OnLeftRoom();
                break;
            case MessageType.LevelLoaded:
                OnLevelLoaded(ref r);
                break;
            case MessageType.Refused:
                OnRefused(ref r);
                break;
            case MessageType.Redirect:
                OnRedirect(ref r);
                break;
            case MessageType.ClusterServer:
                OnClusterServer(ref r);
                break;
            case MessageType.Instantiated:
                OnInstantiated(ref r);
                break;
            case MessageType.Destroyed:
                OnDestroyed(ref r);
                break;
            case MessageType.RpcCall:
                OnRpcCall(ref r);
                break;
            case MessageType.StreamData:
                OnStreamData(ref r);
                break;
            default:
                throw new MalformedPacketException($"unknown message type {type}");
        }
    }

    private void OnWelcome(ref PacketReader r)
    {
        var userId = r.Str(Limits.MaxUserIdLength);
        var serverTime = r.F64();
        // A welcome counts once per connection; a further one must not start a waiting request
        // again or change the user id.
        if (!handshaking)
        {
            return;
        }
        handshaking = false;
        local.UserId = userId;
        clockSync.Rough(serverTime, transport.Clock.Now);
        nextPingAt = 0;
        // During a hop the state stays Joining and OnConnectedToMaster is not raised: the game is
        // still waiting for its one answer.
        if (hop is not null)
        {
            OnHopWelcomed();
            return;
        }
        State = ClientState.ConnectedToMaster;
        if (local.NickName != helloNickName)
        {
            // Renamed while the connection was being made.
            Queue(Begin(MessageType.SetNickName).Str(local.NickName));
        }
        Log.Info("Connected to the room service.");
        Raise(t => t.OnConnectedToMaster());
    }

    private void OnOperationFailed(ref PacketReader r)
    {
        var op = (MessageType)r.U8();
        var code = r.I16();
        var message = r.Str(255);
        var requestId = r.I32();
        if (op == MessageType.SetProperties)
        {
            // An id that is not waiting, such as 0 for a write without a condition, gives an empty
            // table. The entry is removed whatever the error code, but only a conflict reaches the
            // game as a callback.
            var refused = pendingCas.Remove(requestId, out var values) ? values : new Dictionary<string, object>();
            Log.Warning($"Properties not set: {message}");
            if (code == MultiplayerErrorCode.PropertiesConflict)
            {
                Raise(t => t.OnPlayerPropertiesRefused(refused));
            }
            return;
        }
        // While the client waits for another server's welcome, a failure cannot be that server's
        // answer to the request, so it must not end the join.
        if (State != ClientState.Joining || handshaking)
        {
            return;
        }
        FailJoin(op, code, message);
    }

    /// <summary>
    /// Rebuilds the whole room from one message: settings, players, then networked objects. Fields
    /// are read in the order they were written, so the order here is part of the protocol.
    /// </summary>
    private void OnJoined(ref PacketReader r)
    {
        var name = r.Str(Limits.MaxRoomNameLength);
        var flags = r.U8();
        var maxPlayers = r.U8();
        var actor = r.I32();
        var master = r.I32();
        var level = r.Str(Limits.MaxSceneNameLength);
        var count = r.U8();
        var players = new List<ClientPlayer>(count);
        for (var i = 0; i < count; i++)
        {
            players.Add(ReadPlayer(ref r, actor));
        }
        var objects = new List<NetworkObjectRequest>();
        var objectCount = r.U16();
        for (var i = 0; i < objectCount; i++)
        {
            var id = r.I32();
            var owner = r.I32();
            var template = r.Str(Limits.MaxTemplateNameLength);
            var position = r.Vec3();
            var rotation = r.Quat();
            objects.Add(new NetworkObjectRequest(template, position, rotation, id, owner));
        }
        if (State != ClientState.Joining)
        {
            return;
        }
        // The request is answered, so nothing is left for a redirect to ask again.
        pendingJoin = null;
        // Bits 1, 2 and 4 are those Create sends; 8 is added in the answer and raises
        // OnCreatedRoom. Flags of 11 = 1 + 2 + 8 mean visible, open and just created, without
        // published user ids.
        room = new ClientRoom(this, name, maxPlayers, (flags & 4) != 0) { MasterClientId = master };
        room.SetFlags(open: (flags & 2) != 0, visible: (flags & 1) != 0);
        foreach (var p in players)
        {
            room.Add(p);
        }
        State = ClientState.Joined;
        Log.Info($"Joined room {name} as player {actor} ({room.PlayerCount}/{maxPlayers}).");
        // The level is loaded only if the room has one, it is not the active scene and this game
        // has it registered. Otherwise the objects are made at once in the current scene.
        if (AutomaticallySyncScene && level.Length > 0 && level != world.Scenes.ActiveName && world.Scenes.Exists(level))
        {
            // The room's objects belong to its level: they are made once it has loaded.
            world.Scenes.Load(level);
            pausedForLoad = true;
            pendingJoinObjects = objects;
        }
        else
        {
            pendingJoinObjects = objects;
            CreatePendingJoinObjects();
        }
        // The creator gets both callbacks, OnCreatedRoom first, and by then the room is filled and
        // the state is Joined.
        if ((flags & 8) != 0)
        {
            Raise(t => t.OnCreatedRoom());
        }
        Raise(t => t.OnJoinedRoom());
    }

    /// <summary>
    /// The record whose actor number is localActor updates the existing local player and returns
    /// that same object, so references to it stay good; any other gives a new remote player. An
    /// empty user id becomes null.
    /// </summary>
    private ClientPlayer ReadPlayer(ref PacketReader r, int localActor)
    {
        var actor = r.I32();
        var nick = r.Str(64);
        var userId = r.Str(Limits.MaxUserIdLength);
        var props = r.Table(Limits.MaxPropertiesPerPlayer);
        if (actor == localActor)
        {
            local.ActorNumber = actor;
            local.NickName = nick;
            local.Properties = props;
            return local;
        }
        return new ClientPlayer(this, actor, isLocal: false) { NickName = nick, UserId = userId.Length > 0 ? userId : null, Properties = props };
    }

    private void OnPlayerEntered(ref PacketReader r)
    {
        // No localActor to match: -1 makes the newcomer a remote player and leaves the local one
        // untouched.
        var player = ReadPlayer(ref r, -1);
        if (!InRoom)
        {
            return;
        }
        room!.Add(player);
        Raise(t => t.OnPlayerEnteredRoom(player));
    }

    private void OnPlayerLeft(ref PacketReader r)
    {
        var actor = r.I32();
        // The player is taken out before the callback, which still receives the removed object and
        // can read its name and properties.
        if (!InRoom || !room!.Remove(actor, out var player) || player is null)
        {
            return;
        }
        Raise(t => t.OnPlayerLeftRoom(player));
    }

    private void OnMasterSwitched(ref PacketReader r)
    {
        var actor = r.I32();
        if (!InRoom)
        {
            return;
        }
        // Recorded even if no such player is in the list; only the callback needs the player to be
        // found.
        room!.MasterClientId = actor;
        if (room.Find(actor) is { } master)
        {
            Log.Info($"Player {actor} '{master.NickName}' is the master client now.");
            Raise(t => t.OnMasterClientSwitched(master));
        }
    }

    /// <summary>
    /// The message carries both flags in full, unlike the request, which marks the ones to change.
    /// </summary>
    private void OnRoomFlags(ref PacketReader r)
    {
        var open = r.Bool();
        var visible = r.Bool();
        if (!InRoom)
        {
            return;
        }
        room!.SetFlags(open, visible);
        Raise(t => t.OnRoomFlagsUpdate(room));
    }

    private void OnProperties(ref PacketReader r)
    {
        var actor = r.I32();
        var requestId = r.I32();
        var changes = r.Table(Limits.MaxPropertiesPerWrite);
        if (!InRoom || room!.Find(actor) is not { } player)
        {
            return;
        }
        // The server's acceptance of a conditional write: its values, held back until now, are
        // applied just below, and the copy kept for a refusal is no longer needed.
        if (player.IsLocal && requestId != 0)
        {
            pendingCas.Remove(requestId);
        }
        // A merge: keys that the message does not name keep their values.
        foreach (var (k, v) in changes)
        {
            player.Properties[k] = v;
        }
        Raise(t => t.OnPlayerPropertiesUpdate(player, changes));
    }

    private void OnEvent(ref PacketReader r)
    {
        var code = r.U8();
        var sender = r.I32();
        if (InRoom)
        {
            Raise(t => t.OnEvent(code, sender));
        }
    }

    private void OnNickName(ref PacketReader r)
    {
        var actor = r.I32();
        var nick = r.Str(64);
        // The local player's name is set on this side, so a message about it is ignored. No
        // callback tells the game of a rename.
        if (InRoom && room!.Find(actor) is { } player && !player.IsLocal)
        {
            player.NickName = nick;
        }
    }

    private void OnLeftRoom()
    {
        if (State != ClientState.Leaving)
        {
            return;
        }
        // Cleared before the callbacks, so a game that starts a new join from OnLeftRoom finds no
        // trace of the old room and a state that allows it.
        LeaveRoomLocally();
        State = ClientState.ConnectedToMaster;
        Raise(t => t.OnLeftRoom());
        // Back on the master server, unless a callback disconnected meanwhile.
        if (State == ClientState.ConnectedToMaster)
        {
            Raise(t => t.OnConnectedToMaster());
        }
    }

    private void OnLevelLoaded(ref PacketReader r)
    {
        var name = r.Str(Limits.MaxSceneNameLength);
        if (!InRoom)
        {
            return;
        }
        if (!AutomaticallySyncScene)
        {
            // The room dropped the objects of the old level; so does this client.
            DestroyAllViews();
            return;
        }
        if (!world.Scenes.Exists(name))
        {
            Log.Error($"The master client loaded scene '{name}', which this game does not have.");
            DestroyAllViews();
            return;
        }
        ForgetViews();
        world.Scenes.Load(name);
        // Later messages are meant for the new scene: they wait until it has loaded.
        pausedForLoad = true;
    }

    private void OnRefused(ref PacketReader r)
    {
        var op = (MessageType)r.U8();
        var subject = r.I32();
        var reason = r.Str(255);
        Log.Warning($"The server refused {op}: {reason}.");
        // The object already exists here under its id when the server refuses it, so it is taken
        // back. For other operations the log line is all that happens.
        if (op == MessageType.Instantiate && views.Remove(subject, out var view))
        {
            Engine.SceneObject.Destroy(view.SceneObject);
        }
    }

    /// <summary>
    /// The local player's properties are kept on purpose, as they go out with the next join.
    /// Dropping the pending objects keeps those that waited for a level load from being made after
    /// the room is gone.
    /// </summary>
    private void LeaveRoomLocally()
    {
        DestroyAllViews();
        room = null;
        local.ActorNumber = 0;
        pendingCas.Clear();
        pendingJoinObjects = null;
    }
}
