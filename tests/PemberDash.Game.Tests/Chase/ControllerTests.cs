/*
 * Checks the rules KestGameController keeps on the small scene from ChaseFixture: paying out and
 * storing scores, pausing, the timing after a death, restarting, wrapping and steering. A typical
 * test starts a run, sets the score through ChangeScore, kills the car and waits for resultsStored
 * before it reads settings, labels or the leaderboard. The fixture gives no points for time unless
 * a test asks for them, which is why exact sums can be expected.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Engine.Input;
using PemberDash.Engine.Services;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Game.Tests.Chase;

public sealed class ControllerTests
{
    /// <summary>
    /// The loss is far beyond the fixture car's health of 10. The wait is needed because the
    /// results are stored only some time after the death; 400 frames leave ample room for the 2.4
    /// seconds that takes.
    /// </summary>
    private static void Die(ChaseFixture f)
    {
        f.Player!.ChangeHealth(-1000f);
        Assert.True(f.RunUntil(() => f.Controller.resultsStored, 400));
    }

    /// <summary>
    /// The purse goes from 100 to 137 with the run's 37 points, and the doubling adds the same 37
    /// again to make 174, with the score at 74. A second DoubleScore must leave all of it
    /// unchanged.
    /// </summary>
    [Fact]
    public void ARunPaysItsScoreAndADoubleScorePaysItOnceMore()
    {
        using var f = new ChaseFixture();
        StoredSettings.SetInt("Money", 100);
        f.StartRun();
        f.Controller.ChangeScore(37);
        Die(f);

        Assert.Equal(137, StoredSettings.GetInt("Money"));
        Assert.Equal("37", f.GameOverText("Base/TextScore"));
        Assert.Equal("37", f.GameOverText("Base/TextHighScore"));
        Assert.True(f.GameOver.ActiveSelf);
        var board = LocalGameServices.Of(f.World);
        Assert.Equal([37L], board.TopScores(KestGameController.LeaderboardName));

        f.Controller.DoubleScore();
        Assert.Equal(174, StoredSettings.GetInt("Money"));
        Assert.Equal("Score 74", f.GameOverText("Base/TextScore"));
        Assert.Equal("High Score  74", f.GameOverText("Base/TextHighScore"));
        Assert.False(f.GameOver.FindChild("Base/DoubleScoreBTN")!.ActiveSelf);
        // The doubled run stands once on the board, with its final score.
        Assert.Equal([74L], board.TopScores(KestGameController.LeaderboardName));
        Assert.Equal(74, StoredSettings.GetInt("ChaseTestHighScore"));

        f.Controller.DoubleScore();
        Assert.Equal(174, StoredSettings.GetInt("Money"));
        Assert.Equal(74, f.Controller.score);
        Assert.Single(board.TopScores(KestGameController.LeaderboardName));
    }

    [Fact]
    public void ADyingCarHitAgainEndsTheRunOnce()
    {
        using var f = new ChaseFixture();
        f.StartRun();
        f.Controller.ChangeScore(20);
        // Takes the car from 10 to below zero, so the next hit lands on a car that is already
        // dying.
        f.Player!.ChangeHealth(-20f);
        f.Player.ChangeHealth(-5f);
        Assert.True(f.RunUntil(() => f.Controller.resultsStored, 400));
        // Outlasts the 2.4 seconds, or about 144 frames, that a second ending would need, so a
        // double payment would show up in the purse and on the board.
        f.Step(200);
        Assert.Equal(20, StoredSettings.GetInt("Money"));
        Assert.Single(LocalGameServices.Of(f.World).TopScores(KestGameController.LeaderboardName));
    }

    /// <summary>
    /// The three cases are a best that stands, one that is equalled and one that is beaten.
    /// </summary>
    [Theory]
    [InlineData(50, 37, 50)]
    [InlineData(37, 37, 37)]
    [InlineData(20, 37, 37)]
    public void TheBestScoreIsKeptUnlessBeaten(int stored, int run, int expected)
    {
        using var f = new ChaseFixture();
        StoredSettings.SetInt("ChaseTestHighScore", stored);
        // The fixture loaded the scene before the best was written, so the scene is built again
        // for the new controller to start with the stored value.
        f.World.Scenes.Reload();
        f.Step();
        f.StartRun();
        f.Controller.ChangeScore(run);
        Die(f);
        Assert.Equal(expected, StoredSettings.GetInt("ChaseTestHighScore"));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), f.GameOverText("Base/TextHighScore"));
    }

    [Fact]
    public void EachChaseSceneKeepsItsOwnBest()
    {
        // Both names share one builder, so the scene's name alone has to keep their best scores
        // apart.
        using var f = new ChaseFixture(sceneName: "ChaseA", moreScenes: "ChaseB");
        f.StartRun();
        f.Controller.ChangeScore(37);
        Die(f);
        Assert.Equal(37, StoredSettings.GetInt("ChaseAHighScore"));
        Assert.False(StoredSettings.HasKey("ChaseBHighScore"));

        f.World.Scenes.Load("ChaseB");
        f.Step();
        // The load has replaced f.Controller, so this reads the best of ChaseB, which has none
        // stored and starts at 0.
        Assert.Equal(0, f.Controller.highScore);
    }

    [Fact]
    public void AfterDeathBonusesStopButTheLabelStillRefreshes()
    {
        // The build action runs after the fixture's own setup, so this 1 replaces its 0.
        using var f = new ChaseFixture(x => x.Controller.scorePerSecond = 1);
        f.StartRun();
        f.RunFor(2.1f);
        var before = f.Controller.score;
        Assert.True(before >= 2);
        f.Player!.ChangeHealth(-1000f);
        // Points are offered by a direct call and by a message to the object, and both must be
        // refused once the car is dead.
        f.Controller.ChangeScore(5);
        f.World.FindComponent<KestGameController>()!.SceneObject.SendMessage("ChangeScore", 5);
        // A wrong text is planted so that the final check can pass only if the controller writes
        // the label again, even though the score has not changed.
        f.ScoreLabel.Text = "stale";
        // Slow motion after the death: 2.2 real seconds hold more than one second of game time.
        f.RunFor(2.2f);
        Assert.Equal(before, f.Controller.score);
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), f.ScoreLabel.Text);
    }

    [Fact]
    public void ThePauseKeyIsIgnoredDuringTheStartDelayThenToggles()
    {
        using var f = new ChaseFixture();
        f.Controller.StartGame();
        // Ten frames are a sixth of a second, which is still within the start delay, so this
        // Escape must have no effect.
        f.Step(10);
        f.Input.Tap(KeyCode.Escape);
        f.Step(2);
        Assert.False(f.Controller.isPaused);
        Assert.Equal(1f, Time.TimeScale);

        Assert.True(f.RunUntil(() => f.Controller.startDelay <= 0f, 120));
        f.Input.Tap(KeyCode.Escape);
        f.Step(2);
        Assert.True(f.Controller.isPaused);
        // Game time stands still here, yet the next Escape has to be noticed, so the pause key
        // cannot depend on game time passing.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Pause.ActiveSelf);
        // Checked through the hierarchy because the health display may be hidden by way of its
        // parent, the HUD.
        Assert.False(f.HealthCanvas.ActiveInHierarchy);

        f.Input.Tap(KeyCode.Escape);
        f.Step(2);
        Assert.False(f.Controller.isPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Pause.ActiveSelf);
    }

    /// <summary>
    /// The wait is measured on the real clock: at half speed only about 1.2 seconds of game time
    /// pass in those 2.4.
    /// </summary>
    [Fact]
    public void TheGameOverScreenComesTwoPointFourRealSecondsAfterTheDeath()
    {
        using var f = new ChaseFixture();
        f.StartRun();
        var died = f.World.Clock.RealTime;
        f.Player!.ChangeHealth(-1000f);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(f.RunUntil(() => f.GameOver.ActiveSelf, 400));
        // Allows one frame early and two late, because the screen can only appear on a frame
        // boundary: roughly 2.383 to 2.433 seconds.
        Assert.InRange(f.World.Clock.RealTime - died, 2.4f - ChaseFixture.Frame, 2.4f + 2f * ChaseFixture.Frame);
    }

    [Fact]
    public void TheKeysAfterGameOverWaitForTheResults()
    {
        using var f = new ChaseFixture();
        f.StartRun();
        f.Controller.ChangeScore(9);
        f.Player!.ChangeHealth(-1000f);
        f.Step(5);
        f.Input.Tap(KeyCode.Return);
        f.Step(3);
        // The same controller is still there, so the early Return did not reload the scene and the
        // pay of 9 is not lost.
        Assert.Same(f.Controller, f.World.FindComponent<KestGameController>());
        Assert.True(f.RunUntil(() => f.Controller.resultsStored, 400));
        Assert.Equal(9, StoredSettings.GetInt("Money"));

        var old = f.Controller;
        f.Input.Tap(KeyCode.Return);
        f.Step(3);
        var fresh = f.World.FindComponent<KestGameController>()!;
        Assert.NotSame(old, fresh);
        // Return after the results leads to a scene waiting to be started, unlike the Restart
        // button, which begins the next run by itself.
        Assert.False(fresh.gameStarted);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// RestartLevel reloads the scene and the next run begins without a click, while HomeMenu
    /// reloads it and leaves it waiting. The wish to restart therefore has to survive one load and
    /// be gone by the next.
    /// </summary>
    [Fact]
    public void TheRestartButtonStartsTheNextRunWithoutAPress()
    {
        using var f = new ChaseFixture(x =>
        {
            // Built again on each load of the scene, so the Assert.Single below shows that only
            // one is left after the restart.
            new SceneObject("RestartGameHack").AddComponent<RestartGameHack>();
            var start = new SceneObject("StartButton") { Tag = KestGameController.KillerTag };
            var controller = x.World.Scenes.Active!.Roots.First(r => r.Name == "GameController").GetComponent<KestGameController>()!;
            // Gives the tagged button the same effect as a start button in a real scene, so that
            // pressing it begins the run.
            start.AddComponent<UiButton>().OnClick.AddListener(controller.StartGame);
            new SceneObject("RestartButton").AddComponent<KestLoadLevel>(l => l.loadDelay = 0.5f);
        });
        Assert.False(f.Controller.gameStarted);
        f.StartRun();
        SceneObject.Find("RestartButton")!.GetComponent<KestLoadLevel>()!.RestartLevel();
        var first = f.Controller;
        // The reload comes after the half-second loadDelay, about 30 frames, so 120 frames leave
        // room for the new run to start.
        Assert.True(f.RunUntil(() => f.World.FindComponent<KestGameController>() is { gameStarted: true } c && c != first, 120));
        Assert.Single(f.World.FindComponents<RestartGameHack>());

        // Back to the menu: the reloaded scene waits for the start button.
        var second = f.World.FindComponent<KestGameController>()!;
        // The button is looked up again because the restart has rebuilt the scene. Five frames are
        // far less than its loadDelay, so HomeMenu must not wait for it.
        SceneObject.Find("RestartButton")!.GetComponent<KestLoadLevel>()!.HomeMenu();
        f.Step(5);
        var third = f.World.FindComponent<KestGameController>()!;
        Assert.NotSame(second, third);
        Assert.False(third.gameStarted);
    }

    [Fact]
    public void WrapAroundMovesThePlayerToTheFarSide()
    {
        using var f = new ChaseFixture(x =>
        {
            x.Controller.wrapAroundGameArea = true;
            x.Controller.gameArea = new Vector2(10f, 10f);
        });
        var car = f.StartRun();
        // The area reaches 5 to either side of the centre, and a car past an edge is moved by the
        // full width of 10: 5.2 becomes -4.8, and -6 becomes 4. The fixture's car has no speed, so
        // it does not drift in between.
        car.Transform.Position = new Vector3(5.2f, 0f, -6f);
        f.Step();
        Assert.Equal(-4.8f, car.Transform.Position.X, 3);
        Assert.Equal(4f, car.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The last two cases pin the dividing line: 640 still steers left and 641 already steers
    /// right.
    /// </summary>
    [Theory]
    [InlineData(100f, -1f)]
    [InlineData(640f, -1f)]
    [InlineData(641f, 1f)]
    public void TouchSteeringWithoutASliderTakesTheSideOfTheScreen(float x, float expected)
    {
        using var f = new ChaseFixture();
        PemberDash.Engine.Input.Input.IsTouchDevice = true;
        f.StartRun();
        f.Input.MoveMouse(new Vector2(x, 300f));
        f.Input.PressMouse();
        f.Step(2);
        Assert.Equal(expected, f.Controller.playerDirection);
        f.Input.ReleaseMouse();
        f.Step(2);
        // Steering lasts only while the press does; letting go must bring the direction back to 0.
        Assert.Equal(0f, f.Controller.playerDirection);
    }

    [Fact]
    public void TheSteeringInputTurnsThePlayersCar()
    {
        using var f = new ChaseFixture();
        var car = f.StartRun();
        f.Input.Press(KeyCode.RightArrow);
        f.RunFor(0.5f);
        f.Input.Release(KeyCode.RightArrow);
        var yaw = car.Transform.EulerAngles.Y;
        // The car's speed is 0 in this fixture, so the turn has to come from steering alone.
        Assert.InRange(yaw, 20f, 100f);
        // The fixture's car template is untagged, so the "Player" tag must have been given when
        // the run spawned the car.
        Assert.Equal("Player", car.SceneObject.Tag);
    }
}
