using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Chase;

/// <summary>
/// The VX1 power-up: for a number of seconds the player's car hides its body, carries the VX1 model
/// in its place and drives with the VX1's values. It leaves the drift sound alone.
/// </summary>
public sealed class TurnToVX1 : Behaviour
{
    public Transform? player;
    public SceneObject? vx1;
    public Transform? playerBase;
    public int vx1Health = 99999999;
    public int vx1Speed = 9;
    public int vx1RotateSpeed = 250;
    public float vx1Time;
    public bool vx1Start;
    public TextLabel? vx1TimerText;
    public SceneObject? vx1UIObject;

    /// <summary>Starts (or restarts) the power-up for t seconds.</summary>
    public void TurnPlayerToVX1(float t)
    {
        if (SceneObject.FindWithTag(KestGameController.PlayerTag) is not { } car)
        {
            return;
        }
        player = car.Transform;
        playerBase = player.ChildCount > 0 ? player.GetChild(0) : null;
        vx1Time = t;
        vx1Start = true;
        var payload = PowerUpPayload.Of(vx1Health, vx1Speed, vx1RotateSpeed);
        PowerUpPayload.Attach(vx1, player, playerBase);
        car.SendMessage("ChangeToVX1Values", payload);
        ChaseRefs.Show(playerBase, false);
    }

    protected override void OnFrame()
    {
        if (!vx1Start)
        {
            return;
        }
        ChaseRefs.Show(vx1UIObject, true);
        vx1Time -= Time.DeltaTime;
        if (vx1TimerText is not null)
        {
            vx1TimerText.Text = vx1Time.ToString("00", CultureInfo.InvariantCulture);
        }
        if (vx1Time <= 0f)
        {
            vx1Start = false;
            TurnBackToNormal();
            ChaseRefs.Show(vx1UIObject, false);
        }
        PowerUpPayload.Follow(vx1, playerBase);
    }

    /// <summary>Ends the power-up at once.</summary>
    public void TurnBackToNormal()
    {
        if (SceneObject.FindWithTag(KestGameController.PlayerTag) is not { } car)
        {
            return;
        }
        player = car.Transform;
        ChaseRefs.Show(vx1, false);
        car.SendMessage("RevertBack", vx1Health);
        ChaseRefs.Show(playerBase, true);
    }
}
