using System.Globalization;

namespace PemberDash.Engine.Diagnostics;

/// <summary>Keeps the log folder bounded: one file per session, the last few sessions kept.</summary>
public static class LogFiles
{
    /// <summary>The name of an earlier session's file: pemberdash.log, 1 gives pemberdash.1.log.</summary>
    public static string Older(string path, int age) =>
        Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "." + age.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    /// <summary>
    /// Moves each earlier file one age along and the current one to age 1; the file past the kept
    /// ages goes. A file that cannot move stays where it is (the new session then appends to it).
    /// </summary>
    public static void MoveAlong(string path, int kept)
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            File.Delete(Older(path, kept));
            for (var age = kept - 1; age >= 1; age--)
            {
                if (File.Exists(Older(path, age)))
                {
                    File.Move(Older(path, age), Older(path, age + 1), overwrite: true);
                }
            }
            File.Move(path, Older(path, 1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Earlier logs beside '{path}' could not be moved along: {e.Message}");
        }
    }
}
