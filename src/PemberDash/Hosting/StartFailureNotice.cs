using System.Numerics;
using PemberDash.App.Backends.Ui;
using PemberDash.Engine.Hosting;
using Raylib_cs;

namespace PemberDash.App.Hosting;

/// <summary>
/// The window of a game that cannot start (its settings file held by another program, a data
/// folder it cannot use): a player who launched it from the desktop has no console, so the window
/// shows why, until a key, a click or closing it, and at most a minute (or the run's
/// <c>--frames</c>), then the game exits with its code as before.
/// </summary>
internal static class StartFailureNotice
{
    public const string ShownLine = "The window says why the game cannot start; a key, a click or closing it ends the run.";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    public static void Show(string reason, LaunchOptions options)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.PollInputEvents();
        Console.WriteLine(ShownLine);
        using var fonts = new FontSet();
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; ; frame++)
        {
            var last = options.Frames is { } n ? frame >= n - 1 : started.Elapsed >= Limit;
            // The first frames ignore input, so the key that launched the game does not close it at once.
            var answered = frame > 10 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left));
            Raylib.BeginDrawing();
            Draw(fonts, reason);
            if (last && options.Screenshot is { } shot)
            {
                Capture(shot);
            }
            Raylib.EndDrawing();
            if (last || answered || Raylib.WindowShouldClose())
            {
                return;
            }
        }
    }

    private static void Draw(FontSet fonts, string reason)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Color(18, 20, 28, 255));
        var margin = Math.Max(24f, width * 0.08f);
        var wrap = width - 2f * margin;
        var title = "Pember Dash cannot start";
        const float TitleSize = 34f;
        const float TextSize = 20f;
        var lines = Wrap(fonts, reason, TextSize, wrap);
        var block = TitleSize + 24f + lines.Count * TextSize * 1.35f + 40f + TextSize;
        var y = Math.Max(margin * 0.5f, (height - block) * 0.5f);
        Raylib.DrawRectangle((int)margin - 18, (int)y + 4, 6, (int)TitleSize, new Color(255, 176, 46, 255));
        Raylib.DrawTextEx(fonts.For(TitleSize, true), title, new Vector2(margin, y), TitleSize, 0f, new Color(245, 246, 250, 255));
        y += TitleSize + 24f;
        foreach (var line in lines)
        {
            Raylib.DrawTextEx(fonts.For(TextSize, false), line, new Vector2(margin, y), TextSize, 0f, new Color(220, 224, 235, 255));
            y += TextSize * 1.35f;
        }
        y += 40f;
        Raylib.DrawTextEx(fonts.For(TextSize - 4f, false), "Press any key or click to close this window.", new Vector2(margin, y), TextSize - 4f, 0f, new Color(150, 156, 172, 255));
    }

    /// <summary>The reason in lines that fit the width, broken between words.</summary>
    private static List<string> Wrap(FontSet fonts, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && fonts.Width(tried, size, bold: false) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = tried;
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        return lines;
    }

    private static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            Console.WriteLine(Raylib.ExportImage(image, path) ? $"Screen captured to '{path}' ({image.Width}x{image.Height})." : $"Screen capture to '{path}' failed.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine($"Screen capture to '{path}' failed: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
