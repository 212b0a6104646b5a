using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>Places the active children of its element; the layout pass calls <see cref="Arrange"/> once per axis.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutSource
{
    [field: SerializeField] public Padding Padding { get; set; } = new();

    [field: SerializeField] public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;

    public UiRect UiRect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    public LayoutSizes GetLayoutSizes(int axis) => ComputeSizes(axis);

    /// <summary>Children that take part: active, with a rectangle, not ignoring layout.</summary>
    public List<UiRect> LayoutChildren()
    {
        var list = new List<UiRect>();
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveInHierarchy || go.GetComponent<UiRect>() is not { } r) continue;
            if (go.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            list.Add(r);
        }
        return list;
    }

    /// <summary>Minimum and preferred size of the group along an axis, padding included.</summary>
    protected abstract LayoutSizes ComputeSizes(int axis);

    /// <summary>Sets the children's positions (and sizes, where controlled) along one axis.</summary>
    public abstract void Arrange(int axis);

    /// <summary>Puts a child at an offset from this rectangle's top-left along one axis, with a size.</summary>
    protected void SetChildAlongAxis(UiRect child, int axis, float position, float size)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = 0;
            sizeDelta.X = size;
            anchored.X = position + (size * child.Pivot.X);
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 0;
            sizeDelta.Y = size;
            anchored.Y = position + (size * child.Pivot.Y);
        }
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }

    protected static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
