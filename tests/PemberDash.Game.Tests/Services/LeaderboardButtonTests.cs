/*
 * Tests what a press on showleaderboard does before sign-in, during it, after it and without any
 * game services. The button is created detached and its method called directly, while a list takes
 * the place of the screen that would show the board.
 */
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Game.Services;

namespace PemberDash.Game.Tests.Services;

public sealed class LeaderboardButtonTests
{
    [Fact]
    public void TheFirstPressBeforeSignInSignsInAndOpensNothingALaterPressOpensTheBoard()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var services = LocalGameServices.Install(host.World, new LocalGameServicesOptions { SignInSeconds = 0.5f });
        var shown = new List<LeaderboardView>();
        services.Screen = shown.Add;
        services.ReportScore(ServiceKeys.ChaseLeaderboard, 74);
        var button = SceneObject.CreateDetached("Leaderboard_Button").AddComponent<showleaderboard>();

        button.ShowLeaderboards();
        Assert.True(services.IsSigningIn);
        Assert.Empty(shown);
        // A press during the sign-in must not queue a board to open later, so one view in total is
        // expected below.
        button.ShowLeaderboards();
        Assert.Empty(shown);

        // Runs the clock past the 0.5 s sign-in.
        host.RunFor(0.55f);
        button.ShowLeaderboards();
        var view = Assert.Single(shown);
        Assert.Equal("Pember Kings", view.Board);
        Assert.Equal(74L, Assert.Single(view.Entries).Score);
    }

    [Fact]
    public void WithoutGameServicesThePressIsALogLine()
    {
        using var world = new World();
        SceneObject.CreateDetached("Leaderboard_Button").AddComponent<showleaderboard>().ShowLeaderboards();
        Assert.Contains("showleaderboard: this session has no game services.", world.Log.Lines);
    }
}
