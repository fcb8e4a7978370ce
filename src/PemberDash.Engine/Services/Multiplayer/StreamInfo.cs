namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// What comes with one state-stream packet: the service time at which the owner wrote it (on the
/// writing side: now), its writer and the view it belongs to.
/// </summary>
public readonly record struct StreamInfo(double SentServerTime, IRoomPlayer? Sender, NetworkView View);
