using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// Simple particles (smoke, sparks, dust) simulated by the engine every frame, so they behave the
/// same with or without a window. A playing system emits for <see cref="Duration"/> seconds (again
/// and again when looping) at <see cref="EmissionRate"/> plus its bursts; once it stops emitting and
/// its last particle dies it stops by itself. Paused systems freeze their particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] particles = new Particle[16];
    private int count;
    private float emitCarry;
    private float cycleTime;
    private float delayLeft;
    private bool playing;
    private bool paused;
    private bool emitting;
    private uint random;
    private bool startedOnce;
    private readonly HashSet<int> firedBursts = new();

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Starts playing when the component is first enabled.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Seconds between Play and the first particle.</summary>
    public float StartDelay { get; set; }

    public FloatRange StartLifetime { get; set; } = 5f;

    /// <summary>Metres per second at birth.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;

    /// <summary>Diameter in metres at birth.</summary>
    public FloatRange StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour a particle fades to at the end of its life (null: it keeps its start colour).</summary>
    public Color? EndColor { get; set; }

    /// <summary>Size at the end of its life as a factor of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Multiplies the pull of gravity (9.81 m/s² down); 0 means none.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public int MaxParticles { get; set; } = 1000;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Spread of the cone in degrees from its axis.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 0.5f;

    /// <summary>True: particles are left behind in the world as the object moves; false: they move with it.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>Runs on real time, so it keeps going while the game's time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Look of the particles: its colour tints them and its texture, if any, shapes them.</summary>
    public Material? Material { get; set; }

    /// <summary>Seed of the system's own random numbers (0: taken from the object's name).</summary>
    public int Seed { get; set; }

    public bool IsPlaying => playing && !paused;

    public bool IsPaused => paused;

    public bool IsStopped => !playing && !paused;

    public bool IsEmitting => emitting && !paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts (or resumes after a pause) emitting from the start of a cycle.</summary>
    public void Play()
    {
        if (paused)
        {
            paused = false;
            return;
        }
        if (!playing || !emitting)
        {
            cycleTime = 0f;
            emitCarry = 0f;
            delayLeft = StartDelay;
            firedBursts.Clear();
        }
        playing = true;
        emitting = true;
    }

    /// <summary>Freezes emission and particles where they are.</summary>
    public void Pause()
    {
        if (playing)
        {
            paused = true;
        }
    }

    /// <summary>Stops emitting; the particles out there live out their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        paused = false;
        if (clear)
        {
            Clear();
        }
        if (count == 0)
        {
            playing = false;
        }
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int number)
    {
        for (var i = 0; i < number && count < MaxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>Moves the system on by some seconds (the frame hook calls this with the frame time).</summary>
    public void Simulate(float seconds)
    {
        if (paused || seconds <= 0f)
        {
            return;
        }
        if (emitting)
        {
            RunEmission(seconds);
        }
        Age(seconds);
        if (playing && !emitting && count == 0)
        {
            playing = false;
        }
    }

    protected internal override void OnCreated()
    {
        random = Seed != 0 ? (uint)Seed : StableHash(Name);
        if (random == 0)
        {
            random = 0x9E3779B9u;
        }
    }

    protected internal override void OnEnabled()
    {
        RenderRegistry.Of(World).Add(this);
        if (PlayOnStart && !startedOnce)
        {
            startedOnce = true;
            Play();
        }
    }

    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected internal override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);

    protected internal override void OnFrame()
    {
        var clock = World.Clock;
        Simulate(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    private void RunEmission(float seconds)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= seconds;
            if (delayLeft > 0f)
            {
                return;
            }
            seconds = -delayLeft;
            delayLeft = 0f;
        }
        var duration = MathF.Max(Duration, 1e-3f);
        while (seconds > 0f && emitting)
        {
            var step = MathF.Min(seconds, duration - cycleTime);
            var from = cycleTime;
            cycleTime += step;
            seconds -= step;
            emitCarry += EmissionRate * step;
            var n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
            for (var b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                if (!firedBursts.Contains(b) && burst.Time >= from && burst.Time <= cycleTime)
                {
                    firedBursts.Add(b);
                    Emit(burst.Count);
                }
            }
            if (cycleTime >= duration - 1e-6f)
            {
                if (Looping)
                {
                    cycleTime = 0f;
                    firedBursts.Clear();
                }
                else
                {
                    emitting = false;
                }
            }
        }
    }

    private void Age(float seconds)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (!WorldSpace)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }
        var keep = MathF.Max(0f, 1f - Drag * seconds);
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * seconds) * keep;
            p.Position += p.Velocity * seconds;
            i++;
        }
    }

    private void Spawn()
    {
        if (count == particles.Length)
        {
            Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(MaxParticles, 16)));
            if (count == particles.Length)
            {
                return;
            }
        }
        Vector3 position;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleShape.Point:
                position = Vector3.Zero;
                direction = RandomDirection();
                break;
            case ParticleShape.Sphere:
                direction = RandomDirection();
                position = direction * ShapeRadius * MathF.Cbrt(Next01());
                break;
            default:
            {
                var angle = Next01() * MathF.PI * 2f;
                var r = ShapeRadius * MathF.Sqrt(Next01());
                position = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
                var spread = ShapeAngle * MathOps.Deg2Rad * MathF.Sqrt(Next01());
                direction = new Vector3(MathF.Cos(angle) * MathF.Sin(spread), MathF.Sin(angle) * MathF.Sin(spread), MathF.Cos(spread));
                break;
            }
        }
        var velocity = direction * StartSpeed.Lerp(Next01());
        if (WorldSpace)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Lerp(Next01())),
            StartSize = StartSize.Lerp(Next01()),
            StartColor = StartColor,
        };
    }

    /// <summary>A particle's colour now (start colour blended towards the end colour over its life).</summary>
    public Color ColorOf(in Particle p) => EndColor is { } end ? Color.Blend(p.StartColor, end, p.NormalizedAge) : p.StartColor;

    /// <summary>A particle's size now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * p.NormalizedAge);

    /// <summary>A particle's position in the world.</summary>
    public Vector3 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    private Vector3 RandomDirection()
    {
        var z = Next01() * 2f - 1f;
        var a = Next01() * MathF.PI * 2f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Next01()
    {
        // xorshift32: cheap, and each system keeps its own sequence apart from the game's random source.
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) / 16777216f;
    }

    private static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s)
        {
            h = (h ^ ch) * 16777619u;
        }
        return h;
    }
}
