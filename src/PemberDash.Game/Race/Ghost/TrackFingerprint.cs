using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using PemberDash.Engine;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;

namespace PemberDash.Game.Race;

/// <summary>
/// A short name for the shape of a track, worked out from the track itself: its centre line, its
/// start line and its solid driving surfaces, to the centimetre. Move a corner, widen the road or
/// shift the line and the name changes, so laps recorded on the old shape are no longer raced;
/// nobody has to remember to bump a number.
/// </summary>
public static class TrackFingerprint
{
    public static string Of(WaypointCircuit? centreLine, Transform? startLine, IEnumerable<MeshCollider> surfaces)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[4];
        void Add(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
            hash.AppendData(buffer);
        }
        void AddPoint(Vector3 v)
        {
            Add(Centimetres(v.X));
            Add(Centimetres(v.Y));
            Add(Centimetres(v.Z));
        }

        if (centreLine is not null)
        {
            Add(centreLine.Smooth ? 1 : 0);
            Add(centreLine.SamplesPerSegment);
            Add(centreLine.WaypointCount);
            foreach (var point in centreLine.Waypoints)
            {
                AddPoint(point);
            }
        }
        if (startLine is not null)
        {
            AddPoint(startLine.Position);
            AddPoint(startLine.Forward);
        }
        foreach (var surface in surfaces)
        {
            if (surface.IsTrigger)
            {
                continue;
            }
            var world = surface.Transform.LocalToWorld;
            Add(surface.Vertices.Count);
            foreach (var vertex in surface.Vertices)
            {
                AddPoint(Vector3.Transform(vertex, world));
            }
            Add(surface.Indices.Count);
            foreach (var index in surface.Indices)
            {
                Add(index);
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }

    /// <summary>The fingerprint of the track in the loaded scenes: "Track_Path", the lap counter's line, every solid track mesh.</summary>
    public static string OfScene(LapCounter? lapCounter)
    {
        var path = SceneObject.Find("Track_Path")?.GetComponent<WaypointCircuit>();
        return Of(path, lapCounter?.Transform, World.Current.FindComponents<MeshCollider>());
    }

    private static int Centimetres(float metres) => (int)MathF.Round(metres * 100f);
}
