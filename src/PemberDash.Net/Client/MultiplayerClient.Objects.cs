/*
 * Creates, destroys, calls and synchronises the networked objects of a room. Views are registered
 * by id in a dictionary shared by local actions, incoming messages and the stream writer; a second
 * dictionary holds each view's stream state and is cleared along with it. Local actions check
 * their arguments, act here and queue a message, while the On handlers apply messages from the
 * connection without queuing a reply. An entry is removed before its object is destroyed, because
 * the destroy callback tells the room about any owned view it still finds registered.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Client;

public sealed partial class MultiplayerClient
{
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly Dictionary<int, StreamState> streams = new();
    /// <summary>
    /// One buffer reused for each object's state: cleared before each write, and copied where the
    /// bytes must outlive it.
    /// </summary>
    private readonly StateStream writer = StateStream.ForWriting();
    /// <summary>
    /// Objects waiting to be built after a join; null when there are none.
    /// </summary>
    private List<NetworkObjectRequest>? pendingJoinObjects;
    private int nextViewCounter;
    private double nextSerializeAt;

    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) => Create(templateName, position, rotation, roomObject: false);

    public SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation) => Create(templateName, position, rotation, roomObject: true);

    public NetworkView? Find(int viewId) => views.GetValueOrDefault(viewId);

    public bool Destroy(NetworkView view)
    {
        // The identity check matters as well as the id: the registered view under this id must be
        // this very one.
        if (view.Service != this || !views.TryGetValue(view.ViewId, out var known) || known != view)
        {
            Log.Warning($"Destroy of '{(view.IsAlive() ? view.SceneObject.Name : "?")}': not a networked object of this room.");
            return false;
        }
        if (!view.IsMine)
        {
            Log.Warning($"Networked object {view.ViewId} belongs to {(view.IsRoomObject ? "the room (the master client destroys it)" : "player " + view.OwnerActorNumber)}.");
            return false;
        }
        // Must come before the destroy: OnViewDestroyedLocally then finds no entry and does not
        // queue a second Destroy message.
        Forget(view);
        Queue(Begin(MessageType.Destroy).I32(view.ViewId));
        SceneObject.Destroy(view.SceneObject);
        return true;
    }

    public bool Rpc(NetworkView view, string methodName, RpcTarget target, params object[] parameters)
    {
        if (!InRoom || view.Service != this || !views.ContainsKey(view.ViewId))
        {
            Log.Warning($"Remote call {methodName}: not a networked object of this room.");
            return false;
        }
        if (!NameRules.IsValidRpcName(methodName) || parameters.Length > Limits.MaxRpcParameters)
        {
            Log.Warning($"Remote call '{methodName}' refused: a name of letters, digits and '_', at most {Limits.MaxRpcParameters} parameters.");
            return false;
        }
        foreach (var p in parameters)
        {
            if (!PropertyValues.IsSupported(p) || p is string s && !NameRules.IsValidValueString(s, Limits.MaxRpcStringLength))
            {
                Log.Warning($"Remote call {methodName}: parameters are int, float, bool or short strings.");
                return false;
            }
        }
        var sent = ServerTime;
        // All runs here and is also sent; MasterClient runs here without a packet when this client
        // is the master, and is only sent otherwise. Any other target is only sent. The call here
        // gets the same timestamp as the packet.
        var runHere = target == RpcTarget.All || target == RpcTarget.MasterClient && IsMasterClient;
        if (target != RpcTarget.MasterClient || !IsMasterClient)
        {
            var w = Begin(MessageType.Rpc).I32(view.ViewId).U8((byte)target).Str(methodName).F64(sent).U8((byte)parameters.Length);
            foreach (var p in parameters)
            {
                w.Value(p);
            }
            Queue(w);
        }
        if (runHere)
        {
            RemoteCalls.Invoke(view.SceneObject, methodName, parameters, new RemoteCallInfo(local, sent, view));
        }
        return true;
    }

    private SceneObject? Create(string templateName, Vector3 position, Quaternion rotation, bool roomObject)
    {
        if (!InRoom)
        {
            Log.Error($"Networked object '{templateName}' not created: not in a room.");
            return null;
        }
        if (roomObject && !IsMasterClient)
        {
            Log.Error($"Room object '{templateName}' not created: only the master client creates room objects.");
            return null;
        }
        // One NaN or infinity among the seven components makes the sum non-finite, so a single
        // test covers them all.
        if (!NameRules.IsValidTemplateName(templateName) || !float.IsFinite(position.X + position.Y + position.Z + rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            Log.Error($"Networked object '{templateName}' not created: bad template name or pose.");
            return null;
        }
        var viewId = AllocateViewId();
        if (viewId == 0)
        {
            Log.Error("No network id left for this player.");
            return null;
        }
        // Owner 0 marks a room object, though its id still comes from this player's own range.
        var owner = roomObject ? 0 : local.ActorNumber;
        // The copy is built before anything is queued, so a failed build is never announced to the
        // room.
        var obj = CreateCopy(new NetworkObjectRequest(templateName, position, rotation, viewId, owner));
        if (obj is null)
        {
            return null;
        }
        Queue(Begin(MessageType.Instantiate).I32(viewId).Bool(roomObject).Str(templateName).Vec3(position).Quat(rotation));
        return obj;
    }

    /// <summary>
    /// Gives each player a separate block of ids, so clients can pick ids without asking each
    /// other. The counter runs from 1 to stride - 1 and wraps, skipping ids still in use. With a
    /// stride of 1000, player 2 would get 2001 to 2999 and then 2001 again if it is free. Returns 0
    /// when the whole block is taken.
    /// </summary>
    private int AllocateViewId()
    {
        for (var tries = 0; tries < Limits.ViewIdStride; tries++)
        {
            nextViewCounter = nextViewCounter % (Limits.ViewIdStride - 1) + 1;
            var id = local.ActorNumber * Limits.ViewIdStride + nextViewCounter;
            if (!views.ContainsKey(id))
            {
                return id;
            }
        }
        return 0;
    }

    /// <summary>Builds the local copy through the game's hook and binds its network view.</summary>
    private SceneObject? CreateCopy(NetworkObjectRequest request)
    {
        SceneObject? obj;
        try
        {
            // The binding details are offered before the game's hook runs, so a view made inside
            // it can already be bound when the hook returns; the checks below handle a view that
            // is missing or still unbound.
            using (NetworkView.BindNextCreated(this, request.ViewId, request.OwnerActorNumber, request.TemplateName, OnViewDestroyedLocally))
            {
                obj = CreateLocalCopy(request);
            }
        }
        catch (Exception e)
        {
            Log.Error($"creating networked object '{request.TemplateName}'", e);
            return null;
        }
        if (obj is null)
        {
            return null;
        }
        var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
        if (!view.IsBound)
        {
            view.Bind(this, request.ViewId, request.OwnerActorNumber, request.TemplateName, OnViewDestroyedLocally);
        }
        else if (view.ViewId != request.ViewId)
        {
            Log.Error($"The copy of '{request.TemplateName}' carries network view {view.ViewId}, not {request.ViewId}.");
            SceneObject.Destroy(obj);
            return null;
        }
        // Registered only once the copy is complete, so the failures above leave no entry behind.
        views[request.ViewId] = view;
        return obj;
    }

    /// <summary>
    /// Does nothing while a load is pausing the client, and the list waits for a later call. It is
    /// detached before the loop, so a nested call cannot build it twice; ids registered in the
    /// meantime are skipped.
    /// </summary>
    private void CreatePendingJoinObjects()
    {
        if (pendingJoinObjects is not { } list || pausedForLoad)
        {
            return;
        }
        pendingJoinObjects = null;
        foreach (var request in list)
        {
            if (!views.ContainsKey(request.ViewId))
            {
                CreateCopy(request);
            }
        }
    }

    /// <summary>A networked copy died here (a scene unload, a plain destroy): an owned one is destroyed for the room too.</summary>
    private void OnViewDestroyedLocally(NetworkView view)
    {
        if (!views.TryGetValue(view.ViewId, out var known) || known != view)
        {
            return;
        }
        var mine = view.IsMine;
        Forget(view);
        if (mine && InRoom)
        {
            Queue(Begin(MessageType.Destroy).I32(view.ViewId));
        }
    }

    private void Forget(NetworkView view)
    {
        views.Remove(view.ViewId);
        streams.Remove(view.ViewId);
    }

    /// <summary>Drops every copy from the registry without telling the room (they go with the scene).</summary>
    private void ForgetViews()
    {
        views.Clear();
        streams.Clear();
        pendingJoinObjects = null;
    }

    private void DestroyAllViews()
    {
        // Copied first because ForgetViews empties the dictionary. With the registry empty, the
        // destroy callbacks queue no Destroy messages.
        var all = views.Values.ToArray();
        ForgetViews();
        foreach (var view in all)
        {
            if (view.IsAlive())
            {
                SceneObject.Destroy(view.SceneObject);
            }
        }
    }

    private void OnInstantiated(ref PacketReader r)
    {
        var id = r.I32();
        var owner = r.I32();
        var template = r.Str(Limits.MaxTemplateNameLength);
        var position = r.Vec3();
        var rotation = r.Quat();
        // An id already registered is ignored, so a repeated message does not build a second copy.
        if (InRoom && !views.ContainsKey(id))
        {
            CreateCopy(new NetworkObjectRequest(template, position, rotation, id, owner));
        }
    }

    private void OnDestroyed(ref PacketReader r)
    {
        var id = r.I32();
        if (views.Remove(id, out var view))
        {
            streams.Remove(id);
            if (view.IsAlive())
            {
                SceneObject.Destroy(view.SceneObject);
            }
        }
    }

    private void OnRpcCall(ref PacketReader r)
    {
        var viewId = r.I32();
        var sender = r.I32();
        var name = r.Str(Limits.MaxRpcNameLength);
        var sent = r.F64();
        var count = r.U8();
        // Checked before the array is allocated and the values are read.
        if (count > Limits.MaxRpcParameters)
        {
            throw new MalformedPacketException("too many parameters");
        }
        var parameters = new object[count];
        for (var i = 0; i < count; i++)
        {
            parameters[i] = r.Value(Limits.MaxRpcStringLength);
        }
        if (!InRoom || !views.TryGetValue(viewId, out var view) || !view.IsAlive())
        {
            return;
        }
        // The sender is null if no player with that number is in the room any more.
        RemoteCalls.Invoke(view.SceneObject, name, parameters, new RemoteCallInfo(room!.GetPlayer(sender), sent, view));
    }

    private void OnStreamData(ref PacketReader r)
    {
        var viewId = r.I32();
        var sender = r.I32();
        var sequence = r.U16();
        var sent = r.F64();
        var payload = r.Bytes(Limits.MaxStreamBytes);
        if (!InRoom || !views.TryGetValue(viewId, out var view) || !view.IsAlive() || view.IsMine)
        {
            return;
        }
        if (!streams.TryGetValue(viewId, out var state))
        {
            state = new StreamState();
            streams[viewId] = state;
        }
        // The signed 16-bit difference survives wrap-around: 0 after 65535 gives 1 and is
        // accepted, 9 after 10 gives -1 and is dropped, and a duplicate gives 0 and is dropped.
        // The first packet is taken whatever its number.
        if (state.HasReceived && (short)(sequence - state.LastReceived) <= 0)
        {
            // Older than one already read: the mirror only moves forward.
            return;
        }
        state.HasReceived = true;
        state.LastReceived = sequence;
        var stream = StateStream.ForReading(payload);
        var info = new StreamInfo(sent, room!.GetPlayer(sender), view);
        foreach (var observer in Observers(view))
        {
            try
            {
                observer.OnStateStream(stream, info);
            }
            catch (Exception e)
            {
                // Only the first three faults of an object are logged, so a broken observer cannot
                // flood the log at the stream rate. Reading stops there because the observers
                // share one stream, whose position is uncertain after a failure.
                if (state.Faults++ < 3)
                {
                    Log.Error($"reading the state stream of networked object {viewId}", e);
                }
                break;
            }
        }
    }

    /// <summary>At the serialization rate, every observer of every owned object writes its state.</summary>
    private void WriteStreams(double now)
    {
        if (now < nextSerializeAt)
        {
            return;
        }
        // Keeps a steady beat without catching up after a stall. At 10 a second, a write due at
        // 5.00 but run at 5.03 sets the next to 5.10; run at 7.00, it sets 7.00, not a backlog of
        // twenty writes.
        nextSerializeAt = Math.Max(nextSerializeAt + 1.0 / serializationRate, now);
        // Walks a copy, since an observer may create or destroy networked objects while it writes.
        foreach (var view in views.Values.ToArray())
        {
            if (!view.IsAlive() || !view.IsMine || !view.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var observers = Observers(view);
            if (observers.Count == 0)
            {
                continue;
            }
            writer.Clear();
            var sent = ServerTime;
            var info = new StreamInfo(sent, local, view);
            try
            {
                foreach (var observer in observers)
                {
                    observer.OnStateStream(writer, info);
                }
            }
            catch (Exception e)
            {
                Log.Error($"writing the state stream of networked object {view.ViewId}", e);
                // Whatever was written before the failure is dropped; the next object clears the
                // buffer.
                continue;
            }
            if (writer.Length == 0)
            {
                continue;
            }
            if (!streams.TryGetValue(view.ViewId, out var state))
            {
                state = new StreamState();
                streams[view.ViewId] = state;
            }
            // Unchanged bytes are held back for less than a second, then sent again: a state last
            // sent at 3.0 is skipped at 3.9 and repeated at 4.0.
            if (view.SkipUnchangedStates && state.LastSent is { } last && writer.Data.SequenceEqual(last) && now - state.LastSentAt < 1.0)
            {
                continue;
            }
            state.LastSent = writer.Data.ToArray();
            state.LastSentAt = now;
            // Raised before use, so the first packet carries 1. It wraps past 65535 to 0, which
            // the comparison in OnStreamData allows for.
            state.Sent++;
            Queue(Begin(MessageType.Stream).I32(view.ViewId).U16(state.Sent).F64(sent).Bytes(writer.Data),
                view.StreamReliable ? Channel.ReliableOrdered : Channel.UnreliableSequenced);
        }
    }

    /// <summary>
    /// Lists the live, enabled observers in component order. They write and read one payload in
    /// turn with no marker added between them here, so both ends need the same observers enabled in
    /// the same order, or one would read another's values.
    /// </summary>
    private static List<IStateStreamObserver> Observers(NetworkView view)
    {
        var list = new List<IStateStreamObserver>();
        foreach (var c in view.SceneObject.Components)
        {
            if (c is IStateStreamObserver o && !c.IsDestroyed && c is not Behaviour { Enabled: false })
            {
                list.Add(o);
            }
        }
        return list;
    }

    /// <summary>
    /// Stream bookkeeping for one view. WriteStreams uses the Sent and LastSent fields;
    /// OnStreamData uses LastReceived, HasReceived and Faults. It is made on first use and dropped
    /// with the view, which restarts the numbering.
    /// </summary>
    private sealed class StreamState
    {
        public ushort Sent;
        public ushort LastReceived;
        public bool HasReceived;
        public byte[]? LastSent;
        public double LastSentAt;
        public int Faults;
    }
}
