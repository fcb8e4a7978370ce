using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers if asked),
/// shown by a fill rectangle and a handle whose anchors it moves, changed by dragging the pointer
/// along it or by moves along its direction while it is selected (a tenth of the range, or 1 for
/// whole numbers). Setting <see cref="Value"/> from code raises <see cref="OnValueChanged"/> just as
/// a drag does. Set the range before the value: the value is kept inside the range.
/// </summary>
public sealed class UiSlider : Selectable, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value.</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>Placed at the value; its parent is the area the pointer slides along.</summary>
    public UiRect? HandleRect { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : MathOps.Clamp01((value - MinValue) / (MaxValue - MinValue));
        set => Value = MinValue + (MaxValue - MinValue) * MathOps.Clamp01(value);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable())
        {
            SetFromPointer(data.Position);
        }
    }

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable())
        {
            SetFromPointer(data.Position);
        }
    }

    public override void OnMove(MoveDirection direction)
    {
        if (!IsInteractable())
        {
            base.OnMove(direction);
            return;
        }
        var step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        var along = Horizontal
            ? direction switch { MoveDirection.Right => 1, MoveDirection.Left => -1, _ => 0 }
            : direction switch { MoveDirection.Up => 1, MoveDirection.Down => -1, _ => 0 };
        if (along == 0)
        {
            base.OnMove(direction);
            return;
        }
        // On screen, "right" and "up" grow the value unless the slider runs the other way.
        var grows = Horizontal ? !Reversed : Reversed;
        Value += step * along * (grows ? 1f : -1f);
    }

    protected internal override void OnCreated() => UpdateVisuals();

    private void SetFromPointer(Vector2 point)
    {
        var area = (HandleRect?.SceneObject.Transform.Parent?.SceneObject.GetComponent<UiRect>()
            ?? FillRect?.SceneObject.Transform.Parent?.SceneObject.GetComponent<UiRect>()
            ?? GetComponent<UiRect>())?.ScreenRect ?? ScreenRect;
        var t = Horizontal
            ? (area.Width > 0f ? (point.X - area.X) / area.Width : 0f)
            : (area.Height > 0f ? (point.Y - area.Y) / area.Height : 0f);
        t = MathOps.Clamp01(t);
        // Screen y grows downwards, so a bottom-to-top slider reads from the bottom.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop)
        {
            t = 1f - t;
        }
        NormalizedValue = t;
    }

    private void Set(float newValue, bool notify)
    {
        var low = MathF.Min(MinValue, MaxValue);
        var high = MathF.Max(MinValue, MaxValue);
        var v = float.IsNaN(newValue) ? low : Math.Clamp(newValue, low, high);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }
        if (v == value)
        {
            UpdateVisuals();
            return;
        }
        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is not null)
        {
            (FillRect.AnchorMin, FillRect.AnchorMax) = Direction switch
            {
                SliderDirection.LeftToRight => (Vector2.Zero, new Vector2(n, 1f)),
                SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), Vector2.One),
                SliderDirection.BottomToTop => (new Vector2(0f, 1f - n), Vector2.One),
                _ => (Vector2.Zero, new Vector2(1f, n)),
            };
        }
        if (HandleRect is not null)
        {
            (HandleRect.AnchorMin, HandleRect.AnchorMax) = Direction switch
            {
                SliderDirection.LeftToRight => (new Vector2(n, 0f), new Vector2(n, 1f)),
                SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), new Vector2(1f - n, 1f)),
                SliderDirection.BottomToTop => (new Vector2(0f, 1f - n), new Vector2(1f, 1f - n)),
                _ => (new Vector2(0f, n), new Vector2(1f, n)),
            };
        }
    }
}
