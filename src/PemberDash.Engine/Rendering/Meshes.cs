using System.Numerics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// Generated meshes: primitives centred on their origin, and builders for custom shapes (a ribbon
/// along a polyline for roads and kerbs, a profile swept along a path for walls, an outline pushed
/// out into a prism). Every face winds so that it faces out.
/// </summary>
public static class Meshes
{
    /// <summary>A box with its own texture square on each face.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, chosen so u runs left to right seen from outside.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            var centre = n * h;
            var r = right * h;
            var u = up * h;
            b.AddQuad(centre - r - u, centre + r - u, centre + r + u, centre - r + u, n);
        }
        return b.ToMesh("Cube");
    }

    /// <summary>A flat rectangle in the x-z plane facing up, split into segments for large floors.</summary>
    public static Mesh Plane(float width = 10f, float length = 10f, int segments = 1, float uvScale = 1f)
    {
        segments = Math.Max(1, segments);
        var b = new MeshBuilder();
        var index = new int[segments + 1, segments + 1];
        for (var iz = 0; iz <= segments; iz++)
        {
            for (var ix = 0; ix <= segments; ix++)
            {
                var u = ix / (float)segments;
                var v = iz / (float)segments;
                index[ix, iz] = b.AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * length), Vector3.UnitY, new Vector2(u, v) * uvScale);
            }
        }
        for (var iz = 0; iz < segments; iz++)
        {
            for (var ix = 0; ix < segments; ix++)
            {
                b.AddFacingQuad(index[ix, iz], index[ix + 1, iz], index[ix + 1, iz + 1], index[ix, iz + 1], Vector3.UnitY);
            }
        }
        return b.ToMesh("Plane");
    }

    /// <summary>A rectangle in the x-y plane facing -z: seen from a camera behind it looking forward.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        var w = width / 2f;
        var h = height / 2f;
        b.AddQuad(new Vector3(-w, -h, 0f), new Vector3(w, -h, 0f), new Vector3(w, h, 0f), new Vector3(-w, h, 0f), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        var index = new int[rings + 1, segments + 1];
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                index[r, s] = b.AddVertex(n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = index[r, s];
                var c = index[r + 1, s + 1];
                var mid = b.Positions[a] + b.Positions[c];
                if (r != 0)
                {
                    b.AddFacingTriangle(a, index[r, s + 1], c, mid);
                }
                if (r != rings - 1)
                {
                    b.AddFacingTriangle(a, c, index[r + 1, s], mid);
                }
            }
        }
        return b.ToMesh("Sphere");
    }

    /// <summary>A cylinder standing on the y axis, centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24) => Frustum(radius, radius, height, segments, "Cylinder");

    /// <summary>A cone standing on the y axis: its base at -height/2, its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) => Frustum(radius, 0f, height, segments, "Cone");

    /// <summary>A cut cone: bottom and top radius, standing on the y axis.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 24, string name = "Frustum")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var h = height / 2f;
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        var bottom = new int[segments + 1];
        var top = new int[segments + 1];
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            var u = s / (float)segments;
            bottom[s] = b.AddVertex(dir * bottomRadius - new Vector3(0f, h, 0f), n, new Vector2(u, 0f));
            top[s] = b.AddVertex(dir * topRadius + new Vector3(0f, h, 0f), n, new Vector2(u, 1f));
        }
        for (var s = 0; s < segments; s++)
        {
            var outward = b.Positions[bottom[s]] + b.Positions[top[s + 1]];
            outward.Y = 0f;
            if (bottomRadius > 0f)
            {
                b.AddFacingTriangle(bottom[s], bottom[s + 1], top[s + 1], outward);
            }
            if (topRadius > 0f)
            {
                b.AddFacingTriangle(bottom[s], top[s + 1], top[s], outward);
            }
        }
        if (bottomRadius > 0f)
        {
            AddCap(b, bottomRadius, -h, -Vector3.UnitY, segments);
        }
        if (topRadius > 0f)
        {
            AddCap(b, topRadius, h, Vector3.UnitY, segments);
        }
        return b.ToMesh(name);
    }

    /// <summary>A capsule on the y axis: total height includes both half-sphere ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        var b = new MeshBuilder();
        var half = MathF.Max(0f, height / 2f - radius);
        // Rings from the top pole to the bottom pole; the two middle rings sit at +half and -half.
        var ringCount = capRings * 2 + 2;
        var index = new int[ringCount, segments + 1];
        for (var r = 0; r < ringCount; r++)
        {
            float theta;
            float offset;
            if (r <= capRings)
            {
                theta = MathF.PI / 2f * r / capRings;
                offset = half;
            }
            else
            {
                theta = MathF.PI / 2f + MathF.PI / 2f * (r - capRings - 1) / capRings;
                offset = -half;
            }
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0f, offset, 0f);
                index[r, s] = b.AddVertex(p, n, new Vector2(s / (float)segments, (p.Y + height / 2f) / MathF.Max(height, 1e-6f)));
            }
        }
        for (var r = 0; r < ringCount - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = index[r, s];
                var c = index[r + 1, s + 1];
                var mid = (b.Positions[a] + b.Positions[c]) * 0.5f;
                var centre = r < capRings ? new Vector3(0f, half, 0f) : r > capRings ? new Vector3(0f, -half, 0f) : new Vector3(0f, mid.Y, 0f);
                var outward = mid - centre;
                if (r != 0)
                {
                    b.AddFacingTriangle(a, index[r, s + 1], c, outward);
                }
                if (r != ringCount - 2)
                {
                    b.AddFacingTriangle(a, c, index[r + 1, s], outward);
                }
            }
        }
        return b.ToMesh("Capsule");
    }

    /// <summary>
    /// A flat strip along a polyline, such as a road: for each point the strip runs from
    /// <paramref name="fromOffset"/> to <paramref name="toOffset"/> metres to the right of the line
    /// (negative is left), raised by <paramref name="lift"/>. U runs across the strip from 0 to 1,
    /// v along it, one unit per <paramref name="uvLength"/> metres.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> points, float fromOffset, float toOffset, bool closed = false, float lift = 0f, float uvLength = 1f, Color? color = null)
    {
        var b = new MeshBuilder();
        AddRibbon(b, points, fromOffset, toOffset, closed, lift, uvLength, color);
        return b.ToMesh("Ribbon");
    }

    /// <summary>A strip of the given width centred on the line.</summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> points, float width, bool closed = false, float lift = 0f, float uvLength = 1f) =>
        Ribbon(points, -width / 2f, width / 2f, closed, lift, uvLength);

    public static void AddRibbon(MeshBuilder b, IReadOnlyList<Vector3> points, float fromOffset, float toOffset, bool closed, float lift, float uvLength, Color? color)
    {
        if (points.Count < 2)
        {
            return;
        }
        var frames = Frames(points, closed);
        var count = closed ? points.Count + 1 : points.Count;
        var left = new int[count];
        var right = new int[count];
        var distance = 0f;
        for (var i = 0; i < count; i++)
        {
            var k = i % points.Count;
            if (i > 0)
            {
                distance += Vector3.Distance(points[(i - 1) % points.Count], points[k]);
            }
            var (side, up) = frames[k];
            var p = points[k] + up * lift;
            var v = distance / MathF.Max(uvLength, 1e-6f);
            left[i] = b.AddVertex(p + side * fromOffset, up, new Vector2(0f, v), color);
            right[i] = b.AddVertex(p + side * toOffset, up, new Vector2(1f, v), color);
        }
        for (var i = 0; i < count - 1; i++)
        {
            var up = frames[i % points.Count].Up + frames[(i + 1) % points.Count].Up;
            b.AddFacingQuad(left[i], right[i], right[i + 1], left[i + 1], up);
        }
    }

    /// <summary>
    /// Sweeps a cross-section along a path, such as a wall or a kerb. Profile points are (x to the
    /// right of the path, y up), listed so that walking along them the solid is on the right hand
    /// (clockwise). Each profile edge gets flat normals.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, bool closedPath = false, bool closedProfile = true, float uvLength = 1f, Color? color = null)
    {
        var b = new MeshBuilder();
        AddExtrusion(b, profile, path, closedPath, closedProfile, uvLength, color);
        return b.ToMesh("Extrusion");
    }

    public static void AddExtrusion(MeshBuilder b, IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, bool closedPath, bool closedProfile, float uvLength, Color? color)
    {
        if (path.Count < 2 || profile.Count < 2)
        {
            return;
        }
        var frames = Frames(path, closedPath);
        var count = closedPath ? path.Count + 1 : path.Count;
        var edges = closedProfile ? profile.Count : profile.Count - 1;
        var centroid = Vector2.Zero;
        foreach (var p in profile)
        {
            centroid += p / profile.Count;
        }
        for (var e = 0; e < edges; e++)
        {
            var p0 = profile[e];
            var p1 = profile[(e + 1) % profile.Count];
            // The edge normal in the profile plane: to the left of the walk, away from the centre when closed.
            var n2 = Vector2.Normalize(new Vector2(p0.Y - p1.Y, p1.X - p0.X));
            if (closedProfile && Vector2.Dot(n2, (p0 + p1) * 0.5f - centroid) < 0f)
            {
                n2 = -n2;
            }
            var row0 = new int[count];
            var row1 = new int[count];
            var distance = 0f;
            for (var i = 0; i < count; i++)
            {
                var k = i % path.Count;
                if (i > 0)
                {
                    distance += Vector3.Distance(path[(i - 1) % path.Count], path[k]);
                }
                var (side, up) = frames[k];
                var n = Vector3.Normalize(side * n2.X + up * n2.Y);
                var v = distance / MathF.Max(uvLength, 1e-6f);
                row0[i] = b.AddVertex(path[k] + side * p0.X + up * p0.Y, n, new Vector2(0f, v), color);
                row1[i] = b.AddVertex(path[k] + side * p1.X + up * p1.Y, n, new Vector2(1f, v), color);
            }
            for (var i = 0; i < count - 1; i++)
            {
                var (side, up) = frames[i % path.Count];
                b.AddFacingQuad(row0[i], row1[i], row1[i + 1], row0[i + 1], side * n2.X + up * n2.Y);
            }
        }
    }

    /// <summary>
    /// A solid whose outline (any simple polygon, x right and y up) is pushed out along z by
    /// <paramref name="depth"/>, centred on z = 0: a car body from its side view turned sideways, a sign, an arrow.
    /// </summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float depth)
    {
        var b = new MeshBuilder();
        if (outline.Count < 3)
        {
            return b.ToMesh("Prism");
        }
        var h = depth / 2f;
        var clockwise = SignedArea(outline) < 0f;
        var centroid = Vector2.Zero;
        foreach (var p in outline)
        {
            centroid += p / outline.Count;
        }
        for (var i = 0; i < outline.Count; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % outline.Count];
            var edge = p1 - p0;
            if (edge.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // Outward for a counter-clockwise outline is the edge turned clockwise.
            var n2 = Vector2.Normalize(clockwise ? new Vector2(-edge.Y, edge.X) : new Vector2(edge.Y, -edge.X));
            var n = new Vector3(n2, 0f);
            b.AddQuad(new Vector3(p0, -h), new Vector3(p1, -h), new Vector3(p1, h), new Vector3(p0, h), n);
        }
        var triangles = Triangulate(outline);
        foreach (var side in new[] { -1f, 1f })
        {
            var n = new Vector3(0f, 0f, side);
            var first = b.VertexCount;
            foreach (var p in outline)
            {
                b.AddVertex(new Vector3(p, side * h), n, p);
            }
            for (var i = 0; i + 2 < triangles.Count; i += 3)
            {
                b.AddFacingTriangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2], n);
            }
        }
        return b.ToMesh("Prism");
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; indices into the outline.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var result = new List<int>();
        var remaining = Enumerable.Range(0, polygon.Count).ToList();
        if (SignedArea(polygon) < 0f)
        {
            remaining.Reverse();
        }
        var guard = polygon.Count * polygon.Count;
        while (remaining.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                var ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                var ib = remaining[i];
                var ic = remaining[(i + 1) % remaining.Count];
                var a = polygon[ia];
                var bb = polygon[ib];
                var c = polygon[ic];
                if (Cross(bb - a, c - bb) <= 0f)
                {
                    continue;
                }
                var inside = false;
                foreach (var j in remaining)
                {
                    if (j != ia && j != ib && j != ic && InTriangle(polygon[j], a, bb, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                break;
            }
        }
        if (remaining.Count == 3)
        {
            result.AddRange(remaining);
        }
        return result;
    }

    /// <summary>Positive for a counter-clockwise polygon (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        var area = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area / 2f;
    }

    private static void AddCap(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        var centre = b.AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        var ring = new int[segments + 1];
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2f * MathF.PI * s / segments;
            var c = MathF.Cos(phi);
            var sn = MathF.Sin(phi);
            ring[s] = b.AddVertex(new Vector3(c * radius, y, sn * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + sn * 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            b.AddFacingTriangle(centre, ring[s], ring[s + 1], normal);
        }
    }

    /// <summary>For each point of a path: the unit vector to its right and its up vector.</summary>
    private static (Vector3 Side, Vector3 Up)[] Frames(IReadOnlyList<Vector3> points, bool closed)
    {
        var result = new (Vector3, Vector3)[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var prev = closed ? points[(i + points.Count - 1) % points.Count] : points[Math.Max(0, i - 1)];
            var next = closed ? points[(i + 1) % points.Count] : points[Math.Min(points.Count - 1, i + 1)];
            var tangent = next - prev;
            tangent.Y = 0f;
            if (tangent.LengthSquared() < 1e-12f)
            {
                tangent = Vector3.UnitZ;
            }
            tangent = Vector3.Normalize(tangent);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tangent));
            result[i] = (side, Vector3.UnitY);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        return d1 >= 0f && d2 >= 0f && d3 >= 0f;
    }
}
