using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Physics;

namespace PemberDash.Game.Chase;

/// <summary>Hurts every car that touches it, on every physics step of the contact, or once and then goes.</summary>
public sealed class KestObstacle : Behaviour
{
    public float damage = 1f;
    public Template? hitEffect;
    public bool removeOnHit;
    public float randomRotation = 360f;

    protected override void OnStarted()
    {
        Transform.EulerAngles += new Vector3(0f, World.Random.Range(-randomRotation, randomRotation), 0f);
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Removal waits for the end of the frame; a frame may hold several physics steps.
        if (removeOnHit && SceneObject.IsDestroyRequested)
        {
            return;
        }
        var car = ChaseRefs.CarOf(other);
        if (car is null)
        {
            return;
        }
        car.ChangeHealth(-damage);
        if (car.health - damage > 0f && car.hitEffect is not null)
        {
            car.hitEffect.Instantiate(Transform.Position, Transform.Rotation);
        }
        hitEffect?.Instantiate(Transform.Position, Transform.Rotation);
        if (removeOnHit)
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
