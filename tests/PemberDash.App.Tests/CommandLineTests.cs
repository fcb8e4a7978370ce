using PemberDash.App.Hosting;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Settings;

namespace PemberDash.App.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string folder = GameProcess.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_headless_run_steps_its_frames_and_exits_cleanly()
    {
        var (code, text) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", folder]);
        Assert.True(code == 0, text);
        Assert.Contains("Ran 30 frames without a window.", text);
        Assert.True(File.Exists(Path.Combine(folder, DataFolder.SettingsFileName)));
        Assert.Contains("Scene 'StartUp' loaded.", File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName)));
    }

    [Fact]
    public void A_link_opens_the_online_menu_which_receives_it()
    {
        var (code, text) = GameProcess.Run(["--headless", "--frames", "20", "--data-dir", folder, "--link", "https://dunmarrow.example/pemberdash/invites=Room42"]);
        Assert.True(code == 0, text);
        var log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        Assert.Contains("Scene 'OnlineMenu' loaded.", log);
        Assert.Contains("Received dynamic link: https://dunmarrow.example/pemberdash/invites=Room42", log);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_fails()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var (code, text) = GameProcess.Run(["--frames", "1", "--data-dir", folder], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, code);
        Assert.Contains("No display found", text);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "host:99999")]
    [InlineData("--link", "not a link")]
    [InlineData("--quality", "Ultra")]
    [InlineData("--width", "10")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--bot", "TwelveLetter")]
    public void Bad_options_are_refused_with_a_reason(string option, string value)
    {
        List<string> args = ["--headless", "--data-dir", folder, option, value];
        if (option != "--frames")
        {
            args.AddRange(["--frames", "1"]);
        }
        var (code, text) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(value == "NoSuchScene" ? "no scene named" : option, text);
    }

    [Fact]
    public void Options_land_in_the_launch_record()
    {
        LaunchOptions? seen = null;
        var code = CommandLine.Build(o =>
        {
            seen = o;
            return 0;
        }).Parse(["--data-dir", folder, "--touch", "--server", "[::1]:7777", "--link", "https://example.org/invites=ROOM1", "--screenshot", "s.png", "--width", "800", "--height", "600", "--fullscreen", "--scene", "DemoSplit", "--bot", "Ann"]).Invoke();
        Assert.Equal(0, code);
        Assert.NotNull(seen);
        Assert.Equal(Path.GetFullPath(folder), seen.DataFolder);
        Assert.True(seen.Touch);
        Assert.Equal(("::1", 7777), (seen.ServerHost, seen.ServerPort));
        Assert.Equal("https://example.org/invites=ROOM1", seen.Link);
        Assert.Equal("Ann", seen.Bot);
        Assert.Equal(Path.GetFullPath("s.png"), seen.Screenshot);
        Assert.Equal((800, 600, true), (seen.Width, seen.Height, seen.FullScreen));
        Assert.Equal("DemoSplit", seen.Scene);
        Assert.False(seen.Headless);
        Assert.Null(seen.Frames);
    }

    [Theory]
    [InlineData("localhost:5000", true, "localhost", 5000)]
    [InlineData("10.0.0.2:1", true, "10.0.0.2", 1)]
    [InlineData("[::1]:65535", true, "::1", 65535)]
    [InlineData("::1:5000", false, "", 0)]
    [InlineData("host:", false, "", 0)]
    [InlineData(":5000", false, "", 0)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("host:+80", false, "", 0)]
    public void Server_addresses_are_host_and_port(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, LaunchOptions.TryParseServer(text, out var h, out var p, out var error));
        if (ok)
        {
            Assert.Equal((host, port), (h, p));
        }
        else
        {
            Assert.NotEmpty(error);
        }
    }
}
