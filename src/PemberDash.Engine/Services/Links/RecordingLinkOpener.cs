using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Services.Links;

/// <summary>A link opener for sessions without a desktop (tests, servers): it keeps and logs what it was asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<Uri> opened = new();

    public IReadOnlyList<Uri> Opened => opened;

    public bool Open(Uri address)
    {
        opened.Add(address);
        Log.Info($"Link opened: {address.AbsoluteUri}");
        return true;
    }
}
