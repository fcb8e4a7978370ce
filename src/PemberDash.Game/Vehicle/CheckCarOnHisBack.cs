using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// The roof trigger: a car whose roof touches something for 2 s while it is off its wheels is put
/// back on the track. A car still on two or more wheels is not on its back, whatever brushes its
/// roof (a car alongside in a tight pack, a car riding up on it); the timer runs as long as
/// anything touches the roof, not only until the first of several touches ends.
/// </summary>
public sealed class CheckCarOnHisBack : Behaviour
{
    private readonly HashSet<Collider> touching = new();
    private bool timing;

    public CarController? carController;
    public bool b_Pause;
    public BoxCollider? boxCollider;

    protected override void OnStarted() => boxCollider = GetComponent<BoxCollider>();

    /// <summary>Stops the roof timer for good.</summary>
    public void Pause() => b_Pause = true;

    protected override void OnTriggerBegin(Collider other)
    {
        if (SceneObject.ActiveInHierarchy && !other.CompareTag("TriggerStart") && !other.CompareTag("TriggerAI") && boxCollider is { Enabled: true })
        {
            touching.Add(other);
            if (!timing)
            {
                timing = true;
                StartRoutine("CarOnBackTimer");
            }
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        touching.Remove(other);
        if (touching.Count == 0)
        {
            StopRoutine("CarOnBackTimer");
            timing = false;
        }
    }

    /// <summary>True while the car has fewer than two wheels on the ground (on its back or its side).</summary>
    private bool OffItsWheels => carController is not { NumberOfWheelThatTouchGround: >= 2 };

    public IEnumerator CarOnBackTimer()
    {
        var tmpTimer = 0f;
        while (true)
        {
            if (tmpTimer >= 2f)
            {
                timing = false;
                touching.Clear();
                carController?.RespawnTheCar();
                yield break;
            }
            if (!OffItsWheels)
            {
                tmpTimer = 0f;
            }
            else if (!b_Pause)
            {
                tmpTimer = MathOps.StepTowards(tmpTimer, 2f, Time.DeltaTime);
            }
            yield return null;
        }
    }
}
