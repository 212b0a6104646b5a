using System.Numerics;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// The layout pass: widths first for the whole tree, then heights, so wrapped text knows its width before it reports
/// its height. Parents are arranged before their children, so a child group sees its final rectangle.
/// </summary>
public static class UiLayout
{
    public static void Run(Canvas root)
    {
        for (var axis = 0; axis < 2; axis++)
            Apply(root.Transform, axis);
    }

    /// <summary>Lays out one subtree now (after building or changing it between frames).</summary>
    public static void Rebuild(UiRect rect)
    {
        for (var axis = 0; axis < 2; axis++)
            Apply(rect.Transform, axis);
    }

    private static void Apply(Transform t, int axis)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<UiRect>() is { } rect)
        {
            if (go.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter && fitter.Fit(axis) != FitMode.Unconstrained)
            {
                var sizes = GetSizes(rect, axis);
                SetSize(rect, axis, fitter.Fit(axis) == FitMode.MinSize ? sizes.Min : sizes.Preferred);
            }
            if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(axis);
        }
        foreach (var child in t.Children)
            Apply(child, axis);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public static void SetSize(UiRect rect, int axis, float size)
    {
        var span = rect.AnchorMax - rect.AnchorMin;
        var parent = rect.ParentSize();
        var d = rect.SizeDelta;
        if (axis == 0) d.X = size - (span.X * parent.X);
        else d.Y = size - (span.Y * parent.Y);
        rect.SizeDelta = d;
    }

    /// <summary>Min, preferred and flexible size of an element along an axis (largest of its sources, then overrides).</summary>
    public static LayoutSizes GetSizes(UiRect rect, int axis)
    {
        float min = 0, preferred = 0, flexible = 0;
        foreach (var c in rect.GameObject.Components)
        {
            if (c is not ILayoutSource source || (c is Behaviour b && !b.Enabled)) continue;
            var s = source.GetLayoutSizes(axis);
            min = MathF.Max(min, s.Min);
            preferred = MathF.Max(preferred, s.Preferred);
            flexible = MathF.Max(flexible, s.Flexible);
        }
        if (rect.GameObject.GetComponent<LayoutElement>() is { Enabled: true } e)
        {
            if (Pick(e.Min, axis) >= 0) min = Pick(e.Min, axis);
            if (Pick(e.Preferred, axis) >= 0) preferred = Pick(e.Preferred, axis);
            if (Pick(e.Flexible, axis) >= 0) flexible = Pick(e.Flexible, axis);
        }
        return new LayoutSizes(min, MathF.Max(min, preferred), flexible);
    }

    private static float Pick(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
