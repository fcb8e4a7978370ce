using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Physics;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// A trigger volume along the track that moves chosen computer cars' aim points as they pass,
/// each car with its own offset and chance.
/// </summary>
public sealed class TriggersAI : Behaviour
{
    public bool SeeInspector;
    public List<CarAI> l_Cars = new();
    public List<bool> l_allowRandomValue = new();
    public List<float> l_targetsValues = new();
    public List<int> successRate_BestTargetPos = new();

    // A car touches the volume with several colliders; one pass draws once.
    private readonly Dictionary<SceneObject, int> inside = new();

    /// <summary>Takes the computer drivers of the race's car slots, in slot order.</summary>
    public void InitTriggersAI(List<CarController?> cars)
    {
        foreach (var car in cars)
        {
            if (car is not null && car.GetComponent<CarAI>() is { } ai)
            {
                l_Cars.Add(ai);
            }
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.SceneObject.CompareTag("Car"))
        {
            return;
        }
        var body = other.BodyObject;
        var count = inside.GetValueOrDefault(body);
        inside[body] = count + 1;
        if (count > 0)
        {
            return;
        }
        var r = World.Random.Range(0, 101);
        for (var i = 0; i < l_Cars.Count; i++)
        {
            var ai = l_Cars[i];
            if (!ai.IsAlive() || ai.SceneObject != body || !ai.Enabled || i >= successRate_BestTargetPos.Count || r > successRate_BestTargetPos[i])
            {
                continue;
            }
            if (i < l_allowRandomValue.Count)
            {
                ai.allowRandomValues = l_allowRandomValue[i];
            }
            if (ai.Target is not null && i < l_targetsValues.Count)
            {
                ai.Target.Transform.LocalPosition = new Vector3(l_targetsValues[i], 0f, 0f);
            }
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        var body = other.BodyObject;
        if (inside.TryGetValue(body, out var count))
        {
            if (count <= 1)
            {
                inside.Remove(body);
            }
            else
            {
                inside[body] = count - 1;
            }
        }
    }
}
