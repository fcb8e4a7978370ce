/*
 * Checks how layer names map to the slots 0 to 31 and how masks combine those slots as bits of an
 * int. Layers is called statically but answers for the current world, so each naming test needs a
 * live PhysicsFixture first. The mask test works on values alone and needs none.
 */
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

using Physics = PemberDash.Engine.Physics.Physics;

public class LayersTests
{
    [Fact]
    public void BuiltInLayersAndFreeSlots()
    {
        using var f = new PhysicsFixture();
        // Three fragments cover the four refusals below: slots 0 and 2 are built in, "Car" is
        // taken, and slot 32 is out of range.
        f.World.ExpectErrors("is built in and keeps its name", "is already used by layer", "does not exist: layers run from 0 to 31");
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal("Default", Layers.LayerToName(0));
        Assert.Equal("", Layers.LayerToName(9));
        Assert.Equal("", Layers.LayerToName(40));
        Assert.Equal(-1, Layers.NameToLayer("Car"));

        Assert.True(Layers.SetName(9, "Car"));
        Assert.True(Layers.SetName(10, "Wall"));
        Assert.Equal(9, Layers.NameToLayer("Car"));
        Assert.Equal("Wall", Layers.LayerToName(10));
        // The unknown name "Nowhere" adds no bit and does not spoil the others.
        Assert.Equal((1 << 9) | (1 << 10), LayerMask.GetMask("Car", "Wall", "Nowhere").Value);

        // The built-in names stay, a name is held once, and bad slots are refused with a log line.
        Assert.False(Layers.SetName(0, "Ground"));
        Assert.False(Layers.SetName(2, "Ground"));
        Assert.False(Layers.SetName(11, "Car"));
        Assert.False(Layers.SetName(32, "Sky"));
        Assert.Equal(4, f.World.Log.Lines.Count(l => l.Contains("Layer", StringComparison.Ordinal)));
        // An empty name frees the slot, after which looking up the old name gives -1.
        Assert.True(Layers.SetName(9, ""));
        Assert.Equal(-1, Layers.NameToLayer("Car"));
    }

    [Fact]
    public void LayerNamesBelongToTheirWorld()
    {
        using var a = new PhysicsFixture();
        Layers.SetName(12, "Kart");
        // Constructing the second fixture makes its world current, so the lookup below no longer
        // sees "Kart" until the first world is made current again.
        using var b = new PhysicsFixture();
        Assert.Equal(-1, Layers.NameToLayer("Kart"));
        a.World.MakeCurrent();
        Assert.Equal(12, Layers.NameToLayer("Kart"));
    }

    [Fact]
    public void MasksAndTheDefaultRaycastMask()
    {
        LayerMask mask = 0;
        mask = mask.With(3).With(31);
        Assert.True(mask.Contains(3) && mask.Contains(31) && !mask.Contains(2));
        Assert.Equal(1 << 3, mask.Without(31).Value);
        Assert.Equal(-1, (int)LayerMask.Everything);
        // Slot 40 must be dropped explicitly: in C# the shift 1 << 40 wraps to 1 << 8 and would
        // set a wrong bit.
        Assert.Equal((1 << 1) | (1 << 4), LayerMask.Of(1, 4, 40).Value);
        Assert.False(new LayerMask(Physics.DefaultRaycastLayers).Contains(Layers.IgnoreRaycast));
        Assert.True(new LayerMask(Physics.DefaultRaycastLayers).Contains(Layers.Default));
        Assert.True(new LayerMask(Physics.DefaultRaycastLayers).Contains(31));
    }
}
