namespace PemberDash.Engine;

/// <summary>Destruction asked for during a frame, carried out at the end of it (or after a delay).</summary>
internal sealed class Destroyer
{
    private readonly World world;
    private readonly List<object> now = new();
    private readonly List<(object Target, float DueAt)> later = new();

    internal Destroyer(World world)
    {
        this.world = world;
    }

    internal void Request(SceneObject obj, float delay)
    {
        if (delay > 0f)
        {
            later.Add((obj, world.Clock.Time + delay));
            return;
        }
        obj.IsDestroyRequested = true;
        now.Add(obj);
    }

    internal void Request(Component component) => now.Add(component);

    internal void Flush()
    {
        if (later.Count > 0)
        {
            var time = world.Clock.Time;
            for (var i = later.Count - 1; i >= 0; i--)
            {
                if (later[i].DueAt <= time)
                {
                    now.Add(later[i].Target);
                    later.RemoveAt(i);
                }
            }
        }
        if (now.Count == 0)
        {
            return;
        }
        // Destroying may ask for more destruction; those go too, in the same flush.
        for (var i = 0; i < now.Count; i++)
        {
            switch (now[i])
            {
                case SceneObject obj:
                    Lifecycle.DestroyTree(obj);
                    break;
                case Component c:
                    Lifecycle.DestroyComponent(c);
                    break;
            }
        }
        now.Clear();
        world.Hooks.MarkDirty();
    }
}
