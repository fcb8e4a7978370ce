using System.Globalization;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Chase;

/// <summary>
/// The robot power-up: for a number of seconds the player's car hides its body, carries the robot
/// model in its place and drives with the robot's values (huge health and damage, its own speed and
/// turn rate); touch steering plays no drift sound meanwhile.
/// </summary>
public sealed class TurnToRobot : Behaviour
{
    public Transform? player;
    public SceneObject? robot;
    public Transform? playerBase;
    public int robotHealth = 99999999;
    public int robotSpeed = 9;
    public int robotRotateSpeed = 250;
    public float robotTime;
    public bool robotStart;
    public KestGameController? gameController;
    public TextLabel? robotTimerText;
    public SceneObject? robotUIObject;

    protected override void OnCreated() => gameController = GetComponent<KestGameController>();

    /// <summary>Starts (or restarts) the power-up for t seconds.</summary>
    public void TurnPlayerToRobot(float t)
    {
        if (SceneObject.FindWithTag(KestGameController.PlayerTag) is not { } car)
        {
            return;
        }
        player = car.Transform;
        playerBase = player.ChildCount > 0 ? player.GetChild(0) : null;
        robotTime = t;
        robotStart = true;
        var payload = PowerUpPayload.Of(robotHealth, robotSpeed, robotRotateSpeed);
        PowerUpPayload.Attach(robot, player, playerBase);
        car.SendMessage("ChangeToRobotValues", payload);
        ChaseRefs.Show(playerBase, false);
        if (gameController is not null)
        {
            gameController.canDrift = false;
        }
    }

    protected override void OnFrame()
    {
        if (!robotStart)
        {
            return;
        }
        ChaseRefs.Show(robotUIObject, true);
        robotTime -= Time.DeltaTime;
        if (robotTimerText is not null)
        {
            robotTimerText.Text = robotTime.ToString("00", CultureInfo.InvariantCulture);
        }
        if (robotTime <= 0f)
        {
            robotStart = false;
            TurnBackToNormal();
            ChaseRefs.Show(robotUIObject, false);
        }
        PowerUpPayload.Follow(robot, playerBase);
    }

    /// <summary>Ends the power-up at once: the body comes back and the car gets its own values again.</summary>
    public void TurnBackToNormal()
    {
        if (SceneObject.FindWithTag(KestGameController.PlayerTag) is not { } car)
        {
            return;
        }
        player = car.Transform;
        ChaseRefs.Show(robot, false);
        car.SendMessage("RevertBack", robotHealth);
        ChaseRefs.Show(playerBase, true);
        if (gameController is not null)
        {
            gameController.canDrift = true;
        }
    }
}
