using PemberDash.App.Hosting;
using PemberDash.Engine.Settings;

namespace PemberDash.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        CrashLog.Install();
        return CommandLine.Run(args, Run);
    }

    internal static int Run(Engine.Hosting.LaunchOptions options)
    {
        if (!options.Headless && !WindowRunner.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return ExitCodes.NoDisplay;
        }
        // The splash's music is made while the rest starts.
        Content.ContentCatalog.WarmUp();
        if (options.Headless)
        {
            var (session, failed, _) = Open(options);
            if (session is null)
            {
                return failed;
            }
            using (session)
            {
                return session.RunGuarded(() => HeadlessRunner.Run(session));
            }
        }
        // The UI font's first sizes are rasterised while the window opens.
        App.Backends.Ui.FontSet.PrepareInBackground();
        return WindowRunner.Run(options, () => Open(options));
    }

    /// <summary>The game's session, or none with the exit code and the reason (already written to the console and the log).</summary>
    private static (GameSession? Session, int ExitCode, string? Reason) Open(Engine.Hosting.LaunchOptions options)
    {
        try
        {
            return (GameSession.Open(options), ExitCodes.Ok, null);
        }
        catch (SettingsFileLockedException e)
        {
            // The log has said why, on the console too.
            return (null, ExitCodes.SettingsLocked, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = $"The data folder '{options.DataFolder}' cannot be used: {e.Message}";
            Console.Error.WriteLine(reason);
            return (null, ExitCodes.DataFolderUnusable, reason);
        }
    }
}
