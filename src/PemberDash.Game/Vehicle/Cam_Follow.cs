using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// The chase camera of a solo race: a fixed distance behind and height above the car's camera
/// point, swinging towards the car's heading with damping, in the physics step.
/// </summary>
public sealed class Cam_Follow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    public bool b_Pause;
    public bool b_Find_Target_Automatically;

    public void InitCamera(CarController car, bool b_Splitscreen)
    {
        target = car.camTarget?.Transform;
        if (b_Splitscreen && GetComponent<Camera>() is { } camera)
        {
            camera.Rect = new Rect(0f, 0f, 0.5f, 1f);
        }
    }

    /// <summary>Follows a car in a viewport of its own: a half or a quarter of a shared screen.</summary>
    public void InitCamera(CarController car, Rect viewport)
    {
        target = car.camTarget?.Transform;
        if (GetComponent<Camera>() is { } camera)
        {
            camera.Rect = viewport;
        }
    }

    public void Pause() => b_Pause = !b_Pause;

    protected override void OnStarted()
    {
        if (!b_Find_Target_Automatically)
        {
            return;
        }
        foreach (var obj in SceneObject.FindAllWithTag("Car"))
        {
            if (obj.GetComponent<CarController>() is { camTarget: { } point })
            {
                target = point.Transform;
            }
        }
    }

    protected override void OnPhysicsStep()
    {
        if (b_Pause || target is null || target.SceneObject.IsDestroyed)
        {
            return;
        }
        var h = Time.DeltaTime;
        var wantedYaw = target.EulerAngles.Y;
        var wantedHeight = target.Position.Y + height;
        var yaw = MathOps.BlendAngle(Transform.EulerAngles.Y, wantedYaw, rotationDamping * h);
        var y = MathOps.Blend(Transform.Position.Y, wantedHeight, heightDamping * h);
        var back = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0f, yaw, 0f)) * distance;
        var position = target.Position - back;
        Transform.Position = new Vector3(position.X, y, position.Z);
        Transform.LookAt(target.Position);
    }
}
