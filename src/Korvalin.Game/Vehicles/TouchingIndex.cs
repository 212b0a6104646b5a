/*
 * Finds which blocks of a fixed set touch one another without asking the physics world.
 * Construction turns each active collider into a world-space shape and files its index under every
 * grid cell its bounds meet. A query grows one block's query collider, gathers candidates from the
 * cells under it, and narrows them by bounds and then by exact shape. The stored shapes are a
 * snapshot while the grown one is read at query time, so build a new index once blocks have moved.
 * Queries share scratch fields and must run one at a time.
 */
using System.Numerics;
using Korvalin.Engine.Physics;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// The touching rule of <see cref="Utils.GetTouching"/> worked out from the block shapes directly, for a
/// known set of blocks in one pass: each block's query collider grown to 1.1 times its size about its
/// object's origin (unmirrored), tested against the real shapes of the other blocks. Segment building and
/// splitting ask it once per block; going through the physics world would re-shape a whole body per query.
/// </summary>
internal sealed class TouchingIndex
{
    /// <summary>
    /// Side of a square grid cell in world units. Two shapes whose bounds overlap always share a
    /// cell, so this size changes how many candidates a query tests, not its answer.
    /// </summary>
    private const float CellSize = 2f;
    /// <summary>
    /// Overlap depth that still counts as apart, so rounding at a shared edge does not make two
    /// shapes touch.
    /// </summary>
    private const float Epsilon = 1e-5f;

    private readonly List<Block> _blocks;
    private readonly Dictionary<Block, int> _order = [];
    private readonly List<Shape> _shapes = [];
    /// <summary>
    /// Cell key to indices into _shapes; a shape appears in the list of each cell its bounds cover.
    /// </summary>
    private readonly Dictionary<long, List<int>> _cells = [];

    // Per query: the shapes already tested and the blocks already found, marked with the query's number.
    private readonly int[] _shapeTested;
    private readonly int[] _blockFound;
    private readonly List<int> _found = [];
    private int _query;

    public TouchingIndex(IEnumerable<Block> blocks)
    {
        _blocks = blocks.ToList();
        for (var i = 0; i < _blocks.Count; i++)
        {
            // A block listed twice keeps its first index here, where Add would throw.
            _order.TryAdd(_blocks[i], i);
            foreach (var collider in _blocks[i].GetComponentsInChildren<Collider2D>(true))
            {
                if (!collider.IsActiveAndEnabled || Shape.Of(collider, collider.Transform.LocalToWorld, i) is not { } shape) continue;
                var index = _shapes.Count;
                _shapes.Add(shape);
                var (x0, x1, y0, y1) = CellRange(shape.Min, shape.Max);
                for (var x = x0; x <= x1; x++)
                {
                    for (var y = y0; y <= y1; y++)
                    {
                        var key = CellKey(x, y);
                        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = [];
                        list.Add(index);
                    }
                }
            }
        }

        // Zero means never marked, because the first query's number is 1. Raising that number
        // outdates all earlier marks, so neither array needs clearing between queries.
        _shapeTested = new int[_shapes.Count];
        _blockFound = new int[_blocks.Count];
    }

    /// <summary>The indexed blocks touching <paramref name="block"/>, in index order; empty for a block not indexed.</summary>
    public List<Block> GetTouching(Block block)
    {
        var result = new List<Block>();
        if (!_order.TryGetValue(block, out var self) || block.QueryCollider is not { } collider) return result;
        var transform = collider.Transform;
        // Row-vector order: scale applies first, about the object's own origin, then rotation,
        // then translation. Scaling after the translation would also push the block away from its
        // parent's origin. The collider's offset from that origin grows with it.
        var grownLocal = Matrix3x2.CreateScale(Utils.TouchingScale)
            * Matrix3x2.CreateRotation(transform.LocalRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(transform.LocalPosition);
        var world = transform.Parent is { } parent ? grownLocal * parent.LocalToWorld : grownLocal;
        if (Shape.Of(collider, world, self) is not { } grown) return result;

        var query = ++_query;
        _found.Clear();
        var (x0, x1, y0, y1) = CellRange(grown.Min, grown.Max);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (!_cells.TryGetValue(CellKey(x, y), out var list)) continue;
                foreach (var index in list)
                {
                    // A shape spanning several cells is tested once.
                    if (_shapeTested[index] == query) continue;
                    _shapeTested[index] = query;
                    var other = _shapes[index];
                    // A block's own shapes are skipped, and one hit is enough for a block with
                    // several colliders.
                    if (other.Owner == self || _blockFound[other.Owner] == query) continue;
                    if (!Overlaps(grown, other)) continue;
                    _blockFound[other.Owner] = query;
                    _found.Add(other.Owner);
                }
            }
        }

        // Cells are walked by position, so hits arrive in no block order. Sorting restores it, and
        // Segment.GroupBlocks builds its groups in the order returned here.
        _found.Sort();
        result.Capacity = _found.Count;
        foreach (var owner in _found) result.Add(_blocks[owner]);
        return result;
    }

    /// <summary>
    /// Floor rather than a plain cast, which rounds toward zero and would merge the cells on either
    /// side of it. Bounds from -0.5 to 2.5 give cells -1 to 1.
    /// </summary>
    private static (int X0, int X1, int Y0, int Y1) CellRange(Vector2 min, Vector2 max) => (
        (int)MathF.Floor(min.X / CellSize),
        (int)MathF.Floor(max.X / CellSize),
        (int)MathF.Floor(min.Y / CellSize),
        (int)MathF.Floor(max.Y / CellSize));

    /// <summary>
    /// x fills the upper 32 bits and y the lower. Without the uint cast a negative y would
    /// sign-extend and overwrite x's half.
    /// </summary>
    private static long CellKey(int x, int y) => ((long)x << 32) | (uint)y;

    /// <summary>
    /// The cheap bounds test comes first, then the exact test for the pair of kinds. For two
    /// outlines both Separated calls are needed, as each tries only its first argument's normals.
    /// This is valid for convex outlines only.
    /// </summary>
    private static bool Overlaps(Shape a, Shape b)
    {
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) return false;
        if (a.Points is null && b.Points is null) return Vector2.Distance(a.Centre, b.Centre) < a.Radius + b.Radius - Epsilon;
        if (a.Points is null) return CircleOverlapsPolygon(a, b.Points!);
        if (b.Points is null) return CircleOverlapsPolygon(b, a.Points);
        return !Separated(a, b.Points) && !Separated(b, a.Points);
    }

    /// <summary>Whether one of <paramref name="a"/>'s edge normals separates it from the outline <paramref name="b"/>.</summary>
    private static bool Separated(Shape a, Vector2[] b)
    {
        var axes = a.Axes!;
        for (var i = 0; i < axes.Length; i++)
        {
            var (minB, maxB) = Project(b, axes[i]);
            if (a.AxisMax![i] < minB + Epsilon || maxB < a.AxisMin![i] + Epsilon) return true;
        }

        return false;
    }

    private static (float Min, float Max) Project(Vector2[] points, Vector2 axis)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var p in points)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }

        return (min, max);
    }

    private static bool CircleOverlapsPolygon(Shape circle, Vector2[] polygon)
    {
        if (Inside(polygon, circle.Centre)) return true;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var ab = b - a;
            // Position along the edge of the point nearest the centre, clamped to the end points.
            // The tiny divisor floor keeps a zero-length edge from dividing zero by zero; t
            // becomes 0 and the corner itself is measured.
            var t = Math.Clamp(Vector2.Dot(circle.Centre - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
            if (Vector2.Distance(circle.Centre, a + (ab * t)) < circle.Radius - Epsilon) return true;
        }

        return false;
    }

    /// <summary>
    /// The point is inside a convex outline when it lies on the same side of every edge. Comparing
    /// with the first nonzero sign accepts either winding, so mirrored outlines work, and a point
    /// in line with an edge is not decided by that edge.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 point)
    {
        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var cross = ((b.X - a.X) * (point.Y - a.Y)) - ((b.Y - a.Y) * (point.X - a.X));
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }

        return true;
    }

    /// <summary>
    /// A collider's shape in world space: a convex outline, or a circle when <see cref="Points"/> is null.
    /// An outline keeps its unit edge normals and its own extent along each, worked out once for all the
    /// queries it takes part in.
    /// </summary>
    private sealed class Shape
    {
        private Shape(Vector2[]? points, Vector2 centre, float radius, Vector2 min, Vector2 max, int owner)
        {
            Points = points;
            Centre = centre;
            Radius = radius;
            Min = min;
            Max = max;
            Owner = owner;
            if (points is null) return;

            var axes = new List<Vector2>(points.Length);
            for (var i = 0; i < points.Length; i++)
            {
                var edge = points[(i + 1) % points.Length] - points[i];
                var axis = new Vector2(-edge.Y, edge.X);
                // Repeated points give an edge without direction, and normalising it would yield
                // NaN. Axes can therefore be shorter than Points, but stays parallel to AxisMin
                // and AxisMax.
                if (axis.LengthSquared() < 1e-12f) continue;
                axes.Add(Vector2.Normalize(axis));
            }

            Axes = [.. axes];
            AxisMin = new float[Axes.Length];
            AxisMax = new float[Axes.Length];
            for (var i = 0; i < Axes.Length; i++) (AxisMin[i], AxisMax[i]) = Project(points, Axes[i]);
        }

        public Vector2[]? Points { get; }

        public Vector2 Centre { get; }

        public float Radius { get; }

        public Vector2 Min { get; }

        public Vector2 Max { get; }

        /// <summary>The index of the block the shape belongs to.</summary>
        public int Owner { get; }

        public Vector2[]? Axes { get; }

        public float[]? AxisMin { get; }

        public float[]? AxisMax { get; }

        /// <summary>
        /// Returns null for a collider kind not handled here or a polygon with fewer than three
        /// points; callers then leave it out.
        /// </summary>
        public static Shape? Of(Collider2D collider, Matrix3x2 world, int owner)
        {
            switch (collider)
            {
                case BoxCollider2D box:
                    {
                        var h = box.Size / 2;
                        return Polygon([box.Offset + new Vector2(-h.X, -h.Y), box.Offset + new Vector2(h.X, -h.Y), box.Offset + new Vector2(h.X, h.Y), box.Offset + new Vector2(-h.X, h.Y)], world, owner);
                    }

                case PolygonCollider2D polygon when polygon.Points.Length >= 3:
                    return Polygon(polygon.Points.Select(p => p + polygon.Offset).ToArray(), world, owner);
                case CircleCollider2D circle:
                    {
                        var centre = Vector2.Transform(circle.Offset, world);
                        // The longer of the transformed unit axes, so under uneven scale the shape
                        // stays a circle, wide enough for the larger stretch.
                        var scale = MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
                        var r = circle.Radius * scale;
                        return new Shape(null, centre, r, centre - new Vector2(r), centre + new Vector2(r), owner);
                    }

                default:
                    return null;
            }
        }

        private static Shape Polygon(Vector2[] local, Matrix3x2 world, int owner)
        {
            // Bounds are taken after the transform, so they fit the rotated outline: a unit box
            // turned 45 degrees gets bounds about 1.41 wide.
            var points = new Vector2[local.Length];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < local.Length; i++)
            {
                points[i] = Vector2.Transform(local[i], world);
                min = Vector2.Min(min, points[i]);
                max = Vector2.Max(max, points[i]);
            }

            return new Shape(points, (min + max) / 2, 0, min, max, owner);
        }
    }
}
