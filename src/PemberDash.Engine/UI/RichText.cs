/*
 * Turns tagged label text into a flat list of runs, each with the colour, weight, slant and size
 * in force. Parse walks the string once and offers each bracketed piece to TryApplyTag, which
 * either changes the open-tag state or refuses and leaves the characters as text. That state is
 * local to one call. A run takes its look when it is flushed, so pending text has to be flushed
 * before the state changes.
 */
using System.Globalization;
using System.Text;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>
/// Rich-text tags of text labels: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, #RGB, or a colour name such as
/// red) ... &lt;/color&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt;, nested. A tag that is not one of
/// these, or a closing tag with nothing open, stays as plain text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF),
        ["black"] = Hex(0x000000),
        ["blue"] = Hex(0x0000FF),
        ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF),
        ["darkblue"] = Hex(0x0000A0),
        ["fuchsia"] = Hex(0xFF00FF),
        ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080),
        ["gray"] = Hex(0x808080),
        ["lightblue"] = Hex(0xADD8E6),
        ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF),
        ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080),
        ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500),
        ["purple"] = Hex(0x800080),
        ["red"] = Hex(0xFF0000),
        ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080),
        ["white"] = Hex(0xFFFFFF),
        ["yellow"] = Hex(0xFFFF00),
    };

    /// <summary>Splits tagged text into runs of one look; neighbouring runs with the same look are merged.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }
        // Stacks, so an inner tag wins and closing it brings the outer value back: red, then blue,
        // then one closing tag gives red again.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // Depth counters rather than flags: after two bold tags and one closing tag the text is
        // still bold.
        var bold = 0;
        var italic = 0;
        var current = new StringBuilder();

        void Flush()
        {
            // Adjacent tags leave nothing pending, and this keeps empty runs out of the list.
            if (current.Length == 0)
            {
                return;
            }
            var run = new TextRun(
                current.ToString(),
                colors.Count > 0 ? colors.Peek() : null,
                bold > 0,
                italic > 0,
                sizes.Count > 0 ? sizes.Peek() : null);
            current.Clear();
            // A tag pair with nothing inside splits the text without changing its look; "a", bold
            // on, bold off, "c" comes out as the single run "ac".
            if (runs.Count > 0 && SameLook(runs[^1], run))
            {
                runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            }
            else
            {
                runs.Add(run);
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // Fails when there is no closing bracket, because IndexOf then returns -1.
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApplyTag(tag, colors, sizes, ref bold, ref italic, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A refused tag gives up only its '<' and the scan resumes at the next character. In
            // "1 < 2" followed by an italic tag, the first attempt runs up to the tag's own '>'
            // and fails, yet the italic tag is still found later.
            current.Append(c);
            i++;
        }
        // Emits the text after the last tag; tags left open simply last to the end.
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string? text)
    {
        // Built on Parse, so refused tags stay in the result and null gives an empty string.
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
        {
            sb.Append(run.Text);
        }
        return sb.ToString();
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", "#RGB" or a colour name.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        // Quotes are dropped so that a quoted value in a tag works too.
        var v = value.Trim().Trim('"', '\'');
        if (Names.TryGetValue(v, out color))
        {
            return true;
        }
        if (v.StartsWith('#') && v.Length == 4 && uint.TryParse(v.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var short3))
        {
            // Multiplying by 17 repeats the hex digit, so "#F80" becomes 255, 136, 0, the same as
            // "#FF8800".
            var r = (byte)(((short3 >> 8) & 0xF) * 17);
            var g = (byte)(((short3 >> 4) & 0xF) * 17);
            var b = (byte)((short3 & 0xF) * 17);
            color = Color.FromBytes(r, g, b);
            return true;
        }
        return v.StartsWith('#') && Color.TryParseHex(v, out color);
    }

    /// <summary>
    /// Returns false with the state untouched when the tag is refused; an accepted tag calls flush
    /// just before its change, so earlier text keeps its old look.
    /// </summary>
    private static bool TryApplyTag(string tag, Stack<Color> colors, Stack<float> sizes, ref int bold, ref int italic, Action flush)
    {
        var t = tag.Trim();
        if (t.Length == 0)
        {
            return false;
        }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(t["color=".Length..], out var color))
            {
                return false;
            }
            flush();
            colors.Push(color);
            return true;
        }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            // The invariant culture keeps "1.5" readable under locales with a decimal comma; zero
            // and negative sizes are refused.
            if (!float.TryParse(t["size=".Length..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0f)
            {
                return false;
            }
            flush();
            sizes.Push(size);
            return true;
        }
        // The guards send a closing tag with nothing open to the default case, so Pop never meets
        // an empty stack. Each kind is tracked apart, so bold and italic may close in either
        // order.
        switch (t.ToLowerInvariant())
        {
            case "/color" when colors.Count > 0:
                flush();
                colors.Pop();
                return true;
            case "/size" when sizes.Count > 0:
                flush();
                sizes.Pop();
                return true;
            case "b":
                flush();
                bold++;
                return true;
            case "/b" when bold > 0:
                flush();
                bold--;
                return true;
            case "i":
                flush();
                italic++;
                return true;
            case "/i" when italic > 0:
                flush();
                italic--;
                return true;
            default:
                return false;
        }
    }

    private static bool SameLook(TextRun a, TextRun b) => a.Color == b.Color && a.Bold == b.Bold && a.Italic == b.Italic && a.Size == b.Size;

    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
