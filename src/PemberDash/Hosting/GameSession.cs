using PemberDash.Content;
using PemberDash.Content.Menus;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Settings;

namespace PemberDash.App.Hosting;

/// <summary>
/// One run of the game, window or not: the world with its stored settings and log in the data
/// folder, the launch options in its services, and the game's scenes registered.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private GameSession(World world, LaunchOptions options)
    {
        World = world;
        Options = options;
    }

    public World World { get; }

    public LaunchOptions Options { get; }

    /// <summary>The window's size and full screen for this run: the command line's, else as last left, else a 1280 x 720 window.</summary>
    public (int Width, int Height, bool FullScreen) Display { get; private init; }

    private const string OnlineMenuScene = Content.Online.OnlineContent.MenuScene;

    public static GameSession Open(LaunchOptions options)
    {
        Directory.CreateDirectory(options.DataFolder);
        // The log opens before the settings file, so what is found there (damage, a lock, a
        // read-only file) reaches the log as well as the console.
        var world = new World();
        world.Log.EchoToConsole = true;
        try
        {
            world.Log.OpenFile(Path.Combine(options.DataFolder, DataFolder.LogFileName));
            CrashLog.Attach(world.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file cannot be written in '{options.DataFolder}' ({e.Message}); the log goes only to the console.");
        }
        SettingsFileResult settings;
        using (world.Enter())
        {
            Log.Info($"Pember Dash starting{(options.Headless ? " without a window" : "")}; data in '{options.DataFolder}'.");
            try
            {
                settings = SettingsFile.Open(Path.Combine(options.DataFolder, DataFolder.SettingsFileName));
            }
            catch
            {
                CrashLog.Attach(null);
                world.Dispose();
                throw;
            }
        }
        world.Settings = settings.Store;
        if (settings.Store is SqliteStoredSettings file)
        {
            // The file refusing changes mid-session (another program holds it): the player is told on screen, not just in the log.
            file.ChangesKeptBack += text => world.MainThread.Post(() => Engine.UI.ScreenNotice.Show(text));
        }
        world.Services.Register(options);
        world.Services.Register<Engine.Services.Links.ILinkOpener>(options.Headless ? new Engine.Services.Links.RecordingLinkOpener() : new Backends.SystemLinkOpener());
        (int, int, bool) display;
        using (world.Enter())
        {
            if (settings.Notice is { } notice)
            {
                Engine.UI.ScreenNotice.Show(notice);
            }
            // The command line's quality holds for this run only; the player's own choices are kept.
            var quality = QualitySettings.Of(world);
            if ((options.Quality ?? DisplayPreferences.StoredQuality(world.Settings, quality)) is { } level)
            {
                quality.SetLevel(level);
            }
            DisplayPreferences.KeepQuality(world);
            var size = DisplayPreferences.StoredSize(world.Settings);
            display = (options.Width ?? size?.Width ?? 1280, options.Height ?? size?.Height ?? 720, options.FullScreen ?? DisplayPreferences.StoredFullScreen(world.Settings) ?? false);
            Engine.Input.InputSystem.Of(world).IsTouchDevice = options.Touch;
            ContentCatalog.Register(world);
            // The room service for the online race: the server given on the command line, or the embedded one.
            var server = options.ServerHost is { } host && options.ServerPort is { } port
                ? (host.Contains(':') ? $"[{host}]:{port}" : $"{host}:{port}")
                : null;
            Net.MultiplayerFactory.Create(world, server);
        }
        if (options.Bot is { } nickname)
        {
            OnlineBot.Install(world, nickname);
        }
        return new GameSession(world, options) { Display = display };
    }

    /// <summary>Opens the scene asked for, or the start-up scene; false (with a log line) when there is no such scene.</summary>
    public bool LoadFirstScene()
    {
        using var scope = World.Enter();
        var scenes = World.Scenes;
        if (Options.Scene is { } name)
        {
            if (!scenes.Exists(name))
            {
                Log.Error($"There is no scene named '{name}'. Scenes: {string.Join(", ", scenes.Entries.Select(e => e.Name))}.");
                return false;
            }
            return scenes.Load(name);
        }
        if ((Options.Link is not null || Options.Bot is not null) && scenes.Exists(OnlineMenuScene))
        {
            // An invitation opens the online menu, which joins the room the link names; a bot starts there too.
            return scenes.Load(OnlineMenuScene);
        }
        if (!scenes.Exists(StartUpScene.Name))
        {
            Log.Error($"There is no start-up scene '{StartUpScene.Name}'.");
            return false;
        }
        return scenes.Load(StartUpScene.Name);
    }

    /// <summary>Runs the game's loop; anything it throws ends the run, with the reason in the log.</summary>
    public int RunGuarded(Func<int> run)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            using (World.Enter())
            {
                Log.Error("the game stopped", e);
            }
            return ExitCodes.Failed;
        }
    }

    public void Dispose()
    {
        using (World.Enter())
        {
            Log.Info("Pember Dash closing.");
        }
        CrashLog.Attach(null);
        World.Dispose();
    }
}
