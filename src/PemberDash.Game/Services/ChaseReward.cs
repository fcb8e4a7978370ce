using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Game.Services;

/// <summary>
/// The one reward the ads pay: the chase's double score. The chase controller sits on the object
/// tagged "GameController"; it is asked by operation name ("DoubleScore"), as the chase's other
/// requests are, and it pays at most once per run however many reports reach it.
/// </summary>
public static class ChaseReward
{
    public const string ControllerTag = "GameController";
    public const string Operation = "DoubleScore";

    /// <summary>Asks the scene's chase controller to double the score; false (and nothing paid) in a scene without one.</summary>
    public static bool DoubleScore()
    {
        foreach (var obj in SceneObject.FindAllWithTag(ControllerTag))
        {
            foreach (var component in obj.Components.ToArray())
            {
                if (!component.IsDestroyed && Messages.Invoke(component, Operation, null))
                {
                    return true;
                }
            }
        }
        Log.Info("No chase controller in this scene: the reward pays nothing.");
        return false;
    }
}
