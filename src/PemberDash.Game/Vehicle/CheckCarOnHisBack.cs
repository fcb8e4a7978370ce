using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;

namespace PemberDash.Game.Vehicle;

/// <summary>The roof trigger: a car whose roof touches something for 2 s is put back on the track.</summary>
public sealed class CheckCarOnHisBack : Behaviour
{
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
            StartRoutine("CarOnBackTimer");
        }
    }

    protected override void OnTriggerEnd(Collider other) => StopRoutine("CarOnBackTimer");

    public IEnumerator CarOnBackTimer()
    {
        var tmpTimer = 0f;
        while (true)
        {
            if (tmpTimer >= 2f)
            {
                carController?.RespawnTheCar();
                yield break;
            }
            if (!b_Pause)
            {
                tmpTimer = MathOps.StepTowards(tmpTimer, 2f, Time.DeltaTime);
            }
            yield return null;
        }
    }
}
