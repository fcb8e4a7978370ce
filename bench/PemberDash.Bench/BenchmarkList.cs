/*
 * Maps a benchmark's exact, case-sensitive name to its entry point; the arguments handed over
 * start after that name, as ChaseBench reads its mode from args[0].
 */
namespace PemberDash.Bench;

/// <summary>Every benchmark by name; each prints its own figures.</summary>
public static class BenchmarkList
{
    public static readonly Dictionary<string, Action<string[]>> All = new()
    {
        ["engine"] = EngineBench.Run,
        ["car"] = CarBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["net"] = NetBench.Run,
        ["chase"] = ChaseBench.Run,
        ["sound-and-effects"] = SoundAndEffectsBench.Run,
        ["race"] = RaceBench.Run,
        ["window"] = WindowBench.Run,
    };
}
