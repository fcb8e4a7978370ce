using PemberDash.Engine;
using PemberDash.Engine.Maths;

namespace PemberDash.Game.Online;

/// <summary>Homes a rocket on its target kart; with no target (or once it is gone) the rocket does not steer.</summary>
public sealed class RocketFollower : Behaviour
{
    public SceneObject? target;
    public float speed = 60f;

    protected override void OnFrame()
    {
        if (!target.IsAlive())
        {
            return;
        }
        var goal = target!.Transform.Position;
        if ((goal - Transform.Position).LengthSquared() > 1e-8f)
        {
            Transform.LookAt(goal);
        }
        Transform.Position = MathOps.StepTowards(Transform.Position, goal, speed * Time.DeltaTime);
    }
}
