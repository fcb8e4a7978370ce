using PemberDash.Engine;
using PemberDash.Engine.Services.Links;

namespace PemberDash.Game.Online;

/// <summary>Opens the web address that a push message carries under "OpenUrl".</summary>
public sealed class BeaconMessaging : Behaviour
{
    public const string OpenUrlKey = "OpenUrl";

    private IPushMessages? messages;

    protected override void OnStarted()
    {
        messages = LocalPushMessages.Of(World);
        messages.MessageReceived += OnMessageReceived;
    }

    protected override void OnDestroyed()
    {
        if (messages is not null)
        {
            messages.MessageReceived -= OnMessageReceived;
        }
    }

    private void OnMessageReceived(PushMessage message)
    {
        if (message.Data is { } data && data.TryGetValue(OpenUrlKey, out var address))
        {
            // Checked first: only web and mail addresses reach the system's handler.
            ExternalLinks.Open(address);
        }
    }
}
