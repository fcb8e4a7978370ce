using System.Numerics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>
/// Text on a canvas: font size in canvas units, colour, one of nine alignments, wrapping at the
/// rectangle's width, optional best fit, and rich-text tags (colours, bold, italic, size). Labels
/// let the pointer through unless <see cref="UiGraphic.RaycastTarget"/> is set.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    private string text = "";
    private List<TextRun>? runs;
    private string? plain;
    private CachedLayout? cache;

    public TextLabel()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
            {
                return;
            }
            text = value;
            runs = null;
            plain = null;
            cache = null;
        }
    }

    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>Pick the biggest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits.</summary>
    public bool BestFit { get; set; }

    public float MinSize { get; set; } = 10f;

    public float MaxSize { get; set; } = 40f;

    public float LineSpacing { get; set; } = 1f;

    public bool Bold { get; set; }

    /// <summary>Read tags; when false the text shows as typed.</summary>
    public bool RichText
    {
        get => richText;
        set
        {
            if (richText != value)
            {
                richText = value;
                runs = null;
                plain = null;
                cache = null;
            }
        }
    }

    /// <summary>A drop shadow behind the text, for legibility over the 3D view.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>The shadow's offset in canvas units.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, 2f);

    private bool richText = true;

    /// <summary>The text split into runs of one look.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= RichText ? UI.RichText.Parse(text) : text.Length == 0 ? new List<TextRun>() : [new TextRun(text)];

    /// <summary>The text without its tags.</summary>
    public string PlainText => plain ??= string.Concat(Runs.Select(r => r.Text));

    /// <summary>The text laid out in a rectangle of this pixel size at this scale (pixels per canvas unit); kept until something changes.</summary>
    public TextLayoutResult GetLayout(Vector2 pixelSize, float scale, ITextMeasurer measurer)
    {
        var settings = new TextSettings(FontSize * scale, Alignment, Wrap, BestFit, MinSize * scale, MaxSize * scale, LineSpacing, Bold, scale);
        if (cache is { } c && c.Size == pixelSize && c.Settings == settings && ReferenceEquals(c.Measurer, measurer))
        {
            return c.Result;
        }
        var result = TextLayout.Layout(Runs, settings, pixelSize, measurer);
        cache = new CachedLayout(pixelSize, settings, measurer, result);
        return result;
    }

    private sealed record CachedLayout(Vector2 Size, TextSettings Settings, ITextMeasurer Measurer, TextLayoutResult Result);
}
