/*
 * Runs two independent timings in turn and prints one line for each; nothing is returned or
 * checked against a limit. Each sets up its load before starting the stopwatch, so construction
 * stays out of the figure.
 */
using System.Diagnostics;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Rendering;

namespace PemberDash.Bench;

/// <summary>The software mixer's speed against real time, and the frame cost of busy particle systems.</summary>
public static class SoundAndEffectsBench
{
    public static void Run(string[] args)
    {
        Mixer(32);
        Particles(20, 500);
    }

    private static void Mixer(int voices)
    {
        var mixer = new AudioMixer();
        var engine = ClipFactory.EngineLoop();
        var music = ClipFactory.MusicLoop(bars: 2);
        for (var i = 0; i < voices; i++)
        {
            // Staggered starts and differing mixes keep the voices from being identical: the
            // second value cycles through -1, -0.5, 0, 0.5 and 1, and the third climbs from 0.7 to
            // 1.63 over 32 voices.
            mixer.Start(i % 4 == 0 ? music : engine, true, i * 0.01f, new VoiceMix(0.1f, (i % 5 - 2) / 2f, 0.7f + i * 0.03f));
        }
        var buffer = new float[2048 * 2];
        const int buffers = 2000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < buffers; i++)
        {
            mixer.Mix(buffer);
        }
        sw.Stop();
        // Each buffer holds 2048 frames of two samples, so time counts frames, not array length:
        // 2000 buffers are 4,096,000 frames, about 85.3 s at a rate of 48,000.
        var audioSeconds = buffers * 2048.0 / mixer.SampleRate;
        Console.WriteLine($"mixer, {voices} looping voices with pitch and pan: {audioSeconds / sw.Elapsed.TotalSeconds:F0}x real time ({sw.Elapsed.TotalSeconds / audioSeconds * 100:F2} % of one core)");
    }

    private static void Particles(int systems, int perSecond)
    {
        using var world = new World();
        world.Scenes.Register(0, "Bench", _ =>
        {
            for (var i = 0; i < systems; i++)
            {
                new SceneObject("Smoke" + i).AddComponent<ParticleSystem>(p =>
                {
                    p.EmissionRate = perSecond;
                    p.StartLifetime = 2f;
                    p.GravityModifier = 0.2f;
                    p.Drag = 0.5f;
                    p.WorldSpace = true;
                    p.MaxParticles = 5000;
                });
            }
        });
        world.Scenes.Load(0);
        // These 180 untimed steps cover 3 s, longer than the 2 s lifetime, so expiry can balance
        // emission before timing: about 500 * 2 = 1000 particles a system, below the 5000 cap.
        for (var i = 0; i < 180; i++)
        {
            world.Step(1f / 60f);
        }
        var live = world.FindComponents<ParticleSystem>().Sum(p => p.ParticleCount);
        const int frames = 600;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
        }
        sw.Stop();
        var perFrame = sw.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine($"particles, {systems} systems with {live} live particles: {perFrame:F0} us per frame ({perFrame / 16_666.7 * 100:F2} % of a 60 Hz frame)");
    }
}
