/*
 * Tests the service content as it is put together: the showcase scenes, the double-score offer,
 * the leaderboard screen, the links, the sky choice, the screenshot button, the intro clip and the
 * pulse. Install sets up the ad network and the game services and registers the scenes, and has to
 * run before a showcase scene is loaded by name. Tests then find objects by name or path, press
 * their buttons and step 0.05 s frames until the effect can be read from the world.
 */
using System.Numerics;
using PemberDash.Content.Services;
using PemberDash.Content.Services.HouseAds;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Engine.Services.Links;
using PemberDash.Engine.UI;
using PemberDash.Game.Services;

namespace PemberDash.Game.Tests.Services;

public sealed class ServicesContentTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.05f);

    public void Dispose() => host.Dispose();

    private void LoadEmptyScene()
    {
        host.World.Scenes.Register("Empty", _ => { });
        host.World.Scenes.Load("Empty");
        host.Step();
    }

    /// <summary>
    /// Loads take no time, a video lasts 0.5 s and sign-in 0.2 s, so the waits in the tests can be
    /// short. The leaderboard opens the game's own screen here, not a recorder.
    /// </summary>
    private HouseAdNetwork Install()
    {
        var network = HouseAdNetwork.Install(host.World, new HouseAdOptions { LoadTime = TimeSpan.Zero, RewardedSeconds = 0.5f }, HouseAdCreatives.All);
        LocalGameServices.Install(host.World, new LocalGameServicesOptions { SignInSeconds = 0.2f }).Screen = LeaderboardScreen.Show;
        ServicesContent.Register(host.World);
        return network;
    }

    [Fact]
    public void TheOfferUsesTheGameOverScreensOwnButtonAndTheShowcaseDoublesOnce()
    {
        var network = Install();
        host.World.Scenes.Load(ServicesShowcase.Name);
        host.Step();
        // The offer needs a loaded video, so the preload is waited for and two frames let posted
        // work run before the button is pressed.
        Assert.True(network.WaitUntilIdle(RewardFixture.Patience));
        host.Step(2);
        var button = SceneObject.Find("GameOver")!.FindChild("Base/DoubleScoreBTN")!;
        // Exactly one offer shows that the screen's existing button was reused and no second offer
        // was built beside it.
        Assert.Single(host.World.FindComponents<RewardedAdBehaviour>());
        Assert.NotNull(SceneObject.Find("Ads_Manager")!.GetComponent<RBAdmanager>());

        button.GetComponent<UiButton>()!.Press();
        var overlay = network.Overlay!;
        // At most 40 frames, or 2 s, which is ample for a 0.5 s video and still ends if the
        // overlay never finishes.
        Assert.True(host.RunUntil(() => overlay.TimeIsUp, 40));
        overlay.Dismiss();
        Assert.True(network.WaitUntilIdle(RewardFixture.Patience));
        host.Step(2);

        // A reward applied twice would show 148.
        Assert.Equal("Score 74", SceneObject.Find("TextScore")!.GetComponent<TextLabel>()!.Text);
        // The button is hidden once used, so the same score cannot be offered again.
        Assert.False(button.ActiveSelf);
        Assert.Equal(0, host.World.Settings.GetInt("Money"));
        Assert.NotNull(network.Banner);
    }

    [Fact]
    public void AGameOverScreenWithoutTheButtonGetsOne()
    {
        LoadEmptyScene();
        var screen = new SceneObject("GameOverCanvas");
        screen.AddComponent<UiRect>();
        // Neither an ad network nor a manager exists in this world, so the press can only end in a
        // log line.
        var offer = ServiceBuilders.AddDoubleScoreOffer(screen, withAdManager: false);
        var button = screen.FindChild(ServiceBuilders.DoubleScoreButtonPath)!.GetComponent<UiButton>()!;
        Assert.Same(offer, screen.GetComponent<RewardedAdBehaviour>());
        host.Step();
        button.Press();
        Assert.Equal("fk", host.World.Log.Lines[^1]);
        Assert.Null(SceneObject.Find("Ads_Manager"));
    }

    [Fact]
    public void TheLeaderboardScreenListsThePemberKingsAndClosesOnEscape()
    {
        Install();
        host.World.Scenes.Load(ServicesShowcase.BoardName);
        // 0.5 s covers the 0.2 s sign-in that must finish before the board can open.
        host.RunFor(0.5f);
        var screen = SceneObject.Find(LeaderboardScreen.ObjectName);
        Assert.NotNull(screen);
        Assert.Equal("Pember Kings", screen.FindChild("Board/Face/Title")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("412", screen.FindChild("Board/Face/Row 1/Score")!.GetComponent<TextLabel>()!.Text);
        Assert.NotNull(screen.FindChild("Board/Face/Row 5"));

        var script = Engine.Input.ScriptedInputBackend.For(host.World);
        script.Tap(Engine.Input.KeyCode.Escape);
        host.Step(3);
        Assert.Null(SceneObject.Find(LeaderboardScreen.ObjectName));
    }

    [Fact]
    public void TheLinksTheSkyAndTheScreenshotButtonOfTheShowcaseWork()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pember-showcase-" + Guid.NewGuid().ToString("N"));
        // Capture and link opener are registered before the scene loads, so its buttons write to
        // this folder and open no real link.
        host.World.Services.Register<Engine.Rendering.IScreenCapture>(new Engine.Rendering.HeadlessScreenCapture(host.World, folder));
        var opener = new RecordingLinkOpener();
        host.World.Services.Register<ILinkOpener>(opener);
        Install();
        host.World.Scenes.Load(ServicesShowcase.Name);
        host.Step(2);
        try
        {
            SceneObject.Find("Privacy")!.GetComponent<UiButton>()!.Press();
            Assert.Equal("https://www.quorvane.example/privacy", Assert.Single(opener.Opened).OriginalString);

            var sky = SceneObject.Find("SkyOption")!.GetComponent<UiDropdown>()!;
            // Setting the value from code must have the same effect as a player's choice: index 3
            // puts up the "Night" sky.
            sky.Value = 3;
            Assert.Equal("Night", Engine.Rendering.RenderSettings.Active.SkyMaterial!.Name);

            SceneObject.Find("Screenshot")!.GetComponent<UiButton>()!.Press();
            host.Step();
            Assert.Single(Directory.GetFiles(folder, "PemberDash*.png"));
            Assert.Single(host.World.FindComponents<ScreenFlash>());
            // The flash has to remove itself within these ten frames.
            host.RunFor(0.5f);
            Assert.Empty(host.World.FindComponents<ScreenFlash>());
        }
        finally
        {
            // Also runs after a failed assertion, when the folder may not have been created yet.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void TheIntroLastsThreeSecondsAndThePulseSettlesAtFullSize()
    {
        var clip = IntroClip.Make();
        Assert.Equal(3f, clip.Duration, 3);
        LoadEmptyScene();
        var badge = new SceneObject("Badge");
        var pulse = ServiceBuilders.AddPulse(badge);
        // X and Y are zero as soon as the pulse is added, before any frame runs, so the badge is
        // not seen at full size first; Z stays at 1.
        Assert.Equal(Vector3.Zero with { Z = 1f }, badge.Transform.LocalScale);
        host.RunFor(0.6f);
        Assert.False(pulse.startAnimation);
        // Compared exactly, so the pulse must end on a scale of one and not merely close to it.
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);
    }
}
