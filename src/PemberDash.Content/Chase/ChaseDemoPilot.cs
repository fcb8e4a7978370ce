using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Content.Chase;

/// <summary>
/// A scripted player for looking at the chase without hands on the keys (screenshots, checks):
/// "run" presses play and drives evasively (<see cref="ChaseEvasivePilot"/>), "robot" and "vx1" also take that power-up, "pause" pauses,
/// "gameover" crashes after a few seconds, "shop" opens the garage and "shop-next" pages to the
/// next car there. Chosen by the PEMBER_CHASE_PILOT variable.
/// </summary>
public sealed class ChaseDemoPilot : Behaviour
{
    public const string Variable = "PEMBER_CHASE_PILOT";

    public string plan = "run";
    public KestGameController? controller;

    private float started = -1f;
    private bool pressed;
    private bool acted;

    protected override void OnFrame()
    {
        if (started < 0f)
        {
            started = Time.RealNow;
        }
        var t = Time.RealNow - started;
        if (!pressed && t > 0.3f)
        {
            pressed = true;
            var button = plan.StartsWith("shop", StringComparison.Ordinal) ? "GarageButton" : "PlayButton";
            SceneObject.Find(button)?.GetComponent<UiButton>()?.OnClick.Invoke();
        }
        if (plan == "shop-next" && !acted && t > 1f)
        {
            acted = true;
            KestShop.instance?.ChangeItem(1);
        }
        if (controller?.playerObject is not { } car || !car.IsAlive())
        {
            return;
        }
        // The driving itself is the evasive pilot's: it weaves clear of chasers and obstacles.
        if (GetComponent<ChaseEvasivePilot>() is null)
        {
            SceneObject.AddComponent<ChaseEvasivePilot>(p => p.controller = controller);
        }
        if (acted || t < 2.5f)
        {
            return;
        }
        acted = true;
        switch (plan)
        {
            case "robot":
                controller.SceneObject.SendMessage("TurnPlayerToRobot", 10f);
                break;
            case "vx1":
                controller.SceneObject.SendMessage("TurnPlayerToVX1", 10f);
                break;
            case "pause":
                controller.Pause(true);
                break;
            case "gameover":
                car.ChangeHealth(-1000f);
                break;
        }
    }
}
