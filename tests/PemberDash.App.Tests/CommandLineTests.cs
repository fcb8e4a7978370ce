/*
 * Tests the command line from both ends. Some cases start the game through GameProcess.Run and
 * judge it by exit code, printed text and the files left in the data folder. Others stay in the
 * test's process: they hand CommandLine.Build a callback that keeps the LaunchOptions it receives,
 * or call LaunchOptions.TryParseServer directly, so parsing is checked without starting the game.
 */
using PemberDash.App.Hosting;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Settings;

namespace PemberDash.App.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, each theory row included, so
    /// this initialiser runs per case and one row's files do not reach the next.
    /// </summary>
    private readonly string folder = GameProcess.TempFolder();

    /// <summary>
    /// Recursive because a run leaves its settings file and log inside. Directory.Delete throws
    /// when the folder is missing, so a test must not remove it itself.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AHeadlessRunStepsItsFramesAndExitsCleanly()
    {
        var (code, text) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", folder]);
        Assert.True(code == 0, text);
        Assert.Contains("Ran 30 frames without a window.", text);
        // Both files are looked for under the folder passed as --data-dir, which shows that the
        // option decides where settings and log go.
        Assert.True(File.Exists(Path.Combine(folder, DataFolder.SettingsFileName)));
        Assert.Contains("Scene 'StartUp' loaded.", File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName)));
    }

    [Fact]
    public void ALinkOpensTheOnlineMenuWhichReceivesIt()
    {
        var (code, text) = GameProcess.Run(["--headless", "--frames", "20", "--data-dir", folder, "--link", "https://dunmarrow.example/pemberdash/invites=Room42"]);
        Assert.True(code == 0, text);
        var log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        // No --scene is passed, so the link alone has to bring up this scene, and within the 20
        // frames.
        Assert.Contains("Scene 'OnlineMenu' loaded.", log);
        Assert.Contains("Received dynamic link: https://dunmarrow.example/pemberdash/invites=Room42", log);
    }

    [SkippableFact]
    public void WithoutADisplayTheWindowSaysSoAndFails()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux tells a missing display by its environment.");
        // Without --headless, Program.Run asks WindowRunner.HasDisplay first and returns before it
        // warms up content or opens the data folder.
        var (code, text) = GameProcess.Run(["--frames", "1", "--data-dir", folder], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, code);
        Assert.Contains("No display found", text);
    }

    /// <summary>Every option that does not make sense exits 2 with the reason, before the game starts. {dir} is the test's folder, {blank} an empty argument, {spaces} one of spaces.</summary>
    [Theory]
    //          arguments after --headless                          exit  what it says
    [InlineData("--frames 30 --data-dir {dir}", 0, "Ran 30 frames without a window.")]
    [InlineData("--frames 1 --data-dir {dir} --bogus", 2, "Unrecognized command or argument '--bogus'")]
    [InlineData("--frames 1 --data-dir {dir} extra", 2, "Unrecognized command or argument 'extra'")]
    [InlineData("--frames 1 --data-dir {dir} --width 800 --width 900", 2, "'--width' expects a single argument")]
    [InlineData("--frames 1 --data-dir {dir} --touch --touch", 2, "Option '--touch' is given 2 times")]
    [InlineData("--frames 1 --data-dir {dir} --headless", 2, "Option '--headless' is given 2 times")]
    [InlineData("--frames 1 --data-dir {dir} --width abc", 2, "Cannot parse argument 'abc' for option '--width'")]
    [InlineData("--frames 99999999999 --data-dir {dir}", 2, "Cannot parse argument '99999999999' for option '--frames'")]
    [InlineData("--frames 0 --data-dir {dir}", 2, "--frames 0")]
    [InlineData("--frames 1 --data-dir {dir} --width 10", 2, "--width 10")]
    [InlineData("--frames 1 --data-dir {dir} --quality Ultra", 2, "--quality 'Ultra'")]
    [InlineData("--frames 1 --data-dir {dir} --server nohost", 2, "--server")]
    [InlineData("--frames 1 --data-dir {dir} --server host:99999", 2, "--server")]
    [InlineData("--frames 1 --data-dir {dir} --server [host:5000", 2, "has no usable host name")]
    [InlineData("--frames 1 --data-dir {dir} --link not_a_link", 2, "--link")]
    [InlineData("--frames 1 --data-dir {dir} --scene NoSuchScene", 2, "no scene named")]
    [InlineData("--frames 1 --data-dir {dir} --bot TwelveLetter", 2, "--bot 'TwelveLetter'")]
    [InlineData("--frames 1 --data-dir", 2, "Required argument missing for option: '--data-dir'")]
    [InlineData("--frames 1 --data-dir {blank}", 2, "--data-dir needs a folder name")]
    [InlineData("--frames 1 --data-dir {spaces}", 2, "--data-dir needs a folder name")]
    public void EachKindOfStartGetsItsExitCode(string arguments, int exitCode, string message)
    {
        // Every row already starts with this switch, which is why the row that adds --headless
        // counts it as given 2 times.
        var args = new List<string> { "--headless" };
        // The row is split before the placeholders are replaced, so a replacement stays one
        // argument whatever it holds: {spaces} arrives as a single argument of three spaces, and a
        // folder path containing a space is not cut. Written straight into the row, those spaces
        // would be split apart.
        args.AddRange(arguments.Split(' ').Select(w => w switch
        {
            "{dir}" => folder,
            "{blank}" => "",
            "{spaces}" => "   ",
            _ => w,
        }));
        var (code, text) = GameProcess.Run(args);
        Assert.True(code == exitCode, $"exit {code} for {arguments}:\n{text}");
        Assert.Contains(message, text, StringComparison.Ordinal);
        // The run that exits 0 writes its files, so only refusals are checked. The unknown scene's
        // row is left out by its message text; a new row whose message contains "scene" would skip
        // this check too.
        if (exitCode == 2 && !message.Contains("scene", StringComparison.Ordinal))
        {
            // Refused before anything starts: the data folder was not touched.
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
    }

    [Fact]
    public void OptionsLandInTheLaunchRecord()
    {
        // Stays null unless parsing succeeds and the callback is invoked, so the null check below
        // also proves that the arguments were accepted.
        LaunchOptions? seen = null;
        var code = CommandLine.Build(o =>
        {
            seen = o;
            return 0;
        }).Parse(["--data-dir", folder, "--touch", "--server", "[::1]:7777", "--link", "https://example.org/invites=ROOM1", "--screenshot", "s.png", "--width", "800", "--height", "600", "--fullscreen", "--scene", "DemoSplit", "--bot", "Ann"]).Invoke();
        Assert.Equal(0, code);
        Assert.NotNull(seen);
        // Paths reach the record in full form; the relative "s.png" below is likewise resolved
        // against the current directory.
        Assert.Equal(Path.GetFullPath(folder), seen.DataFolder);
        Assert.True(seen.Touch);
        // The brackets only separate an IPv6 address from its port and are dropped: "[::1]:7777"
        // becomes host "::1" and port 7777.
        Assert.Equal(("::1", 7777), (seen.ServerHost, seen.ServerPort));
        Assert.Equal("https://example.org/invites=ROOM1", seen.Link);
        Assert.Equal("Ann", seen.Bot);
        Assert.Equal(Path.GetFullPath("s.png"), seen.Screenshot);
        Assert.Equal((800, 600, true), (seen.Width, seen.Height, seen.FullScreen));
        Assert.Equal("DemoSplit", seen.Scene);
        Assert.False(seen.Headless);
        Assert.Null(seen.Frames);
    }

    /// <summary>Left out, the window's size, full screen and quality are the stored ones: the record says "not given".</summary>
    [Theory]
    [InlineData(new string[0], null, null, null, null)]
    [InlineData(new[] { "--fullscreen" }, null, null, true, null)]
    [InlineData(new[] { "--fullscreen", "false" }, null, null, false, null)]
    [InlineData(new[] { "--width", "1024", "--quality", "Low" }, 1024, null, null, "Low")]
    public void DisplayOptionsLeftOutStayUnset(string[] given, int? width, int? height, bool? fullScreen, string? quality)
    {
        LaunchOptions? seen = null;
        CommandLine.Build(o =>
        {
            // Full screen has three states here: left out gives null, the bare switch gives true,
            // and "--fullscreen false" gives false. A plain bool could not tell "not given" from
            // "off".
            seen = o;
            return 0;
        }).Parse(["--data-dir", folder, .. given]).Invoke();
        Assert.NotNull(seen);
        Assert.Equal((width, height, fullScreen, quality), (seen.Width, seen.Height, seen.FullScreen, seen.Quality));
    }

    /// <summary>
    /// Ports 1 and 65535 are accepted and 0 is refused, as is a signed port such as "+80". Brackets
    /// must come as a pair and hold an IPv6 address, not a name or an IPv4 one. "::1:5000" is
    /// refused because without brackets its last colon could belong to the address or to the port.
    /// </summary>
    [Theory]
    [InlineData("localhost:5000", true, "localhost", 5000)]
    [InlineData("10.0.0.2:1", true, "10.0.0.2", 1)]
    [InlineData("[::1]:65535", true, "::1", 65535)]
    [InlineData("::1:5000", false, "", 0)]
    [InlineData("host:", false, "", 0)]
    [InlineData(":5000", false, "", 0)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("host:+80", false, "", 0)]
    [InlineData("[host:5000", false, "", 0)]
    [InlineData("host]:5000", false, "", 0)]
    [InlineData("[10.0.0.2]:5000", false, "", 0)]
    [InlineData("[game.example]:5000", false, "", 0)]
    [InlineData("my host:5000", false, "", 0)]
    public void ServerAddressesAreHostAndPort(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, LaunchOptions.TryParseServer(text, out var h, out var p, out var error));
        if (ok)
        {
            // Host and port are compared only on success; for refused text the row's last two
            // values are not checked.
            Assert.Equal((host, port), (h, p));
        }
        else
        {
            Assert.NotEmpty(error);
        }
    }
}
