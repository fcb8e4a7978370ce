/*
 * Plays the "KestChase" scene in a headless world at 60 frames a second, driving it with scripted
 * keys and direct button clicks and then reading controller, label, setting and log state. The
 * long test follows one stored purse from a run through the results, the menu, the hub and the
 * shop into the next run. The other tests begin at the game-over screen: StartedRun hands two of
 * them a running game with the ad network installed, while the last one sets up its own world.
 * Loading a scene builds a new KestGameController, so a test looks the controller up again after a
 * load before reading it.
 */
using PemberDash.Content;
using PemberDash.Content.Cars;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Content.Services.HouseAds;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;
using PemberDash.Game.Services;
using PemberDash.Game.Tests.Services;
using Xunit.Abstractions;

namespace PemberDash.Game.Tests.Chase;

/// <summary>The real chase scene, played headless with scripted keys: a run, its results, the garage and the next run.</summary>
public sealed class ChaseEndToEndTests(ITestOutputHelper output)
{
    /// <summary>
    /// Doubles as the prefix of the best-score setting, which is read back as "KestChaseHighScore".
    /// </summary>
    private const string Scene = "KestChase";

    /// <summary>
    /// The sums interlock: the purse starts at 490, the run must score more than 10, and the car
    /// bought costs 500. A score of 11 makes 501, which pays for the car and leaves 1.
    /// </summary>
    [Fact]
    public void ARunEarnsMoneyThatBuysTheNextRunsCar()
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var keys = ScriptedInputBackend.For(host.World);
        ContentCatalog.Register(host.World);
        // Written before the scene loads, and 10 short of the price, so the purchase further down
        // can succeed only with money earned in the run.
        StoredSettings.SetInt("Money", 490);
        host.World.Scenes.Load(Scene);
        host.Step(2);
        var controller = host.World.FindComponent<KestGameController>()!;
        Assert.False(controller.gameStarted);
        Assert.Equal(ShopCarNames.Comet, controller.playerTemplate!.Name);

        // The start button holds the focus: Return presses it.
        keys.Tap(KeyCode.Return);
        Assert.True(host.RunUntil(() => controller.gameStarted, 10));
        Assert.True(host.RunUntil(() => controller.startDelay <= 0f, 120));
        var player = controller.playerObject!;
        Assert.Equal(ShopCarNames.Comet + Template.CloneSuffix, player.Name);

        keys.Press(KeyCode.RightArrow);
        // The heading is checked as a wide band, since the test is after a clear turn to the right
        // and not an exact turning rate.
        host.RunFor(0.6f);
        keys.Release(KeyCode.RightArrow);
        Assert.InRange(player.Transform.EulerAngles.Y, 30f, 150f);

        var scoreAt = controller.score;
        // The extra 0.05 s keeps frame rounding from cutting the second whole second short, so
        // points given per second must add at least 2.
        host.RunFor(2.05f);
        Assert.True(controller.score >= scoreAt + 2);
        // Counts cars other than the player's, leaving out those that have dropped to 1 below
        // ground level or lower. The limit of 600 frames is 10 seconds.
        Assert.True(host.RunUntil(() => host.World.FindComponents<KestCar>().Count(c => c != player && c.Transform.Position.Y > -1f) >= 4, 600));

        var startHealth = player.health;
        // IsAlive is tested first so that health is read only while the car still exists. Either a
        // hit or the car's removal ends the wait, within 3600 frames or one minute.
        Assert.True(host.RunUntil(() => !player.SceneObject.IsAlive() || player.health < startHealth, 60 * 60));
        Assert.True(host.RunUntil(() => controller.resultsStored, 60 * 240), "the player's car should be rammed to death");
        // Read only once resultsStored is set, so the labels and settings below are compared with
        // the final score.
        var score = controller.score;
        output.WriteLine($"run ended with {score} at {host.World.Clock.Time:0.0} s of game time");
        Assert.True(score > 10);
        var gameOver = controller.gameOverCanvas!.SceneObject;
        Assert.True(gameOver.ActiveInHierarchy);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), gameOver.FindChild("Base/TextScore")!.GetComponent<TextLabel>()!.Text);
        // The best equals this score only because no higher best is stored when the test begins.
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), gameOver.FindChild("Base/TextHighScore")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(490 + score, StoredSettings.GetInt("Money"));
        Assert.Equal(score, StoredSettings.GetInt(Scene + "HighScore"));

        // Escape: to the chase's menu, as the MENU button; Escape there goes back to the hub.
        keys.Tap(KeyCode.Escape);
        // The scene's name is the same before and after this Escape, so it is the newly found
        // controller, with gameStarted false, that proves the run was left.
        host.Step(3);
        Assert.Equal(Scene, host.World.Scenes.ActiveName);
        Assert.False(host.World.FindComponent<KestGameController>()!.gameStarted);
        keys.Tap(KeyCode.Escape);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveName == "Hub", 120));
        host.World.Scenes.Load(Scene);
        host.Step(3);
        // The variable still holds the controller of the finished run, so it has to be fetched
        // again from the scene just loaded.
        controller = host.World.FindComponent<KestGameController>()!;
        Assert.False(controller.gameStarted);
        // Time.TimeScale is static and drops at a death, so a value left over from the last run
        // would slow this scene too.
        Assert.Equal(1f, Time.TimeScale);
        // Invoking OnClick reaches the button's listeners without needing pointer coordinates or
        // the focus.
        SceneObject.Find("GarageButton")!.GetComponent<UiButton>()!.OnClick.Invoke();
        host.Step(2);
        var shop = KestShop.instance!;
        Assert.True(shop.SceneObject.ActiveInHierarchy);
        Assert.Equal(490 + score, shop.moneyLeft);

        // The key is down for three frames and up for three, so the shop sees both the press and
        // the release before its current car is checked.
        keys.Press(KeyCode.RightArrow);
        host.Step(3);
        keys.Release(KeyCode.RightArrow);
        host.Step(3);
        Assert.Equal(ShopCarNames.Bolt + Template.CloneSuffix, shop.currentIcon!.Name);
        Assert.Equal("500$", shop.priceText!.Text);
        keys.Tap(KeyCode.Space);
        host.Step(3);
        Assert.Equal("Owned", shop.priceText.Text);
        Assert.Equal(490 + score - 500, StoredSettings.GetInt("Money"));
        // Ownership is stored as 1 under the icon's full name, clone suffix included, so changing
        // the suffix or the car's name would lose the purchase.
        Assert.Equal(1, StoredSettings.GetInt(ShopCarNames.Bolt + Template.CloneSuffix));

        SceneObject.Find("BackButton")!.GetComponent<UiButton>()!.OnClick.Invoke();
        host.Step(3);
        controller = host.World.FindComponent<KestGameController>()!;
        // The template carries the plain car name and the spawned player car the name with the
        // clone suffix, so the two checks compare different strings.
        Assert.Equal(ShopCarNames.Bolt, controller.playerTemplate!.Name);
        keys.Tap(KeyCode.Return);
        // Waits for the car to appear and not for the start delay, since its name and speed can be
        // read as soon as it is spawned.
        Assert.True(host.RunUntil(() => controller.playerObject is not null, 10));
        Assert.Equal(ShopCarNames.Bolt + Template.CloneSuffix, controller.playerObject!.Name);
        Assert.Equal(12f, controller.playerObject.speed);
    }

    /// <summary>
    /// Starts a run by clicking the button tagged KillerTag and waits out the start delay. The
    /// returned host is still open and belongs to the caller, which has to dispose it. Ads load
    /// with no delay, and rewardedSeconds sets how long a rewarded video plays.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputBackend Keys, KestGameController Controller) StartedRun(float rewardedSeconds = 5f)
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var keys = ScriptedInputBackend.For(host.World);
        HouseAdNetwork.Install(host.World, new HouseAdOptions { LoadTime = TimeSpan.Zero, RewardedSeconds = rewardedSeconds });
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load(Scene);
        host.Step(2);
        var controller = host.World.FindComponent<KestGameController>()!;
        SceneObject.FindWithTag(KestGameController.KillerTag)!.GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.True(host.RunUntil(() => controller.startDelay <= 0f, 120));
        // Set once the car exists, and so high that ramming cannot end the run before the test
        // does so itself.
        controller.playerObject!.health = 1e6f;
        return (host, keys, controller);
    }

    [Fact]
    public void SteeringNeverMovesTheFocusAndTheGameOverKeysDoWhatTheHintSays()
    {
        var (host, keys, controller) = StartedRun();
        // A deconstructed tuple cannot carry a using, so the host gets a second name here that
        // disposes it when the test ends.
        using var _ = host;
        keys.Press(KeyCode.RightArrow);
        host.RunFor(0.8f);
        keys.Release(KeyCode.RightArrow);
        keys.Press(KeyCode.UpArrow);
        host.Step(5);
        keys.Release(KeyCode.UpArrow);
        // With nothing selected, the Return and Space that follow have no button to press, and the
        // run must go on unpaused.
        Assert.Null(EventSystem.Current!.SelectedObject);
        keys.Tap(KeyCode.Return);
        keys.Tap(KeyCode.Space);
        host.Step(3);
        Assert.False(controller.isPaused);

        // Replaces the huge health from StartedRun, so that losing 1 brings the car to exactly 0,
        // which has to count as dead.
        controller.playerObject!.health = 1f;
        controller.playerObject.ChangeHealth(-1f);
        Assert.True(host.RunUntil(() => controller.resultsStored, 400));
        Assert.Contains("SPACE  play again", controller.gameOverCanvas!.SceneObject.FindChild("Base/Hint")!.GetComponent<TextLabel>()!.Text);
        // Space works here through the focus: Restart is the selected button, so the key presses
        // it.
        Assert.Equal("Restart", EventSystem.Current!.SelectedObject?.Name);
        keys.Tap(KeyCode.Space);
        // The finished run's controller also has gameStarted set, so the comparison with the old
        // one is what proves that a new run began.
        Assert.True(host.RunUntil(() => host.World.FindComponent<KestGameController>() is { gameStarted: true } next && next != controller, 120), "Space on the game-over screen plays again");
    }

    /// <summary>
    /// The reward belongs to the run that was on offer when its ad was requested. The ad is made to
    /// outlast that run's scene, and when it pays out, neither the new run's score nor the purse
    /// may change.
    /// </summary>
    [Fact]
    public void ARewardOfferedForARunNeverLandsInTheNext()
    {
        var (host, _, controller) = StartedRun(rewardedSeconds: 2f);
        using var __ = host;
        controller.ChangeScore(37);
        controller.playerObject!.health = 1f;
        controller.playerObject.ChangeHealth(-1f);
        Assert.True(host.RunUntil(() => controller.resultsStored, 400));
        // Taken from the controller and not assumed to be 37, because the real scene also gives
        // points while time passes.
        var paid = controller.score;
        Assert.Equal(paid, StoredSettings.GetInt("Money"));
        var gameOver = controller.gameOverCanvas!.SceneObject;
        var doubleButton = gameOver.FindChild("Base/DoubleScoreBTN")!;
        Assert.True(doubleButton.ActiveInHierarchy);

        // RESTART, then the ad for the old run starts during the load delay and runs on over the next run.
        gameOver.FindChild("Base/Restart")!.GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.False(doubleButton.ActiveSelf);
        // The video loads on the ad network's own thread, which a busy machine can hold back.
        var network = host.World.Services.Find<HouseAdNetwork>()!;
        Assert.True(network.WaitUntilIdle(RewardFixture.Patience), "the rewarded video loads");
        host.Step(1);
        // Called directly because Restart has just hidden the button that offers the doubling.
        gameOver.GetComponent<RewardedAdBehaviour>()!.RewardedAdDoubleScore();
        Assert.True(host.RunUntil(() => network.Overlay is not null, 10), "the rewarded video goes on screen");
        var ad = network.Overlay!;
        Assert.True(host.RunUntil(() => host.World.FindComponent<KestGameController>() is { gameStarted: true } c && c != controller, 120));
        var next = host.World.FindComponent<KestGameController>()!;
        // Gives the new run enough points to tell the cases apart: doubling 50 gives at least 100,
        // which falls outside the range of 50 to 99 checked below.
        next.ChangeScore(50);
        // The ad runs its full time before it is dismissed, so an early close cannot be the reason
        // that no reward is given.
        Assert.True(host.RunUntil(() => ad.TimeIsUp, 400));
        ad.Dismiss();
        Assert.True(network.WaitUntilIdle(RewardFixture.Patience));
        host.Step(3);

        Assert.False(next.alreadyRewarded);
        // Not doubled: only its own points since.
        Assert.InRange(next.score, 50, 99);
        Assert.Equal(paid, StoredSettings.GetInt("Money"));
        // The log line shows that the reward did arrive and was turned down, which the unchanged
        // numbers alone could not tell from a reward that never came.
        Assert.Contains(host.World.Log.Lines, l => l.StartsWith("Double score: no run is on offer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the real scene's own wiring of the Restart button, with no ad network installed. The
    /// car is killed two frames after the start, since only the game-over screen matters here.
    /// </summary>
    [Fact]
    public void TheGameOverRestartButtonStartsTheNextRunByItself()
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        ScriptedInputBackend.For(host.World);
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load(Scene);
        host.Step(2);
        var controller = host.World.FindComponent<KestGameController>()!;
        SceneObject.FindWithTag(KestGameController.KillerTag)!.GetComponent<UiButton>()!.OnClick.Invoke();
        host.Step(2);
        controller.playerObject!.ChangeHealth(-1000f);
        Assert.True(host.RunUntil(() => controller.resultsStored, 400));
        var restart = controller.gameOverCanvas!.SceneObject.FindChild("Base/Restart")!.GetComponent<UiButton>()!;
        restart.OnClick.Invoke();
        Assert.True(host.RunUntil(() => host.World.FindComponent<KestGameController>() is { gameStarted: true } next && next != controller, 120));
    }
}
