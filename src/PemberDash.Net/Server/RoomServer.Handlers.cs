/*
 * Carries out what clients ask for. Handle reads the type byte, applies the rate limit and the
 * hello rule, and passes the reader to one handler, which reads and checks its whole message
 * before it changes any room, so a malformed one leaves rooms untouched. Begin starts the message
 * that the following send calls deliver, so it must be sent before another is begun. Joins of
 * every kind end in Join and departures go through RemoveFromRoom; both add the room to
 * changedRooms, from which PublishChanges informs the directory. With a directory, a join may
 * finish only at a later poll, and c.Placing guards the time between.
 */
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Server;

public sealed partial class RoomServer
{
    private void Handle(ServerConnection c, ReadOnlySpan<byte> message, Channel channel, double receivedAt)
    {
        var reader = new PacketReader(message);
        var type = (MessageType)reader.U8();
        var isStream = type == MessageType.Stream;
        // Streams and all other messages draw on separate allowances, so frequent stream updates
        // cannot use up what joins and calls need. The allowance is charged before the body is
        // parsed, so malformed messages cost as much as good ones.
        if (!(isStream ? c.Streams : c.Control).Take(transport.Clock.Now))
        {
            Stats.RateLimited++;
            Strike(c, "flooding", 0.5);
            return;
        }
        // Everything after the hello relies on the version, user id and nickname that OnHello
        // sets.
        if (!c.SaidHello && type != MessageType.Hello)
        {
            Strike(c, "request before hello");
            return;
        }
        switch (type)
        {
            case MessageType.Hello:
                OnHello(c, ref reader);
                break;
            case MessageType.Ping:
                OnPing(c, ref reader, receivedAt);
                break;
            case MessageType.SetNickName:
                OnSetNickName(c, ref reader);
                break;
            case MessageType.JoinRandom:
                OnJoinRandom(c, ref reader);
                break;
            case MessageType.CreateRoom:
            case MessageType.JoinOrCreate:
                OnCreate(c, ref reader, joinIfExists: type == MessageType.JoinOrCreate);
                break;
            case MessageType.JoinRoom:
                OnJoinRoom(c, ref reader);
                break;
            case MessageType.LeaveRoom:
                // This request has no body, so its end is checked here and OnLeaveRoom needs no
                // reader.
                reader.End();
                OnLeaveRoom(c);
                break;
            case MessageType.SetRoomFlags:
                OnSetRoomFlags(c, ref reader);
                break;
            case MessageType.SetProperties:
                OnSetProperties(c, ref reader);
                break;
            case MessageType.RaiseEvent:
                OnRaiseEvent(c, ref reader);
                break;
            case MessageType.Instantiate:
                OnInstantiate(c, ref reader);
                break;
            case MessageType.Destroy:
                OnDestroy(c, ref reader);
                break;
            case MessageType.Rpc:
                OnRpc(c, ref reader);
                break;
            case MessageType.Stream:
                OnStream(c, ref reader, channel);
                break;
            case MessageType.LoadLevel:
                OnLoadLevel(c, ref reader);
                break;
            default:
                // Server-to-client types, from 64 up, land here too when a client sends them.
                throw new MalformedPacketException("unknown message type");
        }
    }

    private void OnHello(ServerConnection c, ref PacketReader r)
    {
        var protocol = r.U16();
        var appId = r.Str(Limits.MaxAppIdLength);
        var version = r.Str(Limits.MaxAppIdLength);
        // The bound is wider than the nickname limit on purpose of the reply: a 20-character name
        // decodes and is refused with a reason, while one of 65 characters throws as malformed.
        var nick = r.Str(64);
        var userId = r.Str(Limits.MaxUserIdLength);
        r.End();
        if (c.SaidHello)
        {
            Strike(c, "second hello");
            return;
        }
        if (protocol != Limits.ProtocolVersion)
        {
            Kick(c, KickReason.ProtocolMismatch, $"it speaks protocol {protocol}, this server {Limits.ProtocolVersion}");
            return;
        }
        // An empty version is rejected as well. The version matters later, because players only
        // join rooms whose GameVersion equals theirs.
        if (appId != options.AppId || !NameRules.IsValidAppText(version))
        {
            Kick(c, KickReason.WrongApplication, $"application '{appId}', version '{version}'");
            return;
        }
        c.SaidHello = true;
        c.GameVersion = version;
        // An unusable id is replaced by a random one of 32 hex digits; Welcome tells the client
        // which id it ended up with.
        c.UserId = NameRules.IsValidUserId(userId) ? userId : Guid.NewGuid().ToString("N");
        if (NameRules.IsValidNickName(nick))
        {
            c.NickName = nick;
        }
        else
        {
            // A bad nickname does not end the handshake: the connection keeps the name it had, and
            // Welcome still follows.
            Refuse(c, MessageType.SetNickName, 0, "nicknames are at most 11 printable characters");
            Strike(c, "bad nickname");
        }
        Begin(MessageType.Welcome).Str(c.UserId).F64(ServerTime);
        SendTo(c);
    }

    private void OnPing(ServerConnection c, ref PacketReader r, double receivedAt)
    {
        var clientSent = r.F64();
        r.End();
        // Returns the client's own send time with the arrival and answer times here, so the wait
        // on this server can be taken out of the round trip. If 0.07 s pass at the client and 0.01
        // s of them were spent here, the network took 0.06 s.
        Begin(MessageType.Pong).F64(clientSent).F64(receivedAt - epoch).F64(ServerTime);
        SendNow(c, Channel.UnreliableSequenced);
    }

    private void OnSetNickName(ServerConnection c, ref PacketReader r)
    {
        var nick = r.Str(64);
        r.End();
        if (!NameRules.IsValidNickName(nick))
        {
            Refuse(c, MessageType.SetNickName, 0, "nicknames are at most 11 printable characters");
            Strike(c, "bad nickname");
            return;
        }
        // Names need to be unique only within a room. Outside one, any valid name is accepted, and
        // TryJoin looks for a clash later. A clash earns no strike, since the name itself is well
        // formed.
        if (c.Room is { } taken && NameTaken(taken, nick, c))
        {
            Log($"{c.Describe()} asked for the name '{nick}', which another player of {taken.Name} has: refused.");
            Refuse(c, MessageType.SetNickName, 0, "another player of the room has that name");
            return;
        }
        c.NickName = nick;
        if (c.Room is { } room)
        {
            Begin(MessageType.NickName).I32(c.Actor).Str(nick);
            // Passing null leaves nobody out, so the sender receives the change too and learns
            // that it was accepted.
            SendToRoom(room, null);
        }
    }

    private void OnJoinRandom(ServerConnection c, ref PacketReader r)
    {
        var props = r.Table(Limits.MaxPropertiesPerPlayer);
        // How many redirects the request has been through already; Redirect refuses to send it on
        // once this reaches Limits.MaxRedirects.
        var hops = r.U8();
        r.End();
        if (MayStartJoin(c, MessageType.JoinRandom))
        {
            FindRandom(c, props, hops, exclude: null);
        }
    }

    /// <summary>The fullest open room of this server (the oldest among equals), unless it is shutting down.</summary>
    private void JoinBestHere(ServerConnection c, Dictionary<string, object> props, string? exclude)
    {
        ServerRoom? best = null;
        if (!draining)
        {
            foreach (var room in rooms.Values)
            {
                // More members win, and on a tie the lower Order does: of two rooms with 3 members
                // and orders 5 and 2, the second is taken. The result therefore does not depend on
                // how the dictionary enumerates.
                if (IsRandomlyJoinable(room, c) && room.Name != exclude
                    && (best is null || room.Members.Count > best.Members.Count || room.Members.Count == best.Members.Count && room.Order < best.Order))
                {
                    best = room;
                }
            }
        }
        if (best is null)
        {
            Fail(c, MessageType.JoinRandom, MultiplayerErrorCode.NoMatchFound, "No match found.");
            return;
        }
        Join(c, best, props, created: false);
    }

    private void OnCreate(ServerConnection c, ref PacketReader r, bool joinIfExists)
    {
        // Read with the general wire limit, so a name that is too long for a room can still be
        // answered with InvalidRoomName.
        var name = r.Str(Limits.MaxWireStringLength);
        var flags = r.U8();
        var maxPlayers = r.U8();
        var props = r.Table(Limits.MaxPropertiesPerPlayer);
        var hops = r.U8();
        r.End();
        // Failures carry the operation the client asked for, so it can tell which request they
        // answer.
        var op = joinIfExists ? MessageType.JoinOrCreate : MessageType.CreateRoom;
        if (!MayStartJoin(c, op))
        {
            return;
        }
        if (!NameRules.IsValidRoomName(name))
        {
            Fail(c, op, MultiplayerErrorCode.InvalidRoomName, "Room names are 1 to 32 letters, digits, '-' or '_'.");
            Strike(c, "bad room name");
            return;
        }
        var request = new CreateRequest(op, name, flags, maxPlayers, props, hops);
        // Looked up before the options are checked, because the options only matter for a new
        // room: a join-or-create with maxPlayers 0 still joins a room that exists.
        if (rooms.TryGetValue(name, out var existing))
        {
            JoinExisting(c, existing, request);
            return;
        }
        // Only the three lowest flag bits have a meaning, the ones CreateHere reads; 0b1000 is
        // refused, for example.
        if ((flags & ~0b111) != 0 || maxPlayers is < 1 or > Limits.MaxPlayersPerRoom)
        {
            Fail(c, op, MultiplayerErrorCode.InvalidOptions, $"A room holds 1 to {Limits.MaxPlayersPerRoom} players.");
            Strike(c, "bad room options");
            return;
        }
        if (Directory is null)
        {
            // Without a directory the name only has to be free on this server, which the lookup
            // above has shown.
            CreateHere(c, request);
        }
        else
        {
            PlaceNewRoom(c, request);
        }
    }

    private void JoinExisting(ServerConnection c, ServerRoom existing, CreateRequest request)
    {
        if (request.JoinIfExists)
        {
            // Failures of this join are reported under JoinRoom, although the client sent
            // JoinOrCreate.
            TryJoin(c, existing, request.Props, MessageType.JoinRoom);
        }
        else
        {
            Fail(c, request.Op, MultiplayerErrorCode.RoomAlreadyExists, "A room of that name exists already.");
        }
    }

    /// <summary>Makes the room on this server and puts its maker in; false when this server holds no more rooms.</summary>
    private bool CreateHere(ServerConnection c, CreateRequest request)
    {
        // Tested again even when PlaceNewRoom saw space, because other rooms may have been made,
        // or draining begun, while the directory was answering. The false result lets PlaceNewRoom
        // release the name it claimed.
        if (rooms.Count >= options.MaxRooms || draining)
        {
            Fail(c, request.Op, draining ? MultiplayerErrorCode.ServiceUnavailable : MultiplayerErrorCode.ServerFull,
                draining ? "This server is shutting down and takes no new rooms." : "The server holds no more rooms.");
            return false;
        }
        // The rising order number marks age: a lower one means an older room, which JoinBestHere
        // prefers among equals.
        var room = new ServerRoom(request.Name, c.GameVersion, ++roomOrder)
        {
            IsVisible = (request.Flags & 1) != 0,
            IsOpen = (request.Flags & 2) != 0,
            PublishUserId = (request.Flags & 4) != 0,
            MaxPlayers = request.MaxPlayers,
        };
        rooms[request.Name] = room;
        Log($"Room {request.Name} made by {c.Describe()} (max {request.MaxPlayers}, {(room.IsVisible ? "visible" : "hidden")}).");
        // Join makes no checks of its own, so the maker gets in even when the room is created
        // closed.
        Join(c, room, request.Props, created: true);
        return true;
    }

    private void OnJoinRoom(ServerConnection c, ref PacketReader r)
    {
        var name = r.Str(Limits.MaxWireStringLength);
        var props = r.Table(Limits.MaxPropertiesPerPlayer);
        var hops = r.U8();
        // The cast accepts any byte, so the range is tested once the message has been read to its
        // end.
        var mode = (RedirectMode)r.U8();
        r.End();
        if (mode > RedirectMode.RandomPick)
        {
            throw new MalformedPacketException("unknown join mode");
        }
        // A player redirected by a quick game joins by name here but still thinks of it as a quick
        // game, so failures go out under JoinRandom.
        var failOp = mode == RedirectMode.RandomPick ? MessageType.JoinRandom : MessageType.JoinRoom;
        if (!MayStartJoin(c, failOp))
        {
            return;
        }
        if (!NameRules.IsValidRoomName(name))
        {
            Fail(c, failOp, MultiplayerErrorCode.InvalidRoomName, "Room names are 1 to 32 letters, digits, '-' or '_'.");
            Strike(c, "bad room name");
            return;
        }
        if (rooms.TryGetValue(name, out var room))
        {
            JoinNamed(c, room, props, hops, mode);
        }
        else if (Directory is not null)
        {
            FindNamedRoom(c, name, props, hops, mode);
        }
        else if (mode == RedirectMode.RandomPick)
        {
            // The picked room is gone and there is no directory to ask, so the search covers this
            // server's rooms alone.
            JoinBestHere(c, props, name);
        }
        else
        {
            Fail(c, MessageType.JoinRoom, MultiplayerErrorCode.RoomNotFound, "The room does not exist.");
        }
    }

    /// <summary>A room of this server asked for by name; a quick game's pick that filled up meanwhile sends the player looking again.</summary>
    private void JoinNamed(ServerConnection c, ServerRoom room, Dictionary<string, object> props, int hops, RedirectMode mode)
    {
        // The pick was made earlier and possibly on another server, so the room is judged again by
        // quick-game rules, which also demand that it is visible.
        if (mode == RedirectMode.RandomPick && (draining || !IsRandomlyJoinable(room, c)))
        {
            FindRandom(c, props, hops, exclude: room.Name);
            return;
        }
        // Visibility is not tested on this path: a hidden room can be joined by anyone who gives
        // its name.
        TryJoin(c, room, props, MessageType.JoinRoom);
    }

    private bool MayStartJoin(ServerConnection c, MessageType op)
    {
        // Placing is true while a directory answer is outstanding. Without that test, a second
        // request could start another join before the first one has set c.Room.
        if (c.Room is null && !c.Placing)
        {
            return true;
        }
        Fail(c, op, MultiplayerErrorCode.NotAllowed, c.Room is null ? "A join is on its way already." : "Already in a room.");
        return false;
    }

    private void TryJoin(ServerConnection c, ServerRoom room, Dictionary<string, object> props, MessageType op)
    {
        // The first test that fails decides the code the client sees, so a full room of another
        // version is reported as WrongGameVersion.
        if (room.GameVersion != c.GameVersion)
        {
            Fail(c, op, MultiplayerErrorCode.WrongGameVersion, "The room plays another version of the game.");
        }
        else if (!room.IsOpen)
        {
            Fail(c, op, MultiplayerErrorCode.RoomClosed, "The room is closed.");
        }
        else if (room.LevelLoaded)
        {
            // A full quick game loads its race without closing the room: it is closed all the same.
            Fail(c, op, MultiplayerErrorCode.RoomClosed, "The race in this room has started.");
        }
        else if (!room.HasFreePlace || room.NextActor > Limits.MaxActorNumber)
        {
            // Actor numbers count up and are not handed out again, so a room that has seen many
            // players come and go can be full with places still free.
            Fail(c, op, MultiplayerErrorCode.RoomFull, "The room is full.");
        }
        else if (NameTaken(room, c.NickName, c))
        {
            // Every game tells its racers apart by name: a second one of a name would share the first's place and purse.
            Log($"{c.Describe()} may not join {room.Name}: a player of that name is in it.");
            Fail(c, op, MultiplayerErrorCode.NickNameTaken, $"A player named {c.NickName} is in this room already: change your name to join it.");
        }
        else
        {
            Join(c, room, props, created: false);
        }
    }

    /// <summary>
    /// Puts the connection in the room without checking anything; callers must have settled
    /// version, space and name first, and c.Room must be null.
    /// </summary>
    private void Join(ServerConnection c, ServerRoom room, Dictionary<string, object> props, bool created)
    {
        var actor = room.NextActor++;
        c.Room = room;
        c.Actor = actor;
        c.Properties = props;
        room.Members[actor] = c;
        changedRooms.Add(room);
        // A count of 1 means the joiner is alone, as in a room just made, so it becomes the
        // master.
        if (room.Members.Count == 1)
        {
            room.MasterActor = actor;
        }
        // The state byte adds 1 for visible, 2 for open, 4 for published user ids and 8 for a room
        // just created: a new visible, open room without published ids gives 1 + 2 + 8 = 11.
        var w = Begin(MessageType.Joined).Str(room.Name)
            .U8((byte)((room.IsVisible ? 1 : 0) | (room.IsOpen ? 2 : 0) | (room.PublishUserId ? 4 : 0) | (created ? 8 : 0)))
            .U8(room.MaxPlayers).I32(actor).I32(room.MasterActor).Str(room.Level)
            .U8((byte)room.Members.Count);
        // The joiner is already in Members, so the list holds its own entry, matching the member
        // count written just before.
        foreach (var m in room.Members.Values)
        {
            WritePlayer(w, m, room, m == c);
        }
        // The newcomer gets every object that exists now; later ones reach it as Instantiated
        // messages.
        w.U16((ushort)room.Objects.Count);
        foreach (var o in room.Objects.Values)
        {
            w.I32(o.ViewId).I32(o.OwnerActor).Str(o.TemplateName).Vec3(o.Position).Quat(o.Rotation);
        }
        // Sent before the next Begin, which starts the separate notice for the other members.
        SendTo(c);
        WritePlayer(Begin(MessageType.PlayerEntered), c, room, false);
        SendToRoom(room, c);
    }

    /// <summary>
    /// A player always sees its own user id; others see it only if the room publishes ids. A hidden
    /// id goes out as an empty string, so the field layout stays the same.
    /// </summary>
    private static void WritePlayer(PacketWriter w, ServerConnection m, ServerRoom room, bool self) =>
        w.I32(m.Actor).Str(m.NickName).Str(room.PublishUserId || self ? m.UserId : "").Table(m.Properties);

    private void OnLeaveRoom(ServerConnection c)
    {
        if (c.Room is null)
        {
            Refuse(c, MessageType.LeaveRoom, 0, "not in a room");
            return;
        }
        // The leaver is no longer a member when the room is told, so LeftRoom is the only message
        // about it that it gets.
        RemoveFromRoom(c);
        Begin(MessageType.LeftRoom);
        SendTo(c);
    }

    private void RemoveFromRoom(ServerConnection c)
    {
        // Room and actor are kept in locals because the connection's fields are reset below while
        // both are still needed. The connection must be in a room.
        var room = c.Room!;
        var actor = c.Actor;
        room.Members.Remove(actor);
        changedRooms.Add(room);
        c.Room = null;
        c.Actor = 0;
        // Properties belong to one stay in a room; the next join brings its own table.
        c.Properties = new Dictionary<string, object>(StringComparer.Ordinal);
        // The leaver's own objects go with it; room objects stay.
        foreach (var o in room.Objects.Values.Where(o => o.OwnerActor == actor).ToArray())
        {
            room.Objects.Remove(o.ViewId);
            Begin(MessageType.Destroyed).I32(o.ViewId);
            SendToRoom(room, null);
        }
        if (room.Members.Count == 0)
        {
            // The room was put in changedRooms above, so the next PublishChanges finds it missing
            // from rooms and reports it as closed, which frees its name in the directory.
            rooms.Remove(room.Name);
            Log($"Room {room.Name} closed: the last player left.");
            return;
        }
        Begin(MessageType.PlayerLeft).I32(actor);
        SendToRoom(room, null);
        if (room.MasterActor == actor)
        {
            // Done after the leaver was removed, so the new master is a remaining member. The
            // non-empty check above guarantees that First finds one.
            room.MasterActor = room.Members.Keys.First();
            Begin(MessageType.MasterSwitched).I32(room.MasterActor);
            SendToRoom(room, null);
        }
    }

    private void OnSetRoomFlags(ServerConnection c, ref PacketReader r)
    {
        // The bits work in pairs, one saying that a flag changes and one giving its value: 1 and 2
        // for open, 4 and 8 for visible. So 3 opens, 1 closes, 12 shows and 4 hides; a value bit
        // without its change bit is ignored.
        var mask = r.U8();
        r.End();
        if (c.Room is not { } room || room.MasterActor != c.Actor)
        {
            Refuse(c, MessageType.SetRoomFlags, 0, "only the master client changes the room");
            Strike(c, "room flags from a client that is not the master");
            return;
        }
        if ((mask & 1) != 0)
        {
            room.IsOpen = (mask & 2) != 0;
        }
        if ((mask & 4) != 0)
        {
            room.IsVisible = (mask & 8) != 0;
        }
        changedRooms.Add(room);
        // Both flags go out whichever one changed, so receivers need no earlier state.
        Begin(MessageType.RoomFlags).Bool(room.IsOpen).Bool(room.IsVisible);
        SendToRoom(room, null);
    }

    private void OnSetProperties(ServerConnection c, ref PacketReader r)
    {
        // Echoed in the success broadcast and in each failure, so the client can match the answer
        // to its request.
        var requestId = r.I32();
        var actor = r.I32();
        var changes = r.Table(Limits.MaxPropertiesPerWrite);
        // Only the expected table may hold Absent, meaning that the key must not exist. Changes
        // cannot hold it, so this message adds or overwrites keys but does not remove them.
        var expected = r.Table(Limits.MaxPropertiesPerWrite, allowAbsent: true);
        r.End();
        if (c.Room is not { } room)
        {
            Fail(c, MessageType.SetProperties, MultiplayerErrorCode.NotAllowed, "Not in a room.", requestId);
            return;
        }
        if (actor != c.Actor)
        {
            Fail(c, MessageType.SetProperties, MultiplayerErrorCode.NotAllowed, "A player sets only its own properties.", requestId);
            Strike(c, $"properties of actor {actor}");
            return;
        }
        if (changes.Count == 0)
        {
            // Nothing to write means no reply at all, and the expected values are not looked at.
            return;
        }
        foreach (var (key, value) in expected)
        {
            var holds = c.Properties.TryGetValue(key, out var current);
            // An expected Absent conflicts when the key exists; any other value conflicts when the
            // key is missing or differs. All of them are checked before the first write, so a
            // request applies completely or not at all.
            if (ReferenceEquals(value, PropertyValues.Absent) ? holds : !holds || !PropertyValues.ValueEquals(current, value))
            {
                Fail(c, MessageType.SetProperties, MultiplayerErrorCode.PropertiesConflict, $"'{key}' no longer holds the expected value.", requestId);
                return;
            }
        }
        // Only keys the player does not have yet add to the total: 10 held and 3 changes, 2 of
        // them new, count as 12.
        if (c.Properties.Count + changes.Keys.Count(k => !c.Properties.ContainsKey(k)) > Limits.MaxPropertiesPerPlayer)
        {
            Fail(c, MessageType.SetProperties, MultiplayerErrorCode.InvalidRequest, $"A player holds at most {Limits.MaxPropertiesPerPlayer} properties.", requestId);
            return;
        }
        foreach (var (key, value) in changes)
        {
            c.Properties[key] = value;
        }
        Begin(MessageType.Properties).I32(c.Actor).I32(requestId).Table(changes);
        // The sender is included: for it, this message with its request id is the confirmation.
        SendToRoom(room, null);
    }

    private void OnRaiseEvent(ServerConnection c, ref PacketReader r)
    {
        var code = r.U8();
        r.End();
        if (c.Room is not { } room)
        {
            Refuse(c, MessageType.RaiseEvent, code, "not in a room");
            return;
        }
        // The code is passed on uninterpreted, and the sender receives its own event as well.
        Begin(MessageType.Event).U8(code).I32(c.Actor);
        SendToRoom(room, null);
    }

    private void OnInstantiate(ServerConnection c, ref PacketReader r)
    {
        // The client chooses the id itself, which is why the id is checked against the sender's
        // own range below.
        var viewId = r.I32();
        var roomObject = r.Bool();
        var template = r.Str(Limits.MaxTemplateNameLength);
        var position = r.Vec3();
        var rotation = r.Quat();
        r.End();
        if (c.Room is not { } room)
        {
            Refuse(c, MessageType.Instantiate, viewId, "not in a room");
            return;
        }
        string? refusal = null;
        if (!NameRules.IsValidTemplateName(template))
        {
            refusal = "bad template name";
        }
        else if (roomObject && room.MasterActor != c.Actor)
        {
            refusal = "only the master client creates room objects";
        }
        else if (viewId <= 0 || viewId / Limits.ViewIdStride != c.Actor || viewId % Limits.ViewIdStride == 0)
        {
            // Each actor owns the ids between two multiples of the stride. Were the stride 1000,
            // actor 3 could use 3001 to 3999; 3000 fails the remainder test and 4001 belongs to
            // actor 4. Room objects take ids from the master's range too.
            refusal = "network id outside the sender's range";
        }
        else if (room.Objects.ContainsKey(viewId))
        {
            refusal = "network id in use";
        }
        else if (room.Objects.Count >= Limits.MaxObjectsPerRoom || !roomObject && room.CountObjectsOf(c.Actor) >= Limits.MaxObjectsPerPlayer)
        {
            // Reaching a limit is refused without a strike, unlike the cases above. Room objects
            // count toward the room's limit but not toward the player's.
            Refuse(c, MessageType.Instantiate, viewId, "too many networked objects");
            return;
        }
        if (refusal is not null)
        {
            Refuse(c, MessageType.Instantiate, viewId, refusal);
            Strike(c, refusal);
            return;
        }
        // Owner 0 stands for the room itself: such an object stays when its creator leaves, and
        // MayControl gives it to whoever is master at the time.
        var owner = roomObject ? 0 : c.Actor;
        room.Objects[viewId] = new ServerObject(viewId, owner, template, position, rotation);
        Begin(MessageType.Instantiated).I32(viewId).I32(owner).Str(template).Vec3(position).Quat(rotation);
        // The sender is left out: it hears back only when the request is refused.
        SendToRoom(room, c);
    }

    private void OnDestroy(ServerConnection c, ref PacketReader r)
    {
        var viewId = r.I32();
        r.End();
        if (c.Room is not { } room || !room.Objects.TryGetValue(viewId, out var o))
        {
            // Gone already (two destroys crossing): nothing to do.
            return;
        }
        if (!MayControl(c, room, o))
        {
            Refuse(c, MessageType.Destroy, viewId, "only the owner destroys an object");
            Strike(c, $"destroy of object {viewId} owned by {o.OwnerActor}");
            return;
        }
        room.Objects.Remove(viewId);
        Begin(MessageType.Destroyed).I32(viewId);
        SendToRoom(room, c);
    }

    private void OnRpc(ServerConnection c, ref PacketReader r)
    {
        var viewId = r.I32();
        var target = r.U8();
        var name = r.Str(Limits.MaxRpcNameLength);
        var sentTime = r.F64();
        var count = r.U8();
        // Checked before the array is allocated and before any parameter is read.
        if (count > Limits.MaxRpcParameters || target > (byte)RpcTarget.AllViaServer || !NameRules.IsValidRpcName(name))
        {
            throw new MalformedPacketException("bad remote call");
        }
        var parameters = new object[count];
        for (var i = 0; i < count; i++)
        {
            // Absent is not allowed here, so its tag throws; each parameter is a bool, int, float
            // or string.
            parameters[i] = r.Value(Limits.MaxRpcStringLength);
            if (parameters[i] is string s && !NameRules.IsValidValueString(s, Limits.MaxRpcStringLength))
            {
                throw new MalformedPacketException("bad remote call string");
            }
        }
        r.End();
        // Dropped without a refusal or strike, because the object may have been destroyed while
        // the call was on its way.
        if (c.Room is not { } room || !room.Objects.ContainsKey(viewId))
        {
            return;
        }
        // Certain calls, named in the server's options, are reserved for the master whichever
        // object they address.
        if (options.MasterClientCalls.Contains(name) && room.MasterActor != c.Actor)
        {
            Refuse(c, MessageType.Rpc, viewId, $"only the master client sends {name}");
            Strike(c, $"{name} from a client that is not the master");
            return;
        }
        var w = Begin(MessageType.RpcCall).I32(viewId).I32(c.Actor).Str(name).F64(sentTime).U8(count);
        foreach (var p in parameters)
        {
            w.Value(p);
        }
        switch ((RpcTarget)target)
        {
            case RpcTarget.All:
            case RpcTarget.Others:
                // The sender gets no copy in either case, so for the server All and Others are the
                // same.
                SendToRoom(room, c);
                break;
            case RpcTarget.MasterClient:
                // A master that addresses the master is sent nothing back.
                if (room.MasterActor != c.Actor && room.Members.TryGetValue(room.MasterActor, out var master))
                {
                    SendTo(master);
                }
                break;
            default:
                // The remaining targets, AllViaServer among them, reach the sender too, so it gets
                // the call by the same route as the others.
                SendToRoom(room, null);
                break;
        }
    }

    private void OnStream(ServerConnection c, ref PacketReader r, Channel channel)
    {
        var viewId = r.I32();
        var sequence = r.U16();
        var sentTime = r.F64();
        // This is a view into the incoming message; Bytes copies it into the outgoing one below,
        // before the method returns.
        var payload = r.Bytes(Limits.MaxStreamBytes);
        r.End();
        if (c.Room is not { } room || !room.Objects.TryGetValue(viewId, out var o))
        {
            return;
        }
        if (!MayControl(c, room, o))
        {
            // Strikes without a Refused message, unlike OnDestroy, so the client is not told.
            Strike(c, $"stream of object {viewId} owned by {o.OwnerActor}");
            return;
        }
        Begin(MessageType.StreamData).I32(viewId).I32(c.Actor).U16(sequence).F64(sentTime).Bytes(payload);
        // Relayed on the channel it arrived on, so the sender's choice of delivery holds for the
        // receivers as well.
        SendToRoom(room, c, channel);
    }

    private void OnLoadLevel(ServerConnection c, ref PacketReader r)
    {
        var name = r.Str(Limits.MaxSceneNameLength);
        r.End();
        if (c.Room is not { } room || room.MasterActor != c.Actor)
        {
            Refuse(c, MessageType.LoadLevel, 0, "only the master client loads a level");
            Strike(c, "level load from a client that is not the master");
            return;
        }
        if (!NameRules.IsValidSceneName(name))
        {
            throw new MalformedPacketException("bad scene name");
        }
        // Kept on the room because Join sends it to players who enter.
        room.Level = name;
        changedRooms.Add(room);
        // The objects belonged to the scene being left.
        room.Objects.Clear();
        Log($"Room {room.Name} loads {name}.");
        Begin(MessageType.LevelLoaded).Str(name);
        // The master is left out, since the request came from it.
        SendToRoom(room, c);
    }

    /// <summary>
    /// Room objects follow the current master, so control passes on by itself when the master
    /// changes; any other object obeys its owner alone.
    /// </summary>
    private static bool MayControl(ServerConnection c, ServerRoom room, ServerObject o) =>
        o.OwnerActor == 0 ? room.MasterActor == c.Actor : o.OwnerActor == c.Actor;

    /// <summary>
    /// Reports that a requested operation failed, with a code the client can act on. A request id
    /// of 0 is sent where the request carried none.
    /// </summary>
    private void Fail(ServerConnection c, MessageType op, short code, string message, int requestId = 0)
    {
        Begin(MessageType.OperationFailed).U8((byte)op).I16(code).Str(message).I32(requestId);
        SendTo(c);
    }

    /// <summary>
    /// Turns down a single action, with a reason in words but no error code, and counts it in
    /// Stats. The subject says what it was about: a network id, an event code, or 0 when there is
    /// nothing to name.
    /// </summary>
    private void Refuse(ServerConnection c, MessageType op, int subject, string reason)
    {
        Stats.Refused++;
        Begin(MessageType.Refused).U8((byte)op).I32(subject).Str(reason);
        SendTo(c);
    }

    /// <summary>Another member of the room goes by this name.</summary>
    private static bool NameTaken(ServerRoom room, string nick, ServerConnection asking) =>
        room.Members.Values.Any(m => m != asking && m.NickName == nick);
}
