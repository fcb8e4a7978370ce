/*
 * Checks line breaking, alignment, best fit and caret positions of TextLayout. Lay parses the text
 * and lays it out with the approximate measurer, whose fixed widths let the expected pixels be
 * worked out by hand. The label test goes through TextLabel.GetLayout instead, which also applies
 * a canvas scale.
 */
using System.Numerics;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Tests.UI;

public class TextLayoutTests
{
    // Characters are half a size wide: at size 20 each is 10 pixels, lines are 24 apart.
    private static readonly ITextMeasurer M = ApproximateTextMeasurer.Instance;

    private static TextLayoutResult Lay(string text, Vector2 size, TextSettings settings) =>
        TextLayout.Layout(RichText.Parse(text), settings, size, M);

    [Fact]
    public void TextWrapsAtSpacesAndCutsWordsLongerThanALine()
    {
        // "aaa bbb" takes 70 of the 75 pixels, so "ccc" moves down and the space at the break is
        // dropped. Two lines of 24 make the height 48.
        var result = Lay("aaa bbb ccc", new Vector2(75f, 200f), new TextSettings(20f));
        Assert.Equal(["aaa bbb", "ccc"], result.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        Assert.Equal(48f, result.Height, 3);

        var cut = Lay("abcdefghij", new Vector2(50f, 200f), new TextSettings(20f));
        Assert.Equal(["abcde", "fghij"], cut.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));

        var unwrapped = Lay("aaa bbb ccc", new Vector2(75f, 200f), new TextSettings(20f, Wrap: false));
        Assert.Single(unwrapped.Lines);
        Assert.Equal(110f, unwrapped.Width, 3);

        // The empty line between the two breaks counts as a line of its own.
        var broken = Lay("a\n\nb", new Vector2(500f, 200f), new TextSettings(20f));
        Assert.Equal(3, broken.Lines.Count);
    }

    [Fact]
    public void ColoursSurviveWrappingAndRunsSitSideBySide()
    {
        // "go red" is 60 wide and adding " car" would make 100, so the coloured run is split at
        // its space. Both halves must keep the colour, while " now" has none.
        var result = Lay("go <color=red>red car</color> now", new Vector2(70f, 200f), new TextSettings(20f));
        var first = result.Lines[0];
        Assert.Equal(["go ", "red"], first.Runs.Select(r => r.Text));
        Assert.Equal(30f, first.Runs[1].X, 3);
        Assert.NotNull(first.Runs[1].Color);
        Assert.Equal("car", result.Lines[1].Runs[0].Text);
        Assert.NotNull(result.Lines[1].Runs[0].Color);
        Assert.Null(result.Lines[1].Runs[1].Color);
    }

    /// <summary>
    /// The text is 20 wide and 24 high in a 100x100 box: centred it starts at (40, 38), and at the
    /// lower right at (80, 76).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 38f)]
    [InlineData(TextAnchor.LowerRight, 80f, 76f)]
    [InlineData(TextAnchor.MiddleRight, 80f, 38f)]
    public void AlignmentPlacesLinesInTheRectangle(TextAnchor alignment, float x, float y)
    {
        var result = Lay("ab", new Vector2(100f, 100f), new TextSettings(20f, alignment));
        Assert.Equal(x, result.Lines[0].X, 3);
        Assert.Equal(y, result.Lines[0].Y, 3);
        // A run's X is measured from the rectangle, not from the start of its line.
        Assert.Equal(x, result.Lines[0].Runs[0].X, 3);
    }

    [Fact]
    public void BestFitTakesTheBiggestSizeThatFits()
    {
        // Four characters at size s are 2s wide and 1.2s high, so the height of 30 sets the limit:
        // s = 25. The given size of 12 plays no part.
        var result = Lay("aaaa", new Vector2(100f, 30f), new TextSettings(12f, BestFit: true, MinSize: 10f, MaxSize: 40f));
        Assert.Equal(25f, result.FontSize);
        // Nothing fits in 10x5, so the result stays at the minimum size.
        var tiny = Lay("aaaa aaaa aaaa", new Vector2(10f, 5f), new TextSettings(12f, BestFit: true, MinSize: 10f, MaxSize: 40f));
        Assert.Equal(10f, tiny.FontSize);
    }

    [Fact]
    public void SizeTagsAreCanvasUnitsAndScaleWithTheLabel()
    {
        var label = new SceneObject("L").AddComponent<TextLabel>();
        label.Text = "9<size=10>%</size>";
        label.FontSize = 20f;
        // The scale of 2 applies to the label's size and to the tag's size alike: 20 becomes 40
        // and 10 becomes 20. The line reports the larger.
        var layout = label.GetLayout(new Vector2(500f, 100f), 2f, M);
        Assert.Equal([40f, 20f], layout.Lines[0].Runs.Select(r => r.FontSize));
        Assert.Equal(40f, layout.Lines[0].FontSize);
    }

    [Fact]
    public void TheCaretSitsAfterTheCharactersBeforeIt()
    {
        var result = Lay("abc", new Vector2(100f, 30f), new TextSettings(20f, Wrap: false));
        Assert.Equal(0f, result.Caret(0, M).X, 3);
        Assert.Equal(20f, result.Caret(2, M).X, 3);
        Assert.Equal(30f, result.Caret(3, M).X, 3);
        // Empty text still has a caret, placed by the alignment: the middle of 100 is 50.
        var empty = Lay("", new Vector2(100f, 30f), new TextSettings(20f, TextAnchor.MiddleCenter, Wrap: false));
        Assert.Equal(50f, empty.Caret(0, M).X, 3);
    }
}
