using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle by anchors, a pivot, an offset and a size delta.
/// Coordinates are canvas units with the origin at the top left and y pointing down, like the screen. Anchor (0, 0) is the
/// parent's top-left corner and (1, 1) its bottom-right; the pivot is the point of this rectangle that
/// <see cref="AnchoredPosition"/> places (and that rotation and scale turn about). Rotation and scale come from the
/// transform (degrees counter-clockwise as seen on screen); its position is not used.
/// </summary>
public sealed class UiRect : Component
{
    [field: SerializeField] public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    [field: SerializeField] public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    [field: SerializeField] public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point (the anchors interpolated by the pivot).</summary>
    [field: SerializeField] public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors; equal anchors make this the size itself.</summary>
    [field: SerializeField] public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Width and height in canvas units (setting keeps the anchors and changes the size delta).</summary>
    public Vector2 Size
    {
        get => GetRect().Size;
        set => SizeDelta = value - ((AnchorMax - AnchorMin) * ParentSize());
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect => GetRect();

    /// <summary>The nearest UI rectangle above this one.</summary>
    public UiRect? Parent
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<UiRect>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The canvas this element belongs to (the nearest one, itself included).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>True for the rectangle of a root canvas: its size comes from the screen or the canvas settings.</summary>
    internal bool IsCanvasRoot => GetComponent<Canvas>() is { IsRoot: true };

    /// <summary>Stretches to the parent's full rectangle with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SetInsets(left, top, right, bottom);
    }

    /// <summary>Keeps the anchors and sets the distances of the edges from the anchors.</summary>
    public void SetInsets(float left, float top, float right, float bottom)
    {
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left - ((left + right) * Pivot.X), top - ((top + bottom) * Pivot.Y));
    }

    /// <summary>Anchors at one point of the parent with a fixed size; pivot defaults to the same point.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    internal Vector2 ParentSize()
    {
        if (IsCanvasRoot) return Vector2.Zero;
        return Parent?.GetRect().Size ?? Vector2.Zero;
    }

    private Rect GetRect()
    {
        Vector2 size;
        if (GetComponent<Canvas>() is { IsRoot: true } canvas)
            size = canvas.RootSize(SizeDelta);
        else
        {
            var parentSize = Parent?.GetRect().Size ?? Vector2.Zero;
            size = ((AnchorMax - AnchorMin) * parentSize) + SizeDelta;
        }
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Where this rectangle's pivot sits in the parent's space.</summary>
    private Vector2 PivotInParent()
    {
        var parent = Parent;
        if (parent is null) return Vector2.Zero;
        var pr = parent.GetRect();
        var reference = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return pr.Min + (reference * pr.Size) + AnchoredPosition;
    }

    /// <summary>Maps this element's local space to its parent's local space.</summary>
    public Matrix3x2 LocalToParent
    {
        get
        {
            if (IsCanvasRoot) return Matrix3x2.CreateTranslation(-GetRect().Min);
            var t = Transform;
            var m = Matrix3x2.CreateScale(t.LocalScale);
            if (t.LocalRotation != 0) m *= Matrix3x2.CreateRotation(-t.LocalRotation * MathF.PI / 180f);
            return m * Matrix3x2.CreateTranslation(PivotInParent());
        }
    }

    /// <summary>Maps this element's local space to canvas space of its root canvas (origin top-left, canvas units).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var m = LocalToParent;
            if (IsCanvasRoot) return m;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                m *= p.LocalToParent;
                if (p.IsCanvasRoot) break;
            }
            return m;
        }
    }

    /// <summary>The rectangle's bounds in canvas space.</summary>
    public Rect CanvasRect => Bounds(GetRect(), LocalToCanvas);

    /// <summary>Maps local space to screen pixels (world-space canvases need <see cref="EventSystem.WorldToScreen"/>).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            var root = Canvas?.RootCanvas;
            return root is null ? LocalToCanvas : LocalToCanvas * root.CanvasToScreen(root.Host?.GetSystem<EventSystem>()?.WorldToScreen);
        }
    }

    /// <summary>The rectangle's bounds on screen, in pixels.</summary>
    public Rect ScreenRect => Bounds(GetRect(), LocalToScreen);

    /// <summary>A screen point in this element's local space, or null when the mapping cannot be inverted.</summary>
    public Vector2? ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(LocalToScreen, out var inv) ? Vector2.Transform(screen, inv) : null;

    /// <summary>True when the screen point lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen) is { } p && GetRect().Contains(p);

    /// <summary>Moves the pivot to a screen point (e.g. a name tag over a world object).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parent = Parent;
        if (parent is null) return;
        if (!Matrix3x2.Invert(parent.LocalToScreen, out var inv)) return;
        var inParent = Vector2.Transform(screen, inv);
        AnchoredPosition += inParent - PivotInParent();
    }

    internal static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }
}
