/*
 * Turns runs of styled text into positioned lines, in pixels, for one rectangle. TextLayout.Layout
 * makes one pass of LayoutAt, or several while it searches for a best-fit size. A pass cuts the
 * runs into pieces, packs the pieces into lines, stacks the lines from the top and then shifts
 * them to the alignment. Plain-text indices are carried from piece to placed run to line, and
 * TextLayoutResult.Caret uses them to turn an index into a position. Caret should get the same
 * measurer as the layout, or its offsets will not agree with the placed widths.
 */
using System.Numerics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>A run placed on a line: x from the rectangle's left, <see cref="Start"/> its index in the plain text.</summary>
public readonly record struct PlacedRun(string Text, Color? Color, bool Bold, bool Italic, float FontSize, float X, float Width, int Start);

/// <summary>One line of laid-out text; <see cref="Y"/> is its top below the rectangle's top.</summary>
public sealed class TextLine
{
    public float Y { get; internal set; }

    public float X { get; internal set; }

    public float Width { get; internal set; }

    /// <summary>
    /// Includes the line spacing once the layout is done, so it is the distance to the next line's
    /// top.
    /// </summary>
    public float Height { get; internal set; }

    /// <summary>The biggest font size on the line.</summary>
    public float FontSize { get; internal set; }

    /// <summary>Plain-text index of the line's first character and one past its last.</summary>
    public int Start { get; internal set; }

    public int End { get; internal set; }

    public List<PlacedRun> Runs { get; } = new();
}

/// <summary>Text laid out in a rectangle: its lines and the font size used (best fit may shrink or grow it).</summary>
public sealed class TextLayoutResult
{
    public float FontSize { get; internal set; }

    public List<TextLine> Lines { get; } = new();

    public float Height { get; internal set; }

    public float Width => Lines.Count == 0 ? 0f : Lines.Max(l => l.Width);

    /// <summary>The caret before plain-text index i: x and y from the rectangle's top-left, and its height.</summary>
    public (float X, float Y, float Height) Caret(int index, ITextMeasurer measurer)
    {
        if (Lines.Count == 0)
        {
            return (0f, 0f, FontSize);
        }
        // An index past the end of the text falls back to the last line.
        var line = Lines[^1];
        foreach (var l in Lines)
        {
            // Where one line's End equals the next line's Start, the index resolves to the earlier
            // line.
            if (index <= l.End)
            {
                line = l;
                break;
            }
        }
        // A line without runs, such as a blank one, leaves the caret at its aligned left edge.
        var x = line.X;
        foreach (var run in line.Runs)
        {
            var end = run.Start + run.Text.Length;
            if (index <= run.Start)
            {
                x = run.X;
                break;
            }
            if (index <= end)
            {
                // Measures the part of the run before the caret: for index 7 in "world" starting
                // at 5, that is the width of "wo".
                x = run.X + measurer.Width(run.Text[..(index - run.Start)], run.FontSize, run.Bold);
                break;
            }
            // Reached when the index lies beyond this run; if no run follows, as with spaces
            // dropped at a wrap, the caret stays at the run's right edge.
            x = run.X + run.Width;
        }
        return (x, line.Y, line.Height);
    }
}

/// <summary>The look of a block of text, in pixels; <see cref="UnitScale"/> turns rich-text sizes (canvas units) into pixels.</summary>
public readonly record struct TextSettings(
    float FontSize,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    bool BestFit = false,
    float MinSize = 10f,
    float MaxSize = 40f,
    float LineSpacing = 1f,
    bool Bold = false,
    float UnitScale = 1f);

/// <summary>
/// Breaks runs of text into lines that fit a rectangle (at spaces; a word longer than a line is cut),
/// honours line breaks, aligns the lines, and with best fit picks the biggest whole font size between
/// the minimum and the maximum at which the text fits.
/// </summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, TextSettings settings, Vector2 size, ITextMeasurer measurer)
    {
        if (!settings.BestFit)
        {
            return LayoutAt(runs, settings, settings.FontSize, size, measurer);
        }
        var low = (int)MathF.Max(1f, MathF.Floor(settings.MinSize));
        // A maximum below the minimum is raised to it, which leaves the minimum as the only size.
        var high = (int)MathF.Max(low, MathF.Floor(settings.MaxSize));
        // The minimum is laid out without a fit test, so it is the result even when the text
        // overflows at that size.
        var best = LayoutAt(runs, settings, low, size, measurer);
        while (low < high)
        {
            // Rounds up so that the search ends: with low 10 and high 11 it tries 11, whereas
            // rounding down would try 10 again without end. The halving relies on sizes above a
            // failed one failing too.
            var mid = (low + high + 1) / 2;
            var attempt = LayoutAt(runs, settings, mid, size, measurer);
            if (Fits(attempt, settings, size))
            {
                best = attempt;
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }
        return best;
    }

    /// <summary>
    /// The 0.01 absorbs float rounding. With wrapping on, a line that is too wide rules a size out
    /// only if it holds several runs; a word cut across lines does not rule it out.
    /// </summary>
    private static bool Fits(TextLayoutResult result, TextSettings settings, Vector2 size) =>
        result.Height <= size.Y + 0.01f && (settings.Wrap || result.Width <= size.X + 0.01f) && result.Lines.All(l => l.Width <= size.X + 0.01f || l.Runs.Count <= 1);

    /// <summary>
    /// A stretch of spaces, a stretch of other characters, or a line break with empty text. Run
    /// indexes the list of runs, Start the plain text.
    /// </summary>
    private readonly record struct Piece(string Text, int Run, int Start, bool Space, bool Break, float Width, float Size, bool Bold);

    private static TextLayoutResult LayoutAt(IReadOnlyList<TextRun> runs, TextSettings settings, float fontSize, Vector2 size, ITextMeasurer measurer)
    {
        var scale = settings.FontSize > 0f ? fontSize / settings.FontSize : 1f;
        var pieces = new List<Piece>();
        var index = 0;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            // Sizes from tags shrink or grow along with best fit: with a font size of 24 tried at
            // 12, a tag size of 30 at unit scale 2 becomes 30 * 2 * 0.5 = 30 pixels.
            var runSize = run.Size is { } s ? s * settings.UnitScale * scale : fontSize;
            var bold = run.Bold || settings.Bold;
            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    // Start is the index of the line break itself, so "a\nb" gives lines covering
                    // 0 to 1 and 2 to 3.
                    pieces.Add(new Piece("", r, index + i, false, true, 0f, runSize, bold));
                    i++;
                    continue;
                }
                var start = i;
                var space = c == ' ';
                while (i < text.Length && text[i] != '\n' && (text[i] == ' ') == space)
                {
                    i++;
                }
                var chunk = text[start..i];
                pieces.Add(new Piece(chunk, r, index + start, space, false, measurer.Width(chunk, runSize, bold), runSize, bold));
            }
            index += text.Length;
        }

        var result = new TextLayoutResult { FontSize = fontSize };
        var line = new List<Piece>();
        var lineWidth = 0f;
        var maxWidth = settings.Wrap ? size.X : float.PositiveInfinity;
        var wrapped = false;

        void EndLine(int endIndex)
        {
            wrapped = true;
            // Spaces at the end of a wrapped line take no room.
            while (line.Count > 0 && line[^1].Space)
            {
                lineWidth -= line[^1].Width;
                line.RemoveAt(line.Count - 1);
            }
            result.Lines.Add(MakeLine(line, runs, fontSize, endIndex, measurer));
            line.Clear();
            lineWidth = 0f;
        }

        foreach (var piece in pieces)
        {
            if (piece.Break)
            {
                EndLine(piece.Start);
                wrapped = false;
                continue;
            }
            if (piece.Space)
            {
                if (line.Count == 0 && wrapped)
                {
                    continue;
                }
                line.Add(piece);
                lineWidth += piece.Width;
                continue;
            }
            // A line holding only spaces is not ended here, because EndLine would strip them and
            // leave a blank line above the word.
            if (lineWidth + piece.Width > maxWidth && line.Any(p => !p.Space))
            {
                EndLine(piece.Start);
            }
            if (piece.Width > maxWidth && settings.Wrap)
            {
                // A word longer than the line is cut where it stops fitting.
                var rest = piece;
                while (rest.Text.Length > 0)
                {
                    var fit = FitChars(rest, maxWidth - lineWidth, measurer);
                    if (fit == 0)
                    {
                        // An empty line takes one character even if it is too wide; otherwise the
                        // loop would make no progress in a very narrow rectangle.
                        fit = line.Count == 0 ? 1 : 0;
                    }
                    if (fit == 0)
                    {
                        // Only spaces stand before the word here. Ending the line empties it, so
                        // the next turn has the full width.
                        EndLine(rest.Start);
                        continue;
                    }
                    var head = rest.Text[..fit];
                    line.Add(rest with { Text = head, Width = measurer.Width(head, rest.Size, rest.Bold) });
                    lineWidth += line[^1].Width;
                    var tail = rest.Text[fit..];
                    rest = rest with { Text = tail, Start = rest.Start + fit, Width = measurer.Width(tail, rest.Size, rest.Bold) };
                    if (rest.Text.Length > 0)
                    {
                        // The last part stays on the open line so that later words can follow it:
                        // seven characters of 10 pixels in a width of 30 give 3, 3 and 1, with 20
                        // pixels left.
                        EndLine(rest.Start);
                    }
                }
                continue;
            }
            line.Add(piece);
            lineWidth += piece.Width;
        }
        // Closes the open line even when it is empty, so empty text gets one line and a trailing
        // line break gets a blank last one.
        EndLine(index);

        var y = 0f;
        foreach (var l in result.Lines)
        {
            // Spacing scales the height before the lines are stacked: 20 pixels at 1.5 puts the
            // second line at 30.
            l.Height *= settings.LineSpacing;
            l.Y = y;
            y += l.Height;
        }
        result.Height = y;
        Align(result, settings.Alignment, size);
        return result;
    }

    /// <summary>
    /// Counts the leading characters that fit in the room, measuring each prefix whole and stopping
    /// at the first that is too wide; 0 means not even one fits.
    /// </summary>
    private static int FitChars(Piece piece, float room, ITextMeasurer measurer)
    {
        var count = 0;
        for (var n = 1; n <= piece.Text.Length; n++)
        {
            if (measurer.Width(piece.Text[..n], piece.Size, piece.Bold) > room)
            {
                break;
            }
            count = n;
        }
        return count;
    }

    private static TextLine MakeLine(List<Piece> pieces, IReadOnlyList<TextRun> runs, float fontSize, int endIndex, ITextMeasurer measurer)
    {
        var line = new TextLine { Start = pieces.Count > 0 ? pieces[0].Start : endIndex, End = endIndex };
        var x = 0f;
        var maxSize = pieces.Count == 0 ? fontSize : pieces.Max(p => p.Size);
        var i = 0;
        while (i < pieces.Count)
        {
            var first = pieces[i];
            var text = first.Text;
            var j = i + 1;
            // Joins neighbouring pieces of one run, so "Hello", " " and "world" become a single
            // placed run, measured again as a whole.
            while (j < pieces.Count && pieces[j].Run == first.Run && pieces[j].Start == pieces[j - 1].Start + pieces[j - 1].Text.Length)
            {
                text += pieces[j].Text;
                j++;
            }
            var run = runs[first.Run];
            var width = measurer.Width(text, first.Size, first.Bold);
            line.Runs.Add(new PlacedRun(text, run.Color, first.Bold, run.Italic, first.Size, x, width, first.Start));
            x += width;
            i = j;
        }
        line.Width = x;
        line.FontSize = maxSize;
        // The biggest size on the line sets its height; a blank line uses the base font size.
        line.Height = measurer.LineHeight(maxSize);
        return line;
    }

    private static void Align(TextLayoutResult result, TextAnchor alignment, Vector2 size)
    {
        // The alignment's number encodes both axes: 5 gives column 2 (right) and row 1 (middle).
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        // Text taller than the rectangle gets a negative offset unless top-aligned: 140 pixels
        // centred in 100 start at -20.
        var top = row switch
        {
            0 => 0f,
            1 => (size.Y - result.Height) * 0.5f,
            _ => size.Y - result.Height,
        };
        foreach (var line in result.Lines)
        {
            var left = column switch
            {
                0 => 0f,
                1 => (size.X - line.Width) * 0.5f,
                _ => size.X - line.Width,
            };
            line.X = left;
            line.Y += top;
            for (var k = 0; k < line.Runs.Count; k++)
            {
                // Run positions were relative to the line until now. PlacedRun is a value type, so
                // the shifted copy has to be stored back in the list.
                line.Runs[k] = line.Runs[k] with { X = line.Runs[k].X + left };
            }
        }
    }
}
