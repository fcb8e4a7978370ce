using PemberDash.Engine.Tests.Physics;

namespace PemberDash.Engine.Tests;

/// <summary>
/// The test assembly run as a program (dotnet PemberDash.Engine.Tests.dll twin-push N): prints the
/// twin-collider fixture's step lines, so a test can compare runs made in separate processes.
/// The test runner never calls it.
/// </summary>
public static class ChildEntry
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "twin-push" && int.TryParse(args[1], out var steps))
        {
            foreach (var line in TwinColliderPush.Run(steps))
            {
                Console.WriteLine(line);
            }
            return 0;
        }
        Console.Error.WriteLine("usage: twin-push STEPS");
        return 2;
    }
}
