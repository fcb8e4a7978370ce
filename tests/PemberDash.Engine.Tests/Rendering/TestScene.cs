using PemberDash.Engine.Hosting;

namespace PemberDash.Engine.Tests.Rendering;

/// <summary>A headless world with an empty scene loaded, so new objects wake at once.</summary>
internal static class TestScene
{
    public static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(0, "Test", _ => { });
        host.World.Scenes.Load("Test");
        return host;
    }
}
