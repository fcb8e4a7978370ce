/*
 * Opens each of the hub's three cards in a fresh headless world and waits, up to a limit of 300,
 * for the scene that card should lead to.
 */
using PemberDash.Content;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Tests.Menus;

public class HubTests
{
    [Theory]
    [InlineData("Btn_Solo", "MainMenu")]
    [InlineData("Btn_Chase", "KestChase")]
    [InlineData("Btn_Online", "OnlineMenu")]
    public void EachCardOfTheHubOpensItsWayToPlay(string card, string scene)
    {
        using var host = new HeadlessHost();
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load(1);
        host.Step(2);
        Assert.Equal("Hub", host.World.Scenes.ActiveName);
        // Falls back to the first button whose name begins with the card's name, for a card Find
        // does not return.
        var button = SceneObject.Find(card)?.GetComponent<UiButton>() ?? host.World.FindComponents<UiButton>().First(b => b.SceneObject.Name.StartsWith(card, StringComparison.Ordinal));
        button.OnClick.Invoke();
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveName == scene, 300), $"still in {host.World.Scenes.ActiveName}");
    }
}
