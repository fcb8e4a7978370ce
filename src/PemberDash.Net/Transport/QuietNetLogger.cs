using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// Keeps LiteNetLib's own console messages (such as a failed bind, which the embedded server
/// expects when another game holds the port) out of the game's output; errors we act on are
/// reported by our own code.
/// </summary>
public sealed class QuietNetLogger : INetLogger
{
    public static void Install()
    {
        NetDebug.Logger ??= new QuietNetLogger();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
