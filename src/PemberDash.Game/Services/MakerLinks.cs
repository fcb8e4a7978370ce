using PemberDash.Engine;

namespace PemberDash.Game.Services;

/// <summary>The maker's four addresses: the website, the contact mail address, the privacy policy and a promotion page.</summary>
public sealed record MakerLinks(string Website, string Contact, string PrivacyPolicy, string Promotion)
{
    public static MakerLinks Defaults { get; } = new(
        "https://www.quorvane.example",
        "hello@quorvane.example",
        "https://www.quorvane.example/privacy",
        "https://www.quorvane.example/games");

    /// <summary>The contact address as a mail link.</summary>
    public string MailLink => Contact.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? Contact : "mailto:" + Contact;

    /// <summary>The addresses in the current world's stored settings, with the defaults for missing ones.</summary>
    public static MakerLinks Read() => new(
        StoredSettings.GetString(ServiceKeys.MakerWebsite, Defaults.Website),
        StoredSettings.GetString(ServiceKeys.MakerContact, Defaults.Contact),
        StoredSettings.GetString(ServiceKeys.MakerPrivacyPolicy, Defaults.PrivacyPolicy),
        StoredSettings.GetString(ServiceKeys.MakerPromotion, Defaults.Promotion));
}
