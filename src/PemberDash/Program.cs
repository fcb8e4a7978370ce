using PemberDash.App.Hosting;

namespace PemberDash.App;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Build(Run).Parse(args).Invoke();

    private static int Run(Engine.Hosting.LaunchOptions options)
    {
        if (!options.Headless && !WindowRunner.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        GameSession session;
        try
        {
            session = GameSession.Open(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"The data folder '{options.DataFolder}' cannot be used: {e.Message}");
            return 1;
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
                    Engine.Diagnostics.Log.Info(e.StackTrace ?? "");
                }
                return 1;
            }
        }
    }
}
