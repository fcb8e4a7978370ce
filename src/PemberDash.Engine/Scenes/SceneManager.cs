using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Scenes;

/// <summary>
/// The world's scenes: a registry of builders by build index and name, the active scene, the
/// scene of objects kept across loads, and loading (at once, at the end of the frame, or in the
/// background with held-back activation).
/// </summary>
public sealed class SceneManager
{
    /// <summary>How far a background load moves per frame before it reaches 0.9.</summary>
    private const float ProgressPerFrame = 0.3f;

    private readonly World world;
    private readonly List<SceneEntry> entries = new();
    private readonly List<SceneLoadOperation> background = new();
    private SceneEntry? pending;

    internal SceneManager(World world)
    {
        this.world = world;
        Kept = new Scene("KeptAcrossLoads", -1) { IsLive = true };
    }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene? Active { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Kept { get; }

    public IReadOnlyList<SceneEntry> Entries => entries;

    public string ActiveName => Active?.Name ?? "";

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        entries.RemoveAll(e => e.BuildIndex == buildIndex && buildIndex >= 0 || e.Name == name);
        entries.Add(new SceneEntry(buildIndex, name, build));
    }

    /// <summary>Registers a scene that is loaded only by name.</summary>
    public void Register(string name, Action<Scene> build) => Register(-1, name, build);

    public SceneEntry? Entry(string name) => entries.FirstOrDefault(e => e.Name == name);

    public SceneEntry? Entry(int buildIndex) => buildIndex < 0 ? null : entries.FirstOrDefault(e => e.BuildIndex == buildIndex);

    public bool Exists(string name) => Entry(name) is not null;

    /// <summary>Loads a scene by name, replacing the current one at the end of this frame.</summary>
    public bool Load(string name) => Request(Entry(name), name);

    public bool Load(int buildIndex) => Request(Entry(buildIndex), "build index " + buildIndex);

    /// <summary>Loads the active scene again.</summary>
    public bool Reload() => Active is null ? false : Load(Active.Name);

    public SceneLoadOperation? LoadInBackground(string name) => StartBackground(Entry(name), name);

    public SceneLoadOperation? LoadInBackground(int buildIndex) => StartBackground(Entry(buildIndex), "build index " + buildIndex);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Kept)
        {
            return;
        }
        root.Scene?.RemoveRoot(root);
        Kept.AddRoot(root);
    }

    /// <summary>The first active object with this name (kept objects, then the active scene).</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var obj in ActiveObjects())
        {
            if (obj.Name == name)
            {
                return obj;
            }
        }
        return null;
    }

    public IEnumerable<SceneObject> FindAllWithTag(string tag)
    {
        foreach (var obj in ActiveObjects())
        {
            if (obj.Tag == tag)
            {
                yield return obj;
            }
        }
    }

    /// <summary>Every active object of the loaded scenes, depth first; inactive branches are skipped.</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var obj in ActiveTree(root))
                {
                    yield return obj;
                }
            }
        }
    }

    private IEnumerable<Scene> LoadedScenes()
    {
        yield return Kept;
        if (Active is not null)
        {
            yield return Active;
        }
    }

    private static IEnumerable<SceneObject> ActiveTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            yield break;
        }
        yield return obj;
        foreach (var child in obj.Transform.Children.ToArray())
        {
            foreach (var d in ActiveTree(child.SceneObject))
            {
                yield return d;
            }
        }
    }

    private bool Request(SceneEntry? entry, string what)
    {
        if (entry is null)
        {
            Log.Error($"Scene '{what}' is not registered.");
            return false;
        }
        if (world.InFrame)
        {
            pending = entry;
        }
        else
        {
            LoadNow(entry);
        }
        return true;
    }

    private SceneLoadOperation? StartBackground(SceneEntry? entry, string what)
    {
        if (entry is null)
        {
            Log.Error($"Scene '{what}' is not registered.");
            return null;
        }
        var op = new SceneLoadOperation(entry);
        background.Add(op);
        return op;
    }

    /// <summary>Moves background loads on; called once a frame.</summary>
    internal void AdvanceBackground()
    {
        foreach (var op in background)
        {
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + ProgressPerFrame);
            }
        }
    }

    /// <summary>Carries out the load asked for during the frame; called at the end of the frame.</summary>
    internal void ApplyPending()
    {
        var ready = background.FirstOrDefault(op => op.Progress >= 0.9f && op.AllowSceneActivation);
        if (ready is not null)
        {
            background.Remove(ready);
            pending = null;
            LoadNow(ready.Entry);
            ready.Progress = 1f;
            ready.IsDone = true;
            return;
        }
        if (pending is { } entry)
        {
            pending = null;
            LoadNow(entry);
        }
    }

    /// <summary>Destroys every object of every scene, kept ones included (the world is ending).</summary>
    internal void UnloadAll()
    {
        foreach (var scene in new[] { Active, Kept })
        {
            if (scene is null)
            {
                continue;
            }
            foreach (var root in scene.Roots.ToArray())
            {
                Lifecycle.DestroyTree(root);
            }
        }
        background.Clear();
        pending = null;
    }

    private void LoadNow(SceneEntry entry)
    {
        var old = Active;
        if (old is not null)
        {
            foreach (var root in old.Roots.ToArray())
            {
                Lifecycle.DestroyTree(root);
            }
            old.IsLive = false;
        }
        world.Hooks.MarkDirty();
        var scene = new Scene(entry.Name, entry.BuildIndex);
        Active = scene;
        try
        {
            entry.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{entry.Name}'", e);
        }
        try
        {
            Rendering.StaticBatching.Combine(scene);
        }
        catch (Exception e)
        {
            // The scenery then draws object by object, as built.
            Log.Error($"merging the still scenery of '{entry.Name}'", e);
        }
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray())
        {
            Lifecycle.WakeTree(root);
        }
        Log.Info($"Scene '{entry.Name}' loaded.");
        SceneLoaded?.Invoke(scene);
    }
}
