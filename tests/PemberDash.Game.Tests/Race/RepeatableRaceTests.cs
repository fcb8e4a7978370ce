namespace PemberDash.Game.Tests.Race;

public sealed class RepeatableRaceTests
{
    [Fact]
    public void ASeededRaceRepeatsBitForBitInSeparateProcesses()
    {
        // 30 s of Track_01 from the start: the pack's first touches come about 7 s in. Only separate
        // processes can show it, as .NET seeds its string and object hashes anew in each.
        const int steps = 1500;
        var assembly = typeof(SeededRace).Assembly.Location;
        var first = ChildProcess.Run(assembly, TimeSpan.FromMinutes(3), "race", "Track_01", "4242", "2", steps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var second = ChildProcess.Run(assembly, TimeSpan.FromMinutes(3), "race", "Track_01", "4242", "2", steps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(steps, first.Length);
        Assert.Equal(steps, second.Length);
        var differs = Enumerable.Range(0, steps).FirstOrDefault(i => first[i] != second[i], -1);
        Assert.True(differs < 0, $"the races part at step {differs + 1}");
        // The cars really raced: the poses changed all along.
        Assert.True(first.Distinct().Count() > steps * 9 / 10);
    }
}
