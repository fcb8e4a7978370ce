namespace PemberDash.Engine.Services.Links;

/// <summary>The push-messaging service: messages sent to this game, with their data tables.</summary>
public interface IPushMessages
{
    /// <summary>Raised on the world's thread for each message received.</summary>
    event Action<PushMessage>? MessageReceived;

    /// <summary>A message arrived; callable from any thread.</summary>
    void Deliver(PushMessage message);
}
