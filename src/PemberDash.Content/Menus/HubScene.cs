/*
 * Builds the hub's page in code: audio and camera first, then the canvas with its backdrop, then
 * three cards and a quit button whose handlers start the other menus or leave the game. The solo
 * card goes through the SceneLoader on the canvas, while the other two ask the current world to
 * load a scene by name. The event system is made early but gets its first selection last, once the
 * solo card exists.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Menus;

/// <summary>The hub (build index 1): the ways to play, each leading to its own menu.</summary>
public static class HubScene
{
    public const string Name = "Hub";

    public static void Build(Scene scene)
    {
        MenuKit.MenuAudio();
        MenuKit.BackgroundCamera("Camera_Hub");
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("Check_GamepadInputs").AddComponent<CheckForInputs>();

        var canvas = MenuKit.Canvas("Canvas_Hub");
        var loader = canvas.AddComponent<SceneLoader>();
        var quit = canvas.AddComponent<UIButtons>();
        // Negative insets push the backdrop past the canvas edges, so it still covers the screen
        // when the window's shape differs from the canvas. It ignores the pointer, as the glow
        // does, and so cannot take clicks meant for the cards.
        Image(Fill(canvas, "Background", -400f, -200f, -400f, -200f), UiPalette.Background).RaycastTarget = false;
        var glow = Node(canvas, "Glow", new Vector2(0f, -260f), new Vector2(1500f, 700f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        Image(glow, UiPalette.Accent.WithAlpha(0.07f), Sprites.Circle).RaycastTarget = false;
        var page = Node(canvas, "Page", Vector2.Zero, new Vector2(1280f, 720f), anchor: new Vector2(0.5f, 0.5f));
        var logo = Node(page, "Logo", new Vector2(0f, 50f), new Vector2(900f, 80f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        Label(logo, "<color=#FF7A2F>PEMBER</color> DASH", 64f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true).ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        var sub = Node(page, "Subtitle", new Vector2(0f, 130f), new Vector2(900f, 30f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        Label(sub, "Pick a way to play", 22f, UiPalette.Muted, TextAnchor.MiddleCenter);

        // The three cards start at x 130, 490 and 850, a step of 360 on the 1280 wide page.
        var solo = MenuKit.Card(page, "Btn_Solo", new Vector2(130f, 210f), "Solo racing", "Circuits against the computer, alone or up to four on one screen", Sprites.Flag, UiPalette.Accent, () => loader.SoloPlayerScene(0));
        MenuKit.Card(page, "Btn_Chase", new Vector2(490f, 210f), "Endless chase", "Outrun the police, earn money, buy cars", Sprites.Coin, UiPalette.Gold, () => World.Current.Scenes.Load(Chase.ChaseScene.Name));
        MenuKit.Card(page, "Btn_Online", new Vector2(850f, 210f), "Online karts", "Race two to four players in a room", Sprites.Star, UiPalette.Sky, () => World.Current.Scenes.Load(Online.OnlineContent.MenuScene));
        MenuKit.Button(page, "Btn_Quit", new Vector2(530f, 560f), new Vector2(220f, 56f), "Quit", UiPalette.Slate, quit.F_QuitGame, Sprites.Cross);
        MenuKit.Hints(page, "Arrows or pad to move  ·  Return or pad A to choose");
        // The highlight needs a starting widget, or the keyboard and pads would have nothing to
        // move from.
        events.FirstSelected = solo.SceneObject;
    }
}
