/*
 * Checks how RichText turns tagged text into runs and plain text. Parse gives the runs with their
 * styles, Strip gives the text without recognised tags, and TextLabel shows the same result
 * through PlainText unless its RichText switch is off.
 */
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Red = new(1f, 0f, 0f);

    [Fact]
    public void ColourTagsSplitTextIntoColouredRuns()
    {
        // The hex pairs FF, 80 and 00 are 255, 128 and 0. Text outside the tag must equal a run
        // made from text alone, so it carries no colour.
        var runs = RichText.Parse("Lap <color=#FF8000>2</color>/3");
        Assert.Equal(3, runs.Count);
        Assert.Equal(new TextRun("Lap "), runs[0]);
        Assert.Equal("2", runs[1].Text);
        Assert.Equal(Color.FromBytes(255, 128, 0), runs[1].Color);
        Assert.Equal(new TextRun("/3"), runs[2]);
    }

    [Fact]
    public void ColourTagsNestAndAcceptNamesAlphaAndShortForms()
    {
        // Closing the inner tag returns to the enclosing red, not to no colour. A fourth hex pair
        // is alpha (80 is 128), and #fff is short for white.
        var runs = RichText.Parse("<color=red>a<color=\"blue\">b</color>c</color><color=#00FF0080>d</color><color=#fff>e</color>");
        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        Assert.Equal(Red, runs[0].Color);
        Assert.Equal(new Color(0f, 0f, 1f), runs[1].Color);
        Assert.Equal(Red, runs[2].Color);
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), runs[3].Color);
        Assert.Equal(Color.White, runs[4].Color);
    }

    [Fact]
    public void BoldItalicAndSizeAreReadAndStripped()
    {
        var runs = RichText.Parse("<b>Best</b> <i>lap</i> <size=30>1:02</size>");
        Assert.Equal("Best lap 1:02", RichText.Strip("<b>Best</b> <i>lap</i> <size=30>1:02</size>"));
        Assert.True(runs[0].Bold);
        Assert.Equal("Best", runs[0].Text);
        Assert.True(runs.Single(r => r.Text == "lap").Italic);
        Assert.Equal(30f, runs.Single(r => r.Text == "1:02").Size);
    }

    /// <summary>
    /// A closing tag with nothing open stays as text, and so do both tags around an unknown colour.
    /// A known opening tag is removed even if it is never closed.
    /// </summary>
    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<color=red>unclosed", "unclosed")]
    [InlineData("<b>", "")]
    [InlineData("", "")]
    public void AnythingThatIsNotAKnownTagStaysText(string text, string plain)
    {
        Assert.Equal(plain, RichText.Strip(text));
    }

    [Fact]
    public void ALabelWithoutRichTextShowsTheTags()
    {
        var label = new SceneObject("L").AddComponent<TextLabel>();
        label.Text = "<color=red>x</color>";
        Assert.Equal("x", label.PlainText);
        label.RichText = false;
        Assert.Equal("<color=red>x</color>", label.PlainText);
    }
}
