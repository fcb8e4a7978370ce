/*
 * Drives SystemLinkOpener with plain programs in place of a desktop's link handler. OpenAndWatch
 * answers first whether the handler started, then through a task whether it succeeded. The opener
 * is not handed the host, yet its messages are read from that host's log, so each test creates the
 * host first.
 */
using PemberDash.App.Backends;
using PemberDash.Engine.Hosting;

namespace PemberDash.App.Tests;

/// <summary>The system link opener believes the system's handler: a handler that fails is a failed link.</summary>
public sealed class LinkOpenerTests
{
    [Theory]
    [InlineData("true", true, "Link opened: https://www.quorvane.example/games")]
    [InlineData("false", false, "Warning: link 'https://www.quorvane.example/games' could not be opened: the system's handler failed with exit code 1")]
    public async Task TheHandlersAnswerDecidesWhetherTheLinkOpened(string handler, bool opened, string line)
    {
        // The handlers are the Unix commands true and false, which exit with 0 and 1. On other
        // systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var host = new HeadlessHost();
        var (started, outcome) = new SystemLinkOpener(handler).OpenAndWatch(new Uri("https://www.quorvane.example/games"));
        Assert.True(started);
        Assert.Equal(opened, await outcome.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains(line, host.World.Log.Lines);
        // This bites only when opened is false: a failed handler must leave no line claiming
        // success.
        Assert.DoesNotContain(host.World.Log.Lines, l => !opened && l.StartsWith("Link opened", StringComparison.Ordinal));
    }

    [Fact]
    public void AHandlerThatCannotBeStartedAndAnAddressOutsideTheWebAreRefusedAtOnce()
    {
        using var host = new HeadlessHost();
        var missing = new SystemLinkOpener("/nonexistent/link-handler").OpenAndWatch(new Uri("https://www.quorvane.example/"));
        Assert.False(missing.Started);
        // The handler here would succeed, so the false result comes from the file address and not
        // from the program.
        Assert.False(new SystemLinkOpener("true").Open(new Uri("file:///etc/passwd")));
        Assert.Contains(host.World.Log.Lines, l => l.StartsWith("Warning: Link 'https://www.quorvane.example/' could not be opened", StringComparison.Ordinal));
        Assert.Contains(host.World.Log.Lines, l => l.StartsWith("Warning: Link refused: 'file:///etc/passwd'", StringComparison.Ordinal));
    }
}
