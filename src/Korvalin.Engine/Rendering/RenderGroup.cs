using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// The sprites under one body's transform: they move together, so one kept box, in the root's own space, bounds them
/// all, and culling rejects the whole group (a vehicle's segment, a rock) with one test before looking at any of them.
/// The box is worked out anew only when something under the root moves against it (a piston, a wheel, a block taken
/// off), a member comes or goes, or a member's sprite or size changes; the root's own motion only moves it.
/// </summary>
internal sealed class RenderGroup
{
    private readonly List<SpriteRenderer> _members = [];
    private bool _stale = true;
    private int _descendants;
    private bool _bounded;
    private bool _empty;
    private Rect _local;
    private int _worldVersion = -1;
    private Rect _world;

    public RenderGroup(Transform root) => Root = root;

    public Transform Root { get; }

    /// <summary>Place in the render system's list of groups.</summary>
    public int Slot { get; set; } = -1;

    public int Count => _members.Count;

    /// <summary>Where the group lies against the view of the last <see cref="Classify"/>.</summary>
    public GroupView View { get; private set; } = GroupView.Partial;

    /// <summary>The box the last <see cref="Classify"/> used, in world units (for tests).</summary>
    internal Rect? WorldBox => _bounded && !_empty ? _world : null;

    public void Add(SpriteRenderer r)
    {
        r.Group = this;
        r.GroupSlot = _members.Count;
        _members.Add(r);
        _stale = true;
    }

    public void Remove(SpriteRenderer r)
    {
        var slot = r.GroupSlot;
        r.Group = null;
        r.GroupSlot = -1;
        if (slot < 0 || slot >= _members.Count || !ReferenceEquals(_members[slot], r)) return;
        var last = _members.Count - 1;
        if (slot != last)
        {
            _members[slot] = _members[last];
            _members[slot].GroupSlot = slot;
        }
        _members.RemoveAt(last);
        _stale = true;
    }

    public void ShapeChanged() => _stale = true;

    /// <summary>Sets <see cref="View"/> for a view rectangle in world units.</summary>
    public void Classify(Rect view)
    {
        if (!UpdateBox())
        {
            View = GroupView.Partial;
            return;
        }
        if (_empty || !_world.Overlaps(view)) View = GroupView.Outside;
        else if (_world.X >= view.X && _world.XMax <= view.XMax && _world.Y >= view.Y && _world.YMax <= view.YMax) View = GroupView.Inside;
        else View = GroupView.Partial;
    }

    /// <summary>Brings the world box up to date; false when the group cannot be bounded (a root scaled to nothing).</summary>
    private bool UpdateBox()
    {
        // Every change of a pose under the root counts in its subtree version, and its own pose in both.
        var descendants = Root.SubtreeVersion - Root.LocalVersion;
        if (_stale || descendants != _descendants)
        {
            Measure();
            _descendants = descendants;
            _stale = false;
            _worldVersion = -1;
        }
        if (!_bounded || _empty) return _bounded;
        var version = Root.WorldVersion;
        if (version != _worldVersion)
        {
            _worldVersion = version;
            _world = Grow(Bounds.OfLocalRect(Root.LocalToWorld, _local));
        }
        return true;
    }

    private void Measure()
    {
        _bounded = Matrix3x2.Invert(Root.LocalToWorld, out var toRoot);
        if (!_bounded) return;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var r in _members)
        {
            // A sprite renderer without a sprite draws nothing wherever it is.
            if (r.Sprite is null) continue;
            var box = Bounds.OfLocalRect(r.Transform.LocalToWorld * toRoot, r.LocalRect);
            min = Vector2.Min(min, box.Min);
            max = Vector2.Max(max, box.Max);
        }
        _empty = !(min.X <= max.X && min.Y <= max.Y);
        _local = _empty ? default : Grow(Rect.FromMinMax(min, max));
    }

    /// <summary>
    /// A margin over the rounding of the two matrix products, so that the box holds every member's own box and a
    /// group wholly inside the view has every member's box inside too.
    /// </summary>
    private static Rect Grow(Rect r)
    {
        var margin = 1e-3f + (1e-5f * (MathF.Abs(r.X) + MathF.Abs(r.Y) + r.Width + r.Height));
        return Rect.FromMinMax(r.Min - new Vector2(margin), r.Max + new Vector2(margin));
    }
}
