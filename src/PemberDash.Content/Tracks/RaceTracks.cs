/*
 * Lays out three closed circuits and registers their scenes with the world. Each layout is drawn
 * by a pen that chains straights and arcs; its path and corner list then go into a TrackDesign
 * with the lap count, colours and scenery settings. The designs are made once as static fields,
 * while the scene itself is built by TrackBuilder when the registered callback runs.
 */
using PemberDash.Engine;
using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Tracks;

/// <summary>The three solo-race circuits.</summary>
public static class RaceTracks
{
    /// <summary>A fast oval: two long straights joined by wide sweeping ends.</summary>
    public static readonly TrackDesign Track01 = Oval();

    /// <summary>A technical circuit: two hairpins, tight right-angles and a chicane.</summary>
    public static readonly TrackDesign Track02 = Technical();

    /// <summary>A flowing circuit over a hill with a dip on the back section.</summary>
    public static readonly TrackDesign Track03 = Hills();

    public static IReadOnlyList<TrackDesign> All => [Track01, Track02, Track03];

    public static void Register(World world)
    {
        foreach (var design in All)
        {
            // The callback keeps the design of its own pass through the loop, so each scene name
            // builds its own track.
            world.Scenes.Register(design.SceneName, scene => TrackBuilder.Build(scene, design));
            RaceDemo.Register(world, design);
        }
    }

    private static TrackDesign Oval()
    {
        // Two half turns add up to 360 degrees, and the 200 straight matches the two 100 halves,
        // so the loop closes without a correcting leg.
        var pen = new TrackLayout()
            .Straight(100f).Arc(180f, 55f)
            .Straight(200f).Arc(180f, 55f)
            .Straight(100f);
        return new TrackDesign("Track_01", "Pember Speedway", pen.WithHeights(_ => 0f), pen.Corners, 3,
            new Color(0.33f, 0.55f, 0.25f), new Color(0.55f, 0.6f, 0.45f), new Color(0.85f, 0.85f, 0.88f), new Color(0.12f, 0.32f, 0.75f), 260, 11);
    }

    private static TrackDesign Technical()
    {
        var pen = new TrackLayout()
            .Straight(50f).Arc(90f, 20f)
            .Straight(30f).Arc(90f, 20f)
            .Straight(20f).Arc(-180f, 16f)
            .Straight(40f).Arc(180f, 18f)
            .Straight(25f).Esses(30f, 30f);
        // The result is dropped, so these calls must change the pen itself. The last arc starts at
        // X 25 with radius 25 and so comes out at X 0, lined up with the start.
        pen.ToZ(-50f).Arc(90f, 25f)
            .ToX(25f).Arc(90f, 25f)
            .ToZ(0f);
        return new TrackDesign("Track_02", "Kestrel Park", pen.WithHeights(_ => 0f), pen.Corners, 3,
            new Color(0.38f, 0.58f, 0.27f), new Color(0.72f, 0.65f, 0.48f), new Color(0.85f, 0.12f, 0.1f), new Color(0.92f, 0.92f, 0.92f), 300, 23);
    }

    private static TrackDesign Hills()
    {
        var pen = new TrackLayout()
            .Straight(60f).Arc(90f, 30f)
            .Straight(50f).Arc(45f, 40f)
            .Straight(30f).Arc(45f, 40f);
        pen.ToZ(-60f).Arc(90f, 35f)
            .Esses(-30f, 25f);
        // The same closing rule holds here: the X given to ToX must equal the radius of the arc
        // after it, 35, or the final straight misses the start.
        pen.ToX(35f).Arc(90f, 35f)
            .ToZ(0f);
        return new TrackDesign("Track_03", "Dunmore Hills", pen.WithHeights(f => TrackLayout.Bump(f, 0.1f, 0.5f, 7f) + TrackLayout.Bump(f, 0.58f, 0.8f, 3.5f)), pen.Corners, 3,
            new Color(0.3f, 0.5f, 0.24f), new Color(0.5f, 0.56f, 0.4f), new Color(0.95f, 0.75f, 0.1f), new Color(0.15f, 0.15f, 0.17f), 340, 37);
    }
}
