using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PemberDash.Engine.Physics;

/// <summary>
/// A grid over the ground plane for short ray casts. The static shapes of the simulator's tree
/// (a track's road triangles, barriers and walls) are filed under every cell their box covers,
/// built again when a static collider comes, goes, moves or changes; shapes of bodies are few and
/// tested one by one against their boxes in the tree (where they are many, rays walk the tree). A short ray (a wheel, a feeler) then tests
/// the handful of shapes in the cells it crosses instead of walking the tree from its root.
/// <para>
/// It finds the hit the tree walk finds. Every shape the walk could test is a candidate here (its
/// box here holds its box in the tree), and the walk keeps the hit of least distance, so the two
/// agree whenever that distance belongs to one shape and the walk cannot pass that shape over.
/// Otherwise <see cref="Cast"/> says it cannot tell, for the caller to walk the tree: when two
/// shapes meet the ray at the very same distance (the walk's order picks one), and when the
/// ray enters the nearest shape's box in the tree only beyond the hit (the walk then skips it
/// once it holds a hit nearer than that entry).
/// </para>
/// </summary>
internal sealed class RayGrid
{
    /// <summary>The side of a cell, metres: a road triangle spans a few.</summary>
    private const float CellSize = 8f;

    /// <summary>A shape covering more cells than this (the ground under the whole track) is tested by every ray.</summary>
    private const int LargeCells = 64;

    /// <summary>The most cells a grid has along a side; a larger world gets larger cells.</summary>
    private const int MaxSide = 512;

    /// <summary>A margin round every static shape's box here, beyond its box in the tree.</summary>
    private const float Margin = DynamicTree.ExpandEps;

    /// <summary>How much wider than the ray's segment the box is that picks the candidates, metres.</summary>
    private const float Slack = 1e-3f;

    private RigidBodyShape[] statics = [];
    private TreeBox[] boxes = [];
    private Outline[] outlines = [];
    private int[] seen = [];
    private int stamp;
    private int[] cellStart = [];
    private int[] cellShapes = [];
    private int[] large = [];
    private readonly List<RigidBodyShape> bodyShapes = new();
    private readonly List<int> bodyNodes = new();
    private float minX;
    private float minZ;
    private float cell = CellSize;
    private int columns;
    private int rows;
    private int builtVersion = -1;
    private int builtCount = -1;
    private int checkedStructure = -1;

    /// <summary>Rays longer than this walk the tree: they cross too many cells.</summary>
    public const float MaxLength = 64f;

    /// <summary>
    /// With more bodies' shapes than this (the chase's police cars by the hundred) testing each one
    /// costs more than the tree walk it saves, so rays walk the tree.
    /// </summary>
    public const int MaxBodyShapes = 32;

    /// <summary>
    /// Casts a ray of finite length (at most <see cref="MaxLength"/>): the nearest accepted shape
    /// the ray meets below <paramref name="maxLambda"/> with a normal that is not zero, as the tree
    /// walk finds it (<paramref name="found"/> and the hit). Returns false when it cannot tell
    /// which hit the walk would find; the caller then walks the tree.
    /// </summary>
    public bool Cast(DynamicTree tree, int staticVersion, int structureVersion, PhysicsWorld filter, in JVector origin, in JVector direction, float maxLambda, out bool found, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        Refresh(tree, staticVersion, structureVersion);
        if (bodyShapes.Count > MaxBodyShapes)
        {
            found = false;
            proxy = null;
            normal = JVector.Zero;
            lambda = maxLambda;
            return false;
        }
        var best = new Best { Lambda = maxLambda };
        var end = origin + direction * maxLambda;
        // The box round the ray's segment; its fourth lane lets every box's through.
        // (widened a little, so that no box the walk would enter within the length is left out by rounding).
        var low = Vector128.Create(MathF.Min(origin.X, end.X) - Slack, MathF.Min(origin.Y, end.Y) - Slack, MathF.Min(origin.Z, end.Z) - Slack, float.NegativeInfinity);
        var high = Vector128.Create(MathF.Max(origin.X, end.X) + Slack, MathF.Max(origin.Y, end.Y) + Slack, MathF.Max(origin.Z, end.Z) + Slack, float.PositiveInfinity);
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        var nodes = tree.Nodes;
        for (var k = 0; k < bodyShapes.Count; k++)
        {
            Test(bodyShapes[k], nodes[bodyNodes[k]].ExpandedBox, low, high, filter, origin, direction, ref best);
        }
        foreach (var i in large)
        {
            Test(statics[i], boxes[i], low, high, filter, origin, direction, ref best);
        }
        if (columns > 0)
        {
            var footprint = Vector128.Create((low[0] + high[0]) * 0.5f, (low[2] + high[2]) * 0.5f, (high[0] - low[0]) * 0.5f, (high[2] - low[2]) * 0.5f);
            var c0 = Column(MathF.Min(origin.X, end.X));
            var c1 = Column(MathF.Max(origin.X, end.X));
            var r0 = Row(MathF.Min(origin.Z, end.Z));
            var r1 = Row(MathF.Max(origin.Z, end.Z));
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    var at = r * columns + c;
                    for (var k = cellStart[at]; k < cellStart[at + 1]; k++)
                    {
                        var i = cellShapes[k];
                        if (seen[i] != stamp)
                        {
                            seen[i] = stamp;
                            if (!outlines[i].Misses(footprint))
                            {
                                Test(statics[i], boxes[i], low, high, filter, origin, direction, ref best);
                            }
                        }
                    }
                }
            }
        }
        proxy = best.Proxy;
        normal = best.Normal;
        lambda = best.Lambda;
        // The walk reaches the nearest shape for sure only if the ray enters the shape's box in the
        // tree no later than the hit: a shape whose test reports a hit a little outside its box
        // (a rounded test of a turned barrier box, at its face) is found or passed over by the
        // walk depending on what it met first.
        found = best.Found;
        return !best.Tie && (!best.Found || (new RaySlab(origin, direction).Enters(nodes[NodeOf((RigidBodyShape)best.Proxy!)].ExpandedBox, out var enter) && !(enter > best.Lambda)));
    }

    /// <summary>
    /// A triangle's outline seen from above, its three edges as lines in the ground plane (the
    /// inside positive, distances in metres), for turning away a ray whose footprint lies wholly
    /// outside it before the exact test: a ray meets a triangle only at a point above or below it.
    /// The lines stand a margin outside the edges, far more than the exact test's tolerance at an
    /// edge and the rounding of both. A triangle seen edge-on from above turns nothing away.
    /// </summary>
    private readonly struct Outline
    {
        /// <summary>How far outside its edges a footprint must lie to be turned away, metres.</summary>
        private const float Margin = 0.01f;

        private readonly Vector128<float> nx;
        private readonly Vector128<float> nz;
        private readonly Vector128<float> offset;
        private readonly bool usable;

        private Outline(Vector128<float> nx, Vector128<float> nz, Vector128<float> offset)
        {
            this.nx = nx;
            this.nz = nz;
            this.offset = offset;
            usable = true;
        }

        public static Outline Of(in JVector a, in JVector b, in JVector c)
        {
            var area = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            var ab = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
            var bc = MathF.Sqrt((c.X - b.X) * (c.X - b.X) + (c.Z - b.Z) * (c.Z - b.Z));
            var ca = MathF.Sqrt((a.X - c.X) * (a.X - c.X) + (a.Z - c.Z) * (a.Z - c.Z));
            var longest = MathF.Max(ab, MathF.Max(bc, ca));
            // Seen nearly edge-on (a wall), or too small to matter: always tested.
            if (!(MathF.Abs(area) > 1e-3f * longest * longest) || !(longest > 1e-3f))
            {
                return default;
            }
            var sign = area > 0f ? 1f : -1f;
            Span<float> x = stackalloc float[4];
            Span<float> z = stackalloc float[4];
            Span<float> o = stackalloc float[4];
            Edge(a, b, ab, sign, out x[0], out z[0], out o[0]);
            Edge(b, c, bc, sign, out x[1], out z[1], out o[1]);
            Edge(c, a, ca, sign, out x[2], out z[2], out o[2]);
            // The fourth lane turns nothing away.
            o[3] = float.PositiveInfinity;
            return new Outline(Vector128.Create<float>(x), Vector128.Create<float>(z), Vector128.Create<float>(o));
        }

        /// <summary>The line through p and q, its normal towards the triangle's inside, moved out by the margin.</summary>
        private static void Edge(in JVector p, in JVector q, float length, float sign, out float x, out float z, out float offset)
        {
            x = -(q.Z - p.Z) * sign / length;
            z = (q.X - p.X) * sign / length;
            offset = -(x * p.X + z * p.Z) + Margin;
        }

        /// <summary>Whether a footprint (centre x, z and half sizes in lanes) lies wholly outside one of the edges.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Misses(Vector128<float> footprint)
        {
            if (!usable)
            {
                return false;
            }
            var cx = Vector128.Create(footprint[0]);
            var cz = Vector128.Create(footprint[1]);
            var hx = Vector128.Create(footprint[2]);
            var hz = Vector128.Create(footprint[3]);
            // The largest value of each edge's line over the footprint.
            var reach = nx * cx + nz * cz + offset + Vector128.Abs(nx) * hx + Vector128.Abs(nz) * hz;
            return Vector128.LessThanAny(reach, Vector128<float>.Zero);
        }
    }

    /// <summary>The nearest hit so far, and whether another shape met the ray at the same distance.</summary>
    private struct Best
    {
        public IDynamicTreeProxy? Proxy;
        public JVector Normal;
        public float Lambda;
        public bool Found;
        public bool Tie;
    }

    /// <summary>
    /// Tests one shape whose box the ray's segment box (<paramref name="low"/>, <paramref name="high"/>)
    /// meets: a shape the ray meets within its length lies in both boxes.
    /// </summary>
    private static void Test(RigidBodyShape shape, in TreeBox box, Vector128<float> low, Vector128<float> high, PhysicsWorld filter, in JVector origin, in JVector direction, ref Best best)
    {
        if (!Vector128.LessThanOrEqualAll(box.VectorMin, high) || !Vector128.GreaterThanOrEqualAll(box.VectorMax, low))
        {
            return;
        }
        if (!filter.AcceptsRayCandidate(shape))
        {
            return;
        }
        if (!shape.RayCast(origin, direction, out var n, out var l)
            || (n.X == 0f && n.Y == 0f && n.Z == 0f))
        {
            return;
        }
        if (l < best.Lambda)
        {
            best.Proxy = shape;
            best.Normal = n;
            best.Lambda = l;
            best.Found = true;
            best.Tie = false;
        }
        else if (l == best.Lambda && best.Found)
        {
            best.Tie = true;
        }
    }


    private static int NodeOf(RigidBodyShape shape) => ((IDynamicTreeProxy)shape).NodePtr;

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - minX) / cell), 0, columns - 1);

    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / cell), 0, rows - 1);

    /// <summary>Files the static shapes again after a static change, and takes the bodies' shapes anew when the tree's shapes changed.</summary>
    private void Refresh(DynamicTree tree, int staticVersion, int structureVersion)
    {
        // Shapes join and leave the tree only in the world's structural flushes (and static changes).
        if (staticVersion == builtVersion && (structureVersion == checkedStructure || (tree.Proxies.Count == builtCount && BodyShapesInTree(tree))))
        {
            checkedStructure = structureVersion;
            return;
        }
        checkedStructure = structureVersion;
        var proxies = tree.Proxies.Elements;
        var fixedShapes = new List<RigidBodyShape>();
        bodyShapes.Clear();
        bodyNodes.Clear();
        foreach (var p in proxies)
        {
            if (p is not RigidBodyShape shape)
            {
                continue;
            }
            if (shape.RigidBody is { MotionType: MotionType.Static })
            {
                fixedShapes.Add(shape);
            }
            else
            {
                bodyShapes.Add(shape);
                bodyNodes.Add(NodeOf(shape));
            }
        }
        builtCount = proxies.Length;
        if (staticVersion != builtVersion || fixedShapes.Count != statics.Length)
        {
            Build(tree, fixedShapes);
            builtVersion = staticVersion;
        }
    }

    private bool BodyShapesInTree(DynamicTree tree)
    {
        var nodes = tree.Nodes;
        // A shape taken out of the tree leaves its node empty or to another shape.
        for (var k = 0; k < bodyShapes.Count; k++)
        {
            var at = bodyNodes[k];
            if ((uint)at >= (uint)nodes.Length || !ReferenceEquals(nodes[at].Proxy, bodyShapes[k]))
            {
                return false;
            }
        }
        return true;
    }

    private void Build(DynamicTree tree, List<RigidBodyShape> shapes)
    {
        statics = shapes.ToArray();
        boxes = new TreeBox[statics.Length];
        outlines = new Outline[statics.Length];
        seen = new int[statics.Length];
        stamp = 0;
        var nodes = tree.Nodes;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (var i = 0; i < statics.Length; i++)
        {
            // The shape's own box with the tree's margin, and the tree's box for it: a ray that
            // enters the tree's box enters this one.
            if (statics[i] is TriangleShape triangle)
            {
                triangle.GetWorldVertices(out var a, out var b, out var c);
                outlines[i] = Outline.Of(a, b, c);
            }
            var own = statics[i].WorldBoundingBox;
            var min = JVector.Min(own.Min - new JVector(Margin), nodes[NodeOf(statics[i])].ExpandedBox.Min);
            var max = JVector.Max(own.Max + new JVector(Margin), nodes[NodeOf(statics[i])].ExpandedBox.Max);
            boxes[i] = new TreeBox(min, max);
            x0 = MathF.Min(x0, min.X);
            z0 = MathF.Min(z0, min.Z);
            x1 = MathF.Max(x1, max.X);
            z1 = MathF.Max(z1, max.Z);
        }
        var largeList = new List<int>();
        columns = rows = 0;
        if (statics.Length == 0)
        {
            large = [];
            return;
        }
        // The extent of the shapes that are not large, in cells of at least CellSize.
        cell = CellSize;
        bool IsLarge(int i) => (boxes[i].Max.X - boxes[i].Min.X) * (boxes[i].Max.Z - boxes[i].Min.Z) > LargeCells * cell * cell;
        x0 = z0 = float.MaxValue;
        x1 = z1 = float.MinValue;
        for (var i = 0; i < statics.Length; i++)
        {
            if (IsLarge(i))
            {
                continue;
            }
            x0 = MathF.Min(x0, boxes[i].Min.X);
            z0 = MathF.Min(z0, boxes[i].Min.Z);
            x1 = MathF.Max(x1, boxes[i].Max.X);
            z1 = MathF.Max(z1, boxes[i].Max.Z);
        }
        if (x0 > x1)
        {
            large = Enumerable.Range(0, statics.Length).ToArray();
            return;
        }
        cell = MathF.Max(CellSize, MathF.Max(x1 - x0, z1 - z0) / MaxSide);
        minX = x0;
        minZ = z0;
        columns = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell));
        rows = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
        var counts = new int[columns * rows + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (var k = 1; k < counts.Length; k++)
                {
                    counts[k] += counts[k - 1];
                }
                // counts now holds where each cell's shapes start; it is the filing cursor of the second pass.
                cellStart = (int[])counts.Clone();
                cellShapes = new int[counts[^1]];
            }
            for (var i = 0; i < statics.Length; i++)
            {
                if (IsLarge(i))
                {
                    if (pass == 0)
                    {
                        largeList.Add(i);
                    }
                    continue;
                }
                for (var r = Row(boxes[i].Min.Z); r <= Row(boxes[i].Max.Z); r++)
                {
                    for (var c = Column(boxes[i].Min.X); c <= Column(boxes[i].Max.X); c++)
                    {
                        if (pass == 0)
                        {
                            counts[r * columns + c + 1]++;
                        }
                        else
                        {
                            cellShapes[counts[r * columns + c]++] = i;
                        }
                    }
                }
            }
        }
        large = largeList.ToArray();
    }
}
