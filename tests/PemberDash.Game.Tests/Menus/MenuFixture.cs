/*
 * Gives the menu tests one headless world, current from construction to disposal, with scripted
 * input in place of devices. A test loads a scene, sends input or presses a button, steps frames
 * so the world can react, then reads objects by name. Lookups throw when nothing matches, so a
 * renamed object fails at once.
 */
using PemberDash.Content;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Tests.Menus;

/// <summary>A headless world with the game's scenes, scripted input and memory settings.</summary>
public sealed class MenuFixture : IDisposable
{
    private readonly IDisposable scope;

    public MenuFixture()
    {
        Host = new HeadlessHost();
        // Makes this world the current one, which static lookups such as SceneObject.Find rely on;
        // it comes before the input and the scenes are set up.
        scope = Host.World.Enter();
        Input = ScriptedInputBackend.For(Host.World);
        ContentCatalog.Register(Host.World);
    }

    public HeadlessHost Host { get; }

    public ScriptedInputBackend Input { get; }

    public World World => Host.World;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "It finds the event system of the fixture's world, the current one while the fixture lives.")]
    public EventSystem Events => SceneObject.Find("EventSystem")!.GetComponent<EventSystem>()!;

    public void Load(string scene, int frames = 2)
    {
        World.Scenes.Load(scene);
        Step(frames);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public T Get<T>(string objectName)
        where T : Component => Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException(objectName + " has no " + typeof(T).Name);

    /// <summary>An object of the active scene by name, shown or hidden.</summary>
    public SceneObject Find(string objectName) =>
        SceneObject.Find(objectName) ?? World.Scenes.Active?.Roots.SelectMany(All).FirstOrDefault(o => o.Name == objectName) ?? throw new InvalidOperationException("no object " + objectName);

    /// <summary>The first component of a kind in the active scene, shown or hidden.</summary>
    public T Component<T>()
        where T : Component => World.Scenes.Active!.Roots.SelectMany(All).Select(o => o.GetComponent<T>()).First(c => c is not null)!;

    /// <summary>
    /// Yields a parent before its children, depth first, so Find and Component take the first match
    /// in that order.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject root) => new[] { root }.Concat(root.Transform.Children.SelectMany(c => All(c.SceneObject)));

    public void Select(string objectName) => Events.SetSelected(Find(objectName));

    public void Tap(KeyCode key, int frames = 1)
    {
        Input.Tap(key);
        Step(frames);
    }

    /// <summary>
    /// Presses the button directly, with no pointer or screen position involved; hidden buttons are
    /// found too.
    /// </summary>
    public void Click(string buttonName) => Get<UiButton>(buttonName).Press();

    public string Text(string objectName) => Find(objectName).GetComponentInChildren<TextLabel>()!.Text;

    public void Dispose()
    {
        // Leaves the world before the host that owns it is disposed.
        scope.Dispose();
        Host.Dispose();
    }
}
