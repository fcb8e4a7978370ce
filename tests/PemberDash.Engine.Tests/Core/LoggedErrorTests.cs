/*
 * Tests the check made when a world is disposed: error lines that match no text given to
 * ExpectErrors raise UnexpectedErrorsException. Errors get into the log through a component that
 * throws in OnFrame or through a direct Log.Error call, and the dispose then passes or throws. The
 * last test uses a LogBook alone to show that Errors is kept apart from Lines.
 */
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Tests.Core;

/// <summary>
/// The suite's own safety net: a component that throws inside a hook is only logged by the
/// engine, so the world's end is where the test finds out.
/// </summary>
public class LoggedErrorTests
{
    [Fact]
    public void AnErrorNobodyDeclaredFailsTheTestWhenTheWorldEnds()
    {
        var f = new Fixture();
        new SceneObject("Bad").AddComponent<FailsEveryFrame>();
        f.Step();
        // Dispose is the call under test, so the fixture is not held in a using.
        var failure = Assert.Throws<UnexpectedErrorsException>(f.Dispose);
        Assert.Contains("FailsEveryFrame on 'Bad' failed in its frame: InvalidOperationException: out of fuel", failure.Message);
        Assert.Contains("ExpectErrors", failure.Message);
    }

    [Fact]
    public void DeclaredErrorsPassAndAnyOtherStillFails()
    {
        var declared = new Fixture();
        declared.World.ExpectErrors("out of fuel");
        new SceneObject("Bad").AddComponent<FailsEveryFrame>();
        // Three frames log the same error three times, and one declaration covers them all.
        declared.Step(3);
        declared.Dispose();

        var mixed = new Fixture();
        mixed.World.ExpectErrors("out of fuel");
        new SceneObject("Bad").AddComponent<FailsEveryFrame>();
        mixed.Step();
        Log.Error("the gearbox fell off");
        var failure = Assert.Throws<UnexpectedErrorsException>(mixed.Dispose);
        // Two errors were logged, but the declared one is left out of both the count and the
        // message.
        Assert.Contains("1 unexpected error line(s)", failure.Message);
        Assert.Contains("Error: the gearbox fell off", failure.Message);
        Assert.DoesNotContain("out of fuel", failure.Message);

        using var world = new World();
        Assert.Throws<ArgumentException>(() => world.ExpectErrors());
    }

    [Fact]
    public void AWorldEndedByAFailingTestLeavesThatFailureInFront()
    {
        // The using disposes the world while the exception is on its way out. An exception thrown
        // from Dispose would replace it, so the check has to stay quiet then.
        static void FailingTest()
        {
            using var f = new Fixture();
            Log.Error("a symptom of the real fault");
            throw new InvalidOperationException("the test's own failure");
        }
        var failure = Assert.Throws<InvalidOperationException>(FailingTest);
        Assert.Equal("the test's own failure", failure.Message);
    }

    [Fact]
    public void ErrorLinesOutliveTheLogsCapacityAndClearing()
    {
        using var book = new LogBook { Capacity = 3 };
        book.Write("Error: early");
        // Ten lines against a capacity of 3 push the error out of Lines, and Clear then empties
        // Lines; Errors must survive both.
        for (var i = 0; i < 10; i++)
        {
            book.Write("chatter " + i);
        }
        book.Clear();
        book.Write("Warning: not an error");
        Assert.Equal(["Error: early"], book.Errors);
        Assert.Equal(["Warning: not an error"], book.Lines);
    }

    private sealed class FailsEveryFrame : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("out of fuel");
    }
}
