using PemberDash.Engine.Settings;

namespace PemberDash.Engine.Hosting;

/// <summary>
/// A world stepped frame by frame with a fixed frame time, no window and no sound card: for tests,
/// bots, servers and checks.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(IStoredSettings? settings = null, float frameSeconds = 1f / 60f, int? seed = 12345)
    {
        World = new World(settings, seed);
        FrameSeconds = frameSeconds;
        Configure?.Invoke(World);
    }

    /// <summary>Platform set-up that every headless world gets (silent audio, scripted input), added by the engine's systems.</summary>
    public static event Action<World>? Configure;

    public World World { get; }

    public float FrameSeconds { get; set; }

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameSeconds);
        }
    }

    /// <summary>Runs frames for a span of unscaled seconds.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it still fails after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        using var scope = World.Enter();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            World.Step(FrameSeconds);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
