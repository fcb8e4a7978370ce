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
        // The splash's music is made while the rest starts.
        Content.ContentCatalog.WarmUp();
        if (options.Headless)
        {
            using var session = Open(options);
            return session is null ? 1 : session.RunGuarded(() => HeadlessRunner.Run(session));
        }
        return WindowRunner.Run(options, () => Open(options));
    }

    /// <summary>The game's session in its data folder, or null (with the reason on the error stream) when the folder cannot be used.</summary>
    private static GameSession? Open(Engine.Hosting.LaunchOptions options)
    {
        try
        {
            return GameSession.Open(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"The data folder '{options.DataFolder}' cannot be used: {e.Message}");
            return null;
        }
    }
}
