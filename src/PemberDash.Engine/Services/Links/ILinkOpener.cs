namespace PemberDash.Engine.Services.Links;

/// <summary>Hands a web or mail address to the system's handler (the browser, the mail program).</summary>
public interface ILinkOpener
{
    /// <summary>Opens a checked address (see <see cref="LinkAddress"/>); false when it could not be handed over.</summary>
    bool Open(Uri address);
}
