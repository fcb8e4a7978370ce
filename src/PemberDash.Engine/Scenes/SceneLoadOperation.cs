namespace PemberDash.Engine.Scenes;

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 and stops there until activation is
/// allowed; the scene then replaces the current one at the end of a frame and progress reaches 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneEntry entry)
    {
        Entry = entry;
    }

    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal SceneEntry Entry { get; }
}

/// <summary>A registered scene builder.</summary>
public sealed record SceneEntry(int BuildIndex, string Name, Action<Scene> Build);
