using PemberDash.Engine;

namespace PemberDash.Engine.Tests.Core;

public class ThreadTests
{
    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheWorldThreadNextFrame()
    {
        using var f = new Fixture();
        var worldThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var thread = new Thread(() => f.World.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        Assert.Equal(-1, ranOn);
        f.Step();
        Assert.Equal(worldThread, ranOn);
    }

    [Fact]
    public void WorldsOnTwoThreadsKeepTheirOwnStatics()
    {
        var results = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var f = new Fixture();
            for (var k = 0; k <= i; k++)
            {
                new SceneObject("Obj" + k) { Tag = "Mine" };
            }
            f.Step(3);
            results[i] = SceneObject.FindAllWithTag("Mine").Length;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal([1, 2], results);
    }
}
