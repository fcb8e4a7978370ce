/*
 * Runs two measurements one after the other and prints each to the console. The first fills a
 * scene with small behaviours, steps the world and averages the time over many frames. The second
 * times each write to a fresh store in a temporary folder separately, since an average would hide
 * slow writes. They share no state.
 */
using System.Diagnostics;
using PemberDash.Engine;
using PemberDash.Engine.Settings;

namespace PemberDash.Bench;

/// <summary>Engine overhead per frame with many behaviours, and stored-settings write latency.</summary>
public static class EngineBench
{
    public static void Run(string[] args)
    {
        FrameOverhead(1000);
        SettingsLatency(2000);
    }

    private static void FrameOverhead(int behaviours)
    {
        using var world = new World();
        world.Scenes.Register(0, "Bench", _ =>
        {
            for (var i = 0; i < behaviours; i++)
            {
                new SceneObject("B" + i).AddComponent<Spinner>();
            }
        });
        world.Scenes.Load(0);
        // Untimed steps first, so that one-off start-up costs such as JIT compilation stay out of
        // the average.
        for (var i = 0; i < 100; i++)
        {
            world.Step(1f / 60f);
        }
        const int frames = 2000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
        }
        sw.Stop();
        var perFrame = sw.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine($"engine frame with {behaviours} behaviours (frame + physics-step + after-frame hooks): {perFrame:F1} us per frame ({perFrame / 16_666.7 * 100:F2} % of a 60 Hz frame)");
    }

    private static void SettingsLatency(int writes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pember-bench-" + Guid.NewGuid().ToString("N"));
        using var store = new SqliteStoredSettings(Path.Combine(dir, DataFolder.SettingsFileName));
        var samples = new double[writes];
        for (var i = 0; i < writes; i++)
        {
            var sw = Stopwatch.StartNew();
            // Names repeat after 50 writes, so with 2000 writes all but the first 50 go to an
            // existing key.
            store.SetInt("Bench_" + (i % 50), i);
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(samples);
        // Percentiles are read by index from the sorted samples: with 2000 writes, the median is
        // samples[1000] and p99 is samples[1980].
        Console.WriteLine($"stored-settings write (WAL, synchronous NORMAL): median {samples[writes / 2]:F1} us, p99 {samples[(int)(writes * 0.99)]:F1} us");
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each hook does one small float update, which keeps the behaviours' own work low beside the
    /// engine's cost of calling them.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        private float angle;

        protected internal override void OnFrame() => angle += Time.DeltaTime;

        protected internal override void OnPhysicsStep() => angle *= 0.999f;

        protected internal override void OnAfterFrame() => angle -= 0.0001f;
    }
}
