/*
 * Shows one house ad as a strip on its own canvas. Open builds the canvas and its contents from a
 * creative, attaches this component to the root, places the strip and keeps the root across scene
 * loads. Later changes of Position go through Place again, which moves the existing strip and
 * rebuilds nothing.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.UI;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>The house banner: a strip at the top or bottom edge over the game, kept across scene loads until hidden.</summary>
public sealed class HouseAdBanner : Behaviour
{
    private UiRect? strip;
    private BannerPosition position;

    public BannerPosition Position
    {
        get => position;
        set
        {
            position = value;
            Place();
        }
    }

    /// <summary>
    /// Set once by Open. It is a record of what is shown: the labels and colours were already built
    /// from the creative.
    /// </summary>
    public HouseAdCreative Creative { get; private set; } = HouseAdCreative.Plain;

    internal static HouseAdBanner Open(HouseAdNetwork network, HouseAdCreative creative, BannerPosition position)
    {
        var root = HouseAdNetwork.NewCanvas("HouseAd_Banner", sortOrder: 900);
        var stripObj = root.AddChild("Strip");
        var rect = stripObj.AddComponent<UiRect>();
        // The strip takes the clicks and taps that land on it, so the game under it is not pressed.
        var image = Image(stripObj, creative.Background, Sprites.RoundedPanel, ImageType.Sliced);
        image.BorderScale = 0.5f;
        Pill(stripObj, "AdTag", new Vector2(14f, 0f), new Vector2(46f, 26f), creative.Accent, "AD", 14f, creative.Background, anchor: new Vector2(0f, 0.5f));
        // A creative without an icon gets the flag.
        Image(Node(stripObj, "Icon", new Vector2(72f, 0f), new Vector2(44f, 44f), anchor: new Vector2(0f, 0.5f)), creative.Accent, creative.Icon ?? Sprites.Flag);
        Label(Node(stripObj, "Headline", new Vector2(128f, 10f), new Vector2(420f, 30f)), creative.Headline, 22f, UiPalette.Text, bold: true);
        Label(Node(stripObj, "Tagline", new Vector2(128f, 38f), new Vector2(460f, 24f)), creative.Tagline, 15f, UiPalette.Muted);
        // An empty call to action, as in HouseAdCreative.Plain, gets no pill rather than a blank
        // one.
        if (creative.CallToAction.Length > 0)
        {
            Pill(stripObj, "CallToAction", new Vector2(-14f, 0f), new Vector2(150f, 40f), creative.Accent, creative.CallToAction, 16f, creative.Background, anchor: new Vector2(1f, 0.5f));
        }
        var banner = root.AddComponent<HouseAdBanner>(b =>
        {
            b.strip = rect;
            b.Creative = creative;
            // Writes the field, not the property, so the strip is laid out once, by the Place call
            // below.
            b.position = position;
        });
        banner.Place();
        // The caller gets the banner back and must record it: Open doesn't set the network's
        // Banner.
        network.World.Scenes.KeepAcrossLoads(root);
        return banner;
    }

    private void Place()
    {
        // Without a strip, as on a component not made by Open, the position is only stored.
        if (strip is null)
        {
            return;
        }
        // Y grows downwards, so +6 moves the strip in from the top edge and -6 in from the bottom.
        // Any position other than Top counts as bottom.
        var edge = position == BannerPosition.Top ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
        var offset = position == BannerPosition.Top ? 6f : -6f;
        strip.Place(edge, new Vector2(0f, offset), new Vector2(728f, 72f));
    }
}
