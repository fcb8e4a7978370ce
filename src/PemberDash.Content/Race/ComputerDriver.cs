using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Content.Race;

/// <summary>
/// How every race car's computer driver is tuned for cars about 4 long running at 22 to 28 a
/// second: feelers that look far enough ahead to swerve in time, a turn rate that follows the aim
/// point without weaving, and a swerve that stays gentle until a wall is close.
/// </summary>
public static class ComputerDriver
{
    public const float FeelerLength = 6f;
    public const int BaseYawRate = 70;

    public static void Configure(CarAI ai, SceneObject frontRight, SceneObject rearRight)
    {
        ai.myLayerMask = GameLayers.ObstacleMask;
        ai.CarAIEulerRotation = BaseYawRate;
        ai.raycastLength = FeelerLength;
        // Evaluated at 0 far away, 1 touching; times nine times the base rate.
        ai.curveOvaidObstacle = Curve.Polyline((0f, 0.06f), (0.5f, 0.14f), (0.8f, 0.3f), (1f, 0.45f));
        ai.obj_pivotCheckCarCollisionFrontRight = frontRight;
        ai.obj_pivotCheckCarCollisionRearRight = rearRight;
        ai.offsetSpeedMin = -1.5f;
        ai.offsetSpeedMax = 0f;
        ai.offsetRandomEulerAngleMin = -10f;
        ai.offsetRandomEulerAngleMax = 0f;
    }
}
