using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

/// <summary>
/// The simulator's pair table is sized to its pairs by reaching into the library: these tests fail
/// when a new version of the library no longer lets it, or when the sizing changes what happens.
/// </summary>
public class PairTableTests
{
    /// <summary>A pile of boxes dropped in a grid, stepped; the poses of every box after each step and the table sizes seen.</summary>
    private static (List<Vector3> Poses, List<int> Sizes) Pile(bool trim)
    {
        using var f = new PhysicsFixture();
        f.PhysicsWorld.TrimsPairTable = trim;
        f.Ground();
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 180; i++)
        {
            // Six layers of 30, touching their neighbours: several hundred pairs.
            boxes.Add(f.Box($"Box{i}", new Vector3(i % 6 * 1.01f - 3f, 0.6f + i / 30 * 1.05f, i / 6 % 5 * 1.01f - 2.5f)));
        }
        var poses = new List<Vector3>();
        var sizes = new List<int>();
        for (var step = 0; step < 120; step++)
        {
            // A few boxes are knocked sideways now and then, so that pairs come and go.
            if (step % 30 == 10)
            {
                boxes[step % boxes.Count].GetComponent<RigidBody>()!.AddForce(new Vector3(40f, 0f, 0f), ForceMode.VelocityChange);
            }
            f.Steps(1);
            sizes.Add(f.PhysicsWorld.Simulator.DynamicTree.HashSetInfo.TotalSize);
            poses.AddRange(boxes.Select(b => b.Transform.Position));
        }
        return (poses, sizes);
    }

    [Fact]
    public void TableFollowsThePairsAndChangesNothingTheBodiesDo()
    {
        var (trimmed, sizes) = Pile(trim: true);
        var (full, fullSizes) = Pile(trim: false);
        Assert.All(fullSizes, s => Assert.True(s >= 16384, $"the library's own table has {s} slots"));
        // The pile's pairs outgrow the small table: the library grows it, and the world trims it back.
        Assert.Contains(sizes, s => s < 16384);
        Assert.True(sizes.Max() > PairTable.MinimumSlots, $"sizes seen: {string.Join(", ", sizes.Distinct())}");
        Assert.Equal(full.Count, trimmed.Count);
        for (var i = 0; i < full.Count; i++)
        {
            Assert.True(full[i] == trimmed[i], $"box {i % 180} after step {i / 180 + 1}: {trimmed[i]} against {full[i]} with the library's table");
        }
    }

    [Fact]
    public void FewBodiesWalkASmallTable()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Box", new Vector3(0f, 0.5f, 0f));
        f.Steps(3);
        var (slots, count) = f.PhysicsWorld.Simulator.DynamicTree.HashSetInfo;
        Assert.Equal(PairTable.MinimumSlots, slots);
        Assert.Equal(1, count);
    }
}
