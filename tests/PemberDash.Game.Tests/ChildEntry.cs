using System.Globalization;
using PemberDash.Game.Tests.Race;

namespace PemberDash.Game.Tests;

/// <summary>
/// The test assembly run as a program (dotnet PemberDash.Game.Tests.dll race TRACK SEED DIFFICULTY
/// STEPS): prints a seeded race's pose hash for every step, so a test can compare races run in
/// separate processes. The test runner never calls it.
/// </summary>
public static class ChildEntry
{
    public static int Main(string[] args)
    {
        if (args.Length == 5 && args[0] == "race"
            && int.TryParse(args[2], CultureInfo.InvariantCulture, out var seed)
            && int.TryParse(args[3], CultureInfo.InvariantCulture, out var difficulty)
            && int.TryParse(args[4], CultureInfo.InvariantCulture, out var steps))
        {
            foreach (var hash in SeededRace.PoseHashes(args[1], seed, difficulty, steps))
            {
                Console.WriteLine(hash);
            }
            return 0;
        }
        Console.Error.WriteLine("usage: race TRACK SEED DIFFICULTY STEPS");
        return 2;
    }
}
