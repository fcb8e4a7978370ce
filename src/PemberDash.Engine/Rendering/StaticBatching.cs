using System.Numerics;
using PemberDash.Engine.Scenes;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// Merges the still scenery of a scene when it opens: the meshes of every object marked
/// <see cref="SceneObject.IsStatic"/> are baked into world space and regrouped into a few meshes
/// per material and layer, so the window draws the scenery in a handful of draws instead of one
/// per object. A big group is cut into squares of the ground (by the centre of each triangle), so
/// each view draws only the squares it can see and those within its draw distance; a small group
/// stays one mesh. The objects keep their colliders and everything else; only their renderers are
/// switched off. A merged mesh casts the round shadows its objects cast, each of its own size.
/// Renderers with see-through materials keep drawing themselves, as they are sorted far to near
/// each frame, and so do those with a coarse mesh for the distance.
/// </summary>
public static class StaticBatching
{
    /// <summary>Side of the squares a big group is cut into, in metres.</summary>
    public const float CellSize = 80f;

    /// <summary>Groups up to this many triangles stay whole.</summary>
    public const int SplitAboveTriangles = 2048;

    /// <summary>A merged mesh holds at most this many vertices, so its indices fit 16 bits.</summary>
    public const int MaxVertices = 60000;

    /// <summary>Marks an object and everything under it as still scenery.</summary>
    public static void MarkStatic(SceneObject root)
    {
        root.IsStatic = true;
        foreach (var child in root.Transform.Children)
        {
            MarkStatic(child.SceneObject);
        }
    }

    /// <summary>Merges the static renderers of a scene; the number of merged meshes made.</summary>
    public static int Combine(Scene scene)
    {
        var groups = new Dictionary<(Material Material, int Layer), List<(MeshRenderer Renderer, int SubMesh)>>();
        foreach (var root in scene.Roots.ToArray())
        {
            Collect(root, groups);
        }
        var made = 0;
        var merged = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (var ((material, layer), parts) in groups)
        {
            made += Build(material, layer, parts);
            foreach (var (renderer, _) in parts)
            {
                merged.Add(renderer);
            }
        }
        foreach (var renderer in merged)
        {
            renderer.Enabled = false;
        }
        return made;
    }

    private static void Collect(SceneObject obj, Dictionary<(Material, int), List<(MeshRenderer, int)>> groups)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        if (obj.IsStatic)
        {
            foreach (var component in obj.Components)
            {
                if (component is MeshRenderer { Enabled: true, Mesh: { } mesh } renderer && Mergeable(renderer, mesh))
                {
                    for (var s = 0; s < mesh.SubMeshCount; s++)
                    {
                        var key = (renderer.MaterialFor(s)!, obj.Layer);
                        if (!groups.TryGetValue(key, out var list))
                        {
                            groups[key] = list = new List<(MeshRenderer, int)>();
                        }
                        list.Add((renderer, s));
                    }
                }
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            Collect(child.SceneObject, groups);
        }
    }

    private static bool Mergeable(MeshRenderer renderer, Mesh mesh)
    {
        // A renderer with a coarse mesh for the distance is already cut to be drawn as it is.
        if (renderer.FarMesh is not null || mesh.VertexCount == 0 || mesh.Validate() is not null)
        {
            return false;
        }
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (renderer.MaterialFor(s) is not { IsTransparent: false })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Bakes one material's triangles into merged meshes, cut into squares when there are many.</summary>
    private static int Build(Material material, int layer, List<(MeshRenderer Renderer, int SubMesh)> parts)
    {
        var total = parts.Sum(p => p.Renderer.Mesh!.GetTriangles(p.SubMesh).Length / 3);
        if (total == 0)
        {
            return 0;
        }
        var split = total > SplitAboveTriangles;
        var cells = new Dictionary<(int X, int Z), Batch>();
        // Each shadow goes with the first material of its renderer, so it is cast once.
        var shadows = new Dictionary<(int X, int Z), List<Bounds>>();
        foreach (var (renderer, subMesh) in parts)
        {
            if (renderer.CastShadows && ReferenceEquals(renderer.MaterialFor(0), material) && FirstSubMeshOf(renderer, material) == subMesh)
            {
                var bounds = renderer.WorldBounds;
                var key = split ? ((int)MathF.Floor(bounds.Center.X / CellSize), (int)MathF.Floor(bounds.Center.Z / CellSize)) : (0, 0);
                if (!shadows.TryGetValue(key, out var list))
                {
                    shadows[key] = list = new List<Bounds>();
                }
                list.Add(bounds);
            }
            var mesh = renderer.Mesh!;
            var toWorld = renderer.Transform.LocalToWorld;
            var normalMatrix = Matrix4x4.Invert(toWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : toWorld;
            var flip = toWorld.GetDeterminant() < 0f;
            var world = new Vector3[mesh.VertexCount];
            for (var i = 0; i < world.Length; i++)
            {
                world[i] = Vector3.Transform(mesh.Vertices[i], toWorld);
            }
            var tris = mesh.GetTriangles(subMesh);
            var byCell = new Dictionary<(int, int), List<int>>();
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var key = (0, 0);
                if (split)
                {
                    var centre = (world[tris[t]] + world[tris[t + 1]] + world[tris[t + 2]]) / 3f;
                    key = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
                }
                if (!byCell.TryGetValue(key, out var list))
                {
                    byCell[key] = list = new List<int>();
                }
                list.Add(t);
            }
            foreach (var (key, triangleStarts) in byCell)
            {
                if (!cells.TryGetValue(key, out var batch))
                {
                    cells[key] = batch = new Batch();
                }
                batch.Add(mesh, world, normalMatrix, flip, tris, triangleStarts);
            }
        }
        foreach (var key in shadows.Keys.Where(k => !cells.ContainsKey(k)).ToArray())
        {
            // The object's triangles all went to other squares: the nearest of them casts its shadow.
            var nearest = cells.Keys.MinBy(c => (c.X - key.X) * (c.X - key.X) + (c.Z - key.Z) * (c.Z - key.Z));
            if (!shadows.TryGetValue(nearest, out var list))
            {
                shadows[nearest] = list = new List<Bounds>();
            }
            list.AddRange(shadows[key]);
            shadows.Remove(key);
        }
        var made = 0;
        foreach (var ((x, z), batch) in cells.OrderBy(c => c.Key.X).ThenBy(c => c.Key.Z))
        {
            var pieces = batch.Finish($"{material.Name} {x},{z}");
            var casts = shadows.GetValueOrDefault((x, z));
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                var obj = new SceneObject($"Static Batch {material.Name}") { Layer = layer, IsStatic = true };
                var shapes = i == 0 ? casts?.ToArray() : null;
                obj.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = piece;
                    r.SharedMaterial = material;
                    r.CastShadows = shapes is { Length: > 0 };
                    r.ShadowShapes = shapes;
                });
                made++;
            }
        }
        return made;
    }

    private static int FirstSubMeshOf(MeshRenderer renderer, Material material)
    {
        for (var s = 0; s < renderer.Mesh!.SubMeshCount; s++)
        {
            if (ReferenceEquals(renderer.MaterialFor(s), material))
            {
                return s;
            }
        }
        return -1;
    }

    /// <summary>The triangles gathered for one square, in world space; split into meshes of at most <see cref="MaxVertices"/>.</summary>
    private sealed class Batch
    {
        private readonly List<Mesh> done = new();
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> triangles = new();
        private string name = "";

        public void Add(Mesh mesh, Vector3[] world, Matrix4x4 normalMatrix, bool flip, int[] tris, List<int> starts)
        {
            var remap = new Dictionary<int, int>();
            foreach (var t in starts)
            {
                if (positions.Count + 3 > MaxVertices)
                {
                    Flush();
                    remap.Clear();
                }
                var a = Vertex(mesh, world, normalMatrix, tris[t], remap);
                var b = Vertex(mesh, world, normalMatrix, tris[t + 1], remap);
                var c = Vertex(mesh, world, normalMatrix, tris[t + 2], remap);
                // A mirroring transform turns the winding over; turning it back keeps the fronts outside.
                triangles.Add(a);
                triangles.Add(flip ? c : b);
                triangles.Add(flip ? b : c);
            }
        }

        public List<Mesh> Finish(string baseName)
        {
            name = baseName;
            Flush();
            for (var i = 0; i < done.Count; i++)
            {
                done[i].Name = done.Count == 1 ? baseName : $"{baseName} ({i + 1})";
            }
            return done;
        }

        private int Vertex(Mesh mesh, Vector3[] world, Matrix4x4 normalMatrix, int source, Dictionary<int, int> remap)
        {
            if (remap.TryGetValue(source, out var index))
            {
                return index;
            }
            index = positions.Count;
            remap[source] = index;
            positions.Add(world[source]);
            var n = source < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[source], normalMatrix) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(source < mesh.Uvs.Length ? mesh.Uvs[source] : Vector2.Zero);
            colors.Add(mesh.Colors is { } c ? c[source] : Color.White);
            return index;
        }

        private void Flush()
        {
            if (triangles.Count == 0)
            {
                return;
            }
            var mesh = new Mesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uvs = uvs.ToArray(),
                Colors = colors.ToArray(),
                Triangles = triangles.ToArray(),
            };
            done.Add(mesh);
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            triangles.Clear();
        }
    }
}
