using System.Globalization;
using System.Numerics;
using PemberDash.Engine;

namespace PemberDash.Game.Chase;

/// <summary>What the two transform power-ups share: the values message and riding the model on the car.</summary>
internal static class PowerUpPayload
{
    /// <summary>Health, speed and turn rate as whole decimal numbers separated by "/".</summary>
    public static string Of(int health, int speed, int rotateSpeed) =>
        string.Create(CultureInfo.InvariantCulture, $"{health}/{speed}/{rotateSpeed}");

    /// <summary>Puts the model on the car in the body's place and shows it.</summary>
    public static void Attach(SceneObject? model, Transform car, Transform? body)
    {
        if (model is null || model.IsDestroyed)
        {
            return;
        }
        model.Transform.SetParent(car, keepWorldPose: false);
        if (body is not null)
        {
            model.Transform.LocalRotation = body.LocalRotation;
        }
        model.Transform.LocalPosition = Vector3.Zero;
        model.SetActive(true);
    }

    /// <summary>The model pitches and drifts with the hidden body.</summary>
    public static void Follow(SceneObject? model, Transform? body)
    {
        if (model is not null && !model.IsDestroyed && body is not null && !body.SceneObject.IsDestroyed)
        {
            model.Transform.LocalRotation = body.LocalRotation;
        }
    }
}
