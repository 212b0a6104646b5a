/*
 * Scrolls a content rectangle behind a viewport by changing its AnchoredPosition. Wheel, drag,
 * fling, scroll bars and code all end in Move followed by AfterMove, which clamps, refreshes the
 * bars and raises OnValueChanged when the normalised position differs from the last one. OnDrag
 * builds up _velocity, and LateUpdate spends it once the drag is over. LateUpdate also runs
 * AfterMove when nothing has moved, so a resized content or viewport is clamped again.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// Moves a content rectangle behind a clipping viewport by wheel and drag, with inertia after a fling, and keeps scroll
/// bars in step. Normalised positions run from 0 (top / left edge shown) to 1 (bottom / right edge shown).
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// NaN differs from any position, so the first AfterMove records the start without raising
    /// OnValueChanged.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);
    /// <summary>
    /// The bars subscribed to, kept apart from the public properties so that UnhookScrollbars finds
    /// the right bar after a property has changed.
    /// </summary>
    private Scrollbar? _listenedH;
    private Scrollbar? _listenedV;

    [field: SerializeField] public UiRect? Content { get; set; }

    /// <summary>The visible area (has a <see cref="RectMask"/>); defaults to this element.</summary>
    [field: SerializeField] public UiRect? Viewport { get; set; }

    [field: SerializeField] public bool Horizontal { get; set; } = true;

    [field: SerializeField] public bool Vertical { get; set; } = true;

    [field: SerializeField] public ScrollMovement Movement { get; set; } = ScrollMovement.Clamped;

    /// <summary>Canvas units moved per wheel step.</summary>
    [field: SerializeField] public float ScrollSensitivity { get; set; } = 40;

    [field: SerializeField] public bool Inertia { get; set; } = true;

    /// <summary>Share of the fling speed left after one second.</summary>
    [field: SerializeField] public float DecelerationRate { get; set; } = 0.135f;

    [field: SerializeField] public Scrollbar? HorizontalScrollbar { get; set; }

    [field: SerializeField] public Scrollbar? VerticalScrollbar { get; set; }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => _velocity;

    /// <summary>
    /// Reading this can add a UiRect to the object, when there is neither a viewport nor a
    /// rectangle of its own.
    /// </summary>
    public UiRect ViewRect => Viewport ?? GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops a fling.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The content's bounds in the viewport's local space.</summary>
    public Rect ContentBounds()
    {
        if (Content is null) return ViewRect.Rect;
        // Goes from content space to canvas space, then into viewport space; a transform that
        // can't be inverted, such as a zero scale, falls back to identity.
        var toView = Matrix3x2.Invert(ViewRect.LocalToCanvas, out var inv) ? inv : Matrix3x2.Identity;
        return UiRect.Bounds(Content.Rect, Content.LocalToCanvas * toView);
    }

    private float GetNormalized(int axis)
    {
        var view = ViewRect.Rect;
        var b = ContentBounds();
        // With a view from 0 to 100 and content from -50 to 250, 200 units are hidden and the
        // position is 50 / 200 = 0.25. Content that fits reads 0, which also avoids dividing by
        // zero.
        var hidden = Axis(b.Size, axis) - Axis(view.Size, axis);
        if (hidden <= 0.001f) return 0;
        return (Axis(view.Min, axis) - Axis(b.Min, axis)) / hidden;
    }

    private void SetNormalized(int axis, float t)
    {
        if (Content is null || !float.IsFinite(t)) return;
        var view = ViewRect.Rect;
        var b = ContentBounds();
        var hidden = MathF.Max(0, Axis(b.Size, axis) - Axis(view.Size, axis));
        // The reverse of GetNormalized: 0.25 of 200 hidden units puts the content's start at -50.
        // Content that fits has nothing hidden and goes to the view's start.
        var wantedMin = Axis(view.Min, axis) - (Math.Clamp(t, 0, 1) * hidden);
        var move = wantedMin - Axis(b.Min, axis);
        Move(axis == 0 ? new Vector2(move, 0) : new Vector2(0, move));
        AfterMove();
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private void Move(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero) return;
        Content.AnchoredPosition += delta;
    }

    /// <summary>How far the content must move to sit inside the clamping limits.</summary>
    private Vector2 ClampOffset()
    {
        if (Content is null || Movement == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = ViewRect.Rect;
        var b = ContentBounds();
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float vMin = Axis(view.Min, axis), vMax = Axis(view.Max, axis), cMin = Axis(b.Min, axis), cMax = Axis(b.Max, axis);
            // Fitting content is pinned to the start: at 10..60 in a 0..100 view it moves by -10.
            // Larger content moves only to close a gap: at 20..320 by -20, at -250..50 by +50.
            float o;
            if (cMax - cMin <= vMax - vMin) o = vMin - cMin;
            else if (cMin > vMin) o = vMin - cMin;
            else if (cMax < vMax) o = vMax - cMax;
            else o = 0;
            if (axis == 0) offset.X = o;
            else offset.Y = o;
        }
        return offset;
    }

    private void Clamp()
    {
        var o = ClampOffset();
        if (o == Vector2.Zero) return;
        Move(o);
        // Only the axis that hit an edge loses its speed, so a diagonal fling keeps sliding along
        // the other.
        if (o.X != 0) _velocity.X = 0;
        if (o.Y != 0) _velocity.Y = 0;
    }

    private Vector2 Restrict(Vector2 delta) => new(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        var amount = eventData.ScrollDelta * ScrollSensitivity;
        // Wheel away from the user shows what lies above: the content moves down.
        var delta = Vertical ? new Vector2(0, amount) : new Vector2(amount, 0);
        _velocity = Vector2.Zero;
        Move(delta);
        AfterMove();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        var delta = Restrict(eventData.LocalDelta(ViewRect));
        Move(delta);
        var dt = Host?.Clock.UnscaledDeltaTime ?? 0;
        // Smooths the speed over several events: 10 units in 0.02 s is 500 per second, of which
        // the first event takes a fifth, giving 100. Set before AfterMove so that clamping can
        // still cancel it.
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, delta / dt, MathF.Min(1, dt * 10));
        AfterMove();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected override void OnEnable() => HookScrollbars();

    protected override void OnDisable()
    {
        UnhookScrollbars();
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        // A bar assigned after OnEnable is picked up here; unhooking must come first, as hooking
        // overwrites the remembered bars.
        if (!ReferenceEquals(_listenedH, HorizontalScrollbar) || !ReferenceEquals(_listenedV, VerticalScrollbar))
        {
            UnhookScrollbars();
            HookScrollbars();
        }
        var dt = Host?.Clock.UnscaledDeltaTime ?? 0;
        if (!_dragging && _velocity != Vector2.Zero && dt > 0)
        {
            if (Inertia)
            {
                Move(Restrict(_velocity * dt));
                // The power of dt makes the slowdown independent of frame rate: at 0.135 a speed
                // of 1000 drops to about 367 after half a second and 135 after one.
                _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
                if (_velocity.Length() < 1) _velocity = Vector2.Zero;
            }
            else _velocity = Vector2.Zero;
        }
        AfterMove();
    }

    private void AfterMove()
    {
        Clamp();
        UpdateScrollbars();
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            var first = float.IsNaN(_lastNormalized.X);
            // Stored before the event, so a listener that moves the content again is compared with
            // the current position.
            _lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
        }
    }

    private void UpdateScrollbars()
    {
        var view = ViewRect.Rect;
        var b = ContentBounds();
        if (HorizontalScrollbar is { } h)
        {
            // A 100 unit view on 400 units of content gives a handle of 0.25. The value is written
            // without notifying, as a notification would come back through OnHorizontalBar and
            // move the content.
            h.Size = b.Width > 0 ? Math.Clamp(view.Width / b.Width, 0, 1) : 1;
            h.SetValueWithoutNotify(GetNormalized(0));
        }
        if (VerticalScrollbar is { } v)
        {
            v.Size = b.Height > 0 ? Math.Clamp(view.Height / b.Height, 0, 1) : 1;
            v.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    private void HookScrollbars()
    {
        _listenedH = HorizontalScrollbar;
        _listenedV = VerticalScrollbar;
        _listenedH?.OnValueChanged.AddListener(OnHorizontalBar);
        _listenedV?.OnValueChanged.AddListener(OnVerticalBar);
    }

    private void UnhookScrollbars()
    {
        _listenedH?.OnValueChanged.RemoveListener(OnHorizontalBar);
        _listenedV?.OnValueChanged.RemoveListener(OnVerticalBar);
        _listenedH = _listenedV = null;
    }

    private void OnHorizontalBar(float v) => SetNormalized(0, v);

    private void OnVerticalBar(float v) => SetNormalized(1, v);
}
