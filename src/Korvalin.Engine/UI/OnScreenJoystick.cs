using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// A touch stick: dragging the knob within <see cref="Radius"/> writes two named axes (right and up positive), releasing
/// recentres it and gives the axes back to their bindings.
/// </summary>
public sealed class OnScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int _pointer = int.MinValue;

    [field: SerializeField] public string HorizontalAxis { get; set; } = "Horizontal";

    [field: SerializeField] public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>How far the knob travels, in canvas units.</summary>
    [field: SerializeField] public float Radius { get; set; } = 60;

    /// <summary>Share of the radius that still reads as zero.</summary>
    [field: SerializeField] public float DeadZone { get; set; } = 0.1f;

    /// <summary>The knob, moved with the pointer; a child of this element.</summary>
    [field: SerializeField] public UiRect? Knob { get; set; }

    /// <summary>The axes as last written (x right, y up).</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld => _pointer != int.MinValue;

    public UiRect UiRect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld || !CanvasGroup.AllowsInteraction(GameObject)) return;
        _pointer = eventData.PointerId;
        eventData.UseDragThreshold = false;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointer) Follow(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointer) Release();
    }

    protected override void OnDisable() => Release();

    private void Follow(PointerEventData eventData)
    {
        if (eventData.LocalPosition(UiRect) is not { } local) return;
        var offset = local - UiRect.Rect.Center;
        var radius = MathF.Max(Radius, 1);
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        if (Knob is { } knob) knob.AnchoredPosition = offset;
        var v = offset / radius;
        if (v.Length() < DeadZone) v = Vector2.Zero;
        // Screen y runs down; the axes read up as positive.
        Value = new Vector2(v.X, -v.Y);
        Write(Value);
    }

    private void Release()
    {
        if (!IsHeld) return;
        _pointer = int.MinValue;
        Value = Vector2.Zero;
        if (Knob is { } knob) knob.AnchoredPosition = Vector2.Zero;
        if (Host is { } host)
        {
            host.Input.OverrideAxis(HorizontalAxis, null);
            host.Input.OverrideAxis(VerticalAxis, null);
        }
    }

    private void Write(Vector2 v)
    {
        if (Host is not { } host) return;
        host.Input.OverrideAxis(HorizontalAxis, v.X);
        host.Input.OverrideAxis(VerticalAxis, v.Y);
    }
}
