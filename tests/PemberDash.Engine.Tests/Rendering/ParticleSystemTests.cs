/*
 * Runs particle systems in a headless scene and checks counts, states and motion after a given
 * stretch of time. Make builds each system from quiet defaults, and the test then switches on only
 * what it is about. The counts follow from rate, lifetime and bursts, with a margin of one where a
 * particle may fall on either side of a step. The state tests follow a system through playing,
 * paused, emitting and stopped.
 */
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var obj = new SceneObject("Effect");
        // The long lifetime and zero rate mean that nothing dies or appears unasked, and the fixed
        // seed makes runs repeat. The test's setup comes last so that it can override these
        // values.
        return obj.AddComponent<ParticleSystem>(p =>
        {
            p.StartLifetime = 100f;
            p.EmissionRate = 0f;
            p.Seed = 7;
            setup(p);
        });
    }

    [Fact]
    public void EmissionRateGivesThatManyParticlesPerSecond()
    {
        using var host = TestScene.Open();
        var p = Make(p => p.EmissionRate = 30f);
        host.RunFor(1f);
        Assert.InRange(p.ParticleCount, 29, 31);
        host.RunFor(1f);
        Assert.InRange(p.ParticleCount, 59, 61);
    }

    [Fact]
    public void LifetimeLimitsHowManyLiveAtOnce()
    {
        using var host = TestScene.Open();
        var p = Make(p =>
        {
            p.EmissionRate = 20f;
            p.StartLifetime = 0.5f;
        });
        host.RunFor(3f);
        // Births and deaths balance at rate times lifetime: 20 x 0.5 = 10.
        Assert.InRange(p.ParticleCount, 9, 11);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndTheCapHolds()
    {
        using var host = TestScene.Open();
        var p = Make(p =>
        {
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 25));
            p.Bursts.Add(new ParticleBurst(0.5f, 10));
            p.MaxParticles = 60;
        });
        host.Step();
        Assert.Equal(25, p.ParticleCount);
        host.RunFor(0.6f);
        // The second burst, at 0.5 s, has now fired once: 25 + 10. With a lifetime of 100 s none
        // has died.
        Assert.Equal(35, p.ParticleCount);
        host.RunFor(1f);
        // The next cycle's two bursts would make 70; the cap holds it at 60.
        Assert.Equal(60, p.ParticleCount);
    }

    [Fact]
    public void ASystemThatDoesNotLoopStopsByItselfWhenItsLastParticleDies()
    {
        using var host = TestScene.Open();
        var p = Make(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.EmissionRate = 10f;
            p.StartLifetime = 0.5f;
        });
        host.RunFor(1.2f);
        // Emission ended at 1 s, but a particle born shortly before that lives until nearly 1.5 s,
        // and the system counts as playing until then.
        Assert.True(p.IsPlaying);
        Assert.False(p.IsEmitting);
        Assert.True(host.RunUntil(() => p.IsStopped, 60));
        Assert.Equal(0, p.ParticleCount);
        // A system that has run out starts a new cycle on Play.
        p.Play();
        host.RunFor(0.5f);
        Assert.True(p.IsPlaying);
        Assert.True(p.ParticleCount > 0);
    }

    [Fact]
    public void PauseFreezesParticlesAndPlayResumesThem()
    {
        using var host = TestScene.Open();
        var p = Make(p =>
        {
            p.EmissionRate = 10f;
            p.StartSpeed = 2f;
        });
        host.RunFor(1f);
        p.Pause();
        Assert.False(p.IsPlaying);
        Assert.True(p.IsPaused);
        var count = p.ParticleCount;
        var first = p.Particles[0].Position;
        host.RunFor(1f);
        Assert.Equal(count, p.ParticleCount);
        // Comparing one position as well as the count shows that movement stops too, not just
        // emission.
        Assert.Equal(first, p.Particles[0].Position);
        p.Play();
        host.RunFor(0.5f);
        Assert.True(p.IsPlaying);
        Assert.True(p.ParticleCount > count);
    }

    [Fact]
    public void StopEndsEmissionAndLetsParticlesLiveOutUnlessCleared()
    {
        using var host = TestScene.Open();
        var p = Make(p =>
        {
            p.EmissionRate = 10f;
            p.StartLifetime = 1f;
        });
        host.RunFor(1f);
        p.Stop();
        var count = p.ParticleCount;
        Assert.True(count > 0);
        // Stop without clear ends only the emission, so the system still plays while particles
        // remain.
        Assert.True(p.IsPlaying);
        host.RunFor(0.5f);
        Assert.True(p.ParticleCount < count);
        // This makes 1.1 s since Stop, longer than the lifetime of 1 s, so even the youngest
        // particle is gone.
        host.RunFor(0.6f);
        Assert.True(p.IsStopped);

        p.Play();
        host.RunFor(0.5f);
        // Clearing removes the particles inside the call, and the system is stopped at once
        // without another step.
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
        Assert.True(p.IsStopped);
    }

    [Fact]
    public void ScaledTimeAtZeroFreezesASystemUnlessItRunsOnRealTime()
    {
        using var host = TestScene.Open();
        var scaled = Make(p => p.EmissionRate = 10f);
        var real = Make(p =>
        {
            p.EmissionRate = 10f;
            p.UseUnscaledTime = true;
        });
        // Set before the first step, so the scaled system never gets any time to emit in.
        host.World.Clock.TimeScale = 0f;
        host.RunFor(1f);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.InRange(real.ParticleCount, 9, 11);
    }

    [Fact]
    public void GravityPullsParticlesDownAndColourFadesOverLife()
    {
        using var host = TestScene.Open();
        var p = Make(p =>
        {
            // A point shape and zero speed leave gravity as the only thing that moves the
            // particle.
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.StartLifetime = 2f;
            p.StartColor = Color.White;
            p.EndColor = Color.White.WithAlpha(0f);
            p.WorldSpace = true;
        });
        p.Emit(1);
        host.RunFor(1f);
        var particle = p.Particles[0];
        // Free fall at 9.81 covers about 4.9 units in the first second; the range allows for the
        // error of stepping.
        Assert.InRange(particle.Position.Y, -5.5f, -4.4f);
        // One second is half of the lifetime, so alpha has gone half of the way from 1 to 0.
        Assert.InRange(p.ColorOf(particle).A, 0.45f, 0.55f);
    }
}
