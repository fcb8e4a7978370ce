namespace PemberDash.Engine.Services;

/// <summary>Opens a web or e-mail address with the system's handler.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the address; false when it could not be opened.</summary>
    bool Open(string address);
}
