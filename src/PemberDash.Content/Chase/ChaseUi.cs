/*
 * Builds the chase's screens in code, one canvas per screen, with the small helpers here and in
 * UiKit doing the placing. The Build methods return what the caller has to drive later: the HUD's
 * live parts, a canvas to show or hide, or the shop component. Button clicks lead out again,
 * either to the game controller or to a KestLoadLevel that changes scene. The shop has to be built
 * before the menu, because the menu's garage button takes it as a parameter. Loaders look up the
 * object tagged "Sound" while a screen is being built, so that object has to exist first.
 */
using System.Globalization;
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;
using PemberDash.Game.State;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Chase;

/// <summary>The chase's screens: the menu, the in-game display, the pause and game-over screens and the shop.</summary>
internal static class ChaseUi
{
    /// <summary>
    /// Where the banner ad's strip begins, in page units: it takes 728 x 72 in the middle of the
    /// bottom edge, so the chase's hints and buttons down there stay left or right of it.
    /// </summary>
    private const float BannerClearLeft = 640f - 364f;

    /// <summary>Where the minimap camera draws, in screen fractions from the bottom left.</summary>
    public static readonly Rect MinimapViewport = new(0.8f, 0.04f, 0.18f, 0.32f);

    /// <summary>
    /// The sort order decides which screen covers which: the HUD uses 1, the menu 5, the shop 6,
    /// pause 10 and game over 11. A new screen needs a number that fits between those it should
    /// cover and those that should cover it.
    /// </summary>
    public static SceneObject Canvas(string name, int sortOrder)
    {
        // The object starts with a UiRect because the pages, shades and frames placed under it are
        // laid out relative to their parent's rectangle.
        var obj = new SceneObject(name);
        obj.AddComponent<UiRect>();
        obj.AddComponent<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.ScreenMatch = ScreenMatchMode.Expand;
        });
        return obj;
    }

    /// <summary>A 1280 x 720 area in the middle of a canvas that everything is laid out in.</summary>
    public static SceneObject Page(SceneObject canvas) => Node(canvas, "Page", Vector2.Zero, new Vector2(1280f, 720f), anchor: new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Puts a label in a node of its own and returns the label, so callers can go on to change
    /// things such as its line spacing. The soft shadow falls 3 units below the letters and is on
    /// unless the caller turns it off, as the small captions do.
    /// </summary>
    public static TextLabel Text(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, bool shadow = true)
    {
        var label = Label(Node(parent, name, position, size), text, fontSize, color, alignment, bold);
        if (shadow)
        {
            label.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
            label.ShadowOffset = new Vector2(0f, 3f);
        }
        return label;
    }

    /// <summary>
    /// The returned object is the inner face to put content on, one level below the object that
    /// carries the name. To hide or scale a whole panel, go through its Transform.Parent, as Timer
    /// and BuildPause do.
    /// </summary>
    public static SceneObject DarkPanel(SceneObject parent, string name, Vector2 position, Vector2 size) => Panel(parent, name, position, size, ChasePalette.Panel);

    /// <summary>The HUD: score, health, pause button, power-up timers, minimap frame and the touch steering slider.</summary>
    public static Hud BuildHud(KestGameController controller)
    {
        var canvas = Canvas("GameCanvas", 1);
        var page = Page(canvas);

        var scorePanel = DarkPanel(page, "ScorePanel", new Vector2(24f, 18f), new Vector2(260f, 104f));
        Text(scorePanel, "Caption", new Vector2(20f, 10f), new Vector2(200f, 24f), "SCORE", 18f, ChasePalette.Muted, bold: true, shadow: false);
        var score = Node(scorePanel, "ScoreText", new Vector2(20f, 34f), new Vector2(220f, 62f));
        // With the pivot on the left middle, the pop grows the number to the right and leaves its
        // left edge in place. Moving the pivot changes what the position refers to, so it is set
        // again: y is 34 + 62 / 2 = 65.
        var scoreRect = score.GetComponent<UiRect>()!;
        scoreRect.Pivot = new Vector2(0f, 0.5f);
        scoreRect.AnchoredPosition = new Vector2(20f, 65f);
        var scoreLabel = Label(score, "0", 54f, ChasePalette.Gold, TextAnchor.MiddleLeft, bold: true);
        scoreLabel.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        scoreLabel.ShadowOffset = new Vector2(0f, 3f);
        // The player holds the clip but does not start it, so the score stays still until other
        // code plays "Pop".
        score.AddComponent<AnimationPlayer>(p =>
        {
            p.PlayOnStart = false;
            // Starts at 132 percent and settles at exactly 1 after 0.22 seconds, so the text ends
            // at its normal size. Both axes share the curve, which keeps the digits in proportion.
            var pop = Curve.Polyline((0f, 1.32f), (0.08f, 1.12f), (0.22f, 1f));
            p.AddClip(new AnimationClip("Pop").Key("", AnimatedProperty.LocalScaleX, pop).Key("", AnimatedProperty.LocalScaleY, pop));
        });

        var health = Node(page, "HealthCanvas", new Vector2(24f, 134f), new Vector2(300f, 46f));
        // Same pivot change as for the score: the middle of the row is 134 + 46 / 2 = 157, and the
        // pulse then grows from the left edge.
        var healthRect = health.GetComponent<UiRect>()!;
        healthRect.Pivot = new Vector2(0f, 0.5f);
        healthRect.AnchoredPosition = new Vector2(24f, 157f);
        Image(Node(health, "Heart", new Vector2(0f, 3f), new Vector2(40f, 40f)), ChasePalette.Red, Sprites.Heart).RaycastTarget = false;
        var barBack = Node(health, "Back", new Vector2(50f, 9f), new Vector2(230f, 28f));
        Image(barBack, ChasePalette.Track, Sprites.RoundedPanel, ImageType.Sliced).BorderScale = 0.35f;
        // Inset by 4 units on all four sides of the track: 54 = 50 + 4, 13 = 9 + 4, 222 = 230 - 8
        // and 20 = 28 - 8.
        var full = Node(health, "Full", new Vector2(54f, 13f), new Vector2(222f, 20f));
        var fill = Image(full, ChasePalette.Green);
        // A filled image is cut off rather than squeezed, so falling health shortens the bar
        // towards the left while the node keeps its size.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.RaycastTarget = false;
        Text(health, "Text", new Vector2(50f, 6f), new Vector2(230f, 34f), "10", 22f, ChasePalette.Text, TextAnchor.MiddleCenter, bold: true);
        health.AddComponent<AnimationPlayer>(p =>
        {
            p.PlayOnStart = false;
            var pulse = Curve.Polyline((0f, 1.18f), (0.25f, 1f));
            p.AddClip(new AnimationClip("Pulse").Key("", AnimatedProperty.LocalScaleX, pulse).Key("", AnimatedProperty.LocalScaleY, pulse));
        });

        // The x position leaves a 24 unit margin on the right: 1280 - 24 - 64 = 1192. The handler
        // is a lambda because Pause takes an argument.
        var pause = Button(page, "PauseButton", new Vector2(1280f - 24f - 64f, 18f), new Vector2(64f, 64f), "", ChasePalette.PanelSolid, () => controller.Pause(true), Sprites.Pause);
        // The button has no caption, so its icon is moved to the centre. The lookup depends on the
        // child being named "Icon" and on a sprite having been passed in.
        pause.SceneObject.FindChild("Icon")!.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f));

        // The two timers are 220 wide and sit either side of the page's middle at 640: this one
        // covers 410 to 630 and the next 650 to 870. They have separate places, so both can show
        // at once.
        var robotTimer = Timer(page, "RobotTimer", new Vector2(640f - 230f, 18f), "ROBOT", ChasePalette.Sky);
        var vx1Timer = Timer(page, "VX1Timer", new Vector2(640f + 10f, 18f), "VX1", ChasePalette.Violet);

        // The frame hangs from the canvas and not from the page, because the minimap's viewport is
        // given in fractions of the screen and the page is a fixed area in its middle.
        var frame = canvas.AddChild("MinimapFrame");
        var v = MinimapViewport;
        // Viewports count y up from the bottom and the UI counts it down from the top, so top and
        // bottom swap: the viewport's 0.04 to 0.36 becomes 0.64 to 0.96. The offsets push the
        // outline 5 units outside the picture.
        frame.AddComponent<UiRect>().Span(new Vector2(v.X, 1f - v.YMax), new Vector2(v.XMax, 1f - v.Y), new Vector2(-5f, -5f), new Vector2(5f, 5f));
        var frameImage = Image(frame, ChasePalette.Orange, Sprites.RoundedOutline, ImageType.Sliced);
        frameImage.BorderScale = 0.4f;
        frameImage.RaycastTarget = false;

        // Bottom left, beside the banner's strip (the middle of the bottom edge belongs to it).
        Text(page, "Hint", new Vector2(24f, 680f), new Vector2(BannerClearLeft - 24f - 8f, 28f), "←  →  steer      ESC  pause", 18f, ChasePalette.Muted);

        // Steering runs from -1 to 1 and starts at 0, which puts the handle in the middle for
        // driving straight ahead.
        var wheelSlider = Slider(page, "SteeringWheel", new Vector2(440f, 540f), new Vector2(400f, 60f), -1f, 1f, 0f, false);
        // Centred over the 400 wide slider (160 + 80 / 2 = 200), with its lower edge 30 units
        // above it. It takes no raycasts, so touches there are not caught by the picture.
        var wheel = Node(wheelSlider.SceneObject, "Wheel", new Vector2(160f, -110f), new Vector2(80f, 80f));
        Image(wheel, ChasePalette.Text, Sprites.SteeringWheel).RaycastTarget = false;

        // In a run the arrows steer: they never move a highlight onto the pause button.
        canvas.AddComponent<ChaseKeyNavigationOff>();
        return new Hud(canvas, score, health, wheelSlider, robotTimer, vx1Timer);
    }

    /// <summary>
    /// Builds one power-up timer, hidden, and returns both the object to switch on and off and the
    /// label for the remaining time.
    /// </summary>
    private static (SceneObject Display, TextLabel Label) Timer(SceneObject page, string name, Vector2 position, string caption, Color color)
    {
        var panel = DarkPanel(page, name, position, new Vector2(220f, 64f));
        Image(Node(panel, "Accent", new Vector2(0f, 0f), new Vector2(8f, 64f)), color).RaycastTarget = false;
        Text(panel, "Caption", new Vector2(22f, 0f), new Vector2(110f, 64f), caption, 24f, color, bold: true);
        var label = Text(panel, "Time", new Vector2(120f, 0f), new Vector2(84f, 64f), "00", 36f, ChasePalette.Text, TextAnchor.MiddleRight, bold: true);
        // DarkPanel gave back the inner face, so the parent is taken here. Hiding just the face
        // would leave the outer panel object active.
        var display = panel.Transform.Parent!.SceneObject;
        display.SetActive(false);
        return (display, label);
    }

    /// <summary>The pause screen: resume, restart, back to the menu; it pops in on real time while the game stands still.</summary>
    public static SceneObject BuildPause(KestGameController controller, Template transition)
    {
        // Order 10 puts the pause screen over the HUD. The canvas is returned active, so the
        // caller decides when it is hidden and shown.
        var canvas = Canvas("PauseCanvas", 10);
        Image(Fill(canvas, "Shade"), ChasePalette.Shade);
        var page = Page(canvas);
        var panel = DarkPanel(page, "Base", new Vector2(440f, 170f), new Vector2(400f, 380f));
        Text(panel, "Title", new Vector2(0f, 24f), new Vector2(400f, 60f), "PAUSED", 48f, ChasePalette.Text, TextAnchor.MiddleCenter, bold: true);
        var resume = Button(panel, "Resume", new Vector2(60f, 110f), new Vector2(280f, 64f), "RESUME", ChasePalette.Green, controller.Unpause, Sprites.Play);
        // The loader has to exist before the next two buttons, because its methods are handed to
        // them as click handlers.
        var loader = panel.AddComponent<KestLoadLevel>(l => Loader(l, transition));
        Button(panel, "Restart", new Vector2(60f, 190f), new Vector2(280f, 64f), "RESTART", ChasePalette.Orange, loader.RestartLevel, Sprites.Flag);
        Button(panel, "Menu", new Vector2(60f, 270f), new Vector2(280f, 64f), "MENU", ChasePalette.Slate, loader.HomeMenu, Sprites.Home);
        // Animates the whole panel through its parent. The shade is a separate child of the canvas
        // and stays still, so no edge of it shows while the panel grows.
        PopIn(panel.Transform.Parent!.SceneObject);
        canvas.AddComponent<KestSelectButton>(s => s.selectedButton = resume.SceneObject);
        return canvas;
    }

    /// <summary>The game-over screen with the labels "Base/TextScore" and "Base/TextHighScore" and the button "Base/DoubleScoreBTN".</summary>
    public static SceneObject BuildGameOver(KestGameController controller, Template transition)
    {
        var canvas = Canvas("GameOverCanvas", 11);
        Image(Fill(canvas, "Shade"), ChasePalette.Shade);
        // This empty node carries the names that are looked up by path. It also groups the panel
        // with the labels and buttons, so a single pop-in moves them together.
        var baseObj = Node(canvas, "Base", Vector2.Zero, new Vector2(500f, 500f), anchor: new Vector2(0.5f, 0.5f));
        var face = Panel(baseObj, "Panel", Vector2.Zero, new Vector2(500f, 500f), ChasePalette.Panel);
        Text(face, "Title", new Vector2(0f, 22f), new Vector2(500f, 70f), "WRECKED!", 60f, ChasePalette.Red, TextAnchor.MiddleCenter, bold: true);
        Text(face, "ScoreCaption", new Vector2(0f, 100f), new Vector2(500f, 28f), "SCORE", 20f, ChasePalette.Muted, TextAnchor.MiddleCenter, bold: true, shadow: false);
        // Added to the base and not to the panel's face, unlike its caption: on the face the path
        // "Base/TextScore" would no longer lead here. The high score and the buttons follow the
        // same rule.
        Text(baseObj, "TextScore", new Vector2(0f, 124f), new Vector2(500f, 70f), "0", 60f, ChasePalette.Gold, TextAnchor.MiddleCenter, bold: true);
        Text(face, "BestCaption", new Vector2(0f, 200f), new Vector2(500f, 26f), "BEST", 18f, ChasePalette.Muted, TextAnchor.MiddleCenter, bold: true, shadow: false);
        Text(baseObj, "TextHighScore", new Vector2(0f, 222f), new Vector2(500f, 44f), "0", 34f, ChasePalette.Text, TextAnchor.MiddleCenter, bold: true);
        // Doubles at once until the rewarded ads arrive to stand in front of it.
        Button(baseObj, "DoubleScoreBTN", new Vector2(90f, 286f), new Vector2(320f, 62f), "DOUBLE SCORE", ChasePalette.Violet, () => { }, Sprites.Star);
        // Made before the buttons because their handlers capture it.
        var loader = baseObj.AddComponent<KestLoadLevel>(l => Loader(l, transition));
        // Leaving the screen closes the double-score offer at once: a reward may not reach the next run.
        var restart = Button(baseObj, "Restart", new Vector2(40f, 370f), new Vector2(200f, 62f), "RESTART", ChasePalette.Orange, () =>
        {
            controller.CloseRewardOffer();
            loader.RestartLevel();
        }, Sprites.Flag);
        Button(baseObj, "Menu", new Vector2(260f, 370f), new Vector2(200f, 62f), "MENU", ChasePalette.Slate, () =>
        {
            controller.CloseRewardOffer();
            loader.HomeMenu();
        }, Sprites.Home);
        Text(baseObj, "Hint", new Vector2(0f, 448f), new Vector2(500f, 30f), "SPACE  play again      ←  →  choose      ESC  menu", 17f, ChasePalette.Muted, TextAnchor.MiddleCenter, shadow: false);
        PopIn(baseObj);
        // RESTART has the focus when the screen comes up, so Space or Return plays again.
        canvas.AddComponent<KestSelectButton>(s => s.selectedButton = restart.SceneObject);
        return canvas;
    }

    /// <summary>The menu: the start button (tagged "Killer"), the garage, the sound switches, the best score, the money and the leaderboard.</summary>
    public static SceneObject BuildMenu(World world, KestGameController controller, SceneObject shop, string sceneName, string hubScene, Template transition)
    {
        var canvas = Canvas("MenuCanvas", 5);
        // The dark backdrop belongs to the canvas and covers the left 46 percent of the screen, so
        // it reaches the screen's edge even where the centred page does not.
        var side = Fill(canvas, "Side", 0f, 0f, 0f, 0f);
        side.GetComponent<UiRect>()!.Span(Vector2.Zero, new Vector2(0.46f, 1f));
        Image(side, new Color(0.03f, 0.05f, 0.1f, 0.72f)).RaycastTarget = false;
        var page = Page(canvas);
        Text(page, "Title", new Vector2(60f, 70f), new Vector2(600f, 90f), "<color=#FF6A1F>ENDLESS</color> CHASE", 62f, ChasePalette.Text, bold: true);
        Text(page, "Subtitle", new Vector2(64f, 160f), new Vector2(600f, 34f), "Outrun them. Ram them. Stay alive.", 24f, ChasePalette.Muted);

        var play = Button(page, "PlayButton", new Vector2(64f, 230f), new Vector2(340f, 78f), "PLAY", ChasePalette.Orange, () => { }, Sprites.Play);
        play.SceneObject.Tag = KestGameController.KillerTag;
        var menu = canvas;
        // Clears what Button attached from the empty handler above, so the listener added next is
        // the one that starts the run.
        play.OnClick.RemoveAllListeners();
        play.OnClick.AddListener(() =>
        {
            // The run is started first and the menu hidden afterwards. The menu is switched off
            // and not destroyed.
            controller.StartGame();
            menu.SetActive(false);
        });
        // Swaps the two canvases without loading a scene. The way back is different: the shop's
        // own button goes through a loader.
        Button(page, "GarageButton", new Vector2(64f, 324f), new Vector2(340f, 64f), "GARAGE", ChasePalette.Sky, () =>
        {
            shop.SetActive(true);
            menu.SetActive(false);
        }, Sprites.Gear);
        AudioButton(page, "MusicButton", new Vector2(64f, 404f), "MUSIC:ON", sound: false);
        AudioButton(page, "SoundButton", new Vector2(240f, 404f), "SOUND:ON", sound: true);
        // Loader fills in the shared settings first, then the target scene is added. The other
        // loaders here leave levelName alone, because they restart or go home.
        var toHub = page.AddComponent<KestLoadLevel>(l =>
        {
            Loader(l, transition);
            l.levelName = hubScene;
        });
        var back = Button(page, "HubButton", new Vector2(64f, 476f), new Vector2(340f, 56f), "BACK", ChasePalette.Slate, toHub.LoadLevel, Sprites.ArrowLeft);
        canvas.AddComponent<ChaseBackKey>(k => k.back = back);

        // The right-hand column: the leaderboard, then the player's best and money (clear of the banner).
        var stats = DarkPanel(page, "Stats", new Vector2(960f, 340f), new Vector2(280f, 170f));
        // Best score and money are read once, while the menu is built, and count as 0 if nothing
        // is stored. The labels do not follow later changes until the menu is built again.
        var best = StoredSettings.GetInt(SettingKeys.HighScore(sceneName), 0);
        var money = StoredSettings.GetInt(SettingKeys.Money, 0);
        Text(stats, "Best", new Vector2(22f, 14f), new Vector2(240f, 34f), "BEST  <color=#FFCC33>" + best.ToString(CultureInfo.InvariantCulture) + "</color>", 26f, ChasePalette.Text, bold: true, shadow: false);
        Image(Node(stats, "Coin", new Vector2(22f, 58f), new Vector2(30f, 30f)), ChasePalette.Gold, Sprites.Coin).RaycastTarget = false;
        Text(stats, "Money", new Vector2(62f, 54f), new Vector2(200f, 38f), money.ToString(CultureInfo.InvariantCulture) + "$", 26f, ChasePalette.Gold, bold: true, shadow: false);
        Text(stats, "Keys", new Vector2(22f, 104f), new Vector2(240f, 56f), "Steer with ← → or A D.\nESC pauses a run.", 17f, ChasePalette.Muted, TextAnchor.UpperLeft, shadow: false);

        var board = DarkPanel(page, "Leaderboard", new Vector2(960f, 70f), new Vector2(280f, 250f));
        Text(board, "Title", new Vector2(20f, 12f), new Vector2(240f, 32f), KestGameController.LeaderboardName.ToUpperInvariant(), 22f, ChasePalette.Gold, bold: true, shadow: false);
        var top = LocalGameServices.Of(world).TopScores(KestGameController.LeaderboardName);
        // Shows at most five scores, in the order they are delivered, numbered from 1 because the
        // index starts at 0. Scores of 900 and 450 give the lines "1.  900" and "2.  450". An
        // empty list gives the "No runs yet." text.
        var lines = top.Count == 0 ? "No runs yet." : string.Join("\n", top.Take(5).Select((s, i) => (i + 1).ToString(CultureInfo.InvariantCulture) + ".  " + s.ToString(CultureInfo.InvariantCulture)));
        Text(board, "Scores", new Vector2(24f, 52f), new Vector2(232f, 186f), lines, 22f, ChasePalette.Text, TextAnchor.UpperLeft, shadow: false).LineSpacing = 1.2f;

        canvas.AddComponent<KestSelectButton>(s => s.selectedButton = play.SceneObject);
        return canvas;
    }

    /// <summary>
    /// Makes one of the two half-width switches. At 164 wide, with the second starting at 240, the
    /// pair ends at 404, level with the 340 wide buttons that start at 64.
    /// </summary>
    private static void AudioButton(SceneObject page, string name, Vector2 position, string caption, bool sound)
    {
        // The click handler needs the control, but the control can only be added once the button
        // exists. The handler therefore captures this variable, which is filled in below, and a
        // click before that does nothing.
        KestAudioControl? control = null;
        var button = Button(page, name, position, new Vector2(164f, 56f), caption, ChasePalette.PanelSolid, () =>
        {
            if (sound)
            {
                control?.ToggleSound();
            }
            else
            {
                control?.ToggleMusic();
            }
        }, sound ? Sprites.Speaker : Sprites.Star);
        // Assigns the captured variable, so the handler created above now reaches this component.
        control = button.SceneObject.AddComponent<KestAudioControl>();
        button.SceneObject.FindChild("Text")!.GetComponent<TextLabel>()!.FontSize = 18f;
    }

    /// <summary>The shop: stat bars under "Base/Stats", the balance, the price on the buy button, paging and back.</summary>
    public static KestShop BuildShop(SceneObject shopCamera, Vector3 showroom, Template transition)
    {
        var canvas = Canvas("Shop", 6);
        var baseObj = Page(canvas);
        // Page names its node "Page". The new name makes paths such as "Base/Stats" work.
        baseObj.Name = "Base";
        Text(baseObj, "Title", new Vector2(60f, 36f), new Vector2(500f, 70f), "GARAGE", 56f, ChasePalette.Text, bold: true);
        var moneyPanel = DarkPanel(baseObj, "MoneyPanel", new Vector2(1000f, 36f), new Vector2(230f, 64f));
        Image(Node(moneyPanel, "Coin", new Vector2(16f, 16f), new Vector2(32f, 32f)), ChasePalette.Gold, Sprites.Coin).RaycastTarget = false;
        var moneyLabel = Text(moneyPanel, "MoneyText", new Vector2(58f, 0f), new Vector2(160f, 64f), "0", 30f, ChasePalette.Gold, bold: true, shadow: false);

        var statsFace = DarkPanel(baseObj, "StatsPanel", new Vector2(60f, 150f), new Vector2(360f, 300f));
        // A plain node over the same area as the panel. The rows hang from it because the panel's
        // face lies one level deeper, which would change their path. It comes after the panel so
        // that the rows lie on top.
        var stats = Node(baseObj, "Stats", new Vector2(60f, 150f), new Vector2(360f, 300f));
        Text(statsFace, "Caption", new Vector2(24f, 14f), new Vector2(300f, 30f), "STATS", 20f, ChasePalette.Muted, bold: true, shadow: false);
        // The second argument is the object's name and the third the caption the player sees, and
        // the two differ on purpose: "RotateSpeed" is shown as "HANDLING". Change a caption
        // freely, but not a name without checking who looks it up.
        StatRow(stats, "Speed", "SPEED", 0, ChasePalette.Orange);
        StatRow(stats, "RotateSpeed", "HANDLING", 1, ChasePalette.Sky);
        StatRow(stats, "Health", "ARMOR", 2, ChasePalette.Green);
        StatRow(stats, "Damage", "RAM", 3, ChasePalette.Red);

        var nameLabel = Text(baseObj, "CarName", new Vector2(440f, 470f), new Vector2(780f, 60f), "", 44f, ChasePalette.Text, TextAnchor.MiddleCenter, bold: true);
        var prev = Button(baseObj, "PrevButton", new Vector2(480f, 270f), new Vector2(72f, 96f), "", ChasePalette.PanelSolid, () => { }, Sprites.ChevronLeft);
        var next = Button(baseObj, "NextButton", new Vector2(1148f, 270f), new Vector2(72f, 96f), "", ChasePalette.PanelSolid, () => { }, Sprites.ChevronRight);
        CentreIcon(prev);
        CentreIcon(next);
        var buy = Button(baseObj, "BuyButton", new Vector2(680f, 546f), new Vector2(300f, 80f), "", ChasePalette.Orange, () => { }, Sprites.Coin);
        // Under the balance: what the shown car still needs.
        var shortfall = Text(baseObj, "Shortfall", new Vector2(960f, 106f), new Vector2(270f, 34f), "", 22f, ChasePalette.Red, TextAnchor.MiddleRight, bold: true);
        // With the pivot on the right middle, the pop grows to the left and the text keeps its
        // right edge at 960 + 270 = 1230, level with the money panel's. The y position is 106 + 34
        // / 2 = 123.
        shortfall.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        shortfall.SceneObject.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(1230f, 123f);
        shortfall.SceneObject.AddComponent<AnimationPlayer>(p =>
        {
            p.PlayOnStart = false;
            var pop = Curve.Polyline((0f, 1.3f), (0.1f, 1.12f), (0.25f, 1f));
            p.AddClip(new AnimationClip("Pop").Key("", AnimatedProperty.LocalScaleX, pop).Key("", AnimatedProperty.LocalScaleY, pop));
        });
        buy.SceneObject.FindChild("Text")!.GetComponent<TextLabel>()!.FontSize = 30f;
        var price = buy.SceneObject.FindChild("Text")!.GetComponent<TextLabel>()!;
        // These three get their behaviour from KestShop, which receives them below. Clearing has
        // to come before that, since it would also remove listeners the shop had already added.
        foreach (var b in new[] { prev, next, buy })
        {
            b.OnClick.RemoveAllListeners();
        }
        var loader = baseObj.AddComponent<KestLoadLevel>(l => Loader(l, transition));
        // Back reloads the scene, so the next run takes the car chosen here.
        var back = Button(baseObj, "BackButton", new Vector2(60f, 566f), new Vector2(200f, 60f), "BACK", ChasePalette.Slate, loader.HomeMenu, Sprites.ArrowLeft);
        Text(baseObj, "Hint", new Vector2(60f, 464f), new Vector2(360f, 52f), "←  →  browse      SPACE  buy      ESC  back\nThe owned car you look at is the one you drive.", 15f, ChasePalette.Muted, TextAnchor.UpperLeft, shadow: false);
        canvas.AddComponent<ChaseBackKey>(k => k.back = back);

        // Hands the shop the labels, buttons and camera made above, so this has to stay after
        // them. ChaseShopCarName below needs the finished shop in turn.
        var shop = canvas.AddComponent<KestShop>(s =>
        {
            s.items = ChaseCars.ShopItems();
            s.moneyText = moneyLabel.SceneObject.Transform;
            s.priceText = price;
            s.shortfallText = shortfall;
            s.buttonNextItem = next;
            s.buttonPrevItem = prev;
            s.buttonSelectItem = buy;
            s.shopCamera = shopCamera;
            s.itemIconPosition = showroom;
            s.itemSpinSpeed = 40f;
            s.itemRotation = 140f;
            s.unlockEffect = ChaseEffects.Unlock;
        });
        canvas.AddComponent<ChaseKeyNavigationOff>();
        canvas.AddComponent<ChaseShopCarName>(n =>
        {
            n.shop = shop;
            n.label = nameLabel;
            // The names are put into an array once, upper-cased and in the order of ShopDesigns.
            n.names = ChaseCars.ShopDesigns.Select(s => s.DisplayName.ToUpperInvariant()).ToArray();
        });
        return shop;
    }

    private static void StatRow(SceneObject stats, string name, string caption, int row, Color color)
    {
        // Rows are 60 apart below the caption and start at 56, 116, 176 and 236. The last one ends
        // at 288, just inside the 300 high panel, so a fifth row needs a taller panel.
        var y = 56f + row * 60f;
        var obj = Node(stats, name, new Vector2(24f, y), new Vector2(312f, 52f));
        Text(obj, "Caption", new Vector2(0f, 0f), new Vector2(200f, 24f), caption, 18f, ChasePalette.Muted, bold: true, shadow: false);
        Text(obj, "Text", new Vector2(212f, 0f), new Vector2(100f, 24f), "", 20f, ChasePalette.Text, TextAnchor.MiddleRight, bold: true, shadow: false);
        Image(Node(obj, "Back", new Vector2(0f, 30f), new Vector2(312f, 14f)), ChasePalette.Track).RaycastTarget = false;
        // Lies exactly over the track, so the part of the bar that is not filled lets the track
        // show through.
        var full = Image(Node(obj, "Full", new Vector2(0f, 30f), new Vector2(312f, 14f)), color);
        full.Type = ImageType.Filled;
        full.FillMethod = FillMethod.Horizontal;
        full.FillOrigin = FillOrigin.Left;
        full.RaycastTarget = false;
    }

    /// <summary>
    /// For buttons with an icon and no caption. It needs the child "Icon", so the button must have
    /// been made with a sprite.
    /// </summary>
    private static void CentreIcon(UiButton button) =>
        button.SceneObject.FindChild("Icon")!.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));

    /// <summary>
    /// Gives the target a short entrance that plays whenever it is enabled. The player and
    /// KestAnimateUI share one clip; the player does not start by itself, so KestAnimateUI is what
    /// triggers it.
    /// </summary>
    private static void PopIn(SceneObject target)
    {
        // Grows from 60 percent to slightly too large at 0.12 seconds, then settles at 1 by 0.22
        // seconds, which gives the small bounce.
        var pop = Curve.Polyline((0f, 0.6f), (0.12f, 1.06f), (0.22f, 1f));
        var clip = new AnimationClip("PopIn").Key("", AnimatedProperty.LocalScaleX, pop).Key("", AnimatedProperty.LocalScaleY, pop);
        target.AddComponent<AnimationPlayer>(p =>
        {
            p.PlayOnStart = false;
            p.AddClip(clip);
        });
        target.AddComponent<KestAnimateUI>(a =>
        {
            a.introAnimation = clip;
            a.playOnEnabled = true;
        });
    }

    /// <summary>
    /// Shared settings for the scene loaders on these screens. The sound source is looked up by tag
    /// at this moment, so it is found only if the tagged object is already there.
    /// </summary>
    private static void Loader(KestLoadLevel loader, Template transition)
    {
        loader.loadDelay = 0.6f;
        loader.transition = transition;
        loader.soundLoad = ChaseSounds.Click;
        loader.soundSource = SceneObject.FindWithTag("Sound");
    }

    /// <summary>
    /// The HUD parts that change during a run. In each timer pair, Display is the object to show or
    /// hide and Label the text to update.
    /// </summary>
    public sealed record Hud(SceneObject Canvas, SceneObject Score, SceneObject Health, UiSlider Wheel, (SceneObject Display, TextLabel Label) Robot, (SceneObject Display, TextLabel Label) Vx1);
}
