using System.Collections.Concurrent;
using System.Numerics;

namespace PemberDash.Engine;

/// <summary>
/// Named code that builds a fresh object tree. A copy is named after the template + "(Clone)";
/// the prototype is a copy built once per world and kept out of every scene, for reading values.
/// </summary>
public sealed class Template
{
    public const string CloneSuffix = "(Clone)";

    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A copy at the template's own pose, at the root of the active scene or under a parent.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = Build(Name + CloneSuffix);
        Place(root, parent, keepWorldPose: false);
        return root;
    }

    /// <summary>A copy at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = Build(Name + CloneSuffix);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        Place(root, parent, keepWorldPose: true);
        return root;
    }

    /// <summary>The template's values without placing a copy; built once per world.</summary>
    public SceneObject Prototype => World.Current.Prototype(this);

    internal SceneObject BuildDetached() => Build(Name);

    private SceneObject Build(string name)
    {
        var root = SceneObject.CreateDetached(name);
        build(root);
        root.Name = name;
        return root;
    }

    private static void Place(SceneObject root, Transform? parent, bool keepWorldPose)
    {
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorldPose);
        }
        else
        {
            World.Current.Scenes.Active?.AddRoot(root);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Every template the game knows, by name (for copies asked for by name, such as networked objects).</summary>
public static class Templates
{
    private static readonly ConcurrentDictionary<string, Template> All = new();

    public static Template Register(Template template)
    {
        All[template.Name] = template;
        return template;
    }

    public static Template Register(string name, Action<SceneObject> build) => Register(new Template(name, build));

    public static Template? Find(string name) => All.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<string> Names => All.Keys;
}
