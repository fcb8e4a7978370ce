using System.Numerics;

namespace PemberDash.Net.Server;

/// <summary>A networked object as the server keeps it: for ownership checks and for players who join later.</summary>
internal sealed record ServerObject(int ViewId, int OwnerActor, string TemplateName, Vector3 Position, Quaternion Rotation);
