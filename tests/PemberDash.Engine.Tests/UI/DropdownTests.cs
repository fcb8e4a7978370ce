/*
 * Checks a dropdown with three options: opening and closing its list by mouse and keys, choosing,
 * keeping the value in range and placing the list on the screen. Make builds the scene and returns
 * the fixture, the dropdown and a list that collects the values its change event reports. The
 * caller has to dispose the fixture.
 */
using System.Numerics;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Tests.UI;

public sealed class DropdownTests
{
    private static (UiFixture Fixture, UiDropdown Dropdown, List<int> Changes) Make(float y = 100f)
    {
        // Filled in by the callback, which has to run inside the fixture's constructor because the
        // listener is added right after it.
        UiDropdown dropdown = null!;
        var fixture = new UiFixture((_, canvas) =>
        {
            var obj = UiFixture.Node(canvas, "Sky", new Vector2(200f, y), new Vector2(200f, 40f));
            obj.AddComponent<UiImage>();
            dropdown = obj.AddComponent<UiDropdown>();
            var caption = obj.AddChild("Label");
            caption.AddComponent<UiRect>().Stretch();
            dropdown.CaptionText = caption.AddComponent<TextLabel>();
            dropdown.SetOptions(["Day", "Dusk", "Night"]);
        });
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        return (fixture, dropdown, changes);
    }

    [Fact]
    public void AClickOpensTheListUnderItAndAClickOnAnOptionChoosesItAndCloses()
    {
        var (f, dropdown, changes) = Make();
        using var _ = f;
        Assert.Equal("Day", dropdown.CaptionText!.Text);
        f.Click(new Vector2(200f, 100f));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        // Opening moves the selection from the dropdown to its first item.
        Assert.Same(dropdown.Items[0].SceneObject, f.Selected);
        f.Step();
        var night = dropdown.Items[2].ScreenRect;
        // Y grows downwards, so a greater Y than the dropdown's YMax means below it.
        Assert.True(night.Y > dropdown.ScreenRect.YMax);

        f.Click(night.Center);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Night", dropdown.CaptionText.Text);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void EscapeClosesWithoutChoosingAndValuesAreKeptInRange()
    {
        var (f, dropdown, changes) = Make();
        using var _ = f;
        dropdown.Select();
        f.Tap(KeyCode.Return);
        Assert.True(dropdown.IsExpanded);
        f.Tap(KeyCode.Escape);
        Assert.False(dropdown.IsExpanded);
        Assert.Same(dropdown.SceneObject, f.Selected);

        // Three options end at index 2, so 7 becomes 2, and the event reports 2 as well.
        dropdown.Value = 7;
        Assert.Equal(2, dropdown.Value);
        dropdown.SetValueWithoutNotify(0);
        dropdown.SetOptions(["Only"]);
        // Neither the silent set to 0 nor the shorter option list adds a change.
        Assert.Equal([2], changes);
        Assert.Equal("Only", dropdown.CaptionText!.Text);
    }

    [Fact]
    public void NearTheBottomOfTheScreenTheListOpensAbove()
    {
        var (f, dropdown, _) = Make(y: 690f);
        using var _ = f;
        dropdown.Show();
        f.Step();
        // Both ends are checked: the last item ends above the dropdown, and the first has not run
        // off the top.
        Assert.True(dropdown.Items[2].ScreenRect.YMax < dropdown.ScreenRect.Y);
        Assert.True(dropdown.Items[0].ScreenRect.Y >= 0f);
    }
}
