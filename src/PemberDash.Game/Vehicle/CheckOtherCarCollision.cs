using System.Numerics;
using PemberDash.Engine;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// Sits on a car's side collider so that a car giving way beside it can move this car's aim
/// point: the two then aim apart.
/// </summary>
public sealed class CheckOtherCarCollision : Behaviour
{
    /// <summary>Not used.</summary>
    public CarAI? car;

    /// <summary>That car's aim point.</summary>
    public SceneObject? CarTarget;

    protected override void OnStarted()
    {
        if (CarTarget is null && FindCar() is { } controller)
        {
            CarTarget = SceneObject.Find("P" + controller.playerNumber + "_Target_Part2");
        }
    }

    private CarController? FindCar()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CarController>() is { } controller)
            {
                return controller;
            }
        }
        return null;
    }

    /// <summary>Moves the aim point sideways to <paramref name="NewPosX"/>.</summary>
    public void ChangeCarTargetPosition(float NewPosX)
    {
        if (CarTarget is not null)
        {
            CarTarget.Transform.LocalPosition = new Vector3(NewPosX, 0f, 0f);
        }
    }
}
