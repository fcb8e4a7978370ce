using System.Numerics;
using PemberDash.Content;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;

namespace PemberDash.App.Tests.Desktop;

/// <summary>
/// Where the game's widgets are on a 1280x720 window: the scene is built in a world of its own
/// (no window, throwaway settings) and laid out, so a test clicks where the button really is.
/// </summary>
internal sealed class WidgetMap : IDisposable
{
    private static readonly Vector2 Screen = new(1280f, 720f);

    private readonly HeadlessHost host;

    private WidgetMap(string scene)
    {
        host = new HeadlessHost(new MemoryStoredSettings());
        using var scope = host.World.Enter();
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load(scene);
        host.Step(2);
    }

    public static WidgetMap Of(string scene) => new(scene);

    /// <summary>The centre of a widget, shown or hidden, as it stands when its page is on show.</summary>
    public Vector2 Centre(string name)
    {
        using var scope = host.World.Enter();
        var obj = host.World.Scenes.Active!.Roots.SelectMany(All).FirstOrDefault(o => o.Name == name)
            ?? throw new InvalidOperationException($"No widget '{name}' in {host.World.Scenes.ActiveName}.");
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            t.SceneObject.SetActive(true);
        }
        UiLayout.Build(host.World, Screen);
        return obj.GetComponent<UiRect>()!.ScreenRect.Center;
    }

    private static IEnumerable<SceneObject> All(SceneObject root) => new[] { root }.Concat(root.Transform.Children.SelectMany(c => All(c.SceneObject)));

    public void Dispose() => host.Dispose();
}
