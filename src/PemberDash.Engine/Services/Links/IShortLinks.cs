namespace PemberDash.Engine.Services.Links;

/// <summary>
/// The short-link service: wraps a deep link into a short web address, and reports the links that
/// open the game (at start or while it runs) as the deep links they stand for.
/// </summary>
public interface IShortLinks
{
    /// <summary>
    /// Makes a short link. The task ends with the short address, or is cancelled, or faults with
    /// the reason; it may end on another thread, so hand its result to the world's thread.
    /// </summary>
    Task<string> CreateShortLinkAsync(ShortLinkRequest request, CancellationToken cancellation = default);

    /// <summary>
    /// Raised on the world's thread for each received link. Links that arrive while nobody
    /// listens are kept and handed to the first listener.
    /// </summary>
    event Action<string>? LinkReceived;

    /// <summary>A link opened the game; callable from any thread.</summary>
    void Receive(string link);
}
