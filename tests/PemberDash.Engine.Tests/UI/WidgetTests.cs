/*
 * Checks toggles, sliders, input fields, fill shapes and generated sprites. The widget tests build
 * their objects in the UiFixture callback, add listeners that collect events in a list, then
 * change values from code or through scripted input. Because the listeners are added after the
 * fixture's first frame, the lists hold only what the test itself causes. The fill and sprite
 * tests need no world and call the engine directly.
 */
using System.Numerics;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void SettingAToggleFromCodeRaisesItsEventLikeAClick()
    {
        UiToggle toggle = null!;
        UiImage check = null!;
        using var f = new UiFixture((_, c) =>
        {
            var obj = UiFixture.Node(c, "Toggle", new Vector2(100f, 100f), new Vector2(40f, 40f));
            obj.AddComponent<UiImage>();
            toggle = obj.AddComponent<UiToggle>();
            check = obj.AddChild("Check").AddComponent<UiImage>();
            // The toggle shows its state by enabling this graphic, so the test reads
            // check.Enabled.
            toggle.Graphic = check;
        });
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        Assert.False(check.Enabled);
        toggle.IsOn = true;
        // Setting the same value again must raise no event: the list later holds one true, then
        // the false from the click.
        toggle.IsOn = true;
        Assert.True(check.Enabled);
        f.Click(new Vector2(100f, 100f));
        Assert.False(toggle.IsOn);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], changes);

        // A toggle that is not interactable ignores the click, so it keeps the true that was set
        // silently.
        toggle.Interactable = false;
        f.Click(new Vector2(100f, 100f));
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void SettingASliderFromCodeRaisesItsEventAndKeepsTheValueInRange()
    {
        UiSlider slider = null!;
        UiRect fill = null!;
        using var f = new UiFixture((_, c) => (slider, fill) = MakeSlider(c));
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.Value = 0.25f;
        slider.Value = 0.25f;
        // 7 is held to the maximum of 1, and the event reports the limited value. The repeated
        // 0.25 above adds no entry.
        slider.Value = 7f;
        slider.NormalizedValue = 0.5f;
        Assert.Equal([0.25f, 1f, 0.5f], changes);
        // The fill is sized through its anchors: at half value its right anchor sits at 0.5.
        Assert.Equal(new Vector2(0.5f, 1f), fill.AnchorMax);

        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // Cleared after the range and rounding change, so that an event raised by either is not
        // counted below.
        changes.Clear();
        // Whole numbers round 3.6 to 4. The silent 9 after it changes the value without an event,
        // and is 9 / 10 = 0.9 of the range.
        slider.Value = 3.6f;
        slider.SetValueWithoutNotify(9f);
        Assert.Equal([4f], changes);
        Assert.Equal(9f, slider.Value);
        Assert.Equal(0.9f, slider.NormalizedValue, 4);
    }

    [Fact]
    public void ASliderFollowsADragAndStepsWithTheKeys()
    {
        UiSlider slider = null!;
        using var f = new UiFixture((fx, c) => (slider, _) = MakeSlider(c));
        // The slide area spans x 440 to 840.
        f.Script.MoveMouse(new Vector2(540f, 300f));
        f.Script.PressMouse();
        f.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        f.Script.MoveMouse(new Vector2(740f, 310f));
        f.Step();
        Assert.Equal(0.75f, slider.Value, 3);
        // The pointer is far past the right end; the drag goes on and the value stops at 1.
        f.Script.MoveMouse(new Vector2(2000f, 310f));
        f.Step();
        Assert.Equal(1f, slider.Value, 3);
        f.Script.ReleaseMouse();
        f.Step();

        // Pressing the slider also selected it, which is why the arrow key reaches it. One key
        // step is a tenth of the range, from 1 to 0.9.
        Assert.Equal(slider.SceneObject, f.Selected);
        f.Tap(KeyCode.LeftArrow);
        Assert.Equal(0.9f, slider.Value, 3);
    }

    /// <summary>
    /// Builds a slider 400 wide centred at x 640, with the fill and handle as separate child
    /// rectangles.
    /// </summary>
    private static (UiSlider Slider, UiRect Fill) MakeSlider(SceneObject canvas)
    {
        var obj = UiFixture.Node(canvas, "Slider", new Vector2(640f, 300f), new Vector2(400f, 30f));
        obj.AddComponent<UiImage>();
        var slider = obj.AddComponent<UiSlider>();
        var fill = obj.AddChild("Fill").AddComponent<UiRect>();
        // With no extra size the fill covers just the span between its anchors, which the slider
        // moves.
        fill.SizeDelta = Vector2.Zero;
        var area = obj.AddChild("HandleArea").AddComponent<UiRect>().Stretch();
        var handle = area.SceneObject.AddChild("Handle").AddComponent<UiRect>();
        handle.SizeDelta = new Vector2(30f, 0f);
        handle.SceneObject.AddComponent<UiImage>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill);
    }

    /// <summary>
    /// The text and the hint get the same insets, so the hint stands where typed text will appear.
    /// The limit is in characters.
    /// </summary>
    private static UiInputField MakeField(SceneObject canvas, int limit)
    {
        var obj = UiFixture.Node(canvas, "Name", new Vector2(640f, 360f), new Vector2(300f, 50f));
        obj.AddComponent<UiImage>();
        var field = obj.AddComponent<UiInputField>();
        var text = obj.AddChild("Text");
        text.AddComponent<UiRect>().Stretch(10f, 5f, 10f, 5f);
        field.TextComponent = text.AddComponent<TextLabel>();
        var placeholder = obj.AddChild("Placeholder");
        placeholder.AddComponent<UiRect>().Stretch(10f, 5f, 10f, 5f);
        var hint = placeholder.AddComponent<TextLabel>();
        hint.Text = "Your name";
        field.Placeholder = hint;
        field.CharacterLimit = limit;
        return field;
    }

    [Fact]
    public void AnInputFieldStopsAtItsCharacterLimit()
    {
        UiInputField field = null!;
        using var f = new UiFixture((_, c) => field = MakeField(c, 11));
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);

        f.Click(new Vector2(640f, 360f));
        Assert.True(field.IsFocused);
        // Twelve characters arrive in one frame. The first eleven raise one event each; the
        // twelfth is over the limit and raises none.
        f.Script.Type("Player12345X");
        f.Step();
        Assert.Equal("Player12345", field.Text);
        Assert.Equal(11, values.Count);
        Assert.Equal("Player12345", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);

        // Text set from code is cut to the limit as well, keeping the first 11 characters.
        field.Text = "A much longer name";
        Assert.Equal("A much long", field.Text);
    }

    [Fact]
    public void TypingEditsAtTheCaretAndReturnSubmitsWhileEscapeRestores()
    {
        UiInputField field = null!;
        UiButton below = null!;
        using var f = new UiFixture((_, c) =>
        {
            field = MakeField(c, 11);
            // The button stands below the field so that a down key, or a Return that leaks out of
            // the edit, has somewhere to go and would be noticed.
            below = UiFixture.Button(c, "Below", new Vector2(640f, 460f), new Vector2(200f, 50f));
        });
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        // The field is selected but not yet in edit mode; Return starts the edit.
        f.Events.SetSelected(field.SceneObject);
        f.Tap(KeyCode.Return);
        Assert.True(field.IsFocused);
        f.Script.Type("abds");
        f.Script.Press(KeyCode.S);
        f.Step();
        f.Script.Release(KeyCode.S);
        // Letters that also steer the menus ("s" is down) type instead while editing.
        Assert.Equal(field.SceneObject, f.Selected);
        // Backspace leaves "abd", the left arrow puts the caret before the d, and c goes in there:
        // "abcd" with the caret at 3.
        f.Script.Type("\b");
        f.Step();
        f.Script.Tap(KeyCode.LeftArrow);
        f.Step();
        f.Script.Type("c");
        f.Step();
        Assert.Equal("abcd", field.Text);
        Assert.Equal(3, field.CaretPosition);

        // Layout adds one caret item to the draw list while the field is being edited.
        var caret = UiLayout.Build(f.World, new Vector2(1280f, 720f)).Items.Where(i => i.Kind == UiDrawKind.Caret).ToList();
        Assert.Single(caret);

        // A typed newline submits and ends the edit with the same text. The button's click count
        // stays 0, so the key went no further than the field.
        f.Script.Type("\n");
        f.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["abcd"], submitted);
        Assert.Equal(["abcd"], ended);
        Assert.Equal(0, clicks);

        // Return opens the field again, so it was still selected after submitting.
        f.Tap(KeyCode.Return);
        Assert.True(field.IsFocused);
        f.Script.Type("zz");
        f.Step();
        // Escape drops the "zz" and puts back the text from the start of this edit, without
        // submitting.
        f.Tap(KeyCode.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("abcd", field.Text);
        Assert.Equal(["abcd"], submitted);

        // A press elsewhere ends the edit too.
        f.Click(new Vector2(640f, 360f));
        Assert.True(field.IsFocused);
        // The one click does two things: it ends the edit and presses the button.
        f.Click(new Vector2(640f, 460f));
        Assert.False(field.IsFocused);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void FilledImagesCoverTheirShareOfTheRectangle()
    {
        var rect = new Maths.Rect(0f, 0f, 100f, 50f);
        // The texture area shrinks with the rectangle, so the image is cut off at a quarter and
        // not squeezed.
        var (area, uv) = FillGeometry.Linear(rect, FillMethod.Horizontal, FillOrigin.Left, 0.25f);
        Assert.Equal(new Maths.Rect(0f, 0f, 25f, 50f), area);
        Assert.Equal(new Maths.Rect(0f, 0f, 0.25f, 1f), uv);
        (area, _) = FillGeometry.Linear(rect, FillMethod.Vertical, FillOrigin.Bottom, 0.5f);
        // y grows downwards, so the bottom half of a height of 50 starts at 25.
        Assert.Equal(new Maths.Rect(0f, 25f, 100f, 25f), area);

        var square = new Maths.Rect(0f, 0f, 100f, 100f);
        Assert.Empty(FillGeometry.Radial(square, FillOrigin.Top, 0f, true));
        // The radial fill is a triangle list, checked by its area: half of 100 * 100 is 5000. An
        // amount of 0 gives no triangles.
        Assert.Equal(5000f, Area(FillGeometry.Radial(square, FillOrigin.Top, 0.5f, true)), 1);
        Assert.Equal(10000f, Area(FillGeometry.Radial(square, FillOrigin.Bottom, 1f, false)), 1);
        var quarter = FillGeometry.Radial(square, FillOrigin.Top, 0.25f, true);
        Assert.Equal(2500f, Area(quarter), 1);
        // Clockwise from the top: the quarter lies in the upper right.
        Assert.All(quarter, v => Assert.True(v.Position.X >= 50f - 1e-3f && v.Position.Y <= 50f + 1e-3f));
    }

    /// <summary>
    /// Adds up the area of each three vertices as half the cross product of two sides. The absolute
    /// value makes the winding order irrelevant. The count must be a multiple of 3, or the indexing
    /// fails.
    /// </summary>
    private static float Area(List<FillVertex> triangles)
    {
        var total = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var a = triangles[i].Position;
            var b = triangles[i + 1].Position;
            var c = triangles[i + 2].Position;
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return total;
    }

    [Fact]
    public void EveryGeneratedSpriteIsDrawnWithSomethingInIt()
    {
        foreach (var (name, make) in Sprites.All)
        {
            var sprite = make();
            Assert.Equal(name, sprite.Name);
            var covered = 0;
            // Pixels are four bytes each with alpha last, so the loop starts at 3 and counts
            // pixels more than half opaque. At least 3 % must be covered.
            for (var i = 3; i < sprite.Pixels.Length; i += 4)
            {
                covered += sprite.Pixels[i] > 128 ? 1 : 0;
            }
            var share = covered / (float)(sprite.Width * sprite.Height);
            Assert.InRange(share, 0.03f, 1f);
        }
        // Reading the property twice must return the same object, not a newly drawn sprite.
        Assert.Same(Sprites.Check, Sprites.Check);
    }
}
