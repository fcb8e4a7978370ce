namespace PemberDash.Engine.Services.Links;

/// <summary>Opens web and e-mail addresses with the system's handler.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the address; false (with a log line) when it is not an absolute http, https or mailto address or cannot be opened.</summary>
    bool Open(string address);
}
