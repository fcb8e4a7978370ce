using Xunit.Abstractions;

namespace PemberDash.Game.Tests.Online;

/// <summary>The four-player quick game again, over a poor network: a class of its own so both races run side by side.</summary>
public class LossyOnlineRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void TheSameRaceFinishesWithATenthOfThePacketsLostAndATenthOfASecondOfDelay() => OnlineRaceEndToEndTests.Race(output, delay: 0.1, loss: 0.1);
}
