using PemberDash.Content;
using PemberDash.Content.Chase;
using PemberDash.Content.Menus;

namespace PemberDash.Game.Tests.Services;

/// <summary>
/// The chase's banner ("Pember Kings") is the chase's: it stays up through the chase's own reloads
/// (a restart, the menu), and leaving for the hub takes it down, so the menus and the solo races
/// that follow are not covered by an ad they never showed.
/// </summary>
public sealed class ChaseBannerTests : IDisposable
{
    private readonly AdsFixture f = new();

    public ChaseBannerTests()
    {
        ContentCatalog.Register(f.World);
    }

    public void Dispose() => f.Dispose();

    private void Load(string scene)
    {
        f.World.Scenes.Load(scene);
        f.Host.Step(2);
        f.Settle();
    }

    [Fact]
    public void TheBannerStaysThroughTheChasesReloadsAndGoesWithTheChase()
    {
        Load(ChaseScene.Name);
        var banner = f.Network.Banner;
        Assert.NotNull(banner);
        Load(ChaseScene.Name);
        Assert.Same(banner, f.Network.Banner);

        Load(HubScene.Name);
        Assert.Null(f.Network.Banner);
        Load(MainMenuScene.Name);
        Assert.Null(f.Network.Banner);

        Load(ChaseScene.Name);
        Assert.NotNull(f.Network.Banner);
    }
}
