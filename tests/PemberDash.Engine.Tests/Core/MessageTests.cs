/*
 * Checks how SendMessage on a SceneObject finds handlers by name among its components and fits the
 * argument to the handler's parameter. Each test builds one object inside a Fixture, sends
 * messages by name, then reads the totals that the two private behaviours keep.
 */
using PemberDash.Engine;

namespace PemberDash.Engine.Tests.Core;

public class MessageTests
{
    [Fact]
    public void EveryReceiverRunsAndNoReceiverIsFine()
    {
        using var f = new Fixture();
        var obj = new SceneObject("Target");
        var a = obj.AddComponent<Receiver>();
        var b = obj.AddComponent<OtherReceiver>();
        // The int 5 has to reach both the int handler and the private float handler, where it
        // arrives as 5f.
        obj.SendMessage("AddScore", 5);
        obj.SendMessage("NobodyAnswers", 1);
        Assert.Equal(5, a.Score);
        Assert.Equal(5f, b.Total);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Contains("NobodyAnswers"));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, so neither truncation nor
    /// rounding away from zero passes.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(7.4f, 7)]
    public void AFloatReachesAnIntReceiverAsTheNearestInt(float sent, int received)
    {
        using var f = new Fixture();
        var obj = new SceneObject("Target");
        var a = obj.AddComponent<Receiver>();
        obj.SendMessage("AddScore", sent);
        Assert.Equal(received, a.Score);
    }

    [Fact]
    public void NoArgumentReceiversAndDisabledComponents()
    {
        using var f = new Fixture();
        var obj = new SceneObject("Target");
        var a = obj.AddComponent<Receiver>();
        var off = obj.AddComponent<Receiver>();
        off.Enabled = false;
        obj.SendMessage("Ping");
        // A handler without parameters still runs when an argument is sent, so Pings reaches 2.
        obj.SendMessage("Ping", 3);
        Assert.Equal(2, a.Pings);
        Assert.Equal(0, off.Pings);
    }

    private sealed class Receiver : Behaviour
    {
        public int Score { get; private set; }

        public int Pings { get; private set; }

        public void AddScore(int points) => Score += points;

        public void Ping() => Pings++;
    }

    private sealed class OtherReceiver : Behaviour
    {
        public float Total { get; private set; }

        private void AddScore(float amount) => Total += amount;
    }
}
