/*
 * Gives the widget tests a running scene with a canvas, and input they can script. The constructor
 * loads the scene, calls the test's build callback and runs one frame, so the widgets exist when
 * it returns. Tests then queue input on Script and call Step to have it handled. Dispose shuts
 * down the host.
 */
using System.Numerics;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Tests.UI;

/// <summary>
/// A headless world showing one canvas (1280x720 reference, on a 1280x720 screen, so canvas units are
/// pixels) and an event system, with scripted input.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(Action<UiFixture, SceneObject> build, bool withEventSystem = true)
    {
        Host = new HeadlessHost();
        Script = ScriptedInputBackend.For(Host.World);
        Host.World.Scenes.Register("Ui", _ =>
        {
            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent<UiRect>();
            Canvas = canvasObject.AddComponent<Canvas>();
            if (withEventSystem)
            {
                Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
            }
            // Runs last, so the callback can already use Canvas and Events.
            build(this, canvasObject);
        });
        Host.World.Scenes.Load("Ui");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public ScriptedInputBackend Script { get; }

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>
    /// Stays null when the fixture is made without an event system; Selected may not be read then.
    /// </summary>
    public EventSystem Events { get; private set; } = null!;

    public SceneObject? Selected => Events.SelectedObject;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A mouse click: down in one frame, up in the next.</summary>
    public void Click(Vector2 at)
    {
        Script.Click(at);
        Step(2);
    }

    /// <summary>
    /// Runs two frames, like Click, so press and release are both handled before the caller
    /// asserts.
    /// </summary>
    public void Tap(KeyCode key)
    {
        Script.Tap(key);
        Step(2);
    }

    /// <summary>
    /// The anchor is the parent's top left corner and the pivot the middle, so centre is the offset
    /// of the object's middle from that corner.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Place(Vector2.Zero, centre, size, pivot: new Vector2(0.5f, 0.5f));
        return obj;
    }

    public static UiButton Button(SceneObject parent, string name, Vector2 centre, Vector2 size, Action? onClick = null)
    {
        var obj = Node(parent, name, centre, size);
        obj.AddComponent<UiImage>();
        var button = obj.AddComponent<UiButton>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }

    public void Dispose() => Host.Dispose();
}
