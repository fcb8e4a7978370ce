using PemberDash.Engine;

namespace PemberDash.Game.Chase;

/// <summary>
/// The chase holds on to the player's car across frames, and a scene can go while it does. A
/// reference counts only while its object lives in a loaded scene of the current world; anything
/// else reads as missing and is looked up again.
/// </summary>
internal static class ChaseRefs
{
    public static bool IsLiveHere(Component? component) => component is not null && !component.IsDestroyed && IsLiveHere(component.SceneObject);

    public static bool IsLiveHere(Transform? transform) => transform is not null && IsLiveHere(transform.SceneObject);

    public static bool IsLiveHere(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.Scene is not { IsLive: true } scene || World.CurrentOrNull is not { } world)
        {
            return false;
        }
        return scene == world.Scenes.Active || scene == world.Scenes.Kept;
    }

    /// <summary>The chase car a collider belongs to (on its object or above it), or null.</summary>
    public static KestCar? CarOf(Engine.Physics.Collider collider) => collider.GetComponentInParent<KestCar>();

    public static void Show(Transform? target, bool visible)
    {
        if (target is not null && !target.SceneObject.IsDestroyed)
        {
            target.SceneObject.SetActive(visible);
        }
    }

    public static void Show(SceneObject? target, bool visible)
    {
        if (target is not null && !target.IsDestroyed)
        {
            target.SetActive(visible);
        }
    }
}
