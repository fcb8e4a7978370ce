/*
 * Checks where UiLayout places rectangles, and the order and opacity in which it lists graphics.
 * MakeCanvas and Child build a detached tree, then a test calls LayoutCanvas before it reads
 * ScreenRect. ScreenRect is in screen pixels with y growing downwards, while positions and sizes
 * are set in canvas units, so expected numbers are units times the canvas scale. The scale and
 * offset tests need no layout pass.
 */
using System.Numerics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// With the 1280x720 reference a 2560x1440 area gives a scale of 2 and a 640x360 area 0.5. The
    /// match only matters when the width and height ratios differ.
    /// </summary>
    private static (Canvas Canvas, SceneObject Root) MakeCanvas(float match = 0.5f)
    {
        var root = SceneObject.CreateDetached("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = match;
        return (canvas, root);
    }

    private static UiRect Child(SceneObject parent, string name) => parent.AddChild(name).AddComponent<UiRect>();

    /// <summary>
    /// Compares to three decimals, because scaling and anchoring floats can leave tiny errors.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void AnchoredChildrenLandWhereTheirAnchorsPutThemScaledFromTheReference()
    {
        var (canvas, root) = MakeCanvas();
        // No pivot is passed, and the result shows that it follows the anchor: the right edge sits
        // at 2560 - 10 * 2 = 2540, so x is 2540 - 200 = 2340.
        var topRight = Child(root, "TopRight").Place(new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(100f, 50f));
        // The insets run left, top, right, bottom: width 2560 - 20 - 60 = 2480, height 1440 - 40 -
        // 80 = 1320.
        var stretched = Child(root, "Stretched").Stretch(10f, 20f, 30f, 40f);
        var centred = Child(stretched.SceneObject, "Centred").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        // Both anchors lie on the bottom edge, so the top offset of -60 alone gives the height: y
        // is 1440 - 120 = 1320.
        var bottomBar = Child(root, "BottomBar").Span(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -60f), Vector2.Zero);
        var plain = root.AddChild("NoRect");
        var inPlain = Child(plain, "InPlain").Place(Vector2.Zero, new Vector2(5f, 5f), new Vector2(10f, 10f));

        UiLayout.LayoutCanvas(canvas, new Rect(0f, 0f, 2560f, 1440f));

        Assert.Equal(2f, canvas.ScaleFactor, 4);
        AssertRect(new Rect(2340f, 20f, 200f, 100f), topRight.ScreenRect);
        AssertRect(new Rect(20f, 40f, 2480f, 1320f), stretched.ScreenRect);
        AssertRect(new Rect(1160f, 600f, 200f, 200f), centred.ScreenRect);
        AssertRect(new Rect(0f, 1320f, 2560f, 120f), bottomBar.ScreenRect);
        // An object without a rectangle passes its parent's through.
        AssertRect(new Rect(10f, 10f, 20f, 20f), inPlain.ScreenRect);
    }

    [Fact]
    public void ACanvasLaidIntoPartOfTheScreenPlacesChildrenInsideThatPart()
    {
        var (canvas, root) = MakeCanvas();
        var topRight = Child(root, "TopRight").Place(new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(100f, 50f));
        // The pivot point lands at 100 + 100 * 0.5 = 150 across and 50 + 50 = 100 down; half of
        // the scaled 20x10 size comes off, giving (140, 95).
        var pivoted = Child(root, "Pivoted").Place(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(40f, 20f), pivot: new Vector2(0.5f, 0.5f));

        UiLayout.LayoutCanvas(canvas, new Rect(100f, 50f, 640f, 360f));

        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        AssertRect(new Rect(685f, 55f, 50f, 25f), topRight.ScreenRect);
        AssertRect(new Rect(140f, 95f, 20f, 10f), pivoted.ScreenRect);
    }

    /// <summary>
    /// On a 1280x1440 screen the width ratio is 1 and the height ratio 2. A match of 0.5 blends
    /// them as powers, 2^0.5 = 1.4142, not as the plain average 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1.41421354f)]
    public void TheScaleFollowsWidthHeightOrABlend(float match, float expected)
    {
        var (canvas, _) = MakeCanvas(match);
        Assert.Equal(expected, canvas.ComputeScale(new Vector2(1280f, 1440f)), 4);
        // Expand takes the smaller ratio and Shrink the larger, whatever the match is, which is
        // why these expectations are the same in each case.
        canvas.ScreenMatch = ScreenMatchMode.Expand;
        Assert.Equal(1f, canvas.ComputeScale(new Vector2(1280f, 1440f)), 4);
        canvas.ScreenMatch = ScreenMatchMode.Shrink;
        Assert.Equal(2f, canvas.ComputeScale(new Vector2(1280f, 1440f)), 4);
        canvas.ScaleWithScreenSize = false;
        canvas.ConstantScaleFactor = 1.5f;
        Assert.Equal(1.5f, canvas.ComputeScale(new Vector2(1280f, 1440f)));
    }

    [Fact]
    public void ATransformScaleShrinksAnObjectAndItsChildrenAboutItsPivot()
    {
        var (canvas, root) = MakeCanvas();
        var panel = Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        // Half scale about the centre (640, 360) turns 400x200 into 200x100 at (540, 310). The
        // child's offset of 20 shrinks to 10 as well, so it starts at (550, 320).
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var inner = Child(panel.SceneObject, "Inner").Place(Vector2.Zero, new Vector2(20f, 20f), new Vector2(100f, 40f));

        UiLayout.LayoutCanvas(canvas, new Rect(0f, 0f, 1280f, 720f));

        AssertRect(new Rect(540f, 310f, 200f, 100f), panel.ScreenRect);
        AssertRect(new Rect(550f, 320f, 50f, 20f), inner.ScreenRect);
    }

    [Fact]
    public void OffsetsAndAnchorsDescribeTheSameRectangle()
    {
        var rect = new SceneObject("R").AddComponent<UiRect>();
        // An off-centre pivot makes the offsets depend on how the size is shared around it, so a
        // mix-up of the two sides would show.
        rect.Pivot = new Vector2(0.25f, 0.75f);
        rect.Span(new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f), new Vector2(5f, 6f), new Vector2(-7f, -8f));
        Assert.Equal(new Vector2(5f, 6f), rect.OffsetMin);
        Assert.Equal(new Vector2(-7f, -8f), rect.OffsetMax);
        rect.OffsetMax = new Vector2(3f, 4f);
        Assert.Equal(new Vector2(5f, 6f), rect.OffsetMin);
        Assert.Equal(new Vector2(3f, 4f), rect.OffsetMax);
    }

    [Fact]
    public void ChildrenDrawAfterTheirParentsInTreeOrderAndGroupsFadeThem()
    {
        var (canvas, root) = MakeCanvas();
        var back = Child(root, "Back").SceneObject.AddComponent<UiImage>();
        var panel = root.AddChild("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inner = panel.AddChild("Inner").AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        var label = inner.SceneObject.AddComponent<TextLabel>();
        label.Color = new PemberDash.Engine.Rendering.Color(1f, 1f, 1f, 0.8f);
        var front = Child(root, "Front").SceneObject.AddComponent<UiImage>();

        var list = UiLayout.LayoutCanvas(canvas, new Rect(0f, 0f, 1280f, 720f));

        Assert.Equal([back, label, front], list.Items.Select(i => i.Graphic).ToArray<UiGraphic>());
        // The label's own alpha is multiplied by both groups above it: 0.8 * 0.5 * 0.5 = 0.2.
        // GroupAlpha holds the groups' part only, 0.25.
        Assert.Equal(0.2f, list.Items[1].Color.A, 4);
        Assert.Equal(0.25f, label.GroupAlpha, 4);
    }
}
