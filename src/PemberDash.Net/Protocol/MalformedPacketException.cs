namespace PemberDash.Net.Protocol;

/// <summary>Thrown by the packet reader when bytes do not form a valid message.</summary>
public sealed class MalformedPacketException(string message) : Exception(message)
{
}
