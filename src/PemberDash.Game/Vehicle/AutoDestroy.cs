using PemberDash.Engine;

namespace PemberDash.Game.Vehicle;

/// <summary>Removes its object a number of seconds after it wakes (effects that play once).</summary>
public sealed class AutoDestroy : Behaviour
{
    public float Seconds = 2f;

    protected override void OnStarted() => SceneObject.Destroy(SceneObject, Seconds);
}
