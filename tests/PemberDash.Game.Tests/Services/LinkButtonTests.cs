/*
 * Tests the link buttons of openurl: each press reads its address from the stored settings, falls
 * back to a default and passes the result to ILinkOpener. A recording opener keeps the addresses,
 * so nothing is really opened.
 */
using PemberDash.Engine;
using PemberDash.Engine.Services.Links;
using PemberDash.Game.Services;

namespace PemberDash.Game.Tests.Services;

public sealed class LinkButtonTests : IDisposable
{
    private readonly World world = new();
    private readonly RecordingLinkOpener opener = new();
    private readonly openurl links;

    public LinkButtonTests()
    {
        world.Services.Register<ILinkOpener>(opener);
        links = SceneObject.CreateDetached("Links").AddComponent<openurl>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// OriginalString gives the address as it was written; AbsoluteUri would add a slash to a bare
    /// host and break the comparison.
    /// </summary>
    private List<string> Opened => opener.Opened.Select(u => u.OriginalString).ToList();

    [Fact]
    public void TheFourButtonsOpenTheStoredAddressesOrTheirDefaults()
    {
        links.QuorvaneWebsite();
        links.MailtoQuorv();
        links.PrivacyPolicy();
        // Stored only after the first three presses, so those show the defaults and the two that
        // follow show the stored values.
        StoredSettings.SetString(ServiceKeys.MakerPromotion, "https://games.quorvane.example/pember");
        StoredSettings.SetString(ServiceKeys.MakerContact, "mailto:press@quorvane.example");
        links.PopUpAd();
        links.MailtoQuorv();
        Assert.Equal(
        [
            "https://www.quorvane.example",
            "mailto:hello@quorvane.example",
            "https://www.quorvane.example/privacy",
            "https://games.quorvane.example/pember",
            "mailto:press@quorvane.example",
        ],
            Opened);
    }

    [Fact]
    public void AStoredAddressThatIsNoWebOrMailLinkIsRefused()
    {
        // One address has a scheme that is neither web nor mail, the other is https but contains
        // backticks; each costs one warning and opens nothing.
        StoredSettings.SetString(ServiceKeys.MakerWebsite, "file:///home/player/.ssh/id_rsa");
        StoredSettings.SetString(ServiceKeys.MakerPrivacyPolicy, "https://x.example/`reboot`");
        links.QuorvaneWebsite();
        links.PrivacyPolicy();
        Assert.Empty(opener.Opened);
        Assert.Equal(2, world.Log.Lines.Count(l => l.StartsWith("Warning: Link refused:", StringComparison.Ordinal)));
    }
}
