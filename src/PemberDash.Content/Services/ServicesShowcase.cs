/*
 * Assembles the services page: BuildYard sets the sky, camera and props, then Build lays three
 * panels on a centred page and adds the banner and the interstitial loader. The panel builders
 * return the offer, the button, the leaderboard component and the sky list, because Build needs
 * them afterwards for the first selection and for ShowcaseAutoplay. Each scripted variant is the
 * same page with an act other than None.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using PemberDash.Game.Decor;
using PemberDash.Game.Services;
using static PemberDash.Content.UI.UiKit;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Services;

/// <summary>
/// A page with every service at work over a small 3D yard with spinning coins: a finished run with
/// the double-score offer, the maker's links, the screenshot and leaderboard buttons, a rewarded
/// video, the sound switch, the debug markers and the sky option, with the house banner at the
/// bottom and an interstitial every third visit. Its variants play one act by themselves.
/// </summary>
public static class ServicesShowcase
{
    /// <summary>
    /// ServicesContent registers each of these names as a scene of its own; the four longer ones
    /// pass an act to Build.
    /// </summary>
    public const string Name = "ServicesShowcase";
    public const string AdName = "ServicesShowcase_Ad";
    public const string BoardName = "ServicesShowcase_Board";
    public const string InterstitialName = "ServicesShowcase_Interstitial";
    public const string OptionsName = "ServicesShowcase_Options";

    /// <summary>
    /// Matches the builder signature that scene registration expects; the scene argument isn't
    /// used.
    /// </summary>
    public static void Build(Scene scene) => Build(ShowcaseAct.None);

    public static void Build(ShowcaseAct act)
    {
        BuildYard();

        var canvasObject = new SceneObject("Canvas_Services");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>().ScreenMatch = ScreenMatchMode.Expand;
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // The page is 1280 wide: panels 380 wide at 40, 450 and 860 leave gaps of 30 and end at
        // 1240, so both side margins are 40.
        var page = Node(canvasObject, "Page", Vector2.Zero, new Vector2(1280f, 720f), anchor: new Vector2(0.5f, 0.5f));

        var title = Label(Node(page, "Title", new Vector2(40f, 22f), new Vector2(1200f, 56f)), "<color=#FF7A2F>PEMBER DASH</color>  services", 40f, ServicePalette.Text, bold: true);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
        var hint = Label(Node(page, "Hint", new Vector2(42f, 74f), new Vector2(1200f, 28f)), "Ads, links, screenshots, the leaderboard and the sky  ·  mouse, keys and pads", 17f, ServicePalette.Text);
        hint.ShadowColor = new Color(0f, 0f, 0f, 0.6f);

        var (offer, doubleButton) = BuildRunPanel(page);
        BuildLinksPanel(page);
        var (board, sky) = BuildExtrasPanel(page);

        ServiceBuilders.AddBanner();
        ServiceBuilders.AddInterstitialLoader();
        // Gives keys and pads a starting point: the double-score button.
        events.FirstSelected = doubleButton;
        // With None no autoplay object exists, and the page waits for the player.
        if (act != ShowcaseAct.None)
        {
            new SceneObject("Showcase_Autoplay").AddComponent<ShowcaseAutoplay>(a =>
            {
                a.act = act;
                a.offer = offer;
                a.board = board;
                a.sky = sky;
            });
        }
    }

    /// <summary>
    /// Builds the finished-run panel and returns the offer with its button. The names "Base" and
    /// "DoubleScoreBTN" below form the path ServiceBuilders.DoubleScoreButtonPath, counted from the
    /// "GameOver" object, so they can't be renamed here alone.
    /// </summary>
    private static (RewardedAdBehaviour Offer, SceneObject Button) BuildRunPanel(SceneObject page)
    {
        var face = Panel(page, "Panel_Run", new Vector2(40f, 118f), new Vector2(380f, 430f), ServicePalette.Panel.WithAlpha(0.94f));
        Header(face, "Run over", Sprites.Flag, ServicePalette.Ember);
        var run = Fill(face, "GameOver");
        var baseObj = Fill(run, "Base");
        // Starts empty; the label is handed to ShowcaseScore below as its scoreText.
        var score = Label(Node(baseObj, "TextScore", new Vector2(0f, 84f), new Vector2(380f, 96f)), "", 76f, ServicePalette.Text, TextAnchor.MiddleCenter, bold: true);
        score.ShadowColor = new Color(0f, 0f, 0f, 0.45f);
        score.ShadowOffset = new Vector2(0f, 4f);
        Label(Node(baseObj, "TextHighScore", new Vector2(0f, 178f), new Vector2(380f, 30f)), "High Score  120", 21f, ServicePalette.Muted, TextAnchor.MiddleCenter);
        // The click does nothing yet: AddDoubleScoreOffer adds the real listener.
        var button = Button(baseObj, "DoubleScoreBTN", new Vector2(40f, 246f), new Vector2(300f, 62f), "Double it!", ServicePalette.Ember, () => { }, Sprites.Play);
        var light = Image(Node(baseObj, "ReadyLight", new Vector2(52f, 334f), new Vector2(14f, 14f)), ServicePalette.Gold, Sprites.Circle);
        light.RaycastTarget = false;
        var ready = Label(Node(baseObj, "ReadyText", new Vector2(76f, 326f), new Vector2(290f, 30f)), "", 17f, ServicePalette.Muted);
        run.AddComponent<AdReadinessLabel>(r =>
        {
            r.label = ready;
            r.light = light;
        });
        Label(Node(face, "Note", new Vector2(24f, 378f), new Vector2(332f, 40f)), "Watch to the end to double; leave early and the score stays.", 15f, ServicePalette.Muted, TextAnchor.UpperCenter);

        // Must come after the button is made and must receive run, not face. Otherwise the path
        // lookup finds nothing and a second button is created.
        var offer = ServiceBuilders.AddDoubleScoreOffer(run);
        // Carries the tag ChaseReward.ControllerTag, so this object takes the controller's place
        // for code that looks it up by that tag.
        new SceneObject("Game_Controller") { Tag = ChaseReward.ControllerTag }.AddComponent<ShowcaseScore>(s =>
        {
            s.scoreText = score;
            s.offerButton = button.SceneObject;
        });
        return (offer, button.SceneObject);
    }

    private static void BuildLinksPanel(SceneObject page)
    {
        var face = Panel(page, "Panel_Links", new Vector2(450f, 118f), new Vector2(380f, 430f), ServicePalette.Panel.WithAlpha(0.94f));
        Header(face, "From the makers", Sprites.Home, ServicePalette.Sky);
        // The four buttons start at 86 with a pitch of 62, so the last ends at 86 + 186 + 52 =
        // 324, clear of the note at 346.
        ServiceBuilders.AddMakerLinks(face, new Vector2(40f, 86f));
        Label(Node(face, "Note", new Vector2(24f, 346f), new Vector2(332f, 60f)), "Links open in your browser or mail program; nothing else is ever opened.", 15f, ServicePalette.Muted, TextAnchor.UpperCenter);
    }

    /// <summary>
    /// Builds the extras column and returns the two parts autoplay drives. The rows keep a pitch of
    /// 62 from 78 to 326, though the top one, the sky option, is built last.
    /// </summary>
    private static (showleaderboard Board, UiDropdown Sky) BuildExtrasPanel(SceneObject page)
    {
        var face = Panel(page, "Panel_Extras", new Vector2(860f, 118f), new Vector2(380f, 430f), ServicePalette.Panel.WithAlpha(0.94f));
        Header(face, "Extras", Sprites.Gear, ServicePalette.Gold);
        ServiceBuilders.AddScreenshotButton(face, new Vector2(40f, 140f));
        var board = ServiceBuilders.AddLeaderboardButton(face, new Vector2(40f, 202f));
        // Overlaps the upper right corner of the leaderboard button, which spans 40 to 340 across
        // and starts at 202. The badge face ignores raycasts so that it doesn't take the button's
        // clicks.
        var badge = Node(face, "NewBadge", new Vector2(300f, 194f), new Vector2(58f, 26f));
        var badgeFace = Image(badge, ServicePalette.Mint, Sprites.RoundedPanel, ImageType.Sliced);
        badgeFace.BorderScale = 0.4f;
        badgeFace.RaycastTarget = false;
        Label(Fill(badge, "Text"), "NEW", 14f, ServicePalette.Panel, TextAnchor.MiddleCenter, bold: true);
        ServiceBuilders.AddPulse(badge);

        var watch = face.AddComponent<showrewardedad>();
        Button(face, "WatchVideo", new Vector2(40f, 264f), new Vector2(300f, 52f), "Watch a video", ServicePalette.Row, watch.LoadRewardedAd, Sprites.Play);

        var sound = Button(face, "Sound", new Vector2(40f, 326f), new Vector2(140f, 52f), "Sound", ServicePalette.Row, () => { }, Sprites.Speaker);
        // ON means muted here: SpriteON holds the crossed-out speaker. The lookup relies on the
        // button having a child named "Icon".
        var picture = sound.SceneObject.FindChild("Icon")!.AddComponent<SelectASprite>(s => s.SpriteON = Sprites.SpeakerMuted);
        sound.OnClick.AddListener(() =>
        {
            // This is the state after the click, not before it. A volume of 0.4 counts as sounding
            // and goes to 0; the next click brings back 1, not 0.4.
            var muted = AudioListener.Volume > 0f;
            AudioListener.Volume = muted ? 0f : 1f;
            if (muted)
            {
                picture.F_Sprite_ON();
            }
            else
            {
                picture.F_Sprite_OFF();
            }
        });
        Button(face, "Markers", new Vector2(190f, 326f), new Vector2(150f, 52f), "Markers", ServicePalette.Row, () => DebugDraw.Enabled = !DebugDraw.Enabled);

        // Built last, so its list opens over the buttons under it.
        var sky = ServiceBuilders.AddSkyOption(face, new Vector2(40f, 78f));
        // AddSkyOption returns the sky changer, which sits on the same object as the drop-down, so
        // the component is there to fetch.
        return (board, sky.GetComponent<UiDropdown>()!);
    }

    private static void Header(SceneObject panel, string text, Sprite icon, Color color)
    {
        Image(Node(panel, "HeaderIcon", new Vector2(22f, 20f), new Vector2(28f, 28f)), color, icon).RaycastTarget = false;
        Label(Node(panel, "Header", new Vector2(60f, 16f), new Vector2(300f, 36f)), text, 24f, ServicePalette.Text, bold: true);
    }

    /// <summary>
    /// Writes the sky, sun and fog into the active render settings, then places the camera, ground,
    /// coins and markers.
    /// </summary>
    private static void BuildYard()
    {
        var look = RenderSettings.Active;
        look.SkyMaterial = null;
        // Takes the second preset, so the list needs at least two entries.
        look.Sky = SkyPresets.All[1].Sky;
        look.SunDirection = new Vector3(-0.5f, -0.8f, 0.6f);
        look.Fog = true;
        look.FogStart = 40f;
        look.FogEnd = 220f;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 4.2f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 1.2f, 4f));
        camera.AddComponent<Camera>(c => c.FieldOfView = 55f);

        var ground = new SceneObject("Ground");
        var asphalt = new Material(Color.FromBytes(0x3A, 0x3D, 0x46), "Yard")
        {
            MainTexture = Texture.Checker(Color.FromBytes(0x44, 0x48, 0x52), Color.FromBytes(0x36, 0x39, 0x42), 64, 32),
            MainTextureScale = new Vector2(40f, 40f),
        };
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(300f, 300f, 4);
            r.SharedMaterial = asphalt;
        });

        // Height follows size: a coin of size 1.6 has its centre at 1.3 and one of 2.2 at 1.6, so
        // each hovers 0.5 above the ground. Resize one and its height must move by half the
        // difference.
        ServiceBuilders.AddSpinner(new Vector3(-5.5f, 1.3f, 6f), 1.6f, 80);
        ServiceBuilders.AddSpinner(new Vector3(0f, 1.6f, 10f), 2.2f, 60, ServicePalette.Ember);
        ServiceBuilders.AddSpinner(new Vector3(5.5f, 1.3f, 6f), 1.6f, 100, ServicePalette.Sky);

        // Where spawns would happen, and a waypoint: drawn only while the debug markers are on.
        var area = new SceneObject("SpawnArea");
        // The centre at 0.6 is half the height of 1.2, which rests the box on the ground.
        area.Transform.Position = new Vector3(0f, 0.6f, 6f);
        area.Transform.LocalScale = new Vector3(14f, 1.2f, 6f);
        area.AddComponent<gizmosCube>();
        var waypoint = new SceneObject("Waypoint");
        waypoint.Transform.Position = new Vector3(0f, 0.5f, 1.5f);
        waypoint.AddComponent<gizmosName>(g => g._Size = 0.6f);
    }
}
