/*
 * Finds which blocks of a fixed set touch a given one, with a uniform grid to narrow the
 * candidates and convex geometry to decide. The constructor turns active colliders into
 * world-space shapes and files each under the cells its bounding box covers. GetTouching grows one
 * block's collider, walks the cells that covers and passes the candidates to Overlaps. The stored
 * shapes are a snapshot, while the queried block's transform is read at call time, so the index
 * must be rebuilt once blocks move.
 */
using System.Numerics;
using Korvalin.Engine.Physics;

namespace Korvalin.Game.Vehicle;

/// <summary>
/// The touching rule of <see cref="Utils.GetTouching"/> worked out from the block shapes directly, for a
/// known set of blocks in one pass: each block's query collider grown to 1.1 times its size about its
/// object's origin (unmirrored), tested against the real shapes of the other blocks. Segment building and
/// splitting ask it once per block; going through the physics world would re-shape a whole body per query.
/// </summary>
internal sealed class TouchingIndex
{
    /// <summary>
    /// Affects speed only: shapes are filed and looked up through the same Cells, so two
    /// overlapping bounding boxes share a cell at whatever positive size.
    /// </summary>
    private const float CellSize = 2f;
    /// <summary>
    /// Depth in world units that shapes must exceed to count as overlapping, so rounding on flush
    /// edges is no contact.
    /// </summary>
    private const float Epsilon = 1e-5f;

    private readonly List<Block> _blocks;
    private readonly Dictionary<Block, int> _order = [];
    private readonly List<Shape> _shapes = [];
    /// <summary>
    /// Values are positions in _shapes; a shape spanning several cells is listed in each.
    /// </summary>
    private readonly Dictionary<(int, int), List<int>> _cells = [];

    public TouchingIndex(IEnumerable<Block> blocks)
    {
        _blocks = blocks.ToList();
        for (var i = 0; i < _blocks.Count; i++)
        {
            _order.TryAdd(_blocks[i], i);
            foreach (var collider in _blocks[i].GetComponentsInChildren<Collider2D>(true))
            {
                // The search includes inactive objects, so disabled colliders are dropped here,
                // together with kinds that Shape.Of cannot describe.
                if (!collider.IsActiveAndEnabled || Shape.Of(collider, collider.Transform.LocalToWorld) is not { } shape) continue;
                var index = _shapes.Count;
                _shapes.Add(shape with { Owner = i });
                foreach (var cell in Cells(shape.Min, shape.Max))
                {
                    if (!_cells.TryGetValue(cell, out var list)) _cells[cell] = list = [];
                    list.Add(index);
                }
            }
        }
    }

    /// <summary>The indexed blocks touching <paramref name="block"/>, in index order; empty for a block not indexed.</summary>
    public List<Block> GetTouching(Block block)
    {
        var result = new List<Block>();
        if (!_order.TryGetValue(block, out var self) || block.QueryCollider is not { } collider) return result;
        var transform = collider.Transform;
        // Row-vector order: scale, then rotate, then move, so the collider's offset grows too. The
        // object's own scale is replaced by the touching scale, which removes mirroring; the
        // parent's still applies. At 1.1, a centred unit box reaches 0.55 and enters a neighbour
        // starting at 0.5 by 0.05, diagonal neighbours included.
        var grownLocal = Matrix3x2.CreateScale(Utils.TouchingScale)
            * Matrix3x2.CreateRotation(transform.LocalRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(transform.LocalPosition);
        var world = transform.Parent is { } parent ? grownLocal * parent.LocalToWorld : grownLocal;
        if (Shape.Of(collider, world) is not { } grown) return result;

        // Keeps each owner once and in ascending order, which gives the promised index order
        // whatever order the cells are visited in.
        var hits = new SortedSet<int>();
        foreach (var cell in Cells(grown.Min, grown.Max))
        {
            if (!_cells.TryGetValue(cell, out var list)) continue;
            foreach (var index in list)
            {
                var other = _shapes[index];
                if (other.Owner == self || hits.Contains(other.Owner)) continue;
                if (Overlaps(grown, other)) hits.Add(other.Owner);
            }
        }

        foreach (var owner in hits) result.Add(_blocks[owner]);
        return result;
    }

    /// <summary>
    /// Cells covered by a box, both ends included. Floor rounds negatives down where a plain cast
    /// would go towards zero: X from -0.5 to 2.5 gives cells -1, 0 and 1.
    /// </summary>
    private static IEnumerable<(int, int)> Cells(Vector2 min, Vector2 max)
    {
        var x0 = (int)MathF.Floor(min.X / CellSize);
        var x1 = (int)MathF.Floor(max.X / CellSize);
        var y0 = (int)MathF.Floor(min.Y / CellSize);
        var y1 = (int)MathF.Floor(max.Y / CellSize);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++) yield return (x, y);
        }
    }

    private static bool Overlaps(Shape a, Shape b)
    {
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) return false;
        if (a.Points is null && b.Points is null) return Vector2.Distance(a.Centre, b.Centre) < a.Radius + b.Radius - Epsilon;
        if (a.Points is null) return CircleOverlapsPolygon(a, b.Points!);
        if (b.Points is null) return CircleOverlapsPolygon(b, a.Points);
        // Separated tries only its first argument's edge normals, so both orders are needed before
        // two polygons count as overlapping.
        return !Separated(a.Points, b.Points) && !Separated(b.Points, a.Points);
    }

    /// <summary>
    /// Separating-axis test for convex outlines: a gap along one edge normal proves they are apart.
    /// </summary>
    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var edge = a[(i + 1) % a.Length] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            // A zero-length edge has no direction, and normalising it would yield NaN.
            if (axis.LengthSquared() < 1e-12f) continue;
            // Unit length makes the projections world distances, comparable with Epsilon.
            axis = Vector2.Normalize(axis);
            var (minA, maxA) = Project(a, axis);
            var (minB, maxB) = Project(b, axis);
            // Ranges 0 to 1 and 1 to 2 count as apart; 0 to 1 and 0.95 to 1.95 do not.
            if (maxA < minB + Epsilon || maxB < minA + Epsilon) return true;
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
        // Needed for a small circle deep inside, whose distance to every edge exceeds its radius.
        if (Inside(polygon, circle.Centre)) return true;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var ab = b - a;
            // Position of the nearest point along the edge, clamped to its ends; the floor on the
            // divisor avoids dividing by zero when both corners coincide.
            var t = Math.Clamp(Vector2.Dot(circle.Centre - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
            if (Vector2.Distance(circle.Centre, a + (ab * t)) < circle.Radius - Epsilon) return true;
        }

        return false;
    }

    /// <summary>
    /// The point is inside a convex outline when it lies on the same side of every edge. Comparing
    /// signs with each other accepts either winding, which mirroring reverses. For the square
    /// (0,0), (2,0), (2,2), (0,2), point (3,1) gives 2 then -2, so it is outside.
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

    /// <summary>A collider's shape in world space: a convex outline, or a circle when <see cref="Points"/> is null.</summary>
    private readonly record struct Shape(Vector2[]? Points, Vector2 Centre, float Radius, Vector2 Min, Vector2 Max, int Owner)
    {
        /// <summary>
        /// Returns null for other collider kinds and for polygons under three points. Owner is -1
        /// until the constructor stamps the block's position.
        /// </summary>
        public static Shape? Of(Collider2D collider, Matrix3x2 world)
        {
            switch (collider)
            {
                case BoxCollider2D box:
                    {
                        var h = box.Size / 2;
                        return Polygon([box.Offset + new Vector2(-h.X, -h.Y), box.Offset + new Vector2(h.X, -h.Y), box.Offset + new Vector2(h.X, h.Y), box.Offset + new Vector2(-h.X, h.Y)], world);
                    }

                case PolygonCollider2D polygon when polygon.Points.Length >= 3:
                    return Polygon(polygon.Points.Select(p => p + polygon.Offset).ToArray(), world);
                case CircleCollider2D circle:
                    {
                        var centre = Vector2.Transform(circle.Offset, world);
                        // A circle stays a circle under uneven scaling, taking the longer
                        // transformed axis: radius 0.5 scaled by 1 and 2 becomes 1.
                        var scale = MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
                        var r = circle.Radius * scale;
                        return new Shape(null, centre, r, centre - new Vector2(r), centre + new Vector2(r), -1);
                    }

                default:
                    return null;
            }
        }

        /// <summary>
        /// Bounds are taken after the transform, so they fit rotated outlines. Centre and the zero
        /// radius go unread by the overlap tests, which use them for circles only.
        /// </summary>
        private static Shape Polygon(Vector2[] local, Matrix3x2 world)
        {
            var points = new Vector2[local.Length];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < local.Length; i++)
            {
                points[i] = Vector2.Transform(local[i], world);
                min = Vector2.Min(min, points[i]);
                max = Vector2.Max(max, points[i]);
            }

            return new Shape(points, (min + max) / 2, 0, min, max, -1);
        }
    }
}
