using PemberDash.Engine;

namespace PemberDash.Game.Services;

/// <summary>
/// Service events that arrive on other threads (the ad network's) are handed to the world's thread
/// here: the wrapped handler posts the work to the world, which runs it at the start of its next
/// frame, and only while the subscription it belongs to still holds.
/// </summary>
internal static class WorldThread
{
    public static Action Relay(World world, Func<bool> stillWanted, Action handler) =>
        () => world.MainThread.Post(() =>
        {
            if (stillWanted())
            {
                handler();
            }
        });

    public static Action<T> Relay<T>(World world, Func<bool> stillWanted, Action<T> handler) =>
        value => world.MainThread.Post(() =>
        {
            if (stillWanted())
            {
                handler(value);
            }
        });

    public static Action<T1, T2> Relay<T1, T2>(World world, Func<bool> stillWanted, Action<T1, T2> handler) =>
        (a, b) => world.MainThread.Post(() =>
        {
            if (stillWanted())
            {
                handler(a, b);
            }
        });
}
