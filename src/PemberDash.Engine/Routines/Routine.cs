using System.Collections;

namespace PemberDash.Engine.Routines;

/// <summary>A running timed sequence owned by a behaviour.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name ?? NameOf(body);
        Stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>The routine method's name (also for routines started by reference).</summary>
    public string? Name { get; }

    public bool IsRunning { get; internal set; } = true;

    internal WaitKind Kind { get; set; } = WaitKind.None;

    internal float ResumeAt { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Frame in which the routine last moved; a frame wait resumes in a later frame.</summary>
    internal int LastFrame { get; set; } = -1;

    internal int LastPhysicsStep { get; set; } = -1;

    /// <summary>The method name behind a compiler-made iterator ("&lt;I_Countdown&gt;d__3" gives "I_Countdown").</summary>
    internal static string? NameOf(IEnumerator body)
    {
        var typeName = body.GetType().Name;
        if (typeName.Length > 2 && typeName[0] == '<')
        {
            var end = typeName.IndexOf('>');
            if (end > 1)
            {
                return typeName[1..end];
            }
        }
        return null;
    }
}

internal enum WaitKind
{
    None,
    Frame,
    ScaledTime,
    RealTime,
    Condition,
    EndOfFrame,
    PhysicsStep,
    Routine,
}
