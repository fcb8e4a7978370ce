using System.Numerics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Tracks;

/// <summary>Everything that makes one circuit itself: its centre line, corners, look and scenery.</summary>
public sealed record TrackDesign(
    string SceneName,
    string Title,
    IReadOnlyList<Vector3> CentreLine,
    IReadOnlyList<TrackCorner> Corners,
    int Laps,
    Color Grass,
    Color RunOff,
    Color WallA,
    Color WallB,
    int TreeCount,
    int Seed)
{
    public const float RoadWidth = 13f;
    public const float KerbWidth = 1.2f;
    public const float RunOffWidth = 4f;

    /// <summary>Distance from the centre line to the inner face of the walls.</summary>
    public const float WallOffset = RoadWidth / 2f + KerbWidth + RunOffWidth;
}
