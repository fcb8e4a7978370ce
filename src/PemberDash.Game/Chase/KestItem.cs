using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Physics;

namespace PemberDash.Game.Chase;

/// <summary>
/// A pick-up: when the player's car drives into it, it sends its operation by name (score, health,
/// a power-up) to the object with the target tag, plays its effect and disappears. Chasers pass
/// through it.
/// </summary>
public sealed class KestItem : Behaviour
{
    private static readonly WorldStatic<KestGameController> SharedController = new();

    public string touchFunction = "ChangeScore";
    public float functionParameter = 100f;
    public string functionTarget = "GameController";
    public Template? pickupEffect;
    public float randomRotation = 360f;

    /// <summary>The scene's chase controller, shared by all items.</summary>
    public static KestGameController? gameController
    {
        get => SharedController.Value is { IsDestroyed: false } controller ? controller : null;
        set => SharedController.Value = value;
    }

    protected override void OnStarted()
    {
        Transform.EulerAngles += new Vector3(0f, World.Random.Range(-randomRotation, randomRotation), 0f);
        gameController ??= World.FindComponent<KestGameController>();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var player = gameController?.playerObject;
        if (!ChaseRefs.IsLiveHere(player) || ChaseRefs.CarOf(other) != player || SceneObject.IsDestroyRequested)
        {
            return;
        }
        if (!string.IsNullOrEmpty(touchFunction))
        {
            SceneObject.FindWithTag(functionTarget)?.SendMessage(touchFunction, functionParameter);
        }
        pickupEffect?.Instantiate(Transform.Position, Transform.Rotation);
        SceneObject.Destroy(SceneObject);
    }
}
