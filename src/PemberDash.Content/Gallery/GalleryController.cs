/*
 * Keeps references to the gallery's live widgets and drives them from two sides, per-frame updates
 * and event callbacks. A builder fills the properties, registers the touch buttons and calls
 * SetUpViews before ShowViews has anything to switch. OnFrame then works from the running clock
 * and the triggers' held state, while button handlers come in through ToggleGroup, ShowViews and
 * Report. Properties left null are skipped, so a page may supply only some of them.
 */
using System.Collections;
using System.Globalization;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Gallery;

/// <summary>
/// Runs the widget gallery: animates the fill images, fades the canvas group in and out, lights
/// the touch buttons while held and reports the last action in the status line.
/// </summary>
public sealed class GalleryController : Behaviour
{
    private readonly List<(PointerTrigger Trigger, UiImage Face, string Name)> touchButtons = new();
    private float clock;
    private bool groupShown = true;
    /// <summary>
    /// True from the first step of Fade to its last; ToggleGroup ignores calls meanwhile, so two
    /// fades don't fight over one alpha.
    /// </summary>
    private bool fading;

    public TextLabel? Status { get; set; }

    public UiImage? HorizontalFill { get; set; }

    public UiImage? VerticalFill { get; set; }

    public UiImage? RadialFill { get; set; }

    public TextLabel? RadialText { get; set; }

    public CanvasGroup? Group { get; set; }

    public TextLabel? HeldText { get; set; }

    /// <summary>The text of the status line without its caption.</summary>
    public string LastAction { get; private set; } = "";

    private readonly List<SceneObject> widgetParts = new();
    private readonly List<Camera> cameras = new();
    private SceneObject? viewsPage;
    private SceneObject? openButton;
    private SceneObject? backButton;
    private EventSystem? events;

    /// <summary>Wires the switch between the widget page and the 3D views.</summary>
    public void SetUpViews(SceneObject page, SceneObject? background, SceneObject? glow, SceneObject views, IEnumerable<Camera> viewCameras, SceneObject open, SceneObject back, EventSystem eventSystem)
    {
        // OfType drops the nulls, so a missing background or glow needs no check in ShowViews. The
        // lists are added to, not replaced, so a second call would keep the earlier entries.
        widgetParts.AddRange(new[] { page, background, glow }.OfType<SceneObject>());
        cameras.AddRange(viewCameras);
        viewsPage = views;
        openButton = open;
        backButton = back;
        events = eventSystem;
    }

    /// <summary>Shows the two camera views (and hides the widgets), or the other way round.</summary>
    public void ShowViews(bool show)
    {
        foreach (var part in widgetParts)
        {
            part.SetActive(!show);
        }
        viewsPage?.SetActive(show);
        foreach (var camera in cameras)
        {
            camera.Enabled = show;
        }
        // Selection moves after the pages have switched, to the button that leads back, so
        // keyboard and pad users start on something visible.
        events?.SetSelected(show ? backButton : openButton);
        Report(show ? "3D views shown" : "widgets shown");
    }

    public void AddTouchButton(PointerTrigger trigger, UiImage face, string name)
    {
        touchButtons.Add((trigger, face, name));
        trigger.PointerDown.AddListener(d => Report($"{name} pressed ({(d.IsTouch ? "finger " + d.PointerId : "mouse")})"));
        trigger.PointerUp.AddListener(_ => Report($"{name} released"));
    }

    public void Report(string action)
    {
        LastAction = action;
        if (Status is not null)
        {
            Status.Text = "<color=#939EB3>Last action:</color>  " + action;
        }
    }

    /// <summary>Fades the group out (then it lets the pointer through and locks its widgets) or back in.</summary>
    public void ToggleGroup()
    {
        if (Group is null || fading)
        {
            return;
        }
        groupShown = !groupShown;
        StartRoutine(Fade(groupShown));
        Report(groupShown ? "Group fading in" : "Group fading out: hidden, it lets the pointer through");
    }

    protected override void OnFrame()
    {
        clock += Time.UnscaledDeltaTime;
        var wave = MathOps.PingPong(clock * 0.3f, 1f);
        if (HorizontalFill is not null)
        {
            // As wave goes from 0 to 1, this bar goes from 0.15 to 1 and so doesn't run quite
            // empty; the vertical one goes the other way, from 1 to 0.
            HorizontalFill.FillAmount = 0.15f + 0.85f * wave;
        }
        if (VerticalFill is not null)
        {
            VerticalFill.FillAmount = 1f - wave;
        }
        if (RadialFill is not null)
        {
            // One turn takes 5 seconds, as 5 × 0.2 = 1 and the value wraps there.
            RadialFill.FillAmount = MathOps.Repeat(clock * 0.2f, 1f);
            if (RadialText is not null)
            {
                RadialText.Text = MathOps.RoundToInt(RadialFill.FillAmount * 100f).ToString(CultureInfo.InvariantCulture) + "<size=16>%</size>";
            }
        }
        var held = new List<string>();
        foreach (var (trigger, face, name) in touchButtons)
        {
            face.Color = face.Color.WithAlpha(trigger.IsHeld ? 0.55f : 0.18f);
            if (trigger.IsHeld)
            {
                held.Add(name);
            }
        }
        if (HeldText is not null)
        {
            HeldText.Text = held.Count == 0 ? "Held: <color=#939EB3>nothing</color>" : "Held: <color=#FFD34D>" + string.Join(" + ", held) + "</color>";
        }
    }

    private IEnumerator Fade(bool show)
    {
        var group = Group!;
        fading = true;
        // Showing unlocks the group before the first step and hiding locks it only after the last,
        // so it answers input for as long as any of it can be seen.
        if (show)
        {
            group.BlocksPointer = true;
            group.Interactable = true;
        }
        var from = group.Alpha;
        var to = show ? 1f : 0f;
        const float duration = 0.5f;
        for (var t = 0f; t < duration; t += Time.UnscaledDeltaTime)
        {
            group.Alpha = MathOps.Blend(from, to, t / duration);
            yield return null;
        }
        // The loop ends short of the target: with 0.2 s frames the ratios are 0, 0.4 and 0.8, then
        // t reaches 0.6 and it stops. This sets the exact end value.
        group.Alpha = to;
        if (!show)
        {
            group.BlocksPointer = false;
            group.Interactable = false;
        }
        fading = false;
    }
}
