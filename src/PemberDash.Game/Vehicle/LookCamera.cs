/*
 * Turns its object by mouse movement while the right button is down, and jumps to a fixed local
 * position while U is held. Pitch accumulates in rotY; yaw is read back from the transform each
 * frame.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.Physics;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Game.Vehicle;

/// <summary>A free-look inspection camera: turns with the mouse while the right button is held.</summary>
public sealed class LookCamera : Behaviour
{
    public float speedNormal = 10f;
    public float speedFast = 50f;
    public float mouseSensitivityX = 5f;
    public float mouseSensitivityY = 5f;
    public float rotY;

    protected override void OnStarted()
    {
        if (GetComponent<RigidBody>() is { } body)
        {
            // Physics may not rotate the body, or it would fight the angles written in OnFrame.
            body.Constraints = RigidBodyConstraints.FreezeRotation;
        }
    }

    protected override void OnFrame()
    {
        if (EngineInput.GetKey(KeyCode.Mouse1))
        {
            // Stops short of straight up or down: 88 plus a step of 5 gives 89.5.
            rotY = Math.Clamp(rotY + EngineInput.GetAxis("Mouse Y") * mouseSensitivityY, -89.5f, 89.5f);
            var yaw = Transform.LocalEulerAngles.Y + EngineInput.GetAxis("Mouse X") * mouseSensitivityX;
            Transform.LocalEulerAngles = new Vector3(-rotY, yaw, 0f);
        }
        if (EngineInput.GetKey(KeyCode.U))
        {
            Transform.LocalPosition = new Vector3(0f, 3500f, 0f);
        }
    }
}
