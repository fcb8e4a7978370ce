/*
 * Turns Stopwatch's counter into seconds from an arbitrary start, so only differences between two
 * readings mean anything.
 */
using System.Diagnostics;

namespace PemberDash.Net.Transport;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemNetClock : INetClock
{
    public static readonly SystemNetClock Instance = new();

    private SystemNetClock()
    {
    }

    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
