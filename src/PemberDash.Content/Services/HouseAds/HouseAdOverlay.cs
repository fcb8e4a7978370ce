using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.UI;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>
/// A full-screen house ad over everything else, kept across scene loads while it shows. It runs in
/// real time, whatever the game's time scale. A rewarded ad counts down to its reward and can be
/// skipped before (no reward) or closed after; an interstitial can be closed once its countdown
/// ends. While it shows it takes all input (<see cref="HouseAdInputGate"/>): Cancel skips or
/// closes, Submit closes once allowed, and a click or tap on its button presses it.
/// </summary>
public sealed class HouseAdOverlay : Behaviour
{
    /// <summary>The button's face while the countdown runs.</summary>
    private static readonly Color IdleFace = new(0.35f, 0.38f, 0.45f);

    private HouseAdNetwork? network;
    private Action? earned;
    private Action? closed;
    private TextLabel? countdown;
    private TextLabel? actionCaption;
    private UiImage? actionFace;
    private UiButton? action;
    private UiImage? progress;
    private bool finished;

    public HouseAdKind Kind { get; private set; }

    public HouseAdCreative Creative { get; private set; } = HouseAdCreative.Plain;

    /// <summary>Real seconds the ad runs before it pays (rewarded) or may be closed (interstitial).</summary>
    public float Duration { get; private set; }

    public float Remaining { get; private set; }

    /// <summary>The countdown has run out: the reward is earned, or the interstitial may be closed.</summary>
    public bool TimeIsUp { get; private set; }

    /// <summary>The skip or close button's rectangle in screen pixels, from the last layout.</summary>
    public Rect ActionRect => action?.ScreenRect ?? default;

    /// <summary>The player's close or skip control, as a press would: false when it may not close yet (an interstitial still counting).</summary>
    public bool Dismiss()
    {
        if (finished || (Kind == HouseAdKind.Interstitial && !TimeIsUp))
        {
            return false;
        }
        Finish();
        return true;
    }

    internal static HouseAdOverlay Open(HouseAdNetwork network, HouseAdKind kind, HouseAdCreative creative, float seconds, Action earned, Action closed)
    {
        var root = HouseAdNetwork.NewCanvas("HouseAd_" + kind, sortOrder: 1000);
        // The backdrop takes every click and tap, so nothing under the ad is pressed.
        Image(Fill(root, "Backdrop"), new Color(0.02f, 0.03f, 0.05f, 0.86f));

        var card = Node(root, "Card", Vector2.Zero, new Vector2(900f, 500f), anchor: new Vector2(0.5f, 0.5f));
        Image(Fill(card, "Shadow", -18f, -12f, -18f, -26f), new Color(0f, 0f, 0f, 0.6f), Sprites.Shadow, ImageType.Sliced);
        var face = Fill(card, "Face");
        Image(face, creative.Background, Sprites.RoundedPanel, ImageType.Sliced);

        Pill(face, "AdTag", new Vector2(24f, 20f), new Vector2(58f, 30f), creative.Accent, "AD", 17f, creative.Background);
        Label(Node(face, "Network", new Vector2(94f, 20f), new Vector2(300f, 30f)), network.Options.NetworkName, 17f, UiPalette.Muted);
        var timer = Label(Node(face, "Countdown", new Vector2(-24f, 20f), new Vector2(360f, 30f), anchor: new Vector2(1f, 0f)), "", 20f, UiPalette.Text, TextAnchor.MiddleRight, bold: true);

        BuildArt(face, creative);

        var headline = Label(Node(face, "Headline", new Vector2(412f, 92f), new Vector2(460f, 130f)), creative.Headline, 44f, UiPalette.Text, TextAnchor.LowerLeft, bold: true);
        headline.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        headline.ShadowOffset = new Vector2(0f, 3f);
        Label(Node(face, "Tagline", new Vector2(412f, 232f), new Vector2(460f, 96f)), creative.Tagline, 23f, UiPalette.Muted, TextAnchor.UpperLeft);
        if (creative.CallToAction.Length > 0)
        {
            Pill(face, "CallToAction", new Vector2(412f, 336f), new Vector2(250f, 50f), creative.Accent, creative.CallToAction, 21f, creative.Background);
        }

        var track = Node(face, "Progress", new Vector2(24f, 446f), new Vector2(600f, 12f));
        var trackImage = Image(track, new Color(0f, 0f, 0f, 0.35f), Sprites.RoundedPanel, ImageType.Sliced);
        trackImage.BorderScale = 0.2f;
        var bar = Image(Fill(track, "Fill"), creative.Accent, null, ImageType.Filled);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        // The skip or close button sits in the card's bottom-right corner.
        var button = Button(face, "Action", Vector2.Zero, new Vector2(200f, 56f), kind == HouseAdKind.Rewarded ? "Skip" : "Close", IdleFace, () => { });
        button.SceneObject.GetComponent<UiRect>()!.Place(Vector2.One, new Vector2(-24f, -20f), new Vector2(200f, 56f), Vector2.One);
        var caption = button.SceneObject.GetComponentInChildren<TextLabel>()!;
        var buttonFace = (UiImage)button.TargetGraphic!;

        var overlay = root.AddComponent<HouseAdOverlay>(o =>
        {
            o.network = network;
            o.Kind = kind;
            o.Creative = creative;
            o.Duration = MathF.Max(0f, seconds);
            o.Remaining = o.Duration;
            o.earned = earned;
            o.closed = closed;
            o.countdown = timer;
            o.actionCaption = caption;
            o.actionFace = buttonFace;
            o.action = button;
            o.progress = bar;
        });
        button.OnClick.AddListener(() => overlay.Dismiss());
        overlay.ShowState();
        network.World.Scenes.KeepAcrossLoads(root);
        return overlay;
    }

    protected override void OnFrame()
    {
        if (finished)
        {
            return;
        }
        if (!TimeIsUp)
        {
            Remaining = MathF.Max(0f, Remaining - Time.UnscaledDeltaTime);
            if (Remaining <= 0f)
            {
                TimeIsUp = true;
                if (Kind == HouseAdKind.Rewarded)
                {
                    earned?.Invoke();
                }
            }
        }
        ShowState();
    }

    protected override void OnDestroyed()
    {
        // Removed by something else (the world closing): the ad still ends, once.
        Finish();
    }

    private void Finish()
    {
        if (finished)
        {
            return;
        }
        finished = true;
        if (network is not null && network.Overlay == this)
        {
            network.Overlay = null;
        }
        closed?.Invoke();
        if (!SceneObject.IsDestroyRequested)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    private void ShowState()
    {
        var whole = (int)MathF.Ceiling(Remaining);
        if (countdown is not null)
        {
            countdown.Text = Kind switch
            {
                HouseAdKind.Rewarded => TimeIsUp ? "Reward earned!" : $"Reward in {whole} s",
                _ => TimeIsUp ? "" : $"Close in {whole} s",
            };
        }
        if (progress is not null)
        {
            progress.FillAmount = Duration <= 0f ? 1f : 1f - Remaining / Duration;
        }
        if (actionCaption is not null)
        {
            actionCaption.Text = Kind == HouseAdKind.Rewarded && !TimeIsUp ? "Skip" : "Close";
        }
        if (actionFace is not null)
        {
            actionFace.Color = TimeIsUp ? Creative.Accent : IdleFace;
        }
        if (action is not null)
        {
            action.Interactable = Kind == HouseAdKind.Rewarded || TimeIsUp;
        }
    }

    private static void BuildArt(SceneObject face, HouseAdCreative creative)
    {
        var art = Node(face, "Art", new Vector2(24f, 70f), new Vector2(360f, 350f));
        Image(art, Color.Blend(creative.Background, Color.Black, 0.35f), Sprites.RoundedPanel, ImageType.Sliced);
        Image(Node(art, "Glow", Vector2.Zero, new Vector2(300f, 300f), anchor: new Vector2(0.5f, 0.5f)), creative.Accent.WithAlpha(0.28f), Sprites.Circle);
        // Speed lines sweeping left behind the icon.
        float[] lengths = [150f, 220f, 110f, 190f, 130f];
        for (var i = 0; i < lengths.Length; i++)
        {
            var y = 90f + i * 40f;
            var line = Node(art, "Line" + i, new Vector2(26f + (i % 2) * 30f, y), new Vector2(lengths[i], 8f));
            var lineImage = Image(line, creative.Accent.WithAlpha(0.55f - i * 0.06f), Sprites.RoundedPanel, ImageType.Sliced);
            lineImage.BorderScale = 0.12f;
        }
        Image(Node(art, "Icon", new Vector2(40f, 0f), new Vector2(150f, 150f), anchor: new Vector2(0.5f, 0.5f)), creative.Accent, creative.Icon ?? Sprites.Flag);
    }
}
