/*
 * Describes the options, checks what was typed and hands the result to the game's run callback.
 * Checking has two stages: Run first reports what the parser refused along with repeated options,
 * and only if there are none invokes the action set up in Build, which tests the values
 * themselves. Both stages gather their errors before printing them to the error stream and
 * returning BadOptions, so the callback is reached only with options that passed both.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using PemberDash.Engine.Hosting;

namespace PemberDash.App.Hosting;

/// <summary>The game's command line: options in, a <see cref="LaunchOptions"/> out.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Parses and runs. Every parse error (an unknown option, an extra argument, an option given
    /// twice, a value that is not a number or does not fit) exits with
    /// <see cref="ExitCodes.BadOptions"/> and the parser's own message, before anything starts.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Func<LaunchOptions, int> run)
    {
        // Building and parsing start nothing; the run callback is only stored in the root
        // command's action until Invoke.
        var parse = Build(run).Parse(args);
        var errors = parse.Errors.Select(e => Plain(e.Message)).ToList();
        // A repeat is reported only when no parser message already quotes that option, which
        // avoids two lines about one mistake. Names and aliases of an option count together;
        // --frames 5 --frames 9 gives "Option '--frames' is given 2 times; give it once."
        errors.AddRange(Repeated(parse).Where(r => !errors.Any(e => e.Contains($"'{r.Option}'", StringComparison.Ordinal))).Select(r => r.Message));
        if (errors.Count == 0)
        {
            // Invoke runs the action from Build, or the library's own for --help, and its result
            // becomes the exit code.
            return parse.Invoke();
        }
        foreach (var e in errors)
        {
            Console.Error.WriteLine(e);
        }
        Console.Error.WriteLine("Run with --help to list the options.");
        return ExitCodes.BadOptions;
    }

    /// <summary>The parser names the .NET type it wanted ("System.Nullable`1[System.Int32]"); a player reads "a whole number".</summary>
    private static string Plain(string message) =>
        System.Text.RegularExpressions.Regex.Replace(message, @"as expected type '(System\.Nullable`1\[)?System\.Int32\]?'", "as a whole number (up to 2147483647)");

    /// <summary>An option named twice is a mistake the parser lets through for flags and keeps the first of for values.</summary>
    private static IEnumerable<(string Option, string Message)> Repeated(ParseResult parse) =>
        parse.Tokens
            .Where(t => t.Type == TokenType.Option)
            .Select(t => parse.RootCommandResult.Command.Options.FirstOrDefault(o => o.Name == t.Value || o.Aliases.Contains(t.Value)))
            .OfType<Option>()
            .GroupBy(o => o)
            .Where(g => g.Count() > 1)
            .Select(g => (g.Key.Name, $"Option '{g.Key.Name}' is given {g.Count()} times; give it once."));

    /// <summary>
    /// Declares the options and the action that validates them. A new option needs three things
    /// here: its declaration, a place in the root command's list, and a read inside the action.
    /// </summary>
    public static RootCommand Build(Func<LaunchOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings, the log and screenshots (default: the user's data folder).", HelpName = "FOLDER" };
        var scene = new Option<string?>("--scene") { Description = "Scene to open first, by name (default: the start-up scene).", HelpName = "NAME" };
        // Nullable so that an option left out reads as null, apart from any number typed; the same
        // goes for height and frames.
        var width = new Option<int?>("--width") { Description = "Window width in pixels for this run (default: as last left, else 1280).", HelpName = "PIXELS" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels for this run (default: as last left, else 720).", HelpName = "PIXELS" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Full screen for this run (default: as last left)." };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Capture the last frame into this PNG file.", HelpName = "FILE" };
        var quality = new Option<string?>("--quality") { Description = "Graphics quality for this run: Low, Medium or High (default: as last chosen, else High).", HelpName = "LEVEL" };
        var headless = new Option<bool>("--headless") { Description = "Run the game without a window or sound (servers, bots, checks)." };
        var touch = new Option<bool>("--touch") { Description = "Treat this session as a touch screen (on-screen buttons)." };
        var server = new Option<string?>("--server") { Description = "Room server to join for online races.", HelpName = "HOST:PORT" };
        var link = new Option<string?>("--link") { Description = "A link to open at start, such as an invitation.", HelpName = "URL" };
        var bot = new Option<string?>("--bot") { Description = "Play a quick game online unattended under this nickname, then quit (exit code 1 when it fails).", HelpName = "NICKNAME" };

        // The parser knows only the options listed here; one declared but left out would be
        // refused as unknown.
        var root = new RootCommand("Pember Dash: circuit races, an endless chase and online kart races.")
        {
            dataDir, scene, width, height, fullscreen, frames, screenshot, quality, headless, touch, server, link, bot,
        };
        root.SetAction(parse =>
        {
            // Value errors are collected instead of returned one by one, so a player sees them all
            // in a single run.
            var errors = new List<string>();
            var folder = parse.GetValue(dataDir);
            if (folder is not null && string.IsNullOrWhiteSpace(folder))
            {
                // A blank folder would quietly mean the player's own data folder.
                errors.Add("--data-dir needs a folder name.");
            }
            var w = parse.GetValue(width);
            var h = parse.GetValue(height);
            // A null width matches neither pattern, so leaving the option out passes. The limits
            // come from DisplayPreferences while the message spells its numbers out, so change the
            // two together; the height check works the same way.
            if (w is < Engine.Rendering.DisplayPreferences.MinWidth or > Engine.Rendering.DisplayPreferences.MaxSide)
            {
                errors.Add($"--width {w}: use 320 to 16384 pixels.");
            }
            if (h is < Engine.Rendering.DisplayPreferences.MinHeight or > Engine.Rendering.DisplayPreferences.MaxSide)
            {
                errors.Add($"--height {h}: use 200 to 16384 pixels.");
            }
            var n = parse.GetValue(frames);
            // Zero and negative counts are refused; null, meaning no count was given, is not.
            if (n is < 1)
            {
                errors.Add($"--frames {n}: give at least 1.");
            }
            string? host = null;
            int? port = null;
            // Host and port are set together or not at all: both stay null when the option is
            // absent or its text is refused, and the reason is then added to the errors.
            if (parse.GetValue(server) is { } s)
            {
                if (LaunchOptions.TryParseServer(s, out var hh, out var pp, out var why))
                {
                    host = hh;
                    port = pp;
                }
                else
                {
                    errors.Add("--server " + why);
                }
            }
            var linkText = parse.GetValue(link);
            // Only the form is tested: the text must parse as an absolute URI, so a bare word such
            // as "join" is refused.
            if (linkText is not null && !Uri.TryCreate(linkText, UriKind.Absolute, out _))
            {
                errors.Add($"--link '{linkText}' is not a full address.");
            }
            var botName = parse.GetValue(bot);
            // The empty name is tested separately, so it is refused whatever the nickname rules
            // say about it.
            if (botName is not null && (botName.Length == 0 || !Net.Protocol.NameRules.IsValidNickName(botName)))
            {
                errors.Add($"--bot '{botName}': a nickname of 1 to {Net.Protocol.Limits.MaxNickNameLength} printable characters.");
            }
            var shot = parse.GetValue(screenshot);
            if (shot is not null && string.IsNullOrWhiteSpace(shot))
            {
                errors.Add("--screenshot needs a file name.");
            }
            var level = parse.GetValue(quality);
            // Case does not matter, so "high" matches High, but the text is passed on as typed;
            // whoever reads Quality has to ignore case too.
            if (level is not null && !Engine.Rendering.QualitySettings.DefaultLevels.Any(l => string.Equals(l.Name, level, StringComparison.OrdinalIgnoreCase)))
            {
                errors.Add($"--quality '{level}': use {string.Join(", ", Engine.Rendering.QualitySettings.DefaultLevels.Select(l => l.Name))}.");
            }
            // Returning here keeps the data folder from being resolved and the game from starting
            // on bad values.
            if (errors.Count > 0)
            {
                foreach (var e in errors)
                {
                    Console.Error.WriteLine(e);
                }
                return ExitCodes.BadOptions;
            }
            // FullScreen has three states: --fullscreen gives true, --fullscreen false gives
            // false, and leaving it out gives null. The screenshot path is made absolute now,
            // against the current folder, so a later change of folder cannot move it.
            var options = new LaunchOptions
            {
                DataFolder = Engine.Settings.DataFolder.Resolve(folder),
                Scene = parse.GetValue(scene),
                Width = w,
                Height = h,
                // Given or not matters: without it the stored choice holds.
                FullScreen = parse.GetResult(fullscreen) is { Implicit: false } ? parse.GetValue(fullscreen) : null,
                Frames = n,
                Screenshot = shot is null ? null : Path.GetFullPath(shot),
                Quality = level,
                Headless = parse.GetValue(headless),
                Touch = parse.GetValue(touch),
                ServerHost = host,
                ServerPort = port,
                Link = linkText,
                Bot = botName,
            };
            // The callback's return value travels back through Invoke and Run as the exit code.
            return run(options);
        });
        return root;
    }
}
