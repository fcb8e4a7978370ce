/*
 * Builds the on-screen buttons of a race as one canvas and hands it back to the track builder.
 * Five driving buttons go through one helper, which gives each a picture, a pointer trigger and a
 * MobileButtons component with one flag set, all linked to the InitMobileInputs on the canvas. The
 * pause button is an ordinary UI button that runs the caller's action.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Content.Tracks;

/// <summary>
/// The touch canvas of a race: steering on the left, accelerate and brake on the right, respawn
/// and pause at the top. Player 1's car links itself to it; it shows only on a touch screen.
/// </summary>
public static class RaceTouchButtons
{
    public const string CanvasName = "Canvas_MobileButtons";

    private static readonly Color Face = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Ink = new(1f, 1f, 1f, 0.9f);

    /// <summary>Builds the canvas; <paramref name="pause"/> is what its pause button does.</summary>
    public static SceneObject Build(Action pause)
    {
        var canvasObject = new SceneObject(CanvasName);
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>(c => c.SortOrder = -1);
        var init = canvasObject.AddComponent<InitMobileInputs>();
        // The corner serves as both anchor and pivot, so offsets count from that screen corner. At
        // 150 wide, Btn_Left covers 40 to 190 from the left edge and Btn_Right starts at 210,
        // which leaves a gap of 20.
        Touch(canvasObject, init, "Btn_Left", new Vector2(40f, -40f), new Vector2(0f, 1f), Sprites.ArrowLeft, b => b.btn_Left = true);
        Touch(canvasObject, init, "Btn_Right", new Vector2(210f, -40f), new Vector2(0f, 1f), Sprites.ArrowRight, b => b.btn_Right = true);
        Touch(canvasObject, init, "Btn_Accelerate", new Vector2(-40f, -40f), new Vector2(1f, 1f), Sprites.ArrowUp, b => b.btn_Accelerate = true);
        Touch(canvasObject, init, "Btn_Break", new Vector2(-210f, -40f), new Vector2(1f, 1f), Sprites.ArrowDown, b => b.btn_Break = true);
        Touch(canvasObject, init, "Btn_Respawn", new Vector2(-40f, 150f), new Vector2(1f, 0f), Sprites.Flag, b => b.btn_Respawn = true, 110f);
        var pauseButton = UiKit.Button(canvasObject, "btn_PauseTouch", new Vector2(0f, 84f), new Vector2(90f, 70f), "", Face, pause, Sprites.Pause);
        // The button is placed again by its top centre, so it stays in the middle at any screen
        // width.
        var rect = pauseButton.SceneObject.GetComponent<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        pauseButton.SceneObject.Tag = CheckForInputs.PauseTag;
        // The touch check is read once, here. The object is returned even when inactive, so its
        // holders can still refer to it.
        canvasObject.SetActive(EngineInput.IsTouchDevice);
        return canvasObject;
    }

    private static void Touch(SceneObject canvas, InitMobileInputs init, string name, Vector2 at, Vector2 corner, Sprite icon, Action<MobileButtons> flags, float size = 150f)
    {
        var node = UiKit.Node(canvas, name, at, new Vector2(size, size), corner, corner);
        UiKit.Image(node, Face, Sprites.Circle);
        var glyph = UiKit.Node(node, "Icon", Vector2.Zero, new Vector2(size * 0.45f, size * 0.45f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // The icon ignores the pointer, so a press on it reaches the round node that carries the
        // trigger.
        UiKit.Image(glyph, Ink, icon).RaycastTarget = false;
        node.AddComponent<PointerTrigger>();
        node.AddComponent<MobileButtons>(b =>
        {
            b.grpInputs = init;
            flags(b);
        });
    }
}
