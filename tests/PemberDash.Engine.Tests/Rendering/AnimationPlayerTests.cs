/*
 * Checks how an AnimationPlayer turns clips into transform values, played through a headless
 * scene. Each test opens a host, builds a SceneObject, adds clips while the player component is
 * being configured, then advances the host and compares the transform with the value the curve has
 * at that time. Nearly every test starts clips by hand through the Player helper; the one about
 * the default clip adds the component directly so that it starts by itself.
 */
using System.Numerics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class AnimationPlayerTests
{
    /// <summary>
    /// Turns PlayOnStart off so that a clip moves only after the test calls Play or Sample.
    /// </summary>
    private static AnimationPlayer Player(SceneObject obj, params AnimationClip[] clips) =>
        obj.AddComponent<AnimationPlayer>(p =>
        {
            p.PlayOnStart = false;
            foreach (var c in clips)
            {
                p.AddClip(c);
            }
        });

    /// <summary>
    /// The curve climbs from 0 to 10 over 2 seconds. At 2.5 s Loop wraps to 0.5 s, giving 2.5,
    /// while PingPong is half a second into its way back, at 1.5 s, giving 7.5. At 3 s both Once
    /// and ClampForever rest at 10, but only ClampForever still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrap.Once, 0.5f, 2.5f, true)]
    [InlineData(AnimationWrap.Once, 3f, 10f, false)]
    [InlineData(AnimationWrap.Loop, 2.5f, 2.5f, true)]
    [InlineData(AnimationWrap.PingPong, 2.5f, 7.5f, true)]
    [InlineData(AnimationWrap.ClampForever, 3f, 10f, true)]
    public void PlayingSamplesTheCurveAtTheWrappedTime(AnimationWrap wrap, float seconds, float expectedX, bool stillPlaying)
    {
        using var host = TestScene.Open();
        var obj = new SceneObject("Mover");
        var clip = new AnimationClip("Slide", wrap).Key("", AnimatedProperty.LocalPositionX, Curve.Linear(0f, 0f, 2f, 10f));
        var player = Player(obj, clip);
        player.Play("Slide");
        host.RunFor(seconds);
        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 1);
        Assert.Equal(stillPlaying, player.IsPlaying);
    }

    [Fact]
    public void NamedStatesSwitchAndKeyChildrenAndAnyFloat()
    {
        using var host = TestScene.Open();
        var car = new SceneObject("Car");
        var body = car.AddChild("Base");
        var gauge = 0f;
        var move = new AnimationClip("Move", AnimationWrap.Loop).Key("Base", AnimatedProperty.LocalEulerZ, Curve.Constant(5f));
        var skid = new AnimationClip("Skid")
            .Key("Base", AnimatedProperty.LocalEulerY, Curve.Linear(0f, 0f, 1f, 30f))
            .Key("Base", AnimatedProperty.LocalEulerZ, Curve.Constant(10f))
            .Key("", "gauge", (_, v) => gauge = v, Curve.Linear(0f, 0f, 1f, 1f));
        var player = Player(car, move, skid);
        Assert.True(player.Play("Move"));
        host.Step();
        Assert.Equal(5f, body.Transform.LocalEulerAngles.Z, 2);
        Assert.True(player.Play("Skid"));
        Assert.True(player.IsPlayingState("Skid"));
        Assert.False(player["Move"]!.Enabled);
        host.RunFor(0.5f);
        // Half a second into a curve of 30 degrees per second gives 15.
        Assert.Equal(15f, body.Transform.LocalEulerAngles.Y, 0);
        Assert.Equal(10f, body.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0.5f, gauge, 1);
        Assert.False(player.Play("Fly"));
        Assert.True(host.World.Log.Contains("no animation state named 'Fly'"));
    }

    [Fact]
    public void AStateSetByHandAndSampledRunsWhileTheGameIsPaused()
    {
        using var host = TestScene.Open();
        var panel = new SceneObject("Panel");
        var intro = new AnimationClip("Intro").Key("", AnimatedProperty.LocalScaleX, Curve.Linear(0f, 0f, 1f, 1f));
        var player = Player(panel, intro);
        // With the clock frozen, a second of host time leaves the clip at time 0, so the scale
        // stays 0 until the test sets the time itself.
        host.World.Clock.TimeScale = 0f;
        player.Play("Intro");
        host.RunFor(1f);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);
        player["Intro"]!.Time = 0.75f;
        // A new Time reaches the transform only through Sample here, since no step runs in
        // between.
        player.Sample();
        Assert.Equal(0.75f, panel.Transform.LocalScale.X, 3);
        Assert.True(player.Sample("Intro", 0.25f));
        Assert.Equal(0.25f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheDefaultClipPlaysOnStartAndEventsFireOncePerLoop()
    {
        using var host = TestScene.Open();
        var rig = new SceneObject("Rig");
        var ticks = 0;
        var spin = new AnimationClip("Spin", AnimationWrap.Loop)
            .Key("", AnimatedProperty.LocalEulerY, Curve.Linear(0f, 0f, 1f, 360f))
            .AddEvent(0.5f, _ => ticks++);
        var player = rig.AddComponent<AnimationPlayer>(p => p.AddClip(spin));
        // The event sits at 0.5 s of a one-second loop, so 3.2 s pass it at 0.5, 1.5 and 2.5. The
        // turn left over is 0.2 of 360, about 72 degrees.
        host.RunFor(3.2f);
        Assert.True(player.IsPlaying);
        Assert.Equal(3, ticks);
        Assert.InRange(rig.Transform.LocalEulerAngles.Y, 60f, 85f);
    }

    [Fact]
    public void PlayStartsAgainFromTheBeginning()
    {
        using var host = TestScene.Open();
        var label = new SceneObject("Score");
        var pop = new AnimationClip("Pop").Key("", AnimatedProperty.LocalScaleY, Curve.Polyline((0f, 1f), (0.1f, 1.3f), (0.2f, 1f)));
        var player = Player(label, pop);
        player.Play();
        host.RunFor(0.1f);
        Assert.True(label.Transform.LocalScale.Y > 1.2f);
        player.Play();
        // No step runs after the second Play, so the rewind and the first pose must both be
        // applied inside that call.
        Assert.Equal(0f, player.Current!.Time);
        Assert.Equal(1f, label.Transform.LocalScale.Y, 3);
        Assert.Equal(new Vector3(1f), label.Transform.LocalScale with { Y = 1f });
    }
}
