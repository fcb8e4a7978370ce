using System.Collections.Concurrent;
using PemberDash.Engine.Hosting;

namespace PemberDash.Engine.Services.Links;

/// <summary>
/// Short links made and resolved on this machine. A short link is the link domain and a code of
/// eight letters and digits; the code stands for its deep link in a table kept for the process and
/// in the stored settings, so another game on this machine that shares the data folder opens it
/// too. A received short link is turned back into its deep link; any other link is passed on as it
/// came. The link given at start (the command line's link) is the first received link.
/// </summary>
public sealed class LocalShortLinks : IShortLinks
{
    /// <summary>Stored-settings prefix of the code table.</summary>
    public const string StoredPrefix = "ShortLink_";

    private const string CodeChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private static readonly ConcurrentDictionary<string, string> Codes = new(StringComparer.Ordinal);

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
        var code = NewCode(request.ShortPath ? 8 : 17);
        Codes[code] = request.DeepLink;
        // The table is written here, on the caller's thread: the stored settings belong to the world's thread.
        world.Settings.SetString(StoredPrefix + code, request.DeepLink);
        // Made here and now: the answer is ready at once (a remote service's would come later, on its own thread).
        return Task.FromResult("https://" + domain + "/" + code);
    }

    public void Receive(string link) => world.MainThread.Post(() => Deliver(Resolve(link)));

    /// <summary>The deep link a short link of this service stands for, or the link itself.</summary>
    public string Resolve(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            return link;
        }
        var code = uri.AbsolutePath.Trim('/');
        if (code.Length == 0 || code.Contains('/'))
        {
            return link;
        }
        if (Codes.TryGetValue(code, out var deep))
        {
            return deep;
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

    private static string NewCode(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = CodeChars[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeChars.Length)];
        }
        return new string(chars);
    }
}
