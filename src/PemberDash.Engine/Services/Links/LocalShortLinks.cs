using PemberDash.Engine.Hosting;

namespace PemberDash.Engine.Services.Links;

/// <summary>
/// Short links made and resolved with no link server. A link made here lives under the link domain
/// and carries its deep link's path and query, so it opens on any machine, not only on the one that
/// made it: a friend's game reads the room from it without asking anybody. Links of eight letters and
/// digits, which older versions made and kept in the stored settings, are still turned back into
/// their deep links on the machine that made them. Any other link is passed on as it came. The link
/// given at start (the command line's link) is the first received link.
/// </summary>
public sealed class LocalShortLinks : IShortLinks
{
    /// <summary>Stored-settings prefix of the code table older versions kept.</summary>
    public const string StoredPrefix = "ShortLink_";

    private readonly World world;
    private readonly Queue<string> unheard = new();
    private Action<string>? listeners;

    public LocalShortLinks(World world)
    {
        this.world = world;
    }

    /// <summary>The world's short-link service; a local one is made on first use, and takes the link the game was started with.</summary>
    public static IShortLinks Of(World world)
    {
        var found = world.Services.Find<IShortLinks>();
        if (found is not null)
        {
            return found;
        }
        var made = new LocalShortLinks(world);
        world.Services.Register<IShortLinks>(made);
        if (world.Services.Find<LaunchOptions>()?.Link is { Length: > 0 } link)
        {
            made.Receive(link);
        }
        return made;
    }

    public event Action<string>? LinkReceived
    {
        add
        {
            listeners += value;
            // Links that came before anybody listened go to the first listener, on the next frame.
            while (unheard.Count > 0)
            {
                var link = unheard.Dequeue();
                world.MainThread.Post(() => Deliver(link));
            }
        }
        remove => listeners -= value;
    }

    public Task<string> CreateShortLinkAsync(ShortLinkRequest request, CancellationToken cancellation = default)
    {
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled<string>(cancellation);
        }
        if (!Uri.TryCreate(request.DeepLink, UriKind.Absolute, out var deep) || deep.Scheme is not ("http" or "https"))
        {
            return Task.FromException<string>(new ArgumentException($"'{request.DeepLink}' is not a web address."));
        }
        var domain = request.LinkDomain.Trim().TrimEnd('/');
        if (domain.Length == 0 || !Uri.TryCreate("https://" + domain + "/", UriKind.Absolute, out _))
        {
            return Task.FromException<string>(new ArgumentException($"'{request.LinkDomain}' is not a link domain."));
        }
        // The deep link's own path and query under the link domain: nothing to look up when it is opened.
        return Task.FromResult("https://" + domain + deep.PathAndQuery + deep.Fragment);
    }

    public void Receive(string link) => world.MainThread.Post(() => Deliver(Resolve(link)));

    /// <summary>The deep link an older version's short link stands for, or the link itself.</summary>
    public string Resolve(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            return link;
        }
        var code = uri.AbsolutePath.Trim('/');
        if (code.Length is 0 or > 17 || !code.All(char.IsAsciiLetterOrDigit))
        {
            return link;
        }
        var stored = world.Settings.GetString(StoredPrefix + code, "");
        return stored.Length > 0 ? stored : link;
    }

    private void Deliver(string link)
    {
        if (listeners is null)
        {
            unheard.Enqueue(link);
            return;
        }
        listeners.Invoke(link);
    }
}
