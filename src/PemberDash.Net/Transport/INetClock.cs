namespace PemberDash.Net.Transport;

/// <summary>A monotonic clock in seconds, shared by a transport and what runs on it.</summary>
public interface INetClock
{
    double Now { get; }
}
