using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Decor;

/// <summary>
/// A one-shot scale animation of a UI element: while <see cref="startAnimation"/> is set, the
/// position runs from 0 to 1 at <see cref="speed"/> per second and the element's scale follows the
/// two curves. It runs once: nothing sets the position back.
/// </summary>
public sealed class SimpleScale : Behaviour
{
    public int speed = 2;

    public Curve curveX = new();

    public Curve curveY = new();

    /// <summary>The animation position, 0 to 1.</summary>
    public float tmpTime;

    public UiRect? rectTransform;

    public bool startAnimation;

    protected override void OnFrame()
    {
        if (!startAnimation)
        {
            return;
        }
        tmpTime = MathOps.StepTowards(tmpTime, 1f, Time.DeltaTime * speed);
        if (rectTransform is not null)
        {
            rectTransform.Transform.LocalScale = new Vector3(curveX.Evaluate(tmpTime), curveY.Evaluate(tmpTime), 1f);
        }
        if (tmpTime == 1f)
        {
            startAnimation = false;
        }
    }
}
