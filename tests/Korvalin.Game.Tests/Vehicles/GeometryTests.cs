/*
 * Checks the touching and overlap queries, the index that answers touching for a whole set of
 * blocks, and the sorting of children. Pair places one block at the origin and a second at an
 * offset, so a theory row needs to give only the distance between two centres. Objects are made
 * and queries are run inside world.Run, and a query's result is judged by whether it contains the
 * expected neighbour.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Vehicles;
using GeometryUtils = Korvalin.Game.Vehicles.Utils;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>Which blocks touch and overlap, and the canonical child order.</summary>
public sealed class GeometryTests
{
    /// <summary>
    /// Edges meet when the centres are 1 apart, and at (1, 1) only the corners meet, which still
    /// counts. At x = 2 a free cell lies between the blocks. At 0.5 they overlap, which counts as
    /// touching too.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, -1, true)]
    [InlineData(1, 1, true)]
    [InlineData(-1, 1, true)]
    [InlineData(2, 0, false)]
    [InlineData(2, 1, false)]
    [InlineData(0.5, 0, true)]
    public void Edge_and_corner_neighbours_touch_and_blocks_a_cell_apart_do_not(float x, float y, bool touching)
    {
        using var world = new TestWorld();
        var (a, b) = Pair(world, "Hull 1x1", new Vector2(x, y));
        Assert.Equal(touching, world.Run(() => GeometryUtils.GetTouching(a, vehicleOnly: false)).Contains(b));
        // Asked from the other side as well, since touching must not depend on which block starts
        // the query.
        Assert.Equal(touching, world.Run(() => GeometryUtils.GetTouching(b, vehicleOnly: false)).Contains(a));
    }

    /// <summary>
    /// A shared edge at (1, 0) or a shared corner at (1, 1) is not enough here, unlike in the
    /// touching query. At 0.5 the two blocks share half a cell.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0.5, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, false)]
    public void Only_shapes_that_really_overlap_are_reported_by_the_overlap_query(float x, float y, bool overlapping)
    {
        using var world = new TestWorld();
        var (a, b) = Pair(world, "Hull 1x1", new Vector2(x, y));
        var result = world.Run(() => GeometryUtils.GetOverlap(a));
        Assert.Equal(overlapping, result.Contains(b));
        // A block covers its own area, so the query has to leave out the block it was asked about.
        Assert.DoesNotContain(a, result);
    }

    [Fact]
    public void A_mirrored_block_is_queried_unmirrored_and_keeps_its_scale()
    {
        using var world = new TestWorld();
        var (a, b) = Pair(world, "Hull 1x2", new Vector2(1, 0));
        world.Run(() => a.Transform.LocalScale = new Vector2(-1, 1));
        Assert.Contains(b, world.Run(() => GeometryUtils.GetTouching(a, vehicleOnly: false)));
        // If the query changes the scale while it works, it has to put the -1 back, or the block
        // would stay unflipped.
        Assert.Equal(new Vector2(-1, 1), a.Transform.LocalScale);
    }

    [Fact]
    public void Blocks_of_other_vehicles_and_colliders_that_are_no_blocks_are_never_touching_with_the_vehicle_filter()
    {
        using var world = new TestWorld();
        // The block at the origin gets four neighbours at distance 1: its own hull on the right,
        // another player's hull on the left, a trigger above and a solid collider below. Only the
        // first may pass the vehicle filter.
        var mine = world.Build(world.Local, ("Hull 1x1", 0, 0), ("Hull 1x1", 1, 0));
        var theirs = world.Build(world.Network.AddRemotePlayer(2, "Other"), ("Hull 1x1", -1, 0));
        world.Run(() =>
        {
            var trigger = new GameObject("Trigger Area");
            trigger.Transform.Position = new Vector2(0, 1);
            trigger.AddComponent<BoxCollider2D>().IsTrigger = true;
            var terrain = new GameObject("Terrain");
            terrain.Transform.Position = new Vector2(0, -1);
            terrain.AddComponent<BoxCollider2D>();
        });
        var block = mine.GetBlockOrder().Single(b => MathF.Abs(b.Transform.Position.X) < 0.1f);
        var touching = world.Run(() => GeometryUtils.GetTouching(block, vehicleOnly: true));
        Assert.Equal([mine.GetBlockOrder().Single(b => b.Transform.Position.X > 0.5f)], touching);
        // Without the filter the other player's block is found, which proves that the filter and
        // not the distance kept it out above.
        Assert.Contains(theirs.GetBlockOrder()[0], world.Run(() => GeometryUtils.GetTouching(block, vehicleOnly: false)));
    }

    [Theory]
    [InlineData("Korvalin")]
    [InlineData("Rover")]
    [InlineData("Gunship")]
    public void Segment_building_finds_the_same_neighbours_as_the_physics_query(string example)
    {
        using var world = new TestWorld();
        world.Run(() =>
        {
            var definition = Korvalin.Game.Tests.Content.ExampleVehicles.All.Single(d => d.Name == example);
            var container = Korvalin.Game.Tests.Content.ExampleVehicles.Build(world.Host, definition);
            var blocks = container.GetComponentsInChildren<Block>();
            var index = new TouchingIndex(blocks);
            foreach (var block in blocks)
            {
                // The physics results are cut down to this container's blocks and put in the order
                // of the blocks list. Assert.Equal compares sequences place by place, so the index
                // must give its neighbours in that order too.
                var expected = GeometryUtils.GetTouching(block, vehicleOnly: false).Where(blocks.Contains).OrderBy(blocks.IndexOf);
                Assert.Equal(expected, index.GetTouching(block));
            }
        });
    }

    [Fact]
    public void Children_sort_by_name_then_by_column_and_row()
    {
        using var world = new TestWorld();
        var order = world.Run(() =>
        {
            var parent = new GameObject("Parent");
            // The children are added out of order. Among the three named A, column 1 comes before
            // column 2, and within column 1 row -5 comes before row 5. The small a lands after B,
            // so names are compared by character code and not by the rules of a language.
            foreach (var (name, x, y) in new[] { ("B", 0f, 0f), ("A", 2f, 0f), ("A", 1f, 5f), ("a", 0f, 0f), ("A", 1f, -5f) })
            {
                var child = new GameObject(name);
                child.Transform.SetParent(parent.Transform, false);
                child.Transform.LocalPosition = new Vector2(x, y);
            }

            GeometryUtils.SortChildren(parent.Transform);
            return parent.Transform.Children.Select(c => $"{c.GameObject.Name} {c.LocalPosition.X},{c.LocalPosition.Y}").ToList();
        });
        Assert.Equal(["A 1,-5", "A 1,5", "A 2,0", "B 0,0", "a 0,0"], order);
    }

    /// <summary>
    /// Both blocks are loose objects that belong to no vehicle, so touching queries on them pass
    /// vehicleOnly: false.
    /// </summary>
    private static (Block A, Block B) Pair(TestWorld world, string name, Vector2 offset) => world.Run(() =>
    {
        var catalog = BlockCatalog.Of(world.Host);
        Block Make(Vector2 at)
        {
            var copy = EngineObject.Instantiate(catalog.LoadTemplate(name)!, at, 0);
            copy.Name = name;
            return copy.GetComponent<Block>()!;
        }

        return (Make(Vector2.Zero), Make(offset));
    });
}
