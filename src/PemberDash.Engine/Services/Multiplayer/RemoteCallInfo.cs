namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>Who sent a remote call and when (service time in seconds).</summary>
public readonly record struct RemoteCallInfo(IRoomPlayer? Sender, double SentServerTime, NetworkView View);
