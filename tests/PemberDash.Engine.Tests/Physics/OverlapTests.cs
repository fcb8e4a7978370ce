/*
 * Checks which colliders the box and sphere overlap queries return, and how callers get from
 * colliders to whole cars. Queries return one entry per collider, so a car made of two capsules
 * appears twice until its entries are reduced to distinct bodies. The box test steps the world
 * before it queries, while the sphere test queries static colliders straight after creating them.
 */
using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

using Physics = PemberDash.Engine.Physics.Physics;

public class OverlapTests
{
    /// <summary>
    /// Builds one body with two capsules on child objects. Only the root carries the "Car" tag, so
    /// tests must go through BodyObject to recognise a car from a collider.
    /// </summary>
    private static SceneObject Car(string name, Vector3 position)
    {
        var car = new SceneObject(name) { Tag = "Car" };
        car.Transform.Position = position;
        car.AddComponent<RigidBody>();
        var front = new SceneObject("Capsule_Front", car);
        front.Transform.LocalPosition = new Vector3(0f, 0.2f, 0.4f);
        front.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.15f;
            c.Height = 0.6f;
            c.Axis = CapsuleAxis.X;
        });
        var rear = new SceneObject("Capsule_Rear", car);
        rear.Transform.LocalPosition = new Vector3(0f, 0.2f, -0.4f);
        rear.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.15f;
            c.Height = 0.6f;
            c.Axis = CapsuleAxis.X;
        });
        return car;
    }

    [Fact]
    public void OverlapBoxCountsTheCarsInside()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Car("Car1", new Vector3(0f, 0.1f, 0f));
        Car("Car2", new Vector3(0.5f, 0.1f, 2f));
        Car("Car3", new Vector3(0f, 0.1f, 6f));
        var trigger = new SceneObject("Zone");
        trigger.Transform.Position = new Vector3(0f, 0.3f, 1f);
        trigger.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        f.Steps(2);

        // The second argument holds half extents: the box spans z from -0.5 to 2.5. Car1 (centre z
        // = 0) and Car2 (z = 2) have both capsules in reach, at 0.4 either side of centre, and
        // Car3 at z = 6 is outside.
        var touched = Physics.OverlapBox(new Vector3(0f, 0.5f, 1f), new Vector3(1f, 1f, 1.5f), Quaternion.Identity);
        var cars = touched.Where(c => c.BodyObject.CompareTag("Car")).Select(c => c.AttachedRigidBody).Distinct().ToList();
        Assert.Equal(2, cars.Count);
        // Each car shows with both capsules; the ground is touched too; the trigger only when asked.
        Assert.Equal(4, touched.Count(c => c.BodyObject.CompareTag("Car")));
        Assert.Contains(touched, c => c.Name == "Ground");
        Assert.DoesNotContain(touched, c => c.Name == "Zone");
        Assert.Contains(Physics.OverlapBox(new Vector3(0f, 0.5f, 1f), new Vector3(1f, 1f, 1.5f), Quaternion.Identity, includeTriggers: true), c => c.Name == "Zone");

        // Turned a quarter about y, the long box now reaches along x and misses the second car.
        var turned = Physics.OverlapBox(new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Assert.Equal(["Car1"], turned.Where(c => c.BodyObject.CompareTag("Car")).Select(c => c.BodyObject.Name).Distinct());
        // No object here is given a layer, so they are all on Default and removing that one bit
        // leaves nothing to find.
        var carsOnly = Physics.OverlapBox(new Vector3(0f, 0.5f, 1f), new Vector3(1f, 1f, 1.5f), Quaternion.Identity, LayerMask.Everything.Without(Layers.Default));
        Assert.Empty(carsOnly);
    }

    [Fact]
    public void OverlapSphereFindsWhatItTouches()
    {
        using var f = new PhysicsFixture();
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(1.4f, 0f, 0f);
        a.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(3f, 0f, 0f);
        b.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        // Touching is enough: A's centre at 1.4 is outside the radius, but its surface starts at
        // 0.9. B's starts at 2.5, so it needs the 2.6 radius below.
        Assert.Equal(["A"], Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name));
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 2.6f).Length);
    }
}
