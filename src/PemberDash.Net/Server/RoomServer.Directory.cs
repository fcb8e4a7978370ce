using System.Collections.Concurrent;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;

namespace PemberDash.Net.Server;

/// <summary>
/// The server's side of a cluster: before a room is made or joined by name, or a quick game looks
/// for a room, the shared directory says where the room lives. A room here is joined here; a room
/// elsewhere sends the player on (a redirect, which the client library follows by itself); a new
/// name is claimed for this server, unless it is shutting down or full, when another server takes
/// it. The directory answers on its own threads: the answers wait in a queue that the next poll
/// empties, so all room state is still touched by the polling thread alone.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>A directory that does not answer in this time counts as out of reach for that request.</summary>
    public static readonly TimeSpan DirectoryTimeout = TimeSpan.FromSeconds(5);

    private readonly ConcurrentQueue<Action> answers = new();
    // Never disposed: a late answer may still ring it after the server has stopped.
    private readonly AutoResetEvent answered = new(false);
    private readonly HashSet<ServerRoom> changedRooms = new();

    /// <summary>Names this server is placing right now, with how many requests are placing each.</summary>
    private readonly Dictionary<string, int> placing = new(StringComparer.Ordinal);

    private int directoryCalls;
    private bool draining;

    /// <summary>Set when an answer of the directory is waiting, so a server thread wakes for it at once.</summary>
    public WaitHandle Answered => answered;

    /// <summary>Questions put to the directory and not answered yet (tests wait for none).</summary>
    public int PendingDirectoryCalls => Volatile.Read(ref directoryCalls);

    /// <summary>True once the server has stopped taking new rooms.</summary>
    public bool IsDraining => draining;

    private IRoomDirectory? Directory => options.Directory;

    /// <summary>
    /// Stops taking new rooms, as a server does before it shuts down: its rooms leave matchmaking,
    /// new rooms asked for here are made on another server, and players already in a room play on.
    /// Safe from any thread.
    /// </summary>
    public void StopTakingRooms()
    {
        answers.Enqueue(() =>
        {
            if (draining)
            {
                return;
            }
            draining = true;
            foreach (var room in rooms.Values)
            {
                changedRooms.Add(room);
            }
            Directory?.StopTakingRooms();
            Log($"Taking no new rooms: {rooms.Count} rooms play on.");
        });
        answered.Set();
    }

    /// <summary>Runs what the directory answered since the last poll.</summary>
    private void TakeAnswers()
    {
        while (answers.TryDequeue(out var answer))
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                Stats.InternalErrors++;
                Log($"Internal error handling an answer of the room directory: {e}");
            }
        }
    }

    /// <summary>Tells the directory how the rooms that changed in this poll stand now.</summary>
    private void PublishChanges()
    {
        if (changedRooms.Count == 0)
        {
            return;
        }
        if (Directory is { } directory)
        {
            foreach (var room in changedRooms)
            {
                var closed = !rooms.TryGetValue(room.Name, out var current) || current != room;
                directory.Publish(new RoomNotice(room.Name, room.GameVersion, room.Members.Count, room.MaxPlayers,
                    Listed: !closed && !draining && IsListed(room), Closed: closed));
            }
        }
        changedRooms.Clear();
    }

    private static bool IsListed(ServerRoom room) => room.IsVisible && room.IsOpen && !room.LevelLoaded && room.HasFreePlace;

    private static bool IsRandomlyJoinable(ServerRoom room, ServerConnection c) =>
        IsListed(room) && room.GameVersion == c.GameVersion && room.NextActor <= Limits.MaxActorNumber && !NameTaken(room, c.NickName, c);

    /// <summary>
    /// Asks the directory; the answer is handled at a later poll, when the player is still waiting
    /// for it, or abandoned (a claimed name given back) when it is not.
    /// </summary>
    private void Ask<T>(ServerConnection c, MessageType op, Func<IRoomDirectory, Task<T>> ask, Action<T> then, Action? abandon = null)
    {
        c.Placing = true;
        Interlocked.Increment(ref directoryCalls);
        Task<T> task;
        try
        {
            task = ask(Directory!).WaitAsync(DirectoryTimeout);
        }
        catch (Exception e)
        {
            task = Task.FromException<T>(e);
        }
        task.ContinueWith(done =>
        {
            answers.Enqueue(() => Answer(c, op, done, then, abandon));
            answered.Set();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Answer<T>(ServerConnection c, MessageType op, Task<T> done, Action<T> then, Action? abandon)
    {
        Interlocked.Decrement(ref directoryCalls);
        c.Placing = false;
        if (!done.IsCompletedSuccessfully)
        {
            Stats.DirectoryFailures++;
            var why = done.Exception?.GetBaseException() is { } e ? e is TimeoutException ? "no answer in time" : e.Message : "cancelled";
            Log($"The room directory failed a request of {c.Describe()}: {why}.");
            abandon?.Invoke();
            if (!c.Closed && c.Room is null)
            {
                Fail(c, op, MultiplayerErrorCode.ServiceUnavailable, "The room service could not place the request just now; try again.");
            }
            return;
        }
        if (c.Closed || c.Room is not null)
        {
            abandon?.Invoke();
            return;
        }
        then(done.Result);
    }

    /// <summary>Makes a room by name: here when the name is free or already this server's, elsewhere when another server holds it.</summary>
    private void PlaceNewRoom(ServerConnection c, CreateRequest request)
    {
        var name = request.Name;
        var takeHere = !draining && rooms.Count < options.MaxRooms;
        placing[name] = placing.GetValueOrDefault(name) + 1;
        void Done()
        {
            if (--placing[name] == 0)
            {
                placing.Remove(name);
            }
        }
        void GiveBack()
        {
            Done();
            ReleaseIfUnused(name);
        }
        Ask(c, request.Op, d => d.LocateAsync(name, claim: takeHere), location =>
        {
            Done();
            if (rooms.TryGetValue(name, out var existing))
            {
                // Made here meanwhile, by a request that was answered first.
                JoinExisting(c, existing, request);
            }
            else if (location.IsHere && takeHere)
            {
                if (!CreateHere(c, request))
                {
                    ReleaseIfUnused(name);
                }
            }
            else if (location is { IsHere: false, Address: { } address })
            {
                if (request.JoinIfExists)
                {
                    Redirect(c, request.Op, address, name, RedirectMode.ByName, request.Hops);
                }
                else
                {
                    Fail(c, request.Op, MultiplayerErrorCode.RoomAlreadyExists, "A room of that name exists already.");
                }
            }
            else
            {
                ReleaseIfUnused(name);
                SendNewRoomElsewhere(c, request);
            }
        }, GiveBack);
    }

    /// <summary>This server takes no more rooms: another live server makes it.</summary>
    private void SendNewRoomElsewhere(ServerConnection c, CreateRequest request) =>
        Ask(c, request.Op, d => d.PickServerForNewRoomAsync(), address =>
        {
            if (address is not null)
            {
                Redirect(c, request.Op, address, request.Name, RedirectMode.ByName, request.Hops);
            }
            else if (draining)
            {
                Fail(c, request.Op, MultiplayerErrorCode.ServiceUnavailable, "This server is shutting down and no other takes new rooms just now.");
            }
            else
            {
                Fail(c, request.Op, MultiplayerErrorCode.ServerFull, "The server holds no more rooms.");
            }
        });

    /// <summary>A claimed name whose room was never made goes back to the directory, unless another request here is still making it.</summary>
    private void ReleaseIfUnused(string name)
    {
        if (!rooms.ContainsKey(name) && !placing.ContainsKey(name))
        {
            Directory?.Publish(new RoomNotice(name, "", 0, 0, Listed: false, Closed: true));
        }
    }

    /// <summary>A room asked for by name that is not here: joined where the directory says it lives, or not found.</summary>
    private void FindNamedRoom(ServerConnection c, string name, Dictionary<string, object> props, int hops, RedirectMode mode)
    {
        var failOp = mode == RedirectMode.RandomPick ? MessageType.JoinRandom : MessageType.JoinRoom;
        Ask(c, failOp, d => d.LocateAsync(name, claim: false), location =>
        {
            if (rooms.TryGetValue(name, out var room))
            {
                JoinNamed(c, room, props, hops, mode);
            }
            else if (location is { IsHere: false, Address: { } address })
            {
                Redirect(c, failOp, address, name, mode, hops);
            }
            else if (mode == RedirectMode.RandomPick)
            {
                // The room a quick game was sent to is gone: look again.
                FindRandom(c, props, hops, exclude: name);
            }
            else
            {
                Fail(c, MessageType.JoinRoom, MultiplayerErrorCode.RoomNotFound, "The room does not exist.");
            }
        });
    }

    /// <summary>
    /// A quick game: the fullest open room of the whole cluster, here or on the server it lives on.
    /// A pick of this server that filled up or closed a moment ago is looked past once.
    /// </summary>
    private void FindRandom(ServerConnection c, Dictionary<string, object> props, int hops, string? exclude, bool again = false)
    {
        if (Directory is null)
        {
            JoinBestHere(c, props, exclude);
            return;
        }
        Ask(c, MessageType.JoinRandom, d => d.FindRandomAsync(c.GameVersion, exclude), found =>
        {
            if (found is { IsHere: false, Address: { } address } && hops < Limits.MaxRedirects)
            {
                Redirect(c, MessageType.JoinRandom, address, found.Value.Room, RedirectMode.RandomPick, hops);
            }
            else if (found is { IsHere: true } && rooms.TryGetValue(found.Value.Room, out var room) && !draining && IsRandomlyJoinable(room, c))
            {
                Join(c, room, props, created: false);
            }
            else if (found is { IsHere: true } && !again)
            {
                FindRandom(c, props, hops, found.Value.Room, again: true);
            }
            else
            {
                // The directory lags behind this server's own rooms by a moment: they are looked at too.
                JoinBestHere(c, props, exclude);
            }
        });
    }

    /// <summary>Tells the player to ask the server at the address; bounded, so a request never goes round in circles.</summary>
    private void Redirect(ServerConnection c, MessageType op, string address, string room, RedirectMode mode, int hops)
    {
        if (hops >= Limits.MaxRedirects)
        {
            Fail(c, op, MultiplayerErrorCode.ServiceUnavailable, "The room's server could not take the request just now; try again.");
            return;
        }
        Stats.Redirects++;
        if ((c.NamedServers ??= new(StringComparer.OrdinalIgnoreCase)).Add(address))
        {
            // The cluster vouches for the server before the player is sent there.
            Begin(MessageType.ClusterServer).Str(address);
            SendTo(c);
        }
        Begin(MessageType.Redirect).Str(address).Str(room).U8((byte)mode);
        SendTo(c);
    }
}

/// <summary>A request to make a room (or join it, when it exists and the request allows).</summary>
internal sealed record CreateRequest(MessageType Op, string Name, byte Flags, byte MaxPlayers, Dictionary<string, object> Props, int Hops)
{
    public bool JoinIfExists => Op == MessageType.JoinOrCreate;
}
