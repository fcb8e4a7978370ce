using System.Numerics;

namespace PemberDash.Engine.Physics;

/// <summary>
/// Ray casts, overlap queries and settings of the current world's physics. Queries see bodies
/// where the last physics step left them (plus colliders added or removed since); a transform
/// moved by game code reaches the simulation at the next step, or at once through
/// <see cref="SyncTransforms"/>.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast": the mask of ray casts that name none.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>The current world's physics, made on first use.</summary>
    public static PhysicsWorld World => PhysicsWorld.Of(Engine.World.Current);

    /// <summary>Gravity, m/s²; (0, -9.81, 0) unless changed.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Casts a ray and reports the nearest solid collider it meets within <paramref name="maxDistance"/>
    /// on the layers of <paramref name="layerMask"/> (triggers too when asked). A ray that starts
    /// inside a collider does not hit that collider; it can still hit others further on.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>A ray cast that passes through every collider of <paramref name="ignoreBody"/>; otherwise as above.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, RigidBody? ignoreBody, bool includeTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers, ignoreBody);

    /// <summary>Whether a ray meets a collider; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider a ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider touched by a box (centre, half extents, rotation) on the layers of the mask.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool includeTriggers = false)
    {
        var results = new List<Collider>();
        World.OverlapBox(center, halfExtents, rotation, layerMask, includeTriggers, results);
        return results.ToArray();
    }

    /// <summary>An axis-aligned <see cref="OverlapBox(Vector3, Vector3, Quaternion, int, bool)"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Fills a list with the colliders a box touches, without making a new array.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false)
    {
        World.OverlapBox(center, halfExtents, rotation, layerMask, includeTriggers, results);
        return results.Count;
    }

    /// <summary>Every collider touched by a sphere on the layers of the mask.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false)
    {
        var results = new List<Collider>();
        World.OverlapSphere(center, radius, layerMask, includeTriggers, results);
        return results.ToArray();
    }

    /// <summary>Makes two layers pass through each other (or collide again); contacts and triggers, not ray casts.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.LayersCollide(layerA, layerB);

    /// <summary>Teleports bodies and static colliders whose transforms were moved, without waiting for the next step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
