using System.Numerics;

namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>What the service asks the game to build when a networked object appears on this client.</summary>
public readonly record struct NetworkObjectRequest(string TemplateName, Vector3 Position, Quaternion Rotation, int ViewId, int OwnerActorNumber)
{
    public bool IsRoomObject => OwnerActorNumber == 0;
}
