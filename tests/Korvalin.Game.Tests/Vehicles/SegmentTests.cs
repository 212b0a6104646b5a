/*
 * Builds small vehicles from blocks on a grid, destroys some blocks and checks which segments,
 * blocks and indices remain. The split comes a frame after the loss, so tests that call Destroy
 * directly run two fixed steps before they look. Destroyer.DuringNextFrame moves the loss into a
 * frame's update where the exact timing matters. Line lays hulls along the x axis, and BlockAt
 * finds a block again by its world position, so lookups have to happen before a vehicle drifts
 * far.
 */
using System.Numerics;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>Segments: building, splitting one frame after a loss, block and segment order, stable indices.</summary>
public sealed class SegmentTests
{
    private const string Hull = "Hull 1x1";

    [Fact]
    public void A_line_that_loses_its_middle_block_splits_into_two_pieces_one_frame_later_with_the_old_motion()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, Line(5));
        Assert.Single(vehicle.Segments);
        var old = vehicle.Segments[0];
        world.Run(() =>
        {
            old.Rb!.Velocity = new Vector2(3, -1);
            // Without spin both pieces should carry on with the old velocity. With spin each would
            // get a different one, depending on its distance from the centre.
            old.Rb.AngularVelocity = 0;
        });
        world.Host.RunFixedSteps(1);
        // Read back after a step instead of assuming (3, -1), since the step itself may change it.
        var velocity = world.Run(() => old.Rb!.Velocity);

        Destroyer.DuringNextFrame(world, world.Run(() => Middle(vehicle, 0)));
        // The block is destroyed in this step's update, and the vehicle still counts as one
        // segment. The split follows in the next step.
        world.Host.RunFixedSteps(1);
        Assert.Single(vehicle.Segments);
        world.Host.RunFixedSteps(1);

        Assert.Equal(2, vehicle.Segments.Count);
        // Neither piece goes on as the old segment; both are new.
        Assert.DoesNotContain(old, vehicle.Segments);
        Assert.All(vehicle.Segments, s => Assert.Equal(2, s.Blocks.Count));
        // The tolerance covers what the steps since the reading may have changed.
        Assert.All(vehicle.Segments, s => Assert.True(Vector2.Distance(velocity, world.Run(() => s.Rb!.Velocity)) < 0.2f));
        // Rounding hides the drift of the moving pieces. The missing x = 0 is the destroyed block.
        Assert.Equal(
            [new Vector2(-2, 0), new Vector2(-1, 0), new Vector2(1, 0), new Vector2(2, 0)],
            vehicle.GetBlockOrder().Select(b => new Vector2(MathF.Round(b.Transform.Position.X), MathF.Round(b.Transform.Position.Y))));
    }

    [Fact]
    public void Losing_an_end_block_keeps_the_segment_with_its_old_mass_and_centre()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, Line(5));
        var segment = vehicle.Segments[0];
        var (mass, centre) = world.Run(() => (segment.Rb!.Mass, segment.Rb.CenterOfMass));
        world.Run(() => Middle(vehicle, -2).Destroy());
        world.Host.RunFixedSteps(2);

        // The four blocks left still form one row, so there is no split and the segment object
        // itself stays.
        Assert.Same(segment, Assert.Single(vehicle.Segments));
        Assert.Equal(4, segment.Blocks.Count);
        world.Run(() =>
        {
            // Mass and centre are not worked out again without a split: four blocks still carry
            // the values of five.
            Assert.Equal(mass, segment.Rb!.Mass, 4);
            Assert.True(Vector2.Distance(centre, segment.Rb.CenterOfMass) < 1e-4f);
        });
    }

    [Fact]
    public void Losing_the_last_block_of_a_segment_removes_the_segment()
    {
        using var world = new TestWorld();
        // Hulls 3 apart do not touch, so one vehicle starts with two segments.
        var vehicle = world.Build(world.Local, (Hull, 0, 0), (Hull, 3, 0));
        Assert.Equal(2, vehicle.Segments.Count);
        var lone = vehicle.Segments.Single(s => s.Blocks[0].Transform.Position.X > 1);
        world.Run(() => lone.Blocks[0].Destroy());
        world.Host.RunFixedSteps(2);

        Assert.Single(vehicle.Segments);
        Assert.True(lone.IsDestroyed);
    }

    [Fact]
    public void A_u_shape_that_loses_its_bottom_middle_splits_into_its_two_arms()
    {
        using var world = new TestWorld();
        // A bottom row from x = -1 to 1 with an arm going up at each end. Without (0, 0) the arms
        // are 2 apart and no longer touch.
        var vehicle = world.Build(world.Local, (Hull, -1, 0), (Hull, 0, 0), (Hull, 1, 0), (Hull, -1, 1), (Hull, -1, 2), (Hull, 1, 1), (Hull, 1, 2));
        world.Run(() => Middle(vehicle, 0).Destroy());
        world.Host.RunFixedSteps(2);

        Assert.Equal(2, vehicle.Segments.Count);
        Assert.All(vehicle.Segments, s => Assert.Equal(3, s.Blocks.Count));
        // One distinct column per segment means that each holds a single arm and not a mix of
        // both.
        Assert.All(vehicle.Segments, s => Assert.Single(s.Blocks.Select(b => MathF.Round(b.Transform.Position.X)).Distinct()));
    }

    [Fact]
    public void An_l_shape_that_loses_its_corner_stays_one_segment_because_corner_neighbours_touch()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, (Hull, 0, 0), (Hull, 1, 0), (Hull, 2, 0), (Hull, 0, 1), (Hull, 0, 2));
        var segment = Assert.Single(vehicle.Segments);
        // With (0, 0) gone, (1, 0) and (0, 1) still meet at a corner, and that is enough to hold
        // the two legs together.
        world.Run(() => Middle(vehicle, 0, 0).Destroy());
        world.Host.RunFixedSteps(2);

        Assert.Same(segment, Assert.Single(vehicle.Segments));
        Assert.Equal(4, segment.Blocks.Count);
    }

    [Fact]
    public void The_centre_of_mass_is_the_plain_average_of_the_block_centres()
    {
        using var world = new TestWorld();
        var vehicle = world.Run(() =>
        {
            var root = new Korvalin.Engine.Objects.GameObject("Vehicle");
            // Masses 1 and 3 at x = 0 and 1 tell the two rules apart: weighted by mass the centre
            // would be at 0.75, while the plain average is 0.5. The total mass is still the sum,
            // 4.
            foreach (var (x, mass) in new[] { (0f, 1f), (1f, 3f) })
            {
                var copy = Korvalin.Engine.Objects.EngineObject.Instantiate(BlockCatalog.Of(world.Host).LoadTemplate(Hull)!, root.Transform);
                copy.Transform.Position = new Vector2(x, 0);
                copy.GetComponent<Block>()!.Mass = mass;
            }

            // The masses have to be set before this call, which builds the segment from the
            // blocks.
            return VehicleSpawner.SetUp(root, world.Local, Vector2.Zero);
        });
        var segment = Assert.Single(vehicle.Segments);
        world.Run(() =>
        {
            Assert.Equal(4, segment.Rb!.Mass, 4);
            Assert.Equal(0.5f, segment.Rb.CenterOfMass.X, 4);
        });
    }

    [Fact]
    public void Blocks_are_ordered_by_name_then_column_then_row_and_new_segments_follow_the_old_ones()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, ("Thruster", 0, -1), (Hull, 1, 0), ("Core", 0, 0), (Hull, 0, 1), (Hull, -1, 0), ("Battery", 5, 5));
        Assert.Equal(2, vehicle.Segments.Count);
        // Battery would come first by name, but it touches nothing and forms its own segment. The
        // order goes segment by segment and by name only within each, so it comes last.
        Assert.Equal(
            ["Core@0,0", "Hull 1x1@-1,0", "Hull 1x1@0,1", "Hull 1x1@1,0", "Thruster@0,-1", "Battery@5,5"],
            vehicle.GetBlockOrder().Select(Label));
        // A block's index is its place in this order, counted on across the segments.
        Assert.Equal(Enumerable.Range(0, 6), vehicle.GetBlockOrder().Select(b => b.Index));
    }

    [Fact]
    public void Stable_indices_name_the_same_blocks_on_a_copy_that_applies_two_losses_in_one_tick()
    {
        using var world = new TestWorld();
        var remote = world.Network.AddRemotePlayer(5, "Other");
        (string, float, float)[] layout = [("Core", 0, 0), (Hull, 1, 0), (Hull, 2, 0), (Hull, 3, 0), (Hull, 4, 0), (Hull, 5, 0)];
        var own = world.Build(world.Local, layout);
        // The copy is built 20 higher, so the two vehicles do not touch. The comparison below
        // takes the 20 off again.
        var copy = world.Build(remote, layout.Select(b => (b.Item1, b.Item2, b.Item3 + 20)).ToArray());

        // The owner loses a bridging block, the vehicle splits, then (a beam sweeping on) it loses another.
        world.Run(() => BlockAt(own, 2, 0).Destroy());
        world.Host.RunFixedSteps(2);
        world.Run(() => BlockAt(own, 4, 0).Destroy());
        var sent = world.DestroyBlockIndices();
        Assert.Equal(2, sent.Count);

        // The copy gets both messages in the same tick.
        world.Run(() =>
        {
            // The copy has not split when it looks up the second index, so that index must still
            // mean the same block. If the owner renumbered after the first loss, the block at x =
            // 4 would be sent as 3, which is the block at x = 3 on the copy.
            foreach (var index in sent) copy.GetBlockByIndex(index)!.Destroy();
        });
        world.Host.RunFixedSteps(2);

        Assert.Equal(
            own.GetBlockOrder().Select(b => Round(b.Transform.Position)).OrderBy(p => p.X),
            copy.GetBlockOrder().Select(b => Round(b.Transform.Position) - new Vector2(0, 20)).OrderBy(p => p.X));
        // Losing x = 2 and x = 4 leaves the core with x = 1, then x = 3 alone and x = 5 alone.
        Assert.Equal(3, copy.Segments.Count);
        // The copy belongs to the remote player, so its two losses add no messages to those the
        // owner sent.
        Assert.Equal(2, world.DestroyBlockIndices().Count);
    }

    [Fact]
    public void Two_losses_in_one_frame_split_once_and_the_destroyed_blocks_join_no_new_segment()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, Line(7));
        world.Run(() =>
        {
            Middle(vehicle, -1).Destroy();
            Middle(vehicle, 1).Destroy();
        });
        world.Host.RunFixedSteps(2);

        Assert.Equal(3, vehicle.Segments.Count);
        // Of the blocks from -3 to 3, losing -1 and 1 leaves {-3, -2}, {0} and {2, 3}. The counts
        // are sorted because the order of the segments does not matter here.
        Assert.Equal(new[] { 1, 2, 2 }, vehicle.Segments.Select(s => s.Blocks.Count).Order());
        Assert.All(vehicle.Segments.SelectMany(s => s.Blocks), b => Assert.True(b.IsActive));
        Assert.Equal(5, vehicle.GetBlockOrder().Count);
    }

    [Fact]
    public void A_block_lost_in_the_frame_of_the_split_is_skipped_and_its_own_split_still_happens()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, Line(7));
        Destroyer.DuringNextFrame(world, world.Run(() => Middle(vehicle, -1)));
        world.Host.RunFixedSteps(1);

        // Next frame, before the pending split runs, another block of the same segment goes.
        var late = world.Run(() => Middle(vehicle, 1));
        Destroyer.DuringNextFrame(world, late);
        // The first step destroys the late block in the same frame in which the first split is
        // due. The later steps give its own split time to happen.
        world.Host.RunFixedSteps(3);

        Assert.DoesNotContain(vehicle.Segments, s => s.Blocks.Contains(late));
        Assert.Equal(new[] { 1, 2, 2 }, vehicle.Segments.Select(s => s.Blocks.Count).Order());
        Assert.Equal(5, vehicle.GetBlockOrder().Count);
    }

    [Fact]
    public void Regrouping_takes_no_block_from_another_segment_of_the_vehicle()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, Line(5));
        world.Run(() => Middle(vehicle, 0).Destroy());
        world.Host.RunFixedSteps(2);
        Assert.Equal(2, vehicle.Segments.Count);

        // Push the right piece against the left one: they touch again but stay separate segments.
        var right = vehicle.Segments.Single(s => s.Blocks[0].Transform.Position.X > 0);
        var left = vehicle.Segments.Single(s => !ReferenceEquals(s, right));
        // The right piece moves from x = 1 and 2 to 0 and 1, so its first block now touches the
        // left piece's block at -1.
        world.Run(() => right.Rb!.Position += new Vector2(-1, 0));
        // This loss makes the left piece regroup while a block of the right piece is among its
        // neighbours.
        world.Run(() => left.Blocks.Single(b => MathF.Round(b.Transform.Position.X) == -2).Destroy());
        world.Host.RunFixedSteps(2);

        Assert.Contains(right, vehicle.Segments);
        Assert.Equal(2, right.Blocks.Count);
        // Membership is kept in three places, the segment's list, the block's Segment and its
        // parent transform, and they have to agree.
        Assert.All(vehicle.Segments, s => Assert.All(s.Blocks, b => Assert.Same(s, b.Segment)));
        Assert.All(vehicle.Segments, s => Assert.All(s.Blocks, b => Assert.Same(s.Transform, b.Transform.Parent)));
    }

    [Fact]
    public void A_remote_segment_jumps_to_its_first_position_and_then_approaches_later_ones()
    {
        using var world = new TestWorld();
        var remote = world.Network.AddRemotePlayer(3, "Other");
        var vehicle = world.Build(remote, Line(2));
        var segment = vehicle.Segments[0];
        world.Run(() => segment.SetExternalSync(new Vector2(40, 10), 90));
        // No step runs in between, so the first position must be taken over at once and not
        // approached.
        Assert.Equal(new Vector2(40, 10), Round(world.Run(() => segment.Transform.Position)));

        world.Run(() => segment.SetExternalSync(new Vector2(44, 10), 90));
        world.Host.RunFixedSteps(1);
        var x = world.Run(() => segment.Transform.Position.X);
        // One step covers only part of the 4 units: the segment has left 40 but has not reached
        // 44.
        Assert.InRange(x, 40.01f, 43.99f);
        world.Host.RunFixedSteps(60);
        Assert.InRange(world.Run(() => segment.Transform.Position.X), 43.9f, 44.1f);
    }

    /// <summary>
    /// The division drops the fraction, so an odd count is centred on 0 and an even one leans left:
    /// 5 gives -2 to 2, and 2 gives -1 and 0.
    /// </summary>
    internal static (string, float, float)[] Line(int count) =>
        Enumerable.Range(0, count).Select(i => (Hull, (float)(i - (count / 2)), 0f)).ToArray();

    private static Block Middle(Vehicle vehicle, float x, float y = 0) => BlockAt(vehicle, x, y);

    /// <summary>
    /// Single throws when no block or more than one lies within 0.3 of the point, so a wrong layout
    /// fails here at the lookup.
    /// </summary>
    private static Block BlockAt(Vehicle vehicle, float x, float y) =>
        vehicle.GetBlockOrder().Where(b => Vector2.Distance(b.Transform.Position, new Vector2(x, y)) < 0.3f).Single();

    /// <summary>
    /// Two decimals hide small float errors, so that positions can be compared for equality.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static string Label(Block b) => $"{b.GameObject.Name}@{MathF.Round(b.Transform.Position.X)},{MathF.Round(b.Transform.Position.Y)}";
}
