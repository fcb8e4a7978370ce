using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Video;
using PemberDash.Engine.UI;
using PemberDash.Game.Decor;
using PemberDash.Game.Services;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Services;

/// <summary>
/// Builders that put the services into scenes: the chase's double-score offer, interstitial loader
/// and banner; the menus' link buttons, screenshot button, leaderboard button and sky option; the
/// intro video; decorative spinners and pulses. Positions are canvas units from the parent's top left.
/// </summary>
public static class ServiceBuilders
{
    public const string DoubleScoreButtonPath = "Base/DoubleScoreBTN";

    /// <summary>The screenshot flash: a white sheet over everything that fades out.</summary>
    public static Template Blink { get; } = new("Blink", root =>
    {
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>().SortOrder = 2000;
        var sheet = Image(Fill(root, "Sheet"), Color.White.WithAlpha(0.85f));
        sheet.RaycastTarget = false;
        root.AddComponent<ScreenFlash>(f => f.sheet = sheet);
    });

    /// <summary>
    /// The double-score offer on the chase's game-over screen: the button "Base/DoubleScoreBTN" (made
    /// when the screen has none) shows a rewarded ad through <see cref="RewardedAdBehaviour"/>, which
    /// sits on the screen so it listens while the screen shows. With <paramref name="withAdManager"/>
    /// the SDK path (<see cref="RBAdmanager"/>) joins the scene too; the controller pays once either way.
    /// </summary>
    public static RewardedAdBehaviour AddDoubleScoreOffer(SceneObject gameOverCanvas, bool withAdManager = true)
    {
        var offer = gameOverCanvas.GetComponent<RewardedAdBehaviour>() ?? gameOverCanvas.AddComponent<RewardedAdBehaviour>();
        var buttonObject = gameOverCanvas.FindChild(DoubleScoreButtonPath);
        var button = buttonObject?.GetComponent<UiButton>();
        if (button is null)
        {
            var holder = gameOverCanvas.FindChild("Base") ?? Fill(gameOverCanvas, "Base");
            button = Button(holder, "DoubleScoreBTN", new Vector2(-150f, -120f), new Vector2(300f, 60f), "Double it!", ServicePalette.Ember, () => { }, Sprites.Play);
            button.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(300f, 60f), new Vector2(0.5f, 1f));
        }
        button.OnClick.AddListener(offer.RewardedAdDoubleScore);
        if (withAdManager && SceneObject.Find("Ads_Manager") is null)
        {
            AddRewardedAdManager();
        }
        return offer;
    }

    /// <summary>The SDK path of the rewarded videos: an "Ads_Manager" object with <see cref="RBAdmanager"/>.</summary>
    public static RBAdmanager AddRewardedAdManager() => new SceneObject("Ads_Manager").AddComponent<RBAdmanager>();

    /// <summary>
    /// Loads an interstitial on the first start of the scene and every third after (<see cref="every3ad"/>);
    /// with <paramref name="showWhenReady"/> a start that finds one loaded shows it (<see cref="intadtest"/>),
    /// so a run is followed by an ad only every third time.
    /// </summary>
    public static SceneObject AddInterstitialLoader(bool showWhenReady = true)
    {
        var obj = new SceneObject("Ads_Interstitial");
        if (showWhenReady)
        {
            obj.AddComponent<intadtest>();
        }
        obj.AddComponent<every3ad>();
        return obj;
    }

    /// <summary>The banner at the bottom of the screen from the scene's start.</summary>
    public static showbannerad AddBanner() => new SceneObject("Ads_Banner").AddComponent<showbannerad>();

    /// <summary>Four buttons in a column: the maker's website, a mail to the maker, the privacy policy, more games.</summary>
    public static openurl AddMakerLinks(SceneObject parent, Vector2 position, float width = 300f)
    {
        var holder = Node(parent, "Links", position, new Vector2(width, 4 * 62f));
        var links = holder.AddComponent<openurl>();
        Button(holder, "Website", new Vector2(0f, 0f), new Vector2(width, 52f), "Our website", ServicePalette.Row, links.QuorvaneWebsite, Sprites.Home);
        Button(holder, "Mail", new Vector2(0f, 62f), new Vector2(width, 52f), "Write to us", ServicePalette.Row, links.MailtoQuorv, Sprites.ArrowRight);
        Button(holder, "Privacy", new Vector2(0f, 124f), new Vector2(width, 52f), "Privacy policy", ServicePalette.Row, links.PrivacyPolicy, Sprites.Lock);
        Button(holder, "MoreGames", new Vector2(0f, 186f), new Vector2(width, 52f), "More games", ServicePalette.Ember, links.PopUpAd, Sprites.Star);
        return links;
    }

    /// <summary>The screenshot button, with the flash.</summary>
    public static TakeScreenshot AddScreenshotButton(SceneObject parent, Vector2 position, float width = 300f)
    {
        var shot = parent.AddComponent<TakeScreenshot>();
        shot.blink = Blink;
        Button(parent, "Screenshot", position, new Vector2(width, 52f), "Screenshot", ServicePalette.Row, shot.TakeAShot, Sprites.Plus);
        return shot;
    }

    /// <summary>The leaderboard button (the first press signs in).</summary>
    public static showleaderboard AddLeaderboardButton(SceneObject parent, Vector2 position, float width = 300f)
    {
        var board = parent.AddComponent<showleaderboard>();
        Button(parent, "Leaderboard", position, new Vector2(width, 52f), "Pember Kings", ServicePalette.Row, board.ShowLeaderboards, Sprites.Flag);
        return board;
    }

    /// <summary>A drop-down of the sky presets that changes the scene's sky (put it last in its panel so its list opens over the rest).</summary>
    public static SkyboxChanger AddSkyOption(SceneObject parent, Vector2 position, float width = 300f)
    {
        var obj = Node(parent, "SkyOption", position, new Vector2(width, 52f));
        var face = Image(obj, ServicePalette.Row, Sprites.ButtonFace, ImageType.Sliced);
        face.BorderScale = 0.75f;
        var caption = Label(Fill(obj, "Label", 52f, 0f, 40f, 0f), "", 22f, ServicePalette.Text, bold: true);
        Image(Node(obj, "Icon", new Vector2(16f, 0f), new Vector2(26f, 26f), anchor: new Vector2(0f, 0.5f), pivot: new Vector2(0f, 0.5f)), ServicePalette.Sky, Sprites.Circle).RaycastTarget = false;
        Image(Node(obj, "Arrow", new Vector2(-12f, 0f), new Vector2(22f, 22f), anchor: new Vector2(1f, 0.5f), pivot: new Vector2(1f, 0.5f)), ServicePalette.Muted, Sprites.ChevronDown).RaycastTarget = false;
        var dropdown = obj.AddComponent<UiDropdown>();
        dropdown.TargetGraphic = face;
        dropdown.Colors = ButtonColors;
        dropdown.CaptionText = caption;
        dropdown.ListColor = ServicePalette.Panel;
        dropdown.ItemColor = ServicePalette.Row;
        dropdown.ChosenItemColor = ServicePalette.Ember;
        dropdown.ItemHeight = 42f;
        dropdown.SetOptions(SkyPresets.Names);
        var changer = obj.AddComponent<SkyboxChanger>(c => c.Skyboxes = SkyPresets.Materials());
        dropdown.OnValueChanged.AddListener(_ => changer.ChangeSkybox());
        SelectionFrame(obj, dropdown);
        return changer;
    }

    /// <summary>A spinning prop: a gold coin standing on its edge, turning about world up.</summary>
    public static SimpleRotation AddSpinner(Vector3 position, float size = 1f, int speed = 90, Color? color = null)
    {
        var coin = new SceneObject("Spinner");
        coin.Transform.Position = position;
        var face = coin.AddChild("Face");
        face.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        face.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Engine.Rendering.Meshes.Cylinder(0.5f * size, 0.12f * size, 28);
            r.SharedMaterial = new Material(color ?? ServicePalette.Gold, "Coin") { Shininess = 50f, EmissionColor = (color ?? ServicePalette.Gold).Scaled(0.25f) };
        });
        return coin.AddComponent<SimpleRotation>(s => s.speed = speed);
    }

    /// <summary>A pop of a UI element: it grows past its size and settles, once, when <paramref name="startNow"/> or when started.</summary>
    public static SimpleScale AddPulse(SceneObject element, bool startNow = true, int speed = 2)
    {
        var rect = element.GetComponent<UiRect>() ?? element.AddComponent<UiRect>();
        element.Transform.LocalScale = startNow ? new Vector3(0f, 0f, 1f) : Vector3.One;
        return element.AddComponent<SimpleScale>(s =>
        {
            s.rectTransform = rect;
            s.speed = speed;
            s.curveX = Curve.Polyline((0f, 0f), (0.55f, 1.25f), (0.8f, 0.92f), (1f, 1f));
            s.curveY = Curve.Polyline((0f, 0f), (0.45f, 1.3f), (0.75f, 0.9f), (1f, 1f));
            s.startAnimation = startNow;
        });
    }

    /// <summary>The intro video on a canvas: the generated clip on an image in the middle, with its sound.</summary>
    public static canvasvideo AddIntroVideo(SceneObject canvas, Vector2 size)
    {
        var screen = Node(canvas, "IntroVideo", Vector2.Zero, size, anchor: new Vector2(0.5f, 0.5f));
        // A black poster until the first frame is ready.
        var image = Image(screen, Color.White, Sprite.Solid("IntroPoster", 1, 1, Color.Black));
        image.RaycastTarget = false;
        var player = screen.AddComponent<VideoPlayer>(p => p.Clip = IntroClip.Make());
        var sound = screen.AddComponent<AudioSource>(a => a.Clip = IntroClip.Sound());
        return screen.AddComponent<canvasvideo>(c =>
        {
            c.rawImage = image;
            c.videoPlayer = player;
            c.audioSource = sound;
        });
    }
}
