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
        GameSession session;
        try
        {
            session = GameSession.Open(options);
        }
        catch (SettingsFileLockedException)
        {
            // The log has said why, on the console too.
            return ExitCodes.SettingsLocked;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data folder '{options.DataFolder}' cannot be used: {e.Message}");
            return ExitCodes.DataFolderUnusable;
        }
        using (session)
        {
            try
            {
                return options.Headless ? HeadlessRunner.Run(session) : WindowRunner.Run(session);
            }
            catch (Exception e)
            {
                using (session.World.Enter())
                {
                    Engine.Diagnostics.Log.Error("the game stopped", e);
                }
                return ExitCodes.Failed;
            }
        }
    }
}
