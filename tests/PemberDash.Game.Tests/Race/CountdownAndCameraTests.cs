/*
 * Tests the start countdown of a race and the camera that follows a car, both in fixed steps of
 * 0.02 s so that times can be counted in frames. The countdown tests run a time trial in a
 * RaceFixture and read its label, its timer and the race clock's start flag. The camera tests need
 * no race: the Camera helper builds a small scene with a target and a Cam_Follow, runs one step
 * and hands over the host, which the caller must dispose.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Maths;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

public sealed class CountdownAndCameraTests
{
    [Fact]
    public void TheCountdownShowsOneStepASecondStartsTheRaceOnGoAndClearsASecondLater()
    {
        using var f = new RaceFixture(s => s.SetString(SettingKeys.WhichGameMode, "TimeTrial"));
        // One entry for each change of the label, with the race clock's flag as it stood at that
        // moment; 260 frames are 5.2 s, enough for all five texts.
        var seen = new List<(int Frame, string Text, bool Started)>();
        var last = "";
        for (var frame = 0; frame < 260; frame++)
        {
            var text = f.CountdownText.Text;
            if (text != last)
            {
                seen.Add((frame, text, f.Counter.startTimer));
                last = text;
            }
            f.Steps(1);
        }
        Assert.Equal(["3", "2", "1", "GO", ""], seen.Select(s => s.Text));
        // Frames are counted from the first "3" and rounded to the nearest five, so a step that
        // lands on frame 101 still counts as 100.
        var start = seen[0].Frame;
        // 50 frames a second; the clock sums 0.02 steps, so a step may land one frame late.
        Assert.Equal([50, 100, 150, 200], seen.Skip(1).Select(s => (int)MathF.Round((s.Frame - start) / 5f) * 5));
        // Entry 2 is "1" and entry 3 is "GO", so the race clock must start between these two
        // labels and not earlier.
        Assert.False(seen[2].Started);
        Assert.True(seen[3].Started);
        Assert.False(f.Cars[0].b_CountdownActivate);
    }

    [Fact]
    public void PausingTheRaceFreezesTheCountdownAndResumingContinuesIt()
    {
        using var f = new RaceFixture(s => s.SetString(SettingKeys.WhichGameMode, "TimeTrial"));
        f.Steps(60);
        Assert.Equal("2", f.CountdownText.Text);
        var pause = f.In(() => SceneObject.Find("PauseManager")!.GetComponent<PauseManager>()!);
        f.In(pause.PauseGame);
        var timer = f.Countdown.Timer;
        // These 200 steps are 4 s, longer than what is left of the countdown, so a timer that
        // ignored the pause would have run out here.
        f.Steps(200);
        Assert.Equal(timer, f.Countdown.Timer);
        Assert.Equal("2", f.CountdownText.Text);
        Assert.True(f.Cars[0].b_Pause);
        Assert.True(f.Cam1.b_Pause);
        // PauseGame is a toggle: the same call that froze the race now resumes it. About 140 steps
        // of countdown remain, so the 200 below reach the empty label.
        f.In(pause.PauseGame);
        Assert.False(f.Cars[0].b_Pause);
        f.Steps(200);
        Assert.Equal("", f.CountdownText.Text);
        Assert.True(f.Counter.startTimer);
    }

    private static (HeadlessHost Host, Cam_Follow Camera, Transform Target) Camera(float rotationDamping, float heightDamping, float cameraYaw, float targetYaw)
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        // Both are filled in by the scene callback, so they hold null until the scene has been
        // loaded.
        Cam_Follow camera = null!;
        Transform target = null!;
        host.World.Scenes.Register(0, "Camera", _ =>
        {
            var car = new SceneObject("Target");
            car.Transform.Position = new Vector3(0f, 1f, 0f);
            car.Transform.Rotation = Rotations.FromEuler(0f, targetYaw, 0f);
            target = car.Transform;
            var obj = new SceneObject("Camera");
            obj.Transform.Rotation = Rotations.FromEuler(0f, cameraYaw, 0f);
            // The camera starts 10 units behind the target along its own heading, not the
            // target's, and 2 units above it.
            obj.Transform.Position = car.Transform.Position - obj.Transform.Forward * 10f + new Vector3(0f, 2f, 0f);
            camera = obj.AddComponent<Cam_Follow>(c =>
            {
                c.target = target;
                c.rotationDamping = rotationDamping;
                c.heightDamping = heightDamping;
            });
        });
        host.World.Scenes.Load(0);
        host.Step(1);
        return (host, camera, target);
    }

    private static float Yaw(Cam_Follow camera) => camera.Transform.EulerAngles.Y;

    [Fact]
    public void WithoutDampingTheCameraNeverTurnsOrRises()
    {
        var (host, camera, target) = Camera(0f, 0f, 0f, 0f);
        using (host)
        {
            var position = camera.Transform.Position;
            // The target turns and rises but keeps its X and Z. With no damping the camera keeps
            // its own heading and height, so its whole position must stay put.
            target.Rotation = Rotations.FromEuler(0f, 90f, 0f);
            target.Position += new Vector3(0f, 3f, 0f);
            host.Step(50);
            Assert.Equal(position.X, camera.Transform.Position.X, 3);
            Assert.Equal(position.Y, camera.Transform.Position.Y, 3);
            Assert.Equal(position.Z, camera.Transform.Position.Z, 3);
            Assert.Equal(0f, MathOps.DeltaAngle(0f, Yaw(camera)), 1);
        }
    }

    /// <summary>
    /// A damping of 1000 over a 0.02 s step gives a blend of 20, which has to be capped at 1: the
    /// camera then lands on the target's values in one step instead of overshooting.
    /// </summary>
    [Fact]
    public void LargeDampingSnapsToTheTargetsHeadingAndHeightEveryStep()
    {
        var (host, camera, target) = Camera(1000f, 1000f, 0f, 0f);
        using (host)
        {
            target.Rotation = Rotations.FromEuler(0f, 120f, 0f);
            target.Position = new Vector3(4f, 6f, 2f);
            host.Step(1);
            Assert.Equal(0f, MathOps.DeltaAngle(120f, Yaw(camera)), 1);
            Assert.Equal(6f + camera.height, camera.Transform.Position.Y, 3);
            // Only the ground distance is compared, since the height offset is checked on its own
            // above.
            var flat = target.Position - camera.Transform.Position;
            Assert.Equal(camera.distance, new Vector2(flat.X, flat.Z).Length(), 2);
        }
    }

    [Fact]
    public void AHeadingAcrossNorthIsFollowedTheShortWay()
    {
        // 25 per second over a 0.02 step blends half way: from 350 towards 10 is 0, not 180.
        var (host, camera, _) = Camera(25f, 0f, 350f, 10f);
        using (host)
        {
            // No step is needed here, as Camera has already run the one that does the blend.
            // DeltaAngle makes 359.9 and 0.1 both count as close to 0.
            Assert.Equal(0f, MathOps.DeltaAngle(0f, Yaw(camera)), 0);
        }
    }
}
