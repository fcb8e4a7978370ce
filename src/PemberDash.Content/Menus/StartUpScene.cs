/*
 * Builds the splash scene in code: menu audio and camera, then a canvas with backdrop, title and
 * an empty bar, and last the page that times the wait. The SplashProgress on the canvas ties them
 * together, reading the wait from the InitPage and writing the bar's fill each frame.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using PemberDash.Game.Menus;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Menus;

/// <summary>The splash that opens the game: the title for a moment, the music starting, then the hub.</summary>
public static class StartUpScene
{
    public const string Name = "StartUp";

    public static void Build(Scene scene)
    {
        MenuKit.MenuAudio();
        MenuKit.BackgroundCamera("Camera_Splash");

        var canvas = MenuKit.Canvas("Canvas_StartUp");
        Image(Fill(canvas, "Background"), UiPalette.Background).RaycastTarget = false;
        var glow = Node(canvas, "Glow", new Vector2(0f, 0f), new Vector2(1500f, 900f), anchor: new Vector2(0.5f, 0.5f));
        Image(glow, UiPalette.Accent.WithAlpha(0.08f), Sprites.Circle).RaycastTarget = false;
        var flag = Node(canvas, "Flag", new Vector2(0f, -150f), new Vector2(110f, 110f), anchor: new Vector2(0.5f, 0.5f));
        Image(flag, UiPalette.Accent, Sprites.Flag).RaycastTarget = false;
        var title = Node(canvas, "Title", new Vector2(0f, -10f), new Vector2(900f, 110f), anchor: new Vector2(0.5f, 0.5f));
        // The colour tag tints only the first word; the second keeps the label's own colour.
        var label = Label(title, "<color=#FF7A2F>PEMBER</color> DASH", 92f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        label.ShadowOffset = new Vector2(0f, 5f);
        var tagline = Node(canvas, "Tagline", new Vector2(0f, 70f), new Vector2(900f, 36f), anchor: new Vector2(0.5f, 0.5f));
        Label(tagline, "circuits  ·  chases  ·  online karts", 24f, UiPalette.Muted, TextAnchor.MiddleCenter);

        var bar = Node(canvas, "Bar", new Vector2(0f, 170f), new Vector2(360f, 10f), anchor: new Vector2(0.5f, 0.5f));
        Image(bar, UiPalette.Field, Sprites.Circle, ImageType.Sliced).BorderScale = 0.05f;
        var fill = Image(Fill(bar, "Fill"), UiPalette.Accent);
        // FillAmount cuts the image only in the Filled type; the bar then grows from the left,
        // starting at 0.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;

        // Created before SplashProgress, which needs the reference. The 2 seconds are set here
        // alone: the bar divides by this same value, so a longer wait slows the bar to match.
        var init = new SceneObject("InitPage").AddComponent<InitPage>(p => p.WaitDuration = 2f);
        canvas.AddComponent<SplashProgress>(s =>
        {
            s.Page = init;
            s.Fill = fill;
        });
    }
}
