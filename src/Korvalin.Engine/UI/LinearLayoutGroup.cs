/*
 * Lays children out one after another along a main axis and places each on its own across it,
 * handling one axis per call. ComputeSizes reports what the group asks for, adding sizes up along
 * the main axis and taking the largest across it; Arrange then divides the room the rectangle
 * really has. Both read their children from LayoutChildren and the per-axis switch from Controls,
 * so they agree on which children count and who decides their size.
 */
using Korvalin.Engine.Content;

namespace Korvalin.Engine.UI;

/// <summary>Children in a row or a column with spacing; optionally sized by their preferred and flexible sizes.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    [field: SerializeField] public float Spacing { get; set; }

    /// <summary>Children get their preferred width (plus a share of the free space when flexible or expanding).</summary>
    [field: SerializeField] public bool ControlChildWidth { get; set; } = true;

    [field: SerializeField] public bool ControlChildHeight { get; set; } = true;

    /// <summary>Children share the free space along the row or column / fill the cross axis.</summary>
    [field: SerializeField] public bool ChildForceExpandWidth { get; set; }

    [field: SerializeField] public bool ChildForceExpandHeight { get; set; }

    /// <summary>0 for rows (horizontal), 1 for columns (vertical).</summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    protected override LayoutSizes ComputeSizes(int axis)
    {
        var children = LayoutChildren();
        float min = 0, preferred = 0;
        foreach (var c in children)
        {
            // A child the group does not size reports its current size as both minimum and
            // preferred, so that room is reserved in full.
            var s = Controls(axis) ? UiLayout.GetSizes(c, axis) : new LayoutSizes(Axis(c.Size, axis), Axis(c.Size, axis), 0);
            min = axis == MainAxis ? min + s.Min : MathF.Max(min, s.Min);
            preferred = axis == MainAxis ? preferred + s.Preferred : MathF.Max(preferred, s.Preferred);
        }
        // Spacing lies between children, so three of them with Spacing 5 add 10, while an empty or
        // single-child group adds padding alone.
        var extra = Padding.Total(axis) + (axis == MainAxis && children.Count > 1 ? Spacing * (children.Count - 1) : 0);
        return new LayoutSizes(min + extra, preferred + extra, 0);
    }

    public override void Arrange(int axis)
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var inner = Axis(UiRect.Size, axis) - Padding.Total(axis);
        var align = Axis(ChildAlignment.Factors(), axis);
        var start = Padding.Start(axis);
        if (axis != MainAxis)
        {
            foreach (var c in children)
            {
                var s = Axis(c.Size, axis);
                if (Controls(axis))
                {
                    var sizes = UiLayout.GetSizes(c, axis);
                    // A stretched child fills the inner room and others stop at their preferred
                    // size, but the minimum wins over both: with inner 100 and preferred 150 a
                    // child gets 100, or 120 if that is its minimum.
                    s = Expands(axis) || sizes.Flexible > 0 ? MathF.Max(sizes.Min, inner) : MathF.Max(sizes.Min, MathF.Min(sizes.Preferred, inner));
                }
                SetChildAlongAxis(c, axis, start + ((inner - s) * align), s);
            }
            return;
        }

        var n = children.Count;
        var size = new float[n];
        var min = new float[n];
        var weight = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (!Controls(axis))
            {
                size[i] = min[i] = Axis(children[i].Size, axis);
                continue;
            }
            var sizes = UiLayout.GetSizes(children[i], axis);
            size[i] = sizes.Preferred;
            min[i] = sizes.Min;
            // Forced expansion adds one share to the child's own, so flexible values 0 and 2 split
            // the free space 1 to 3.
            weight[i] = sizes.Flexible + (Expands(axis) ? 1 : 0);
        }
        var used = size.Sum() + (Spacing * (n - 1));
        var free = inner - used;
        if (Controls(axis) && free > 0 && weight.Sum() > 0)
        {
            var w = weight.Sum();
            for (var i = 0; i < n; i++) size[i] += free * weight[i] / w;
            // The children have taken the whole surplus, so the alignment below must not shift
            // them.
            free = 0;
        }
        else if (Controls(axis) && free < 0)
        {
            // Too little room: give back what each child can spare above its minimum, in proportion.
            var spare = 0f;
            for (var i = 0; i < n; i++) spare += size[i] - min[i];
            if (spare > 0)
            {
                // Preferred 100 and 60 with minimums of 40 leave 80 to spare; when 20 is lacking,
                // each gives a quarter of its spare, ending at 85 and 55. The cap at 1 stops
                // children at their minimum, and a remaining shortage runs past the end.
                var take = MathF.Min(1, -free / spare);
                for (var i = 0; i < n; i++) size[i] -= (size[i] - min[i]) * take;
                free += spare * take;
            }
        }
        // Only a surplus is aligned; children that overflow start at the leading padding.
        var pos = start + (MathF.Max(free, 0) * align);
        for (var i = 0; i < n; i++)
        {
            SetChildAlongAxis(children[i], axis, pos, size[i]);
            pos += size[i] + Spacing;
        }
    }
}
