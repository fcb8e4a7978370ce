/*
 * Keeps one entry per engine mesh, holding the version it was built from, its uploaded parts and
 * the frame it was last asked for. Get returns a current entry or builds a new one through Upload
 * and UploadPart. EndFrame advances the frame counter that dates each use and releases stale
 * entries, and Dispose releases the rest. The cache owns the parts it hands out, so callers must
 * not unload them or keep them past a version change or release.
 */
using System.Numerics;
using PemberDash.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;
using EngineMesh = PemberDash.Engine.Rendering.Mesh;

namespace PemberDash.App.Backends;

/// <summary>
/// Engine meshes uploaded to the graphics card, one library mesh per sub-mesh, mirrored into the
/// library's frame. A mesh is uploaded again when its version changes and released when it has not
/// been drawn for a while.
/// </summary>
internal sealed class RaylibMeshCache : IDisposable
{
    private const int ForgetAfterFrames = 600;
    /// <summary>
    /// Keyed by identity, so two meshes with equal contents keep separate entries.
    /// </summary>
    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    /// <summary>The uploaded sub-meshes of a mesh (empty ones are left out as default values).</summary>
    public RlMesh[] Get(EngineMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            entry.LastUsed = frame;
            return entry.Parts;
        }
        if (entry is not null)
        {
            Unload(entry);
        }
        entry = new Entry(mesh.Version, Upload(mesh)) { LastUsed = frame };
        entries[mesh] = entry;
        return entry.Parts;
    }

    /// <summary>Called once a frame: forgets meshes not drawn lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }
        foreach (var (mesh, entry) in entries.ToArray())
        {
            // An entry last used at frame 0 survives the check at 600, as 600 is not above the
            // limit, and goes at 720. The loop walks a copy, so removing here does not disturb it.
            if (frame - entry.LastUsed > ForgetAfterFrames)
            {
                Unload(entry);
                entries.Remove(mesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Unload(entry);
        }
        entries.Clear();
    }

    private static RlMesh[] Upload(EngineMesh mesh)
    {
        var problem = mesh.Validate();
        if (problem is not null)
        {
            Engine.Diagnostics.Log.Warning($"Mesh '{mesh.Name}' is not drawn: {problem}.");
            // The empty result is cached like any other, so the warning is not repeated on each
            // draw.
            return [];
        }
        var parts = new RlMesh[mesh.SubMeshCount];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            // A skipped part keeps its default value, so array positions still match sub-mesh
            // numbers.
            if (tris.Length >= 3)
            {
                parts[s] = UploadPart(mesh, FrameConversion.Triangles(tris));
            }
        }
        return parts;
    }

    private static RlMesh UploadPart(EngineMesh mesh, int[] tris)
    {
        // Keep only the vertices this part uses, so most parts fit 16-bit indices.
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        foreach (var i in tris)
        {
            if (!remap.ContainsKey(i))
            {
                remap[i] = used.Count;
                used.Add(i);
            }
        }
        // Corners 40, 41, 42, 42, 41, 43 give four used vertices and indices 0, 1, 2, 2, 1, 3.
        // Past 65,535 used vertices the part goes up unindexed, with one vertex per triangle
        // corner, which would be six here.
        var indexed = used.Count <= ushort.MaxValue;
        var order = indexed ? used : tris.ToList();
        var rl = new RlMesh(order.Count, tris.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        var hasColors = mesh.Colors is not null;
        if (hasColors)
        {
            rl.AllocColors();
        }
        var positions = rl.VerticesAs<Vector3>();
        var normals = rl.NormalsAs<Vector3>();
        var uvs = rl.TexCoordsAs<Vector2>();
        var colors = hasColors ? rl.ColorsAs<Raylib_cs.Color>() : default;
        for (var k = 0; k < order.Count; k++)
        {
            var i = order[k];
            positions[k] = FrameConversion.Point(mesh.Vertices[i]);
            normals[k] = i < mesh.Normals.Length ? FrameConversion.Point(mesh.Normals[i]) : Vector3.UnitY;
            uvs[k] = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            if (hasColors)
            {
                colors[k] = mesh.Colors![i].ToRl();
            }
        }
        if (indexed)
        {
            rl.AllocIndices();
            var indices = rl.IndicesAs<ushort>();
            for (var k = 0; k < tris.Length; k++)
            {
                indices[k] = (ushort)remap[tris[k]];
            }
        }
        // Uploading writes the buffer ids into rl, so the struct is only ready to return
        // afterwards.
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private static void Unload(Entry entry)
    {
        foreach (var part in entry.Parts)
        {
            // Parts left at their default were never uploaded, and their zero vertex count marks
            // them.
            if (part.VertexCount > 0)
            {
                Raylib.UnloadMesh(part);
            }
        }
    }

    private sealed class Entry(int version, RlMesh[] parts)
    {
        public int Version { get; } = version;

        public RlMesh[] Parts { get; } = parts;

        public int LastUsed { get; set; }
    }
}
