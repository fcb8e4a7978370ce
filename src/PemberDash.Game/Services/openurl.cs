/*
 * Sends the player out of the game: each button action calls MakerLinks.Read() on the press and
 * passes one of its links to ExternalLinks.Open, so the component holds no address of its own.
 */
using PemberDash.Engine;
using PemberDash.Engine.Services.Links;

namespace PemberDash.Game.Services;

/// <summary>Buttons that open the maker's pages with the system's link handler; the addresses are stored settings.</summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class openurl : Behaviour
#pragma warning restore CS8981
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void QuorvaneWebsite() => ExternalLinks.Open(MakerLinks.Read().Website);

    /// <summary>
    /// Takes the same route as the web pages: MailLink is opened as it stands, with nothing added
    /// here.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void MailtoQuorv() => ExternalLinks.Open(MakerLinks.Read().MailLink);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void PrivacyPolicy() => ExternalLinks.Open(MakerLinks.Read().PrivacyPolicy);

    /// <summary>
    /// Despite the name, this makes no call to the ads facade; it only opens the Promotion link.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void PopUpAd() => ExternalLinks.Open(MakerLinks.Read().Promotion);
}
