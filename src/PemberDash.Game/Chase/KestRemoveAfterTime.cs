using PemberDash.Engine;

namespace PemberDash.Game.Chase;

/// <summary>Removes its object a fixed time of game time after it starts (effects, transitions).</summary>
public sealed class KestRemoveAfterTime : Behaviour
{
    public float removeAfterTime = 1f;

    protected override void OnStarted() => SceneObject.Destroy(SceneObject, removeAfterTime);
}
