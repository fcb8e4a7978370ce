using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>One house ad: what it says and its colours. The game's content supplies them; the network takes them in turn.</summary>
public sealed record HouseAdCreative(string Headline, string Tagline, Color Background, Color Accent, string CallToAction = "", Sprite? Icon = null)
{
    public static HouseAdCreative Plain { get; } = new("Pember Dash", "Thanks for playing.", Color.FromBytes(0x1F, 0x27, 0x37), Color.FromBytes(0xFF, 0x7A, 0x2F));
}
