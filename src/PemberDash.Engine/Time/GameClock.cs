namespace PemberDash.Engine.Timing;

/// <summary>The clocks of one world.</summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the physics step length inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest scaled time one frame may hand to physics; slower frames drop the rest.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>0 freezes scaled time; 0.5 runs it at half speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since the world began.</summary>
    public float Time { get; internal set; }

    /// <summary>Unscaled seconds since the world began.</summary>
    public float RealTime { get; internal set; }

    /// <summary>Scaled seconds at the start of the current physics step.</summary>
    public float FixedTime { get; internal set; }

    public int FrameCount { get; internal set; }

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InPhysicsStep { get; internal set; }
}
