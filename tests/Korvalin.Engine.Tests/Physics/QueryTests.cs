/*
 * Covers the questions asked of the physics world without simulating motion: ray casts, point, box
 * and circle overlaps, collider-against-scene overlaps, closest points and bounds. Scenes are made
 * of boxes and circles at simple positions, so expected distances can be read off their faces. The
 * collider overlap tests share the Grid scene and depend on when SyncTransforms is called, because
 * a scale changed afterwards does not reach the query. No test here steps the host.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using static Korvalin.Engine.Tests.Physics.PhysicsScene;

namespace Korvalin.Engine.Tests.Physics;

public class QueryTests
{
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    [InlineData(37f, 1f, 1f, 0.5f, -0.25f)]
    [InlineData(90f, 2f, 0.5f, 0f, 1f)]
    [InlineData(-123f, 1.5f, 3f, -2f, 0.75f)]
    public void The_centre_of_a_box_bounds_is_its_offset_in_the_world(float rotation, float scaleX, float scaleY, float offsetX, float offsetY)
    {
        // A rotated child under a rotated, unevenly scaled parent puts several transforms between
        // offset and world. A box is symmetric about its offset, so its bounds are centred on the
        // transformed offset however it is turned. The direct BoundsCenter must therefore agree
        // with the centre of the full Bounds.
        using var host = new HeadlessHost();
        var box = host.Run(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.Position = new Vector2(4, -7);
            parent.Transform.Rotation = rotation;
            parent.Transform.LocalScale = new Vector2(scaleX, scaleY);
            var child = new GameObject("child");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector2(1, 2);
            child.Transform.LocalRotation = 15;
            var collider = child.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(1, 3);
            collider.Offset = new Vector2(offsetX, offsetY);
            return collider;
        });

        var fast = host.Run(() => box.BoundsCenter);
        var built = host.Run(() => box.Bounds.Center);
        Assert.Equal(built.X, fast.X, 1e-4f);
        Assert.Equal(built.Y, fast.Y, 1e-4f);
    }

    [Fact]
    public void A_ray_returns_the_closest_hit_and_skips_triggers_unless_asked()
    {
        using var host = new HeadlessHost();
        var (near, far, trigger) = host.Run(() =>
        {
            // The far box is created first, so returning hits in order of creation would give the
            // wrong answer.
            var f = StaticBox(new Vector2(6, 0), Vector2.One, name: "far");
            var n = StaticBox(new Vector2(3, 0), Vector2.One, name: "near");
            var t = StaticBox(new Vector2(1.5f, 0), Vector2.One, trigger: true, name: "trigger");
            return (n, f, t);
        });
        var hit = host.Run(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f))!.Value;
        Assert.Same(near, hit.Collider);
        // The near box is centred at 3 and 1 wide, so its face is at 2.5; over a ray of length 10
        // that is a fraction of 0.25.
        Assert.Equal(2.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector2(2.5f, 0), hit.Point, new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(-1, 0), hit.Normal, new Vector2Comparer(1e-3f));
        Assert.Equal(0.25f, hit.Fraction, 1e-3f);

        var withTriggers = host.Run(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, hitTriggers: true))!.Value;
        // The trigger's face is at x = 1, in front of both solid boxes, so it becomes the closest
        // hit once triggers count.
        Assert.Same(trigger, withTriggers.Collider);

        var all = host.Run(() => Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f));
        // Nearest first, and without the trigger, which RaycastAll also skips by default.
        Assert.Equal([near, far], all.Select(h => h.Collider));

        // A length of 2 stops short of the face at 2.5.
        Assert.Null(host.Run(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2f)));
        // ~1 clears only the lowest bit of the mask, which leaves out the layer these boxes are
        // on.
        Assert.Null(host.Run(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, layerMask: ~1)));
    }

    /// <summary>
    /// The first case has a zero direction, which cannot be normalised; the second has a NaN
    /// origin. Both must give null and not an exception or a false hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void A_ray_with_no_direction_or_a_bad_origin_hits_nothing(float x, float dx)
    {
        using var host = new HeadlessHost();
        host.Run(() => StaticBox(Vector2.Zero, Vector2.One));
        Assert.Null(host.Run(() => Physics2D.Raycast(new Vector2(x, -3), new Vector2(dx, 0), 10f)));
    }

    /// <summary>A segment of unit blocks: the queried one at the origin and neighbours around it.</summary>
    private static (BoxCollider2D Query, Dictionary<string, BoxCollider2D> Others) Grid(HeadlessHost host) => host.Run(() =>
    {
        // The query block covers ±0.5. "edge" shares its right face, "corner" touches it at one
        // point, and "gap" starts 1 unit below it. "overlap" is a separate trigger covering 0.3 to
        // 0.7 in x, so it reaches 0.2 into the block. The first three share the query's body and
        // are still expected in results where they overlap.
        var segment = Body(Vector2.Zero, name: "segment");
        var query = Block(segment.Transform, Vector2.Zero, name: "query");
        var others = new Dictionary<string, BoxCollider2D>
        {
            ["edge"] = Block(segment.Transform, new Vector2(1, 0), name: "edge"),
            ["corner"] = Block(segment.Transform, new Vector2(-1, 1), name: "corner"),
            ["gap"] = Block(segment.Transform, new Vector2(0, -2), name: "gap"),
            ["overlap"] = StaticBox(new Vector2(0.5f, -0.5f), new Vector2(0.4f, 0.4f), trigger: true, name: "overlap"),
        };
        return (query, others);
    });

    /// <summary>
    /// Scaled by 1.1 the half-width is 0.55, which passes the touching faces at 0.5 and takes in
    /// edge and corner. At 0.9 it is 0.45, clear of both but still beyond the trigger's near side
    /// at 0.3. Expected names are alphabetical because the found ones are sorted.
    /// </summary>
    [Theory]
    [InlineData(1.1f, new[] { "corner", "edge", "overlap" })]
    [InlineData(0.9f, new[] { "overlap" })]
    public void A_scaled_query_collider_reports_what_its_grown_or_shrunk_shape_overlaps(float scale, string[] expected)
    {
        using var host = new HeadlessHost();
        var (query, others) = Grid(host);
        var found = host.Run(() =>
        {
            var t = query.Transform;
            var remembered = t.LocalScale;
            t.LocalScale = new Vector2(scale, scale);
            // The sync carries the temporary scale into the physics shape. The transform is then
            // put back without a second sync, so the query still sees the scaled shape.
            Physics2D.SyncTransforms();
            t.LocalScale = remembered;
            var results = new List<Collider2D>();
            query.OverlapCollider(ContactFilter2D.NoFilter, results);
            return results;
        });
        Assert.DoesNotContain(query, found);
        Assert.Equal(expected, found.Select(c => c.GameObject.Name).Order());
        Assert.DoesNotContain(others["gap"], found);
    }

    [Fact]
    public void A_mirrored_query_collider_is_queried_by_the_scale_set_not_multiplied()
    {
        using var host = new HeadlessHost();
        var (query, _) = Grid(host);
        var found = host.Run(() =>
        {
            // Gives the collider a mirrored scale first, so that the 1.1 set next has to replace
            // it and not build on it.
            query.Transform.LocalScale = new Vector2(-1, 1);
            Physics2D.SyncTransforms();
            query.Transform.LocalScale = new Vector2(1.1f, 1.1f);
            Physics2D.SyncTransforms();
            // Not synced, so the shape queried keeps the 1.1 scale and finds the same three
            // neighbours as the plain 1.1 case.
            query.Transform.LocalScale = new Vector2(-1, 1);
            var results = new List<Collider2D>();
            query.OverlapCollider(ContactFilter2D.NoFilter, results);
            return results.Select(c => c.GameObject.Name).Order().ToArray();
        });
        Assert.Equal(["corner", "edge", "overlap"], found);
    }

    [Fact]
    public void Point_box_and_circle_queries_test_the_exact_shapes()
    {
        using var host = new HeadlessHost();
        var (square, round) = host.Run(() =>
        {
            var s = StaticBox(Vector2.Zero, Vector2.One, name: "square");
            var go = new GameObject("round");
            go.Transform.Position = new Vector2(5, 0);
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = 1f;
            return (s, c);
        });
        host.Run(() =>
        {
            Assert.Same(square, Physics2D.OverlapPoint(new Vector2(0.4f, -0.4f)));
            Assert.Null(Physics2D.OverlapPoint(new Vector2(0.6f, 0)));
            // Inside the circle's bounding box but outside the circle.
            Assert.Null(Physics2D.OverlapPoint(new Vector2(5.9f, 0.9f)));
            Assert.Same(round, Physics2D.OverlapPoint(new Vector2(5.5f, 0.5f)));
            // Turned by 45° the unit box reaches 0.707 to the left, to x = 0.493, just inside the
            // square's face at 0.5. Unrotated it would stop at 0.7 and miss, so this checks that
            // the angle is used.
            Assert.Same(square, Physics2D.OverlapBox(new Vector2(1.2f, 0), new Vector2(1, 1), 45f));
            Assert.Null(Physics2D.OverlapBox(new Vector2(1.2f, 0), new Vector2(0.3f, 0.3f), 0f));
            // From x = 2.5 the square's face is 2.0 away and the circle's edge 1.5, so radius 2.1
            // meets both and 1.4 neither. Sorting by x keeps the test free of the order in which
            // results are returned.
            Assert.Equal([square, round], Physics2D.OverlapCircleAll(new Vector2(2.5f, 0), 2.1f).OrderBy(c => c.Transform.Position.X));
            Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(2.5f, 0), 1.4f));
            Assert.Equal(new Vector2(0.5f, 0.2f), square.ClosestPoint(new Vector2(3, 0.2f)), new Vector2Comparer(1e-3f));
            Assert.Equal(new Vector2(4, 0), round.ClosestPoint(new Vector2(2, 0)), new Vector2Comparer(1e-3f));
        });
    }

    [Fact]
    public void Bounds_follow_the_pose_and_scale_of_the_object()
    {
        using var host = new HeadlessHost();
        var box = host.Run(() =>
        {
            var b = StaticBox(new Vector2(2, 3), new Vector2(2, 1));
            b.Transform.Rotation = 90f;
            // The scale acts along the box's own axes before rotation: 2 × 1 becomes 3 × 1, and a
            // quarter turn makes the world bounds 1 × 3.
            b.Transform.LocalScale = new Vector2(1.5f, 1f);
            return b;
        });
        var bounds = host.Run(() => box.Bounds);
        Assert.Equal(new Vector2(2, 3), bounds.Center, new Vector2Comparer(1e-4f));
        Assert.Equal(new Vector2(1, 3), bounds.Size, new Vector2Comparer(1e-4f));
    }
}
