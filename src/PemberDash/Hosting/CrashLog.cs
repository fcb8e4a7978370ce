using PemberDash.Engine.Diagnostics;

namespace PemberDash.App.Hosting;

/// <summary>
/// An exception that nothing caught (on any thread) is written to the session's log, with its
/// stack trace, before the process ends with <see cref="ExitCodes.Failed"/>; before a log exists it
/// goes to the error stream.
/// </summary>
internal static class CrashLog
{
    private static LogBook? book;

    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Record(e.ExceptionObject, book);
            Environment.Exit(ExitCodes.Failed);
        };
        TaskScheduler.UnobservedTaskException += (_, e) => Write("Warning: a background task failed and nobody looked: " + e.Exception, book);
    }

    /// <summary>The log that crashes go to from now on (null: the error stream).</summary>
    public static void Attach(LogBook? log) => book = log;

    internal static void Record(object exception, LogBook? into) =>
        Write(exception is Exception e ? Log.Describe("the game stopped on an exception nothing caught", e) : "Error: the game stopped on " + exception, into);

    private static void Write(string text, LogBook? into)
    {
        if (into is { } log)
        {
            log.Write(text);
            log.Flush();
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    }
}
