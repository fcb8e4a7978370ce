namespace PemberDash.Engine.Scenes;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>False while the scene is being built: its objects wake together once it is complete.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (obj.Scene != this)
        {
            obj.Scene?.RemoveRoot(obj);
            Lifecycle.SetScene(obj, this);
        }
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
        if (IsLive)
        {
            Lifecycle.WakeTree(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in roots.ToArray())
        {
            yield return root;
            foreach (var d in root.Transform.Descendants())
            {
                yield return d.SceneObject;
            }
        }
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
