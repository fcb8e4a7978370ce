namespace PemberDash.Engine.Services.Links;

/// <summary>Push messages delivered inside this game (by tests, tools or a local sender), raised on the world's thread.</summary>
public sealed class LocalPushMessages : IPushMessages
{
    private readonly World world;

    public LocalPushMessages(World world)
    {
        this.world = world;
    }

    /// <summary>The world's push service; a local one is made on first use.</summary>
    public static IPushMessages Of(World world)
    {
        var found = world.Services.Find<IPushMessages>();
        if (found is null)
        {
            found = new LocalPushMessages(world);
            world.Services.Register(found);
        }
        return found;
    }

    public event Action<PushMessage>? MessageReceived;

    public void Deliver(PushMessage message) => world.MainThread.Post(() => MessageReceived?.Invoke(message));
}
