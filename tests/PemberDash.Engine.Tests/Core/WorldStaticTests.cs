/*
 * Shows that a WorldStatic resolves its value through the world that is current on the calling
 * thread. The tests share two static fields and change the current world by creating, entering and
 * disposing worlds, then check which value comes back.
 */
namespace PemberDash.Engine.Tests.Core;

/// <summary>The game's statics live in the world's store: one value per world, gone with the world.</summary>
public class WorldStaticTests
{
    private static readonly WorldStatic<string> Name = new();
    private static readonly WorldStatic<float?> Lead = new();

    [Fact]
    public void WorldsOnOneThreadEachSeeTheirOwnValue()
    {
        using var first = new World();
        Name.Value = "first";
        Lead.Value = 0.5f;
        // Creating a world makes it current, so both fields read as null although the first world
        // still holds its values.
        using var second = new World();
        Assert.Null(Name.Value);
        Assert.Null(Lead.Value);
        Name.Value = "second";
        // Entering makes the first world current until the scope is disposed; then the second is
        // current again.
        using (first.Enter())
        {
            Assert.Equal("first", Name.Value);
            Assert.Equal(0.5f, Lead.Value);
            Lead.Value = null;
            Assert.Null(Lead.Value);
        }
        Assert.Equal("second", Name.Value);
    }

    [Fact]
    public void AValueEndsWithItsWorldAndTheNextWorldOnTheThreadStartsEmpty()
    {
        var gone = new World();
        Name.Value = "left behind";
        gone.Dispose();
        Assert.Null(Name.Value);
        using var next = new World();
        Assert.Null(Name.Value);
        // Even when the disposed world is entered again, its old value is gone.
        using (gone.Enter())
        {
            Assert.Null(Name.Value);
        }
    }

    [Fact]
    public void WithNoWorldReadsGiveNothingAndWritesAreRefused()
    {
        Exception? failure = null;
        var reader = new Thread(() =>
        {
            try
            {
                Assert.Null(Name.Value);
                Assert.Throws<InvalidOperationException>(() => Name.Value = "nowhere");
            }
            catch (Exception e)
            {
                // An exception that escapes a thread ends the process, so it is carried back and
                // asserted on the test's thread.
                failure = e;
            }
        });
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "The worldless thread did not finish within 30 s");
        Assert.Null(failure);
    }
}
