/*
 * Checks a collider built from a chain of line segments: how rays, overlap queries, closest-point
 * queries and contacts treat it, alone or below a moving body. The tests create a headless host,
 * build the chain through the shared Edge helper inside host.Run, and step the host only where
 * motion or contacts matter. Expected numbers follow from two shapes, an open valley and a closed
 * square, so a change to either array shifts the expectations of several tests. Results come back
 * out of host.Run and are asserted outside it.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using static Korvalin.Engine.Tests.Physics.PhysicsScene;

namespace Korvalin.Engine.Tests.Physics;

public class EdgeColliderTests
{
    /// <summary>A V-shaped floor: down from (-4, 2) to (0, 0), up to (4, 2).</summary>
    private static readonly Vector2[] Valley = [new(-4, 2), new(0, 0), new(4, 2)];

    /// <summary>A closed square of side 4 about the origin, the first point repeated at the end.</summary>
    private static readonly Vector2[] Square = [new(-2, -2), new(2, -2), new(2, 2), new(-2, 2), new(-2, -2)];

    /// <summary>
    /// Parents first and then sets the world position, so position is not relative to the parent.
    /// Points are assigned after the component is added, which means the chain also goes through
    /// its setter here.
    /// </summary>
    private static EdgeCollider2D Edge(Vector2 position, Vector2[] points, Transform? parent = null, string name = "edge")
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        var edge = go.AddComponent<EdgeCollider2D>();
        edge.Points = points;
        return edge;
    }

    /// <summary>
    /// The chain is raised by 1, hence surfaceY + 1: at x = -2 the valley is 1 high and the hit is
    /// at 2. The left slope runs along (4, -2), so its upward normal is (2, 4) / √20 = (0.4472,
    /// 0.8944); the right slope mirrors it.
    /// </summary>
    [Theory]
    [InlineData(-2f, 1f, 0.4472f, 0.8944f)]
    [InlineData(2f, 1f, -0.4472f, 0.8944f)]
    [InlineData(0f, 0f, 0f, 1f)]
    public void A_ray_from_above_hits_the_edge_of_the_chain_below_it(float x, float surfaceY, float nx, float ny)
    {
        using var host = new HeadlessHost();
        var edge = host.Run(() => Edge(new Vector2(0, 1), Valley));
        var hit = host.Run(() => Physics2D.Raycast(new Vector2(x, 10), -Vector2.UnitY, 20f))!.Value;

        Assert.Same(edge, hit.Collider);
        Assert.Equal(surfaceY + 1, hit.Point.Y, 1e-3f);
        // At x = 0 the ray meets the vertex shared by both slopes, where either normal could be
        // reported, so only the height is checked there.
        if (x != 0) Assert.Equal(new Vector2(nx, ny), hit.Normal, new Vector2Comparer(1e-3f));
        // The chain ends at x = 4, so a ray at x = 5 passes it by.
        Assert.Null(host.Run(() => Physics2D.Raycast(new Vector2(5, 10), -Vector2.UnitY, 20f)));
    }

    [Fact]
    public void A_box_dropped_into_a_static_valley_rests_on_both_slopes_with_one_contact_notice()
    {
        using var host = new HeadlessHost();
        var (edge, box, recorder) = host.Run(() =>
        {
            Physics2D.Gravity = new Vector2(0, -10);
            var e = Edge(Vector2.Zero, Valley);
            var rb = Body(new Vector2(0, 3), name: "box");
            // The Body helper sets angular drag to 0; this damps the rocking between the slopes so
            // the box settles within the three seconds.
            rb.AngularDrag = 5;
            var b = Box(rb.GameObject, new Vector2(2, 2), mass: 1);
            return (e, rb, rb.GameObject.AddComponent<ContactRecorder>());
        });
        host.RunSeconds(3);

        // A 2×2 box sits across both 1:2 slopes: its bottom corners rest on them, its centre well above the dip.
        Assert.Null(edge.AttachedRigidbody);
        // The bottom corners are at x = ±1, where the floor is 0.5 high, so a level box rests with
        // its centre near 1.5.
        Assert.InRange(box.Position.Y, 1.2f, 2.6f);
        Assert.Equal(0f, box.Position.X, 0.05f);
        Assert.True(host.Run(() => box.GetComponent<BoxCollider2D>()!.IsTouching(edge)));
        // The box touches two segments of the chain, yet they count as one collider: one enter,
        // and no exit while it rests.
        var enter = Assert.Single(recorder.Enters);
        Assert.Same(edge, enter.Collider);
        Assert.Empty(recorder.Exits);
        Assert.True(recorder.Stays > 50, $"stays: {recorder.Stays}");
    }

    [Fact]
    public void A_chain_below_a_body_moves_with_it_and_adds_no_mass()
    {
        using var host = new HeadlessHost();
        var (rb, edge) = host.Run(() =>
        {
            var body = Body(Vector2.Zero, name: "carrier");
            Block(body.Transform, Vector2.Zero, mass: 2f);
            // The carrier is at the origin, so world (0, -1) is also the chain's local position.
            // The chain lies 0.5 below the block's bottom face at -0.5.
            var e = Edge(new Vector2(0, -1), [new(-1, 0), new(1, 0)], body.Transform);
            body.Velocity = new Vector2(3, 0);
            return (body, e);
        });
        host.RunSeconds(1);

        Assert.Same(rb, edge.AttachedRigidbody);
        Assert.Equal(2f, rb.Mass, 1e-3f);
        // Cast upwards at the body's current x, the ray meets the chain at -1 before the block at
        // -0.5. A chain left behind at the start would no longer be above the ray's origin.
        var hit = host.Run(() => Physics2D.Raycast(new Vector2(rb.Position.X, -5), Vector2.UnitY, 10f))!.Value;
        Assert.Same(edge, hit.Collider);
        Assert.Equal(-1f, hit.Point.Y, 1e-3f);
    }

    /// <summary>
    /// The sides are at ±2. From (2.5, 1) a radius of 1 reaches back to x = 1.5 and crosses the
    /// right side; from (-3.5, 0) it reaches only -2.5 and falls short. At the origin it stays
    /// wholly within the loop and meets nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(2.5f, 1f, 1f, true)]
    [InlineData(-1f, 2.5f, 1f, true)]
    [InlineData(-3.5f, 0f, 1f, false)]
    public void Overlap_queries_meet_the_chain_only_where_an_edge_passes(float x, float y, float radius, bool expected)
    {
        using var host = new HeadlessHost();
        var edge = host.Run(() => Edge(Vector2.Zero, Square));
        var circle = host.Run(() => Physics2D.World.OverlapCircleAll(new Vector2(x, y), radius));
        // The box has half-extents equal to the radius, so in these cases it reaches the same
        // sides as the circle and shares the expected answer.
        var box = host.Run(() => Physics2D.World.OverlapBoxAll(new Vector2(x, y), new Vector2(radius * 2, radius * 2), 0));

        Assert.Equal(expected, circle.Contains(edge));
        Assert.Equal(expected, box.Contains(edge));
        // A chain has no inside: a point within the loop is not in it.
        Assert.Null(host.Run(() => Physics2D.OverlapPoint(Vector2.Zero)));
    }

    [Fact]
    public void The_closest_point_of_a_chain_lies_on_its_nearest_edge()
    {
        using var host = new HeadlessHost();
        var edge = host.Run(() => Edge(Vector2.Zero, Square));
        // The point is 0.5 from the right side and 1.5 from the top, so the right side wins. It is
        // moved onto the chain although the loop surrounds it.
        var inside = host.Run(() => edge.ClosestPoint(new Vector2(1.5f, 0.5f)));
        var outside = host.Run(() => edge.ClosestPoint(new Vector2(-1f, 5f)));

        Assert.Equal(new Vector2(2f, 0.5f), inside, new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(-1f, 2f), outside, new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void A_chain_of_one_repeated_point_is_left_out_with_a_warning_and_comes_in_once_it_has_length()
    {
        using var host = new HeadlessHost();
        // All three points coincide, so the chain has no length. The ray below goes straight
        // through that point and must still miss.
        var edge = host.Run(() => Edge(Vector2.Zero, [new(1, 1), new(1, 1), new(1, 1)]));
        Assert.Null(host.Run(() => Physics2D.Raycast(new Vector2(1, 5), -Vector2.UnitY, 10f)));
        Assert.Contains(host.Warnings, w => w.Message.Contains("EdgeCollider2D", StringComparison.Ordinal));

        // The repeated (1, 1) in the middle makes one segment without length; the ray at x = 1.5
        // must hit the good segment after it.
        host.Run(() => edge.Points = [new(0, 1), new(1, 1), new(1, 1), new(2, 1)]);
        var hit = host.Run(() => Physics2D.Raycast(new Vector2(1.5f, 5), -Vector2.UnitY, 10f))!.Value;
        Assert.Same(edge, hit.Collider);
        // Four points give three edges: the segment without length is still counted.
        Assert.Equal(3, edge.EdgeCount);
    }

    [Fact]
    public void A_closed_chain_stops_a_ray_from_inside_and_a_destroyed_one_stops_nothing()
    {
        using var host = new HeadlessHost();
        var edge = host.Run(() => Edge(Vector2.Zero, Square));
        // Starting inside the loop does not suppress the hit: the ray leaves through the right
        // side, 2 units away.
        var hit = host.Run(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f))!.Value;
        Assert.Same(edge, hit.Collider);
        Assert.Equal(2f, hit.Distance, 1e-3f);

        // The same ray is cast again with no step in between, so the removal has to take effect at
        // once.
        host.Run(() => EngineObject.DestroyImmediate(edge.GameObject));
        Assert.Null(host.Run(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f)));
    }
}
