using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var obj = new SceneObject("Effect");
        return obj.AddComponent<ParticleSystem>(p =>
        {
            p.StartLifetime = 100f;
            p.EmissionRate = 0f;
            p.Seed = 7;
            setup(p);
        });
    }

    [Fact]
    public void Emission_rate_gives_that_many_particles_per_second()
    {
        using var host = TestScene.Open();
        var p = Make(p => p.EmissionRate = 30f);
        host.RunFor(1f);
        Assert.InRange(p.ParticleCount, 29, 31);
        host.RunFor(1f);
        Assert.InRange(p.ParticleCount, 59, 61);
    }

    [Fact]
    public void Lifetime_limits_how_many_live_at_once()
    {
        using var host = TestScene.Open();
        var p = Make(p =>
        {
            p.EmissionRate = 20f;
            p.StartLifetime = 0.5f;
        });
        host.RunFor(3f);
        Assert.InRange(p.ParticleCount, 9, 11);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_the_cap_holds()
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
        Assert.Equal(35, p.ParticleCount);
        host.RunFor(1f);
        // The next cycle's two bursts would make 70; the cap holds it at 60.
        Assert.Equal(60, p.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_by_itself_when_its_last_particle_dies()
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
        Assert.True(p.IsPlaying);
        Assert.False(p.IsEmitting);
        Assert.True(host.RunUntil(() => p.IsStopped, 60));
        Assert.Equal(0, p.ParticleCount);
        p.Play();
        host.RunFor(0.5f);
        Assert.True(p.IsPlaying);
        Assert.True(p.ParticleCount > 0);
    }

    [Fact]
    public void Pause_freezes_particles_and_play_resumes_them()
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
        Assert.Equal(first, p.Particles[0].Position);
        p.Play();
        host.RunFor(0.5f);
        Assert.True(p.IsPlaying);
        Assert.True(p.ParticleCount > count);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_live_out_unless_cleared()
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
        Assert.True(p.IsPlaying);
        host.RunFor(0.5f);
        Assert.True(p.ParticleCount < count);
        host.RunFor(0.6f);
        Assert.True(p.IsStopped);

        p.Play();
        host.RunFor(0.5f);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
        Assert.True(p.IsStopped);
    }

    [Fact]
    public void Scaled_time_at_zero_freezes_a_system_unless_it_runs_on_real_time()
    {
        using var host = TestScene.Open();
        var scaled = Make(p => p.EmissionRate = 10f);
        var real = Make(p =>
        {
            p.EmissionRate = 10f;
            p.UseUnscaledTime = true;
        });
        host.World.Clock.TimeScale = 0f;
        host.RunFor(1f);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.InRange(real.ParticleCount, 9, 11);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_colour_fades_over_life()
    {
        using var host = TestScene.Open();
        var p = Make(p =>
        {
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
        Assert.InRange(particle.Position.Y, -5.5f, -4.4f);
        Assert.InRange(p.ColorOf(particle).A, 0.45f, 0.55f);
    }
}
