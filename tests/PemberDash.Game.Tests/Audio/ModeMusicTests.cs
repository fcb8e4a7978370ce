using PemberDash.Content.Chase;
using PemberDash.Content.Menus;
using PemberDash.Engine.Audio;
using PemberDash.Game.Chase;
using PemberDash.Game.Tests.Menus;

namespace PemberDash.Game.Tests.Audio;

/// <summary>
/// Each mode plays its own tune, one at a time: the chase's music takes over from the menus'
/// (and goes on through the chase's own reloads), and the menus' music comes back, alone, when
/// the player leaves the chase for the hub, the solo menu and a race.
/// </summary>
public sealed class ModeMusicTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The tunes playing: "menu" (the menus' music) and "chase" (the chase's music object).</summary>
    private List<string> Music() => f.World.FindComponents<AudioSource>()
        .Where(s => s.IsPlaying && (s.Clip == MenuKit.MenuMusic || s.SceneObject.Tag == KestAudioControl.MusicTag))
        .Select(s => s.Clip == MenuKit.MenuMusic ? "menu" : "chase").ToList();

    [Fact]
    public void OneTunePlaysAtATimeFromTheHubToTheChaseAndBackToARace()
    {
        f.Load(HubScene.Name, 5);
        Assert.Equal(["menu"], Music());
        f.Load(ChaseScene.Name, 5);
        Assert.Equal(["chase"], Music());
        f.Load(ChaseScene.Name, 5);
        Assert.Equal(["chase"], Music());
        f.Load(HubScene.Name, 5);
        Assert.Equal(["menu"], Music());
        f.Load(MainMenuScene.Name, 5);
        f.Load("Track_01", 5);
        Assert.DoesNotContain("chase", Music());
    }
}
