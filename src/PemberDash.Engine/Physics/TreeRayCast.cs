using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PemberDash.Engine.Physics;

/// <summary>
/// The nearest-hit ray walk of the simulator's bounding-box tree, done by our layer over the
/// tree's own nodes. It visits the nodes in the library's order (nearer child first, children
/// entered beyond the best hit so far left out) and computes every box entry with the library's
/// arithmetic (<see cref="RaySlab"/>), so it finds the very hit the library's walk finds, with
/// the box tests three axes at once, a stack on the call's own stack and the filter called
/// directly instead of through delegates: about a sixth less a ray on a track. Rays the
/// <see cref="RayGrid"/> cannot answer, and long ones, come here.
/// </summary>
internal static class TreeRayCast
{
    /// <summary>Deeper trees than this walk with a stack on the heap.</summary>
    private const int StackDepth = 128;

    /// <summary>
    /// Casts a ray through a tree: the nearest shape the world accepts (<see cref="PhysicsWorld.AcceptsRayCandidate"/>)
    /// that the ray meets with a distance below <paramref name="maxLambda"/> and a normal that is not zero
    /// (a ray starting inside a shape does not hit it).
    /// </summary>
    public static bool Cast(DynamicTree tree, PhysicsWorld filter, in JVector origin, in JVector direction, float maxLambda, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = maxLambda;
        var root = tree.Root;
        if (root == -1)
        {
            return false;
        }
        var nodes = tree.Nodes;
        var ray = new RaySlab(origin, direction);
        var found = false;
        var depth = nodes[root].Height + 2;
        Span<int> stack = depth <= StackDepth ? stackalloc int[StackDepth] : new int[depth];
        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            if (top + 2 > stack.Length)
            {
                var deeper = new int[stack.Length * 2];
                stack.CopyTo(deeper);
                stack = deeper;
            }
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Proxy is { } leaf)
            {
                if (leaf is RigidBodyShape shape && filter.AcceptsRayCandidate(shape)
                    && shape.RayCast(origin, direction, out var n, out var l)
                    && l < lambda && (n.X != 0f || n.Y != 0f || n.Z != 0f))
                {
                    proxy = leaf;
                    normal = n;
                    lambda = l;
                    found = true;
                }
                continue;
            }
            var left = node.Left;
            var right = node.Right;
            var hitLeft = ray.Enters(nodes[left].ExpandedBox, out var enterLeft) && !(enterLeft > lambda);
            var hitRight = ray.Enters(nodes[right].ExpandedBox, out var enterRight) && !(enterRight > lambda);
            if (hitLeft && hitRight)
            {
                if (enterLeft < enterRight)
                {
                    stack[top++] = right;
                    stack[top++] = left;
                }
                else
                {
                    stack[top++] = left;
                    stack[top++] = right;
                }
            }
            else if (hitLeft)
            {
                stack[top++] = left;
            }
            else if (hitRight)
            {
                stack[top++] = right;
            }
        }
        return found;
    }
}
