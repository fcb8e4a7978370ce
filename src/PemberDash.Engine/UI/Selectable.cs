using System.Numerics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>
/// A widget that can be selected, hovered and pressed: it tints its target graphic for its state
/// (normal, highlighted, pressed, selected, disabled) and takes part in keyboard and pad
/// navigation. It is interactable while <see cref="Interactable"/> is set and no canvas group above
/// it forbids it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private readonly HashSet<int> pointersInside = new();
    private readonly HashSet<int> pointersDown = new();
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeStart;
    private float flashUntil = -1f;
    private bool tintSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted for the state; the graphic on the same object when not set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    public Selectable? SelectOnUp { get; set; }

    public Selectable? SelectOnDown { get; set; }

    public Selectable? SelectOnLeft { get; set; }

    public Selectable? SelectOnRight { get; set; }

    public bool IsPointerInside => pointersInside.Count > 0;

    public bool IsPointerDown => pointersDown.Count > 0;

    public bool IsSelected => IsAliveInWorld && UiContext.Of(World).EventSystem?.SelectedObject == SceneObject;

    /// <summary>The rectangle in screen pixels from the last layout.</summary>
    public Rect ScreenRect => GetComponent<UiRect>()?.ScreenRect ?? EffectiveTarget?.ScreenRect ?? default;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (IsPointerDown || (IsAliveInWorld && World.Clock.RealTime < flashUntil))
            {
                return SelectionState.Pressed;
            }
            if (IsSelected)
            {
                return SelectionState.Selected;
            }
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    protected UiGraphic? EffectiveTarget => TargetGraphic ?? GetComponent<UiGraphic>();

    private bool IsAliveInWorld => State is LifeState.Created or LifeState.Started && World.CurrentOrNull is not null;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || IsDestroyed)
        {
            return false;
        }
        for (var t = SceneObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }
                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select() => UiContext.Of(World).EventSystemOrNote()?.SetSelected(SceneObject);

    public Selectable? FindSelectableOnLeft() => Find(MoveDirection.Left);

    public Selectable? FindSelectableOnRight() => Find(MoveDirection.Right);

    public Selectable? FindSelectableOnUp() => Find(MoveDirection.Up);

    public Selectable? FindSelectableOnDown() => Find(MoveDirection.Down);

    /// <summary>The widget a move in this direction lands on, by the navigation mode; null for none.</summary>
    public Selectable? Find(MoveDirection direction)
    {
        switch (Navigation)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
                return direction switch
                {
                    MoveDirection.Left => SelectOnLeft,
                    MoveDirection.Right => SelectOnRight,
                    MoveDirection.Up => SelectOnUp,
                    MoveDirection.Down => SelectOnDown,
                    _ => null,
                };
            case NavigationMode.Horizontal when direction is MoveDirection.Up or MoveDirection.Down:
                return null;
            case NavigationMode.Vertical when direction is MoveDirection.Left or MoveDirection.Right:
                return null;
        }
        if (direction == MoveDirection.None)
        {
            return null;
        }
        var from = ScreenRect;
        Selectable? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var other in UiContext.Of(World).Selectables)
        {
            if (other == this || !other.IsActiveAndEnabled || !other.IsInteractable() || other.Navigation == NavigationMode.None)
            {
                continue;
            }
            var score = NavigationScore(from, other.ScreenRect, direction);
            if (score < bestScore)
            {
                bestScore = score;
                best = other;
            }
        }
        return best;
    }

    /// <summary>
    /// How far a move has to travel to reach a rectangle; infinity when its centre is not past the
    /// edge the move leaves by (a wider widget just above a row is not "to the right" of it). The gap along
    /// the move counts once and the sideways gap (0 when the two overlap sideways) twice, so a widget
    /// in the same lane wins over one further off to the side; the sideways distance of the centres
    /// breaks ties.
    /// </summary>
    public static float NavigationScore(Rect from, Rect to, MoveDirection direction)
    {
        var vertical = direction is MoveDirection.Up or MoveDirection.Down;
        var sign = direction is MoveDirection.Down or MoveDirection.Right ? 1f : -1f;
        var along = vertical
            ? (sign > 0f ? to.Center.Y - from.YMax : from.Y - to.Center.Y)
            : (sign > 0f ? to.Center.X - from.XMax : from.X - to.Center.X);
        if (along <= 0.5f)
        {
            return float.PositiveInfinity;
        }
        float gap;
        float side;
        float centres;
        if (vertical)
        {
            gap = sign > 0f ? to.Y - from.YMax : from.Y - to.YMax;
            side = MathF.Max(to.X - from.XMax, from.X - to.XMax);
            centres = MathF.Abs(to.Center.X - from.Center.X);
        }
        else
        {
            gap = sign > 0f ? to.X - from.XMax : from.X - to.XMax;
            side = MathF.Max(to.Y - from.YMax, from.Y - to.YMax);
            centres = MathF.Abs(to.Center.Y - from.Center.Y);
        }
        return MathF.Max(gap, 0f) + 2f * MathF.Max(side, 0f) + 0.01f * centres + 0.001f * along;
    }

    public virtual void OnMove(MoveDirection direction)
    {
        var target = Find(direction);
        if (target is not null)
        {
            target.Select();
        }
    }

    public virtual void OnPointerEnter(PointerEventData data) => pointersInside.Add(data.PointerId);

    public virtual void OnPointerExit(PointerEventData data) => pointersInside.Remove(data.PointerId);

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (IsInteractable() && Navigation != NavigationMode.None)
        {
            Select();
        }
        pointersDown.Add(data.PointerId);
    }

    public virtual void OnPointerUp(PointerEventData data) => pointersDown.Remove(data.PointerId);

    public virtual void OnSelect()
    {
    }

    public virtual void OnDeselect()
    {
    }

    /// <summary>Shows the pressed look for a moment (a press from the keyboard or a pad).</summary>
    protected void FlashPressed()
    {
        if (IsAliveInWorld)
        {
            flashUntil = World.Clock.RealTime + MathF.Max(0.1f, Colors.FadeDuration);
        }
    }

    protected internal override void OnEnabled()
    {
        UiContext.Of(World).AddSelectable(this);
        UpdateTint(instant: true);
    }

    protected internal override void OnDisabled()
    {
        UiContext.Of(World).RemoveSelectable(this);
        pointersInside.Clear();
        pointersDown.Clear();
        UpdateTint(instant: true);
    }

    protected internal override void OnFrame() => UpdateTint(instant: false);

    private void UpdateTint(bool instant)
    {
        var target = EffectiveTarget;
        if (target is null)
        {
            return;
        }
        var colors = Colors;
        // The state once: working it out climbs the hierarchy looking for canvas groups.
        var tint = colors.For(CurrentState);
        var wanted = tint.Scaled(colors.ColorMultiplier) with { A = Math.Clamp(tint.A * colors.ColorMultiplier, 0f, 1f) };
        var now = World.Clock.RealTime;
        if (instant || !tintSet || colors.FadeDuration <= 0f)
        {
            fadeFrom = fadeTo = wanted;
            target.Tint = wanted;
            tintSet = true;
            return;
        }
        if (wanted != fadeTo)
        {
            fadeFrom = target.Tint;
            fadeTo = wanted;
            fadeStart = now;
        }
        target.Tint = Color.Blend(fadeFrom, fadeTo, (now - fadeStart) / colors.FadeDuration);
    }
}
