namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// The networked identity of an object made through the room service: its network id (equal on every
/// client), its owner, whether this client owns it, and the template it was made from. The service
/// binds it when it builds the copy; a template may carry one already to set its stream options.
/// </summary>
public sealed class NetworkView : Component
{
    [ThreadStatic]
    private static Binding? pending;

    private Action<NetworkView>? destroyedLocally;

    public NetworkView()
    {
        // A view built while the service makes a copy takes that copy's identity at once, so the
        // object's own components already see it when they wake.
        if (pending is { } binding)
        {
            pending = null;
            Apply(binding);
        }
    }

    public int ViewId { get; private set; }

    /// <summary>The actor number of the owner; 0 for a room object.</summary>
    public int OwnerActorNumber { get; private set; }

    public string TemplateName { get; private set; } = "";

    public IMultiplayerService? Service { get; private set; }

    public bool IsBound => Service is not null;

    /// <summary>Owned by the room: controlled by whoever is the master client.</summary>
    public bool IsRoomObject => OwnerActorNumber == 0;

    /// <summary>The owning player; for a room object, the current master client.</summary>
    public IRoomPlayer? Owner => Service is not { } s ? null
        : IsRoomObject ? s.MasterClient
        : s.CurrentRoom?.GetPlayer(OwnerActorNumber);

    /// <summary>This client owns the object (or, for a room object, is the master client).</summary>
    public bool IsMine => Service is { InRoom: true } s
        && (IsRoomObject ? s.IsMasterClient : s.LocalPlayer.ActorNumber == OwnerActorNumber);

    /// <summary>Sends the state stream on the reliable ordered channel instead of the unreliable sequenced one.</summary>
    public bool StreamReliable { get; set; }

    /// <summary>Skips stream packets equal to the last one sent (a repeat still goes out once a second).</summary>
    public bool SkipUnchangedStates { get; set; }

    /// <summary>A remote call on this object (see <see cref="IMultiplayerService.Rpc"/>).</summary>
    public bool Rpc(string methodName, RpcTarget target, params object[] parameters)
    {
        if (Service is not { } service)
        {
            Diagnostics.Log.Warning($"Remote call {methodName} on '{SceneObject.Name}': the object is not networked.");
            return false;
        }
        return service.Rpc(this, methodName, target, parameters);
    }

    /// <summary>Gives the view its identity; done once, by the service that made the copy.</summary>
    public void Bind(IMultiplayerService service, int viewId, int ownerActorNumber, string templateName, Action<NetworkView>? destroyedLocally = null)
    {
        if (IsBound)
        {
            throw new InvalidOperationException($"Network view {ViewId} is bound already.");
        }
        Apply(new Binding(service, viewId, ownerActorNumber, templateName, destroyedLocally));
    }

    /// <summary>
    /// The next view constructed on this thread while the scope lasts is bound at construction.
    /// The service wraps the building of a copy in it.
    /// </summary>
    public static IDisposable BindNextCreated(IMultiplayerService service, int viewId, int ownerActorNumber, string templateName, Action<NetworkView>? destroyedLocally = null)
    {
        pending = new Binding(service, viewId, ownerActorNumber, templateName, destroyedLocally);
        return new PendingScope();
    }

    internal override void InternalDestroyed()
    {
        var callback = destroyedLocally;
        destroyedLocally = null;
        callback?.Invoke(this);
    }

    private void Apply(Binding binding)
    {
        Service = binding.Service;
        ViewId = binding.ViewId;
        OwnerActorNumber = binding.OwnerActorNumber;
        TemplateName = binding.TemplateName;
        destroyedLocally = binding.DestroyedLocally;
    }

    private sealed record Binding(IMultiplayerService Service, int ViewId, int OwnerActorNumber, string TemplateName, Action<NetworkView>? DestroyedLocally);

    private sealed class PendingScope : IDisposable
    {
        public void Dispose() => pending = null;
    }
}
