using System.Numerics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Maths;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Services.Ads;

/// <summary>
/// A full-screen house ad over everything else, kept across scene loads while it shows. It runs in
/// real time, whatever the game's time scale. A rewarded ad counts down to its reward and can be
/// skipped before (no reward) or closed after; an interstitial can be closed once its countdown
/// ends. While it shows it takes all input (<see cref="HouseAdInputGate"/>): Cancel skips or
/// closes, Submit closes once allowed, and a click or tap on its button presses it.
/// </summary>
public sealed class HouseAdOverlay : Behaviour
{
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
        var (root, _) = AdUi.Canvas("HouseAd_" + kind, sortOrder: 1000);
        AdUi.Image(AdUi.Fill(root, "Backdrop"), new Color(0.02f, 0.03f, 0.05f, 0.86f), takesPointer: true);

        var card = AdUi.Node(root, "Card", Vector2.Zero, new Vector2(900f, 500f), anchor: new Vector2(0.5f, 0.5f));
        AdUi.Image(AdUi.Fill(card, "Shadow", -18f, -12f, -18f, -26f), new Color(0f, 0f, 0f, 0.6f), Sprites.Shadow, ImageType.Sliced);
        var face = AdUi.Fill(card, "Face");
        AdUi.Image(face, creative.Background, Sprites.RoundedPanel, ImageType.Sliced, takesPointer: true);

        AdUi.Pill(face, "AdTag", new Vector2(24f, 20f), new Vector2(58f, 30f), creative.Accent, "AD", 17f, creative.Background);
        AdUi.Label(AdUi.Node(face, "Network", new Vector2(94f, 20f), new Vector2(300f, 30f)), network.Options.NetworkName, 17f, AdUi.Muted);
        var timer = AdUi.Label(AdUi.Node(face, "Countdown", new Vector2(-24f, 20f), new Vector2(360f, 30f), anchor: new Vector2(1f, 0f)), "", 20f, AdUi.Ink, TextAnchor.MiddleRight, bold: true);

        BuildArt(face, creative);

        var headline = AdUi.Label(AdUi.Node(face, "Headline", new Vector2(412f, 92f), new Vector2(460f, 130f)), creative.Headline, 44f, AdUi.Ink, TextAnchor.LowerLeft, bold: true);
        headline.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        headline.ShadowOffset = new Vector2(0f, 3f);
        AdUi.Label(AdUi.Node(face, "Tagline", new Vector2(412f, 232f), new Vector2(460f, 96f)), creative.Tagline, 23f, AdUi.Muted, TextAnchor.UpperLeft);
        if (creative.CallToAction.Length > 0)
        {
            AdUi.Pill(face, "CallToAction", new Vector2(412f, 336f), new Vector2(250f, 50f), creative.Accent, creative.CallToAction, 21f, creative.Background);
        }

        var track = AdUi.Node(face, "Progress", new Vector2(24f, 446f), new Vector2(600f, 12f));
        var trackImage = AdUi.Image(track, new Color(0f, 0f, 0f, 0.35f), Sprites.RoundedPanel, ImageType.Sliced);
        trackImage.BorderScale = 0.2f;
        var bar = AdUi.Image(AdUi.Fill(track, "Fill"), creative.Accent, null, ImageType.Filled);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        var (button, caption, buttonFace) = AdUi.Button(face, "Action", new Vector2(-24f, -20f), new Vector2(200f, 56f), new Color(0.35f, 0.38f, 0.45f), kind == HouseAdKind.Rewarded ? "Skip" : "Close", anchor: new Vector2(1f, 1f));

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

    protected internal override void OnFrame()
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

    protected internal override void OnDestroyed()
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
            actionFace.Color = TimeIsUp ? Creative.Accent : new Color(0.35f, 0.38f, 0.45f);
        }
        if (action is not null)
        {
            action.Interactable = Kind == HouseAdKind.Rewarded || TimeIsUp;
        }
    }

    private static void BuildArt(SceneObject face, HouseAdCreative creative)
    {
        var art = AdUi.Node(face, "Art", new Vector2(24f, 70f), new Vector2(360f, 350f));
        AdUi.Image(art, Color.Blend(creative.Background, Color.Black, 0.35f), Sprites.RoundedPanel, ImageType.Sliced);
        AdUi.Image(AdUi.Node(art, "Glow", Vector2.Zero, new Vector2(300f, 300f), anchor: new Vector2(0.5f, 0.5f)), creative.Accent.WithAlpha(0.28f), Sprites.Circle);
        // Speed lines sweeping left behind the icon.
        float[] lengths = [150f, 220f, 110f, 190f, 130f];
        for (var i = 0; i < lengths.Length; i++)
        {
            var y = 90f + i * 40f;
            var line = AdUi.Node(art, "Line" + i, new Vector2(26f + (i % 2) * 30f, y), new Vector2(lengths[i], 8f));
            var lineImage = AdUi.Image(line, creative.Accent.WithAlpha(0.55f - i * 0.06f), Sprites.RoundedPanel, ImageType.Sliced);
            lineImage.BorderScale = 0.12f;
        }
        AdUi.Image(AdUi.Node(art, "Icon", new Vector2(40f, 0f), new Vector2(150f, 150f), anchor: new Vector2(0.5f, 0.5f)), creative.Accent, creative.Icon ?? Sprites.Flag);
    }
}
