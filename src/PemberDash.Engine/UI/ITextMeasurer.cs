namespace PemberDash.Engine.UI;

/// <summary>
/// Measures text in pixels for layout. The window's renderer gives the real font; without a window
/// an <see cref="ApproximateTextMeasurer"/> stands in. Widths must add up: the width of "ab" is the
/// width of "a" plus that of "b".
/// </summary>
public interface ITextMeasurer
{
    float Width(string text, float fontSize, bool bold);

    /// <summary>The distance between two lines' tops at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character half a font size wide (a little wider in bold), lines 1.2 sizes apart.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Width(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.55f : 0.5f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
