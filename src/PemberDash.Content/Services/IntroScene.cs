/*
 * Builds the intro scene from nothing: a camera that clears to one near-black colour, a canvas
 * with a backdrop over it, and the clip with its sound, which ServiceBuilders.AddIntroVideo puts
 * in the middle. ServicesContent registers Build under Name.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Services;

/// <summary>The intro: the generated clip on a dark screen, with its sound.</summary>
public static class IntroScene
{
    public const string Name = "IntroVideo";

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c =>
        {
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.FromBytes(0x08, 0x0A, 0x10);
        });
        var canvasObject = new SceneObject("Canvas_Intro");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>().ScreenMatch = ScreenMatchMode.Expand;
        // Repeats the camera's clear colour; change both together, or the ground around the 1024
        // by 576 clip may show two shades.
        Image(Fill(canvasObject, "Backdrop"), Color.FromBytes(0x08, 0x0A, 0x10)).RaycastTarget = false;
        ServiceBuilders.AddIntroVideo(canvasObject, new Vector2(1024f, 576f));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }
}
