using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Clipboard;
using PemberDash.Engine.Services.Links;

namespace PemberDash.Game.Online;

/// <summary>
/// Invitations to a friends room: builds the room's short link, shares it (copies it to the
/// clipboard and says so), and turns links that open the game into room joins.
/// </summary>
public sealed class Beacon_InviteFriends : Behaviour
{
    private static readonly WorldStatic<Beacon_InviteFriends> Current = new();
    private static readonly WorldStatic<string> Link = new();

    public static Beacon_InviteFriends? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>The link to share: the last short link made, or the last link received.</summary>
    public static string? invitationLink
    {
        get => Link.Value;
        set => Link.Value = value;
    }

    public const string InvitePath = "/invites=";

    /// <summary>The maker's web address; the deep link is this + "/invites=" + the room name.</summary>
    public string webAddress = "https://dunmarrow.example/pemberdash";

    /// <summary>The domain the short links live under.</summary>
    public string linkDomain = "pemberdash.dunmarrow.example";

    /// <summary>The package id that opens the links on a phone.</summary>
    public string androidPackageId = "com.dunmarrow.pemberdash";

    private IShortLinks? links;

    protected override void OnCreated()
    {
        Instance = this;
        links = LocalShortLinks.Of(World);
        links.LinkReceived += OnLinkReceived;
    }

    protected override void OnDestroyed()
    {
        if (links is not null)
        {
            links.LinkReceived -= OnLinkReceived;
        }
    }

    public void CreateInvitationLink(string roomName)
    {
        Log.Info("Creating the invitation link for room " + roomName);
        CreateDynamicLink(roomName);
    }

    /// <summary>The invite button: hands the link to the share sheet (the clipboard).</summary>
    public void SendInvite()
    {
        if (invitationLink is not { Length: > 0 } link)
        {
            Log.Info("No invitation link to share yet.");
            return;
        }
        MemoryClipboard.Of(World).Text = link;
        UIManager.Instance?.OnErrorOccured("Invitation link copied to the clipboard");
    }

    /// <summary>The deep link of a room.</summary>
    public string DeepLink(string roomName) => webAddress.TrimEnd('/') + InvitePath + roomName;

    private void CreateDynamicLink(string roomName) =>
        GenerateShortLink(new ShortLinkRequest(DeepLink(roomName), linkDomain, androidPackageId, ShortPath: true));

    private void GenerateShortLink(ShortLinkRequest request)
    {
        links ??= LocalShortLinks.Of(World);
        var world = World;
        Task<string> task;
        try
        {
            task = links.CreateShortLinkAsync(request);
        }
        catch (Exception e)
        {
            task = Task.FromException<string>(e);
        }
        // The answer may come on another thread: it is handled on the world's.
        task.ContinueWith(done => world.MainThread.Post(() => OnShortLink(done)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void OnShortLink(Task<string> done)
    {
        if (done.IsCanceled)
        {
            Log.Info("The invitation link was cancelled.");
            UIManager.Instance?.OnErrorOccured("Something Cancelled the Invitation!");
            return;
        }
        if (done.IsFaulted)
        {
            var error = done.Exception?.GetBaseException().Message ?? "unknown";
            Log.Info("GetShortLinkAsync encountered an error: " + error);
            UIManager.Instance?.OnErrorOccured("Something bad happened, try again!");
            return;
        }
        Log.Info("Invitation link: " + done.Result);
        invitationLink = done.Result;
    }

    private void OnLinkReceived(string link)
    {
        invitationLink = link;
        Log.Info("Received dynamic link: " + link);
        UIManager.Instance?.ReceivedInvitation(link);
    }
}
