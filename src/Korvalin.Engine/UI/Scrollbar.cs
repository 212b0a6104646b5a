/*
 * Turns a value and a size, both 0 to 1, into the anchors of a handle inside its parent, and
 * pointer positions back into a value. A press or drag reaches SetFromPointer, which assigns
 * Value; Set then clamps, moves the handle and notifies listeners if the value changed. An owner
 * that mirrors its own position here uses SetValueWithoutNotify to avoid hearing its own change.
 */
using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.UI;

/// <summary>A handle in a track showing which part of a scroll view's content is visible; dragging it scrolls.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    /// <summary>
    /// Distance along the track from the handle's centre to the pressed point, in the sliding
    /// area's units.
    /// </summary>
    private float _grabOffset;

    /// <summary>The handle; its parent is the sliding area.</summary>
    [field: SerializeField] public UiRect? HandleRect { get; set; }

    [field: SerializeField] public SliderDirection Direction { get; set; } = SliderDirection.TopToBottom;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>0..1: where the handle is along the track.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0..1: the handle's share of the track (visible part of the content).</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        var v = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop ? 1 : 0;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    public void UpdateVisuals()
    {
        if (HandleRect is not { } handle) return;
        // The handle travels only over the part of the track it doesn't fill: value 0.5 with size
        // 0.2 spans 0.4 to 0.6, and value 1 spans 0.8 to 1. Reversed, value 0 spans 0.8 to 1.
        var start = _value * (1 - _size);
        if (Reversed) start = 1 - start - _size;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || HandleRect?.Parent is not { } area) return;
        eventData.UseDragThreshold = false;
        _grabOffset = 0;
        // A press on the handle remembers where it was grabbed, so it doesn't jump; a press
        // elsewhere brings the handle's centre to the pointer.
        if (HandleRect.ContainsScreenPoint(eventData.Position) && eventData.LocalPosition(area) is { } p)
            _grabOffset = Along(p) - Along(HandleCenterInArea(area));
        else
            SetFromPointer(eventData, area);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && HandleRect?.Parent is { } area) SetFromPointer(eventData, area);
    }

    private float Along(Vector2 v) => Axis == 0 ? v.X : v.Y;

    private Vector2 HandleCenterInArea(UiRect area)
    {
        var r = area.Rect;
        var start = _value * (1 - _size);
        if (Reversed) start = 1 - start - _size;
        var c = start + (_size / 2);
        return Axis == 0 ? new Vector2(r.X + (c * r.Width), 0) : new Vector2(0, r.Y + (c * r.Height));
    }

    private void SetFromPointer(PointerEventData eventData, UiRect area)
    {
        if (eventData.LocalPosition(area) is not { } p) return;
        var r = area.Rect;
        var length = Axis == 0 ? r.Width : r.Height;
        // On a 200 unit track with size 0.2 the handle takes 40 and 160 are free, so a centre at
        // 100 gives (100 - 20) / 160 = 0.5. A handle that fills the track has nowhere to go, and
        // returning avoids a division by zero.
        var free = length * (1 - _size);
        if (free <= 0) return;
        var center = Along(p) - _grabOffset - (Axis == 0 ? r.X : r.Y);
        var t = Math.Clamp((center - (length * _size / 2)) / free, 0, 1);
        Value = Reversed ? 1 - t : t;
    }
}
