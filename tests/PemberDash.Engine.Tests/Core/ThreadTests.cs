/*
 * Checks the two threading rules of a world: work posted from another thread waits for the world's
 * own thread to step, and each thread's world has its own set of objects.
 */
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
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "The posting thread did not finish within 30 s");
        // Join has proved that the post is done, so -1 shows that posting alone runs nothing.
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
            // Thread i makes i + 1 objects, so the expected counts are 1 and 2; a shared registry
            // would let one thread count the other's objects.
            for (var k = 0; k <= i; k++)
            {
                _ = new SceneObject("Obj" + k) { Tag = "Mine" };
            }
            f.Step(3);
            // Each thread writes its own slot, and the slots are read after both joins, so no lock
            // is needed.
            results[i] = SceneObject.FindAllWithTag("Mine").Length;
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "A world thread did not finish within 60 s"));
        Assert.Equal([1, 2], results);
    }
}
