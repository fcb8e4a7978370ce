/*
 * Builds one canvas with two sibling pages, the widgets and the 3D views, and shows one of them at
 * a time. Three panel builders lay out the widget page and hand its moving widgets to a shared
 * GalleryController, which animates them and receives the button callbacks. The private Build runs
 * these first, then adds the status line, the camera stage and the two switching buttons. It ends
 * with SetUpViews and then ShowViews, in that order, since ShowViews works on what SetUpViews
 * stored. Positions are units of the 1280 by 720 page, relative to the parent.
 */
using System.Globalization;
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Gallery;

/// <summary>
/// A page that shows every UI widget at work: labels with rich text, images with fill amounts,
/// buttons, a toggle, a slider, an input field, a fading canvas group and touch buttons, with an
/// event system so it answers the keyboard, the mouse, pads and fingers, and a status line that
/// names the last action.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>The gallery opened on its 3D views.</summary>
    public const string ViewsName = "GalleryViews";

    public static void Build(Scene scene) => Build(scene, showViews: false);

    public static void BuildViews(Scene scene) => Build(scene, showViews: true);

    private static void Build(Scene scene, bool showViews)
    {
        var canvasObject = new SceneObject("Canvas_Gallery");
        canvasObject.AddComponent<UiRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // The Page and Views nodes below have the same size; change them together, as the
        // hand-placed coordinates rely on it.
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        // The page keeps its proportions and always fits: wider or taller screens get more background.
        canvas.ScreenMatch = ScreenMatchMode.Expand;

        // Both sit on objects of their own, outside the canvas, so switching a page off leaves the
        // controller's frame updates and the event system running.
        var controller = new SceneObject("Gallery_Controller").AddComponent<GalleryController>();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();

        Image(Fill(canvasObject, "Background"), UiPalette.Background).RaycastTarget = false;
        var glow = Node(canvasObject, "Glow", new Vector2(0f, -300f), new Vector2(1400f, 700f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        Image(glow, UiPalette.Accent.WithAlpha(0.07f), Sprites.Circle).RaycastTarget = false;

        // Centred, with room for three columns: each is 380 wide, at x 40, 450 and 860, which
        // leaves gaps of 30 and margins of 40.
        var page = Node(canvasObject, "Page", Vector2.Zero, new Vector2(1280f, 720f), anchor: new Vector2(0.5f, 0.5f));

        var title = Node(page, "Title", new Vector2(40f, 22f), new Vector2(1200f, 56f));
        var titleLabel = Label(title, "<color=#FF7A2F>PEMBER DASH</color>  widget gallery", 40f, UiPalette.Text, bold: true);
        titleLabel.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        var hint = Node(page, "Hint", new Vector2(42f, 76f), new Vector2(1200f, 28f));
        Label(hint, "Arrows, WASD or a pad move  ·  Return, Space or South press  ·  Escape or East cancel  ·  the mouse and fingers work too", 17f, UiPalette.Muted);

        BuildLabelsAndImages(page, controller);
        var first = BuildControls(page, controller);
        BuildGroupsAndTouch(page, controller);

        var bar = Panel(page, "StatusBar", new Vector2(40f, 654f), new Vector2(1200f, 46f), UiPalette.Panel);
        var status = Label(Fill(bar, "Status", 20f, 0f, 20f, 0f), "", 20f, UiPalette.Text);
        // Status has to be set before Report, which otherwise stores the action but writes no
        // text. ShowViews replaces this first message before the method returns.
        controller.Status = status;
        controller.Report("none yet");

        events.FirstSelected = first.SceneObject;

        var (left, right, sound) = GalleryStage.Build();
        // A sibling of the page rather than a child, as ShowViews turns the page off while this
        // one is on.
        var views = Node(canvasObject, "Views", Vector2.Zero, new Vector2(1280f, 720f), anchor: new Vector2(0.5f, 0.5f));
        var viewsTitle = Node(views, "ViewsTitle", new Vector2(40f, 22f), new Vector2(1200f, 56f));
        Label(viewsTitle, "<color=#FF7A2F>PEMBER DASH</color>  two cameras, one screen", 34f, UiPalette.Text, bold: true).ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        var back = Button(views, "Btn_Back", new Vector2(40f, 640f), new Vector2(250f, 54f), "Back to widgets", UiPalette.Slate, () => controller.ShowViews(false), Sprites.ChevronLeft);
        Button(views, "Btn_Sound", new Vector2(310f, 640f), new Vector2(250f, 54f), "Play a sound", UiPalette.Accent, () =>
        {
            sound.PlayOnce(sound.Clip);
            controller.Report("sound played");
        }, Sprites.Speaker);
        var open = Button(page, "Btn_Views", new Vector2(1000f, 30f), new Vector2(240f, 50f), "3D views", UiPalette.Accent, () => controller.ShowViews(true), Sprites.Play);
        // The names must match those given to Fill and Node above. SetUpViews accepts null and
        // leaves it out, so a renamed background that isn't found would stay on when the 3D views
        // are shown.
        controller.SetUpViews(page, canvasObject.FindChild("Background"), canvasObject.FindChild("Glow"), views, [left, right], open.SceneObject, back.SceneObject, events);
        controller.ShowViews(showViews);
    }

    /// <summary>
    /// Places the icon and the heading on one centre line: 18 + 28 / 2 and 14 + 36 / 2 both give
    /// 32. The label starts 10 units to the right of the icon, which ends at 50.
    /// </summary>
    private static void Header(SceneObject panel, string text, Sprite icon, Color color)
    {
        var iconObj = Node(panel, "HeaderIcon", new Vector2(22f, 18f), new Vector2(28f, 28f));
        Image(iconObj, color, icon).RaycastTarget = false;
        var label = Node(panel, "Header", new Vector2(60f, 14f), new Vector2(300f, 36f));
        Label(label, text, 24f, UiPalette.Text, bold: true);
    }

    private static void BuildLabelsAndImages(SceneObject canvas, GalleryController controller)
    {
        var panel = Panel(canvas, "Panel_Labels", new Vector2(40f, 120f), new Vector2(380f, 514f), UiPalette.Panel);
        Header(panel, "Labels & images", Sprites.Star, UiPalette.Gold);

        var rich = Node(panel, "RichLabel", new Vector2(22f, 62f), new Vector2(340f, 34f));
        Label(rich, "Lap <color=#FFD34D>2</color>/3   Best <color=#5BE37D>1:02.45</color>   <color=red>+0.8 s</color>", 21f, UiPalette.Text);

        var wrapped = Node(panel, "WrappedLabel", new Vector2(22f, 100f), new Vector2(340f, 76f));
        var wrappedLabel = Label(wrapped, "Labels wrap inside their box, align nine ways and read <b>bold</b>, <color=#3FC3FF>hex colour</color> and <color=orange>named colour</color> tags.", 17f, UiPalette.Muted, TextAnchor.UpperLeft);
        wrappedLabel.LineSpacing = 1.05f;

        var fitBox = Node(panel, "BestFitBox", new Vector2(22f, 182f), new Vector2(340f, 34f));
        var fitFrame = Image(fitBox, UiPalette.Slate, Sprites.RoundedOutline, ImageType.Sliced);
        fitFrame.BorderScale = 0.5f;
        fitFrame.RaycastTarget = false;
        // Insets of 10 and 2 leave 320 by 30 for the text. With wrapping off the line can't break,
        // so the font size has to give, somewhere between 30 and 8.
        var fit = Label(Fill(fitBox, "Text", 10f, 2f, 10f, 2f), "Best fit shrinks a long line until it fits its box", 30f, UiPalette.Text, TextAnchor.MiddleCenter);
        fit.BestFit = true;
        fit.MinSize = 8f;
        fit.MaxSize = 30f;
        fit.Wrap = false;

        var boostCaption = Node(panel, "BoostCaption", new Vector2(22f, 232f), new Vector2(100f, 24f));
        Label(boostCaption, "Boost", 18f, UiPalette.Muted);
        var track = Node(panel, "BoostTrack", new Vector2(92f, 236f), new Vector2(270f, 18f));
        var trackImage = Image(track, UiPalette.Field, Sprites.Circle, ImageType.Sliced);
        trackImage.BorderScale = 0.07f;
        // The inset of 3 leaves the track showing as a rim around a 264 by 12 bar. The controller
        // sets FillAmount each frame, so no starting amount is given here.
        var boost = Image(Fill(track, "BoostFill", 3f, 3f, 3f, 3f), UiPalette.Good);
        boost.Type = ImageType.Filled;
        boost.FillMethod = FillMethod.Horizontal;
        boost.FillOrigin = FillOrigin.Left;
        controller.HorizontalFill = boost;

        var ringObj = Node(panel, "Radial", new Vector2(40f, 280f), new Vector2(130f, 130f));
        Image(ringObj, UiPalette.Field, Sprites.Ring).RaycastTarget = false;
        var ring = Image(Fill(ringObj, "RadialFill"), UiPalette.Accent, Sprites.Ring);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        controller.RadialFill = ring;
        controller.RadialText = Label(Fill(ringObj, "RadialText"), "0", 30f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
        var radialCaption = Node(panel, "RadialCaption", new Vector2(40f, 414f), new Vector2(130f, 22f));
        Label(radialCaption, "radial fill", 16f, UiPalette.Muted, TextAnchor.MiddleCenter);

        var tankObj = Node(panel, "Tank", new Vector2(210f, 280f), new Vector2(40f, 130f));
        var tankImage = Image(tankObj, UiPalette.Field, Sprites.RoundedPanel, ImageType.Sliced);
        tankImage.BorderScale = 0.5f;
        var tank = Image(Fill(tankObj, "TankFill", 5f, 5f, 5f, 5f), UiPalette.Sky);
        tank.Type = ImageType.Filled;
        tank.FillMethod = FillMethod.Vertical;
        tank.FillOrigin = FillOrigin.Bottom;
        controller.VerticalFill = tank;
        var tankCaption = Node(panel, "TankCaption", new Vector2(190f, 414f), new Vector2(80f, 22f));
        Label(tankCaption, "vertical", 16f, UiPalette.Muted, TextAnchor.MiddleCenter);

        var kept = Node(panel, "Aspect", new Vector2(282f, 280f), new Vector2(70f, 130f));
        Image(kept, UiPalette.Slate.WithAlpha(0.35f)).RaycastTarget = false;
        var keptIcon = Image(Fill(kept, "Heart"), UiPalette.Rose, Sprites.Heart);
        // Without this the heart would be stretched to the 70 by 130 box; a square sprite, for
        // one, comes out 70 by 70 instead.
        keptIcon.PreserveAspect = true;
        keptIcon.RaycastTarget = false;
        var keptCaption = Node(panel, "AspectCaption", new Vector2(262f, 414f), new Vector2(110f, 22f));
        Label(keptCaption, "kept aspect", 16f, UiPalette.Muted, TextAnchor.MiddleCenter);

        (Sprite Sprite, Color Color)[] icons =
        [
            (Sprites.Star, UiPalette.Gold), (Sprites.Heart, UiPalette.Rose), (Sprites.Coin, UiPalette.Gold),
            (Sprites.Flag, UiPalette.Text), (Sprites.Gear, UiPalette.Muted), (Sprites.Lock, UiPalette.Muted),
            (Sprites.Home, UiPalette.Sky), (Sprites.Speaker, UiPalette.Good),
        ];
        for (var i = 0; i < icons.Length; i++)
        {
            // A step of 43 leaves 7 between icons. The eighth starts at 22 + 7 × 43 = 323 and ends
            // at 359, inside the 380 wide panel; a ninth would end at 402, outside it.
            var icon = Node(panel, "Icon_" + icons[i].Sprite.Name, new Vector2(22f + i * 43f, 452f), new Vector2(36f, 36f));
            Image(icon, icons[i].Color, icons[i].Sprite).RaycastTarget = false;
        }
    }

    /// <summary>
    /// Fills the middle panel and returns its Start button, which Build makes the first selection.
    /// The handlers only report to the status line, apart from the click count and the volume
    /// figure they keep up to date.
    /// </summary>
    private static UiButton BuildControls(SceneObject canvas, GalleryController controller)
    {
        var panel = Panel(canvas, "Panel_Controls", new Vector2(450f, 120f), new Vector2(380f, 514f), UiPalette.Panel);
        Header(panel, "Controls", Sprites.Gear, UiPalette.Accent);

        // Captured by the handler below, so the count lives on after this method returns and
        // starts again at 0 with each build.
        var clicks = 0;
        var start = Button(panel, "Btn_Start", new Vector2(22f, 64f), new Vector2(336f, 54f), "Start race", UiPalette.Accent, () =>
        {
            clicks++;
            controller.Report("Start race clicked (" + clicks.ToString(CultureInfo.InvariantCulture) + ")");
        }, Sprites.Play);
        Button(panel, "Btn_Options", new Vector2(22f, 128f), new Vector2(160f, 50f), "Options", UiPalette.Slate, () => controller.Report("Options clicked"), Sprites.Gear);
        Button(panel, "Btn_Home", new Vector2(198f, 128f), new Vector2(160f, 50f), "Menu", UiPalette.Slate, () => controller.Report("Menu clicked"), Sprites.Home);
        // Built non-interactable; with this handler, a click that got through would show in the
        // status line.
        Button(panel, "Btn_Locked", new Vector2(22f, 188f), new Vector2(336f, 50f), "Locked track", UiPalette.Slate, () => controller.Report("the locked button was clicked"), Sprites.Lock, interactable: false);

        var toggle = Toggle(panel, "Toggle_Sound", new Vector2(22f, 256f), "Engine sound", isOn: true);
        toggle.OnValueChanged.AddListener(on => controller.Report("Engine sound " + (on ? "on" : "off")));

        var volumeCaption = Node(panel, "VolumeCaption", new Vector2(22f, 310f), new Vector2(200f, 26f));
        Label(volumeCaption, "Volume", 20f, UiPalette.Text);
        var volumeValue = Label(Node(panel, "VolumeValue", new Vector2(258f, 310f), new Vector2(100f, 26f)), "50", 20f, UiPalette.Gold, TextAnchor.MiddleRight, bold: true);
        var slider = Slider(panel, "Slider_Volume", new Vector2(22f, 340f), new Vector2(336f, 32f), 0f, 100f, 50f, wholeNumbers: true);
        // The listener is added after the slider has its starting value of 50, so that value isn't
        // reported and the label's "50" is written by hand; keep the two equal.
        slider.OnValueChanged.AddListener(v =>
        {
            volumeValue.Text = v.ToString("0", CultureInfo.InvariantCulture);
            controller.Report("Volume " + volumeValue.Text);
        });

        var nameCaption = Node(panel, "NameCaption", new Vector2(22f, 392f), new Vector2(336f, 26f));
        Label(nameCaption, "Nickname <color=#939EB3>(11 characters at most)</color>", 19f, UiPalette.Text);
        // The limit of 11 is written out in the caption as well, so change both.
        var field = Field(panel, "Input_Nickname", new Vector2(22f, 422f), new Vector2(336f, 50f), "Type a name…", 11);
        field.OnSubmit.AddListener(t => controller.Report("Nickname submitted: " + (t.Length == 0 ? "(empty)" : t)));
        // Both events write to the same line, so when one edit raises both, the later text stays.
        // An empty name shows as (empty) in the first and as a bare pair of quotes in the second.
        field.OnEndEdit.AddListener(t => controller.Report("Nickname is now \"" + t + "\""));
        return start;
    }

    private static void BuildGroupsAndTouch(SceneObject canvas, GalleryController controller)
    {
        var panel = Panel(canvas, "Panel_Touch", new Vector2(860f, 120f), new Vector2(380f, 514f), UiPalette.Panel);
        Header(panel, "Groups & touch", Sprites.Heart, UiPalette.Rose);

        // Placed on the panel, outside the group, so it still works once the group is hidden and
        // locked. Group is set just below, before a click can arrive.
        Button(panel, "Btn_Fade", new Vector2(22f, 64f), new Vector2(336f, 50f), "Fade the group", UiPalette.Slate, controller.ToggleGroup, Sprites.Pause);

        var groupObj = Node(panel, "Group", new Vector2(22f, 128f), new Vector2(336f, 124f));
        // Card, text and button all hang on this object, so the one alpha and the one pair of
        // input flags cover them together.
        var group = groupObj.AddComponent<CanvasGroup>();
        controller.Group = group;
        var card = Image(groupObj, UiPalette.Sky.WithAlpha(0.16f), Sprites.RoundedPanel, ImageType.Sliced);
        card.BorderScale = 0.75f;
        var cardText = Node(groupObj, "CardText", new Vector2(18f, 10f), new Vector2(300f, 48f));
        Label(cardText, "A canvas group: its alpha fades everything inside it.", 17f, UiPalette.Text, TextAnchor.MiddleLeft);
        Button(groupObj, "Btn_InGroup", new Vector2(18f, 64f), new Vector2(300f, 46f), "Inside the group", UiPalette.Sky.Scaled(0.6f), () => controller.Report("Inside-the-group button clicked"), Sprites.Check);

        var touchCaption = Node(panel, "TouchCaption", new Vector2(22f, 270f), new Vector2(336f, 26f));
        Label(touchCaption, "Touch buttons: hold several at once", 19f, UiPalette.Text);

        TouchButton(panel, controller, "Left", new Vector2(22f, 306f), new Vector2(96f, 96f), Sprites.Circle, Sprites.ChevronLeft);
        TouchButton(panel, controller, "Right", new Vector2(132f, 306f), new Vector2(96f, 96f), Sprites.Circle, Sprites.ChevronRight);
        TouchButton(panel, controller, "Accelerate", new Vector2(262f, 296f), new Vector2(96f, 116f), Sprites.RoundedPanel, Sprites.ArrowUp);

        var held = Node(panel, "HeldText", new Vector2(22f, 430f), new Vector2(336f, 30f));
        controller.HeldText = Label(held, "Held: nothing", 19f, UiPalette.Text);
        var note = Node(panel, "TouchNote", new Vector2(22f, 462f), new Vector2(336f, 40f));
        Label(note, "Each finger is its own pointer; the mouse is one more.", 15f, UiPalette.Muted, TextAnchor.UpperLeft);
    }

    /// <summary>
    /// Makes a touch button from an image and a PointerTrigger on the same object, with no UiButton
    /// involved, then registers both so that OnFrame can recolour the face while the trigger is
    /// held.
    /// </summary>
    private static void TouchButton(SceneObject panel, GalleryController controller, string name, Vector2 position, Vector2 size, Sprite shape, Sprite icon)
    {
        var obj = Node(panel, "Touch_" + name, position, size);
        // The alpha of 0.18 matches the idle value in the controller's OnFrame, so the face
        // doesn't jump on the first frame. The rounded panel is sliced to keep its corners in
        // shape at 96 by 116.
        var face = Image(obj, Color.White.WithAlpha(0.18f), shape, shape == Sprites.RoundedPanel ? ImageType.Sliced : ImageType.Simple);
        // Taking 28% off each side leaves the middle 44%: 42.24 of 96. The icon takes no pointer
        // hits, so a press on it reaches the face behind, where the trigger is.
        Image(Fill(obj, "Icon", size.X * 0.28f, size.Y * 0.28f, size.X * 0.28f, size.Y * 0.28f), UiPalette.Text, icon).RaycastTarget = false;
        var trigger = obj.AddComponent<PointerTrigger>();
        controller.AddTouchButton(trigger, face, name);
    }
}
