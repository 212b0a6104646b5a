/*
 * Keeps a number within a range and shows it through the anchors of a fill and a handle. Pointer
 * input becomes a 0 to 1 share of the track in SetFromPointer, then passes through NormalizedValue
 * and Value into Set, where it is clamped, drawn and announced if it changed. Changing the range
 * or the rounding goes through Set as well, so the stored value follows the new rules at once.
 */
using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.UI;

/// <summary>A value in a range set by pressing or dragging along a track; moves its fill and handle rectangles.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    [SerializeField] private float _value;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1;
    [SerializeField] private bool _wholeNumbers;
    /// <summary>
    /// From the handle's centre to the pressed point; zero after a press outside the handle.
    /// </summary>
    private Vector2 _grabOffset;

    /// <summary>Stretched from the start of the track to the value.</summary>
    [field: SerializeField] public UiRect? FillRect { get; set; }

    /// <summary>Placed at the value; its parent is the area the pointer maps onto.</summary>
    [field: SerializeField] public UiRect? HandleRect { get; set; }

    [field: SerializeField] public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Applies the new range to the current value, which can raise OnValueChanged: lowering
            // the maximum from 10 to 5 turns 8 into 5.
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        // Clamped on reading too, since _value is serialised and may not have passed through Set.
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An empty range reads 0 instead of dividing by zero. A minimum above the maximum works:
        // in 10 to 0, value 2.5 gives -7.5 / -10 = 0.75.
        get => _maxValue == _minValue ? 0 : (Value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0, 1));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _minValue;
        // Ordered first because Math.Clamp throws when its lower bound is the larger one, and the
        // range may run downwards. MathF.Round takes halves to the even number, so 2.5 becomes 2.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        var v = Clamp(value);
        var changed = v != _value;
        _value = v;
        // Redrawn even when the value stayed the same, as a new range moves its place on the
        // track.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>Moves the fill and handle to the current value.</summary>
    public void UpdateVisuals()
    {
        var t = NormalizedValue;
        var along = Reversed ? 1 - t : t;
        var axis = Vertical ? 1 : 0;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At a quarter of the range the fill spans 0 to 0.25, or 0.75 to 1 when reversed, so
            // it grows from the end where the value is lowest.
            if (Reversed) Set(ref min, axis, along);
            else Set(ref max, axis, along);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            // Both anchors meet at the value along the track and stretch from 0 to 1 across it.
            // The anchored position is then zeroed along the track only, so an offset across it
            // survives.
            Set(ref min, axis, along);
            Set(ref max, axis, along);
            Set(ref min, 1 - axis, 0);
            Set(ref max, 1 - axis, 1);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
            var p = handle.AnchoredPosition;
            Set(ref p, axis, 0);
            handle.AnchoredPosition = p;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private UiRect Area => HandleRect?.Parent ?? FillRect?.Parent ?? UiRect;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        eventData.UseDragThreshold = false;
        _grabOffset = Vector2.Zero;
        // Pressing the handle keeps the grab point under the pointer instead of jumping to it.
        if (HandleRect is { } handle && handle.ContainsScreenPoint(eventData.Position) && eventData.LocalPosition(handle) is { } local)
            _grabOffset = local - handle.Rect.Center;
        else
            SetFromPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var area = Area;
        if (eventData.LocalPosition(area) is not { } p) return;
        var r = area.Rect;
        var axis = Vertical ? 1 : 0;
        // Pointer at 60, grab offset 10 and a 200 unit track starting at 0 give 50 / 200 = 0.25,
        // or 0.75 when reversed. A track without length is left alone, as there is nothing to
        // divide by.
        var pos = (axis == 0 ? p.X - _grabOffset.X - r.X : p.Y - _grabOffset.Y - r.Y);
        var length = axis == 0 ? r.Width : r.Height;
        if (length <= 0) return;
        var along = Math.Clamp(pos / length, 0, 1);
        NormalizedValue = Reversed ? 1 - along : along;
    }
}
