using System.Numerics;

namespace Wormline.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, optionally whole numbers. Writing the
/// value clamps (and rounds) it; a change runs the listeners of <see cref="OnValueChanged"/>. The fill rectangle's
/// anchor maximum (along the slider's axis) and the handle's anchors follow the normalised value. Pressing on the
/// track sets the value under the pointer; dragging moves it; pressing on the handle keeps the handle's offset
/// from the pointer, so it does not jump.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float minValue;
    float maxValue = 1f;
    bool wholeNumbers;
    float value;
    UiEvent<float> onValueChanged = new();
    RectTransform? fillRect;
    RectTransform? handleRect;
    SliderDirection direction = SliderDirection.LeftToRight;
    [NonSerialized] float dragOffset;

    public UiEvent<float> OnValueChanged => onValueChanged;

    public float MinValue { get => minValue; set { if (minValue == value) return; minValue = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { if (maxValue == value) return; maxValue = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { if (wholeNumbers == value) return; wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    /// <summary>Sets the value (clamped and rounded) without running the listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a share of the range, 0 … 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => Mathx.InverseLerp(minValue, maxValue, value);
        set => Value = minValue + (maxValue - minValue) * Mathx.Clamp01(value);
    }

    /// <summary>Clamps to the range (either order of the bounds) and, for whole numbers, rounds halves to even,
    /// staying inside the range when its bounds are fractional.</summary>
    public float ClampValue(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
            if (v < lo) v = MathF.Ceiling(lo);
            if (v > hi) v = MathF.Floor(hi);
            if (v < lo || v > hi) v = Math.Clamp(v, lo, hi); // no whole number inside the range
        }
        return v;
    }

    void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => Vertical ? 1 : 0;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect is not null)
        {
            var min = fillRect.AnchorMin; var max = fillRect.AnchorMax;
            if (Reversed) { SetAxis(ref min, axis, 1f - n); SetAxis(ref max, axis, 1f); }
            else { SetAxis(ref min, axis, 0f); SetAxis(ref max, axis, n); }
            fillRect.SetAnchors(min, max);
        }
        if (handleRect is not null)
        {
            float h = Reversed ? 1f - n : n;
            var min = handleRect.AnchorMin; var max = handleRect.AnchorMax;
            SetAxis(ref min, axis, h); SetAxis(ref max, axis, h);
            handleRect.SetAnchors(min, max);
        }
        static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    protected override void Awake()
    {
        base.Awake();
        value = ClampValue(value);
        UpdateVisuals();
    }

    /// <summary>The rectangle the pointer is measured against: the handle's parent, else the fill's parent, else the slider.</summary>
    RectTransform? Track => handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? Transform as RectTransform;

    bool PointerToNormalized(Vector2 screen, out float n)
    {
        n = 0;
        var track = Track;
        if (track is null || !track.ScreenToLocalPoint(screen, out var local)) return false;
        var r = track.Rect;
        float along = Vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0f);
        if (Reversed) along = 1f - along;
        n = along;
        return true;
    }

    /// <summary>An arrow along the slider's axis moves the value one step: 1 for whole numbers, else a tenth of
    /// the range. At an end it still takes the arrow, so the focus does not slip off sideways.</summary>
    public override bool Step(MoveDirection d)
    {
        bool along = Vertical ? d is MoveDirection.Up or MoveDirection.Down : d is MoveDirection.Left or MoveDirection.Right;
        if (!along || !IsInteractable()) return false;
        float sign = d is MoveDirection.Right or MoveDirection.Up ? 1f : -1f;
        if (Reversed) sign = -sign;
        float step = wholeNumbers ? 1f : (maxValue - minValue) / 10f;
        Value = value + sign * step;
        return true;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        dragOffset = 0f;
        if (handleRect is not null && handleRect.ContainsScreenPoint(e.Position) && PointerToNormalized(e.Position, out float onHandle))
            dragOffset = onHandle - NormalizedValue;
        else MoveTo(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        MoveTo(e.Position);
    }

    void MoveTo(Vector2 screen)
    {
        if (PointerToNormalized(screen, out float n)) NormalizedValue = Mathx.Clamp01(n - dragOffset);
    }
}
