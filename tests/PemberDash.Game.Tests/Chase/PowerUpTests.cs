/*
 * Tests the two timed power-ups that swap the player's car for a robot or the VX1. WithPowerUps
 * builds both on the controller's object with inactive models and displays; a test then starts a
 * run, triggers a power-up by message or direct call, and lets time pass. The checks cover the
 * car's driving values, its hidden body and the controller's canDrift while the power-up lasts,
 * and their return afterwards.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Game.Tests.Chase;

public sealed class PowerUpTests
{
    private static ChaseFixture WithPowerUps() => new(x =>
    {
        var controller = x.Controller.SceneObject;
        var robot = new SceneObject("Robot");
        robot.SetActive(false);
        var vx1 = new SceneObject("VX1");
        vx1.SetActive(false);
        var robotDisplay = new SceneObject("RobotDisplay");
        robotDisplay.SetActive(false);
        var vx1Display = new SceneObject("VX1Display");
        vx1Display.SetActive(false);
        var robotLabel = robotDisplay.AddChild("Time").AddComponent<TextLabel>();
        var vx1Label = vx1Display.AddChild("Time").AddComponent<TextLabel>();
        controller.AddComponent<TurnToRobot>(t =>
        {
            t.robot = robot;
            t.robotTimerText = robotLabel;
            t.robotUIObject = robotDisplay;
        });
        controller.AddComponent<TurnToVX1>(t =>
        {
            t.vx1 = vx1;
            t.vx1Speed = 17;
            t.vx1RotateSpeed = 170;
            t.vx1TimerText = vx1Label;
            t.vx1UIObject = vx1Display;
        });
        // The clip loops, so the source plays on until it is stopped, and IsPlaying can tell
        // whether drifting is sounding.
        x.Controller.DriftSFX = controller.AddChild("Drift").AddComponent<AudioSource>(s =>
        {
            s.Clip = ClipFactory.SkidLoop();
            s.Loop = true;
        });
    });

    [Fact]
    public void TheRobotCountsDownThenGivesTheCarBack()
    {
        using var f = WithPowerUps();
        var player = f.StartRun();
        // The robot is inactive and still a root here. It has to be fetched before the message,
        // which puts it under the player and so takes it out of the roots.
        var robot = f.World.Scenes.Active!.Roots.First(r => r.Name == "Robot");
        f.Controller.SceneObject.SendMessage("TurnPlayerToRobot", 10f);

        Assert.True(robot.ActiveInHierarchy);
        Assert.Same(player.Transform, robot.Transform.Parent);
        Assert.False(player.SceneObject.FindChild("Base")!.ActiveSelf);
        Assert.Equal((99999999f, 99999999, 9f, 250f), (player.health, player.damage, player.speed, player.rotateSpeed));
        Assert.False(f.Controller.canDrift);

        var label = f.World.FindComponent<TurnToRobot>()!.robotTimerText!;
        var shown = new List<string>();
        // The loop ends when the robot is switched off; the cap of 660 steps stops it if that
        // never happens.
        for (var i = 0; i < 11 * 60 && robot.ActiveSelf; i++)
        {
            f.Step();
            // The label is read after each step but noted only when it changes, so a text shown
            // for many frames appears once.
            if (shown.Count == 0 || shown[^1] != label.Text)
            {
                shown.Add(label.Text);
            }
        }
        Assert.Equal(["10", "09", "08", "07", "06", "05", "04", "03", "02", "01", "00"], shown.Take(11));
        Assert.False(robot.ActiveSelf);
        Assert.True(player.SceneObject.FindChild("Base")!.ActiveSelf);
        Assert.Equal((10f, 1, 0f, 200f), (player.health, player.damage, player.speed, player.rotateSpeed));
        Assert.True(f.Controller.canDrift);
        // Find may return null for a display that is switched off, and that counts as hidden too.
        Assert.False(SceneObject.Find("RobotDisplay")?.ActiveSelf ?? false);
    }

    [Fact]
    public void TouchSteeringMakesNoDriftSoundWhileTheRobotRuns()
    {
        using var f = WithPowerUps();
        PemberDash.Engine.Input.Input.IsTouchDevice = true;
        f.StartRun();
        f.Controller.SceneObject.SendMessage("TurnPlayerToRobot", 1f);
        // The pointer is held down from here until the release below, so the steering stays the
        // same while the power-up comes and goes.
        f.Input.MoveMouse(new Vector2(1000f, 300f));
        f.Input.PressMouse();
        f.Step(5);
        Assert.False(f.Controller.DriftSFX!.IsPlaying);
        // This outlasts the 1 s robot. With drifting allowed again, the pointer that is still held
        // must start the sound.
        f.RunFor(1.2f);
        Assert.True(f.Controller.canDrift);
        f.Step(2);
        Assert.True(f.Controller.DriftSFX.IsPlaying);
        f.Input.ReleaseMouse();
        f.Step(2);
        Assert.False(f.Controller.DriftSFX.IsPlaying);
    }

    [Fact]
    public void TheVx1ChangesTheDrivingValuesTooAndLeavesTheDriftSoundAlone()
    {
        using var f = WithPowerUps();
        var player = f.StartRun();
        f.Controller.SceneObject.SendMessage("TurnPlayerToVX1", 2f);
        // The 17 and 170 are the values set in WithPowerUps. Unlike the robot, the VX1 leaves
        // canDrift on.
        Assert.Equal((99999999f, 17f, 170f), (player.health, player.speed, player.rotateSpeed));
        Assert.True(f.Controller.canDrift);
        Assert.False(player.SceneObject.FindChild("Base")!.ActiveSelf);
        f.RunFor(2.2f);
        Assert.Equal((10f, 0f, 200f), (player.health, player.speed, player.rotateSpeed));
        Assert.True(player.SceneObject.FindChild("Base")!.ActiveSelf);
    }

    /// <summary>
    /// StartRun is not called, so there is no player to change. Starting must be refused, and
    /// turning back must do no harm although nothing was started.
    /// </summary>
    [Fact]
    public void WithoutAPlayerCarNothingStarts()
    {
        using var f = WithPowerUps();
        var robot = f.World.FindComponent<TurnToRobot>()!;
        robot.TurnPlayerToRobot(5f);
        Assert.False(robot.robotStart);
        robot.TurnBackToNormal();
        Assert.True(f.Controller.canDrift);
    }

    [Fact]
    public void TakingThePowerUpAgainRestartsItsTime()
    {
        using var f = WithPowerUps();
        f.StartRun();
        var robot = f.World.FindComponent<TurnToRobot>()!;
        robot.TurnPlayerToRobot(2f);
        f.RunFor(1.5f);
        // Half a second is left when the power-up is taken again. A restart sets the time to 2 s,
        // leaving about 1 s after the next second; adding the times would leave 1.5 s, and
        // ignoring the second call would have ended it.
        robot.TurnPlayerToRobot(2f);
        f.RunFor(1f);
        Assert.True(robot.robotStart);
        Assert.InRange(robot.robotTime, 0.9f, 1.1f);
    }
}
