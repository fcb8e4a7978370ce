/*
 * Checks how the event system turns keys, pads, mouse and touches into selection, clicks, hover
 * and pointer events. Each test builds its own scene in the UiFixture callback, feeds input in and
 * then looks at the selection, the widgets' states or a record of clicks. Input given through
 * Script is followed by a Step before its effect is checked, while Tap and Click are used without
 * one. Several tests share the Menu layout, and others place widgets so that one rule decides the
 * outcome.
 */
using System.Numerics;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Four buttons: Top, Middle and Bottom in a column at x 640, and Side to the right at Middle's
    /// height. Down from Top thus leads to Middle and then Bottom, and Right from Middle leads to
    /// Side. The fields are null until Build has run.
    /// </summary>
    private sealed class Menu
    {
        public UiButton Top = null!;
        public UiButton Middle = null!;
        public UiButton Bottom = null!;
        public UiButton Side = null!;
        public Dictionary<string, int> Clicks { get; } = new();

        public void Build(SceneObject canvas)
        {
            Top = Make(canvas, "Top", new Vector2(640f, 200f));
            Middle = Make(canvas, "Middle", new Vector2(640f, 300f));
            Bottom = Make(canvas, "Bottom", new Vector2(640f, 400f));
            Side = Make(canvas, "Side", new Vector2(900f, 300f));
        }

        private UiButton Make(SceneObject canvas, string name, Vector2 at)
        {
            // The counter must exist before a click, because ++ reads the entry first and a
            // missing key throws. It also lets a test check that a button was clicked zero times.
            Clicks[name] = 0;
            return UiFixture.Button(canvas, name, at, new Vector2(200f, 60f), () => Clicks[name]++);
        }
    }

    [Fact]
    public void KeysMoveTheSelectionByDirectionRepeatWhenHeldAndSubmitClicksIt()
    {
        var menu = new Menu();
        using var f = new UiFixture((_, c) => menu.Build(c));
        f.Events.SetSelected(menu.Top.SceneObject);

        f.Script.Press(KeyCode.DownArrow);
        f.Step();
        Assert.Equal(menu.Middle.SceneObject, f.Selected);
        // The first step moved the selection, and 20 more with the key held must not. Another 12
        // below bring the hold to 33 steps, by which time the repeat has reached Bottom.
        f.Step(20);
        Assert.Equal(menu.Middle.SceneObject, f.Selected);
        // Held past the repeat delay (0.5 s), it moves again.
        f.Step(12);
        Assert.Equal(menu.Bottom.SceneObject, f.Selected);
        f.Script.Release(KeyCode.DownArrow);
        f.Step();

        // Up from Bottom lands on Middle, the button level with Side, so the move to the right has
        // a target.
        f.Tap(KeyCode.UpArrow);
        f.Tap(KeyCode.RightArrow);
        Assert.Equal(menu.Side.SceneObject, f.Selected);

        f.Tap(KeyCode.Return);
        Assert.Equal(1, menu.Clicks["Side"]);
        Assert.Equal(0, menu.Clicks["Middle"]);
    }

    [Fact]
    public void MovesPreferTheWidgetInTheSameLaneAndSkipDisabledOnes()
    {
        UiButton wide = null!, left = null!, right = null!, locked = null!, bottom = null!;
        using var f = new UiFixture((_, c) =>
        {
            wide = UiFixture.Button(c, "Wide", new Vector2(640f, 100f), new Vector2(400f, 50f));
            left = UiFixture.Button(c, "Left", new Vector2(540f, 170f), new Vector2(190f, 50f));
            right = UiFixture.Button(c, "Right", new Vector2(740f, 170f), new Vector2(190f, 50f));
            locked = UiFixture.Button(c, "Locked", new Vector2(640f, 240f), new Vector2(400f, 50f));
            bottom = UiFixture.Button(c, "Bottom", new Vector2(640f, 320f), new Vector2(400f, 50f));
        });
        // Locked lies between the pair and Bottom, so a move down from Right meets it first unless
        // disabled widgets are passed over.
        locked.Interactable = false;
        f.Events.SetSelected(wide.SceneObject);
        // Straight below the wide button lies the far bottom one, but the half-width pair is nearer in its lane.
        f.Tap(KeyCode.DownArrow);
        // Left and Right sit 100 to either side of Wide's x at the same height, so neither is
        // nearer; Left is the one expected.
        Assert.Equal(left.SceneObject, f.Selected);
        f.Tap(KeyCode.RightArrow);
        Assert.Equal(right.SceneObject, f.Selected);
        f.Tap(KeyCode.DownArrow);
        Assert.Equal(bottom.SceneObject, f.Selected);
        // Nothing lies below Bottom, so the selection stays there and does not wrap round to Wide.
        f.Tap(KeyCode.DownArrow);
        Assert.Equal(bottom.SceneObject, f.Selected);
    }

    [Fact]
    public void WithNavigationOffKeysAndPadsNeitherMoveNorSubmit()
    {
        var menu = new Menu();
        using var f = new UiFixture((_, c) => menu.Build(c));
        f.Events.SetSelected(menu.Top.SceneObject);
        // From here the arrow key, Return, the pad's South button and its axis are each tried, and
        // none may move the selection or click.
        f.Events.NavigationEnabled = false;

        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        f.Script.TapPadButton(1, PadButton.South);
        f.Step(2);
        f.Script.SetPadAxis(1, 2, -1f);
        f.Step(2);
        // The axis goes back to 0 so that it is not still pushed when navigation returns.
        f.Script.SetPadAxis(1, 2, 0f);
        f.Step();
        Assert.Equal(menu.Top.SceneObject, f.Selected);
        Assert.All(menu.Clicks.Values, n => Assert.Equal(0, n));

        // Setting this property is enough to undo NavigationEnabled = false. The same axis push
        // and button that did nothing above now move from Top to Middle and click it.
        f.Events.SendNavigationEvents = true;
        f.Script.SetPadAxis(1, 2, -1f);
        f.Step();
        f.Script.SetPadAxis(1, 2, 0f);
        f.Step();
        Assert.Equal(menu.Middle.SceneObject, f.Selected);
        f.Script.TapPadButton(1, PadButton.South);
        f.Step(2);
        Assert.Equal(1, menu.Clicks["Middle"]);

        // A key pressed while navigation is off and still held when it comes back moves nothing,
        // not even after the repeat delay; let go and pressed again, it moves.
        f.Events.NavigationEnabled = false;
        f.Script.Press(KeyCode.DownArrow);
        f.Step(2);
        f.Events.NavigationEnabled = true;
        // 40 steps are more than the 33 that were enough for a held key to repeat in the test
        // above, so a hold counted from here would have moved.
        f.Step(40);
        Assert.Equal(menu.Middle.SceneObject, f.Selected);
        f.Script.Release(KeyCode.DownArrow);
        f.Step();
        f.Tap(KeyCode.DownArrow);
        Assert.Equal(menu.Bottom.SceneObject, f.Selected);
    }

    [Fact]
    public void ADifferentSubmitInputNameIsUsedOnceSet()
    {
        var menu = new Menu();
        using var f = new UiFixture((_, c) => menu.Build(c));
        f.Events.SetSelected(menu.Top.SceneObject);
        // The name stands for button 9 on pad 2, which is what TapPadButton(2, 9) presses below.
        // It replaces the default, so Return no longer submits.
        f.Events.SubmitInputName = "Joystick2Button9";
        f.Tap(KeyCode.Return);
        Assert.Equal(0, menu.Clicks["Top"]);
        f.Script.TapPadButton(2, 9);
        f.Step(2);
        Assert.Equal(1, menu.Clicks["Top"]);
    }

    [Fact]
    public void AMoveWithNothingSelectedSelectsTheFirstSelectedObject()
    {
        var menu = new Menu();
        using var f = new UiFixture((_, c) => menu.Build(c));
        // Setting FirstSelected selects nothing by itself; the selection stays null until a move
        // arrives. Bottom is the third button built, so landing on it shows that this property was
        // followed and not the order of building.
        f.Events.FirstSelected = menu.Bottom.SceneObject;
        Assert.Null(f.Selected);
        f.Tap(KeyCode.DownArrow);
        Assert.Equal(menu.Bottom.SceneObject, f.Selected);
    }

    [Fact]
    public void AMouseClickClicksTheButtonUnderItAndSelectsIt()
    {
        var menu = new Menu();
        using var f = new UiFixture((_, c) => menu.Build(c));
        f.Click(new Vector2(640f, 300f));
        Assert.Equal(1, menu.Clicks["Middle"]);
        Assert.Equal(menu.Middle.SceneObject, f.Selected);

        // Pressed on one button and let go over another: no click.
        f.Script.MoveMouse(new Vector2(640f, 200f));
        // The press gets a step of its own while the mouse is over Top, so that Top holds it
        // before the mouse moves away.
        f.Script.PressMouse();
        f.Step();
        Assert.Equal(SelectionState.Pressed, menu.Top.CurrentState);
        f.Script.MoveMouse(new Vector2(640f, 400f));
        // Move and release arrive in the same step, so the button is let go over Bottom. Neither
        // Top, which was pressed, nor Bottom may count a click.
        f.Script.ReleaseMouse();
        f.Step();
        // Middle is left out because it still has its one click from the start of the test.
        Assert.All(menu.Clicks.Where(c => c.Key != "Middle"), c => Assert.Equal(0, c.Value));

        // A press on empty space drops the selection.
        f.Click(new Vector2(50f, 50f));
        Assert.Null(f.Selected);
    }

    [Fact]
    public void AHiddenGroupNeitherDrawsNorTakesThePointer()
    {
        var clicks = new List<string>();
        CanvasGroup group = null!;
        UiButton hidden = null!;
        using var f = new UiFixture((_, c) =>
        {
            // Both buttons cover the same area. OnPage is added later and lies on top, so it takes
            // the first click.
            UiFixture.Button(c, "Beneath", new Vector2(640f, 360f), new Vector2(300f, 100f), () => clicks.Add("Beneath"));
            var page = c.AddChild("Page");
            group = page.AddComponent<CanvasGroup>();
            hidden = UiFixture.Button(page, "OnPage", new Vector2(640f, 360f), new Vector2(300f, 100f), () => clicks.Add("OnPage"));
        });

        f.Click(new Vector2(640f, 360f));
        Assert.Equal(["OnPage"], clicks);

        // The three settings do different work: Alpha 0 takes the page out of drawing,
        // BlocksPointer false lets the pointer through to Beneath, and Interactable false disables
        // the widgets inside.
        group.Alpha = 0f;
        group.BlocksPointer = false;
        group.Interactable = false;
        f.Click(new Vector2(640f, 360f));
        // The layout is built directly to check drawing and hit testing apart from clicks:
        // Contains tells whether the image is drawn, CanBeHit whether the pointer can meet it.
        var list = UiLayout.Build(f.World, new Vector2(1280f, 720f));
        Assert.False(list.Contains(hidden.GetComponent<UiImage>()!));
        Assert.False(list.CanBeHit(hidden.GetComponent<UiImage>()!));
        Assert.Equal(["OnPage", "Beneath"], clicks);
        // The button's own Interactable was never touched, so this answer comes from the group
        // above it.
        Assert.False(hidden.IsInteractable());

        // Not interactable but visible and blocking: the pointer stops there and nothing clicks.
        group.Alpha = 1f;
        group.BlocksPointer = true;
        f.Click(new Vector2(640f, 360f));
        // The list is unchanged, so the click reached neither the disabled button nor Beneath,
        // which the page now covers.
        Assert.Equal(["OnPage", "Beneath"], clicks);
        Assert.Equal(SelectionState.Disabled, hidden.CurrentState);
    }

    [Fact]
    public void TheCanvasWithTheHigherSortOrderDrawsLastAndGetsThePointer()
    {
        var clicks = new List<string>();
        using var f = new UiFixture((fx, c) =>
        {
            // High is built first but has the higher order, 5 against -1. Were building order to
            // decide, Low would end up on top and take the click.
            fx.Canvas.SortOrder = 5;
            UiFixture.Button(c, "High", new Vector2(640f, 360f), new Vector2(100f, 100f), () => clicks.Add("High"));
            var low = new SceneObject("LowCanvas");
            low.AddComponent<Canvas>().SortOrder = -1;
            UiFixture.Button(low, "Low", new Vector2(640f, 360f), new Vector2(100f, 100f), () => clicks.Add("Low"));
        });
        f.Click(new Vector2(640f, 360f));
        Assert.Equal(["High"], clicks);
        // Items are in drawing order, back to front, so the canvas that gets the pointer comes
        // last.
        var names = UiLayout.Build(f.World, new Vector2(1280f, 720f)).Items.Select(i => i.Graphic.Name).ToList();
        Assert.Equal(["Low", "High"], names);
    }

    [Fact]
    public void EachFingerHoldsItsOwnPointerTrigger()
    {
        var log = new List<string>();
        PointerTrigger left = null!;
        PointerTrigger right = null!;
        using var f = new UiFixture((_, c) =>
        {
            left = Trigger(c, "Left", new Vector2(100f, 600f));
            right = Trigger(c, "Right", new Vector2(1180f, 600f));
        });

        PointerTrigger Trigger(SceneObject canvas, string name, Vector2 at)
        {
            var obj = UiFixture.Node(canvas, name, at, new Vector2(150f, 150f));
            obj.AddComponent<UiImage>().Sprite = Sprites.Circle;
            var trigger = obj.AddComponent<PointerTrigger>();
            // Down is subscribed through Add with an event kind and up through the PointerUp
            // event, so the log covers both ways of listening.
            trigger.Add(PointerEventKind.PointerDown, d => log.Add(name + " down " + d.PointerId));
            trigger.PointerUp.AddListener(d => log.Add(name + " up " + d.PointerId));
            return trigger;
        }

        f.Script.Touch(1, new Vector2(100f, 600f));
        f.Step();
        // The second finger lands in a later step, which fixes the order of the log lines.
        f.Script.Touch(2, new Vector2(1180f, 600f));
        f.Step();
        Assert.True(left.IsHeld);
        Assert.True(right.IsHeld);
        // Lifting finger 1 must release Left alone; Right is held by finger 2 and stays down. The
        // ids in the log are those given to Touch.
        f.Script.EndTouch(1);
        f.Step();
        Assert.False(left.IsHeld);
        Assert.True(right.IsHeld);
        Assert.Equal(["Left down 1", "Right down 2", "Left up 1"], log);
    }

    [Fact]
    public void HoverHighlightsAndLeavingEndsIt()
    {
        var menu = new Menu();
        using var f = new UiFixture((_, c) => menu.Build(c));
        f.Script.MoveMouse(new Vector2(640f, 200f));
        f.Step();
        Assert.Equal(SelectionState.Highlighted, menu.Top.CurrentState);
        Assert.Equal(menu.Top.SceneObject, f.Events.HoveredObject);
        Assert.True(f.Events.IsPointerOverUi());
        // No button lies at (10, 10), so the highlight must end and the pointer no longer counts
        // as over the UI.
        f.Script.MoveMouse(new Vector2(10f, 10f));
        f.Step();
        Assert.Equal(SelectionState.Normal, menu.Top.CurrentState);
        Assert.False(f.Events.IsPointerOverUi());
    }

    [Fact]
    public void ASceneWithoutAnEventSystemIsNotedOnce()
    {
        using var f = new UiFixture((_, _) => { }, withEventSystem: false);
        // Current is asked for twice, yet Single accepts just one matching log line, so repeated
        // lookups must not repeat the note.
        Assert.Null(EventSystem.Current);
        Assert.Null(EventSystem.Current);
        Assert.Single(f.World.Log.Lines, l => l.Contains("no EventSystem", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondEventSystemStaysIdle()
    {
        var menu = new Menu();
        EventSystem second = null!;
        using var f = new UiFixture((_, c) =>
        {
            menu.Build(c);
            second = new SceneObject("Second").AddComponent<EventSystem>();
        });
        Assert.Same(f.Events, EventSystem.Current);
        Assert.False(second.IsInCharge);
        Assert.Contains(f.World.Log.Lines, l => l.Contains("second EventSystem", StringComparison.Ordinal));
        // Switching off the first system's object hands over to the second, and Current must show
        // it at once, with no step in between.
        f.Events.SceneObject.SetActive(false);
        Assert.Same(second, EventSystem.Current);
    }
}
