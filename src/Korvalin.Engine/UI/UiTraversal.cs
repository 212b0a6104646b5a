/*
 * Flattens one canvas layer into a list of draw items, appended in paint order. Collect first
 * works out what the layer inherits from transforms above it: opacity, raycast permission, clip
 * and matrix. Visit then recurses depth-first, passing that state by value, so a change made at
 * one node reaches its descendants but not its siblings. Clips are axis-aligned rectangles in root
 * canvas space, and null means unclipped.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>Walks a canvas layer in draw order: parents before children, earlier siblings below later ones.</summary>
public static class UiTraversal
{
    /// <summary>Every visible graphic of the layer that <paramref name="canvas"/> starts (nested layers excluded).</summary>
    public static void Collect(Canvas canvas, List<UiDrawItem> items)
    {
        if (!canvas.IsActiveAndEnabled) return;
        var parentTransform = canvas.Transform.Parent;
        var alpha = parentTransform is null ? 1 : CanvasGroup.AlphaOf(parentTransform.GameObject);
        var raycasts = parentTransform is null || CanvasGroup.AllowsRaycasts(parentTransform.GameObject);
        var clip = parentTransform is null ? null : AncestorClip(parentTransform);
        // A root canvas's own LocalToParent already lands in canvas space, so it starts from
        // identity.
        var parentToCanvas = canvas.IsRoot ? Matrix3x2.Identity : (canvas.Rect.Parent?.LocalToCanvas ?? Matrix3x2.Identity);
        Visit(canvas.Transform, parentToCanvas, alpha, clip, raycasts, items, isLayerRoot: true);
    }

    private static void Visit(Transform t, Matrix3x2 parentToCanvas, float alpha, Rect? clip, bool raycasts, List<UiDrawItem> items, bool isLayerRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // A nested draw root is left out as a separate layer; a disabled canvas hides its whole
        // subtree.
        if (go.GetComponent<Canvas>() is { } nested && ((!isLayerRoot && nested.IsDrawRoot) || !nested.Enabled)) return;
        var rect = go.GetComponent<UiRect>();
        var toCanvas = rect is null ? parentToCanvas : rect.LocalToParent * parentToCanvas;
        foreach (var c in go.Components)
        {
            if (c is not CanvasGroup g) continue;
            // Nested groups multiply: 0.5 inside 0.5 gives 0.25. IgnoreParentGroups restarts from
            // the group's own alpha.
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * Math.Clamp(g.Alpha, 0, 1);
            raycasts = (g.IgnoreParentGroups || raycasts) && g.BlocksRaycasts && g.Alpha > 0;
        }
        if (rect is not null)
        {
            var local = rect.Rect;
            foreach (var c in go.Components)
            {
                if (c is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                    items.Add(new UiDrawItem(gr, toCanvas, local, alpha, clip, raycasts));
            }
            // Narrowed only after this object's graphics were added, so a mask clips its children,
            // not itself.
            if (go.GetComponent<RectMask>() is { Enabled: true })
            {
                var bounds = UiRect.Bounds(local, toCanvas);
                clip = clip is { } c0 ? Intersect(c0, bounds) : bounds;
            }
        }
        foreach (var child in t.Children)
            Visit(child, toCanvas, alpha, clip, raycasts, items, isLayerRoot: false);
    }

    private static Rect? AncestorClip(Transform from)
    {
        Rect? clip = null;
        for (var t = from; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask>() is not { Enabled: true } || t.GameObject.GetComponent<UiRect>() is not { } r) continue;
            var bounds = r.CanvasRect;
            clip = clip is { } c ? Intersect(c, bounds) : bounds;
        }
        return clip;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Disjoint inputs give an empty rectangle, not a negative one: 0..10 and 20..30 yield
        // 20..20.
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
