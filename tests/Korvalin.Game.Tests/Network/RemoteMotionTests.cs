/*
 * Sends motions for player 5 into a connected room and checks where the remote segment is drawn
 * and which inputs it takes. Room prepares the player with a vehicle, Motion builds the message,
 * and Now with Stamp turns the room's shared time into the 16-bit millisecond stamp that a motion
 * carries. Tests then run seconds or fixed steps so that the carrying and blending can take
 * effect. Two tests at the end call the age and pose calculations directly.
 */
using System.Numerics;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Network;

/// <summary>Remote vehicles drawn from their owners' motions: carried forward by the measured age, old ticks dropped, corrections blended.</summary>
public sealed class RemoteMotionTests
{
    /// <summary>
    /// Generation 1 with Up first and Down second. A motion's channel values are matched to these
    /// names by position, so [true, false] means that Up is pressed.
    /// </summary>
    private static readonly VehicleChannels Table = new(1, ["Up", "Down"]);

    [Fact]
    public void A_motion_is_shown_at_once_and_carried_forward_along_its_velocity()
    {
        using var room = Room();
        room.Receive(Motion(tick: 1, stamp: Now(room), new Vector2(10, 5), velocity: new Vector2(10, 0)));
        var segment = room.VehicleOf(5)!.Segments[0];
        Assert.True(segment.HasSynced);

        room.World.Host.RunSeconds(0.5f);

        // Half a second later at 10 units a second: 5 units on, give or take a step.
        var x = room.World.Run(() => segment.Transform.Position.X);
        Assert.InRange(x, 14.7f, 15.3f);
    }

    [Fact]
    public void An_older_or_repeated_tick_is_dropped_and_a_newer_one_is_taken()
    {
        using var room = Room();
        // The poses here have no velocity, so a changed position can only come from a motion that
        // was accepted.
        room.Receive(Motion(tick: 10, stamp: Now(room), new Vector2(10, 5)));
        var segment = room.VehicleOf(5)!.Segments[0];

        // Tick 9 is older and tick 10 is a repeat. Their positions, 50 and 60, are far off, so
        // taking either by mistake would be plain to see.
        room.Receive(Motion(tick: 9, stamp: Now(room), new Vector2(50, 5)));
        room.Receive(Motion(tick: 10, stamp: Now(room), new Vector2(60, 5)));
        Assert.Equal((ushort)10, segment.RemoteMotion.Tick);

        room.Receive(Motion(tick: 11, stamp: Now(room), new Vector2(12, 5)));
        Assert.Equal((ushort)11, segment.RemoteMotion.Tick);
        // A second is enough for the correction to fade out, after which the segment rests at 12.
        room.World.Host.RunSeconds(1);
        Assert.InRange(room.World.Run(() => segment.Transform.Position.X), 11.9f, 12.1f);
    }

    [Fact]
    public void A_correction_is_blended_in_without_a_jump()
    {
        using var room = Room();
        room.Receive(Motion(tick: 1, stamp: Now(room), new Vector2(0, 5)));
        // Lets the copy settle at the first position, so that the steps measured later belong to
        // the correction alone.
        room.World.Host.RunFixedSteps(5);
        var segment = room.VehicleOf(5)!.Segments[0];

        // The owner turns out to be 3 units further on: the copy gets there over a few tenths of a second.
        room.Receive(Motion(tick: 2, stamp: Now(room), new Vector2(3, 5)));
        var last = room.World.Run(() => segment.Transform.Position.X);
        var largestStep = 0f;
        for (var i = 0; i < 50; i++)
        {
            room.World.Host.RunFixedSteps(1);
            var x = room.World.Run(() => segment.Transform.Position.X);
            largestStep = Math.Max(largestStep, Math.Abs(x - last));
            last = x;
        }

        Assert.InRange(last, 2.95f, 3.05f);
        // The upper bound rules out a jump of the whole 3 units, and the lower one rules out a
        // copy that never moved.
        Assert.InRange(largestStep, 0.01f, 0.5f);
    }

    [Fact]
    public void An_old_stamp_is_carried_forward_by_its_age()
    {
        using var room = Room();

        // Taken 300 ms ago at 10 units a second: drawn 3 units ahead of where it was taken.
        room.Receive(Motion(tick: 1, stamp: Now(room) - 0.3, new Vector2(0, 5), velocity: new Vector2(10, 0)));

        // The margin of 0.3 units allows for 30 ms of difference in the measured age at this
        // speed.
        Assert.InRange(room.World.Run(() => room.VehicleOf(5)!.Segments[0].SyncedPosition.X), 2.7f, 3.3f);
    }

    [Fact]
    public void Channels_follow_the_table_of_their_generation_and_only_newer_ticks()
    {
        using var room = Room();
        room.Receive(ServerMessages.VehicleChannels(5, Table));
        room.Receive(Motion(tick: 3, stamp: Now(room), new Vector2(0, 5), channels: [true, false]));
        var bo = room.Player(5)!;
        Assert.True(bo.GetInput("Up"));

        room.Receive(Motion(tick: 2, stamp: Now(room), new Vector2(0, 5), channels: [false, true]));
        Assert.True(bo.GetInput("Up"));

        // Tick 4 is newer, but no table of generation 2 has arrived, so its values cannot be
        // matched to names and the inputs stay as they were.
        room.Receive(Motion(tick: 4, stamp: Now(room), new Vector2(0, 5), channels: [false, true], generation: 2));
        Assert.True(bo.GetInput("Up"));

        // The same values under the known generation and a newer tick are taken, which shows that
        // the generation was what held them back.
        room.Receive(Motion(tick: 5, stamp: Now(room), new Vector2(0, 5), channels: [false, true]));
        Assert.False(bo.GetInput("Up"));
        Assert.True(bo.GetInput("Down"));
    }

    [Fact]
    public void A_motion_before_its_vehicle_places_the_vehicle_when_it_spawns()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        room.Join(5, "Bo");
        // There is no vehicle yet, so the motion has to be kept with the player until one is
        // built.
        room.Receive(Motion(tick: 1, stamp: Now(room), new Vector2(40, -3)));

        room.Receive(ServerMessages.SpawnVehicle(5, room.SimpleKey()));

        var segment = room.VehicleOf(5)!.Segments[0];
        Assert.True(segment.HasSynced);
        // The position is exact: a new vehicle is put straight at the stored pose, with no blend
        // from the spawn point, and zero velocity adds nothing.
        Assert.Equal(new Vector2(40, -3), room.World.Run(() => segment.Transform.Position));
    }

    [Fact]
    public void A_motion_for_another_segment_count_moves_nothing()
    {
        using var room = Room();
        // Two poses arrive for a vehicle with one segment. Neither is used, not even the first,
        // since they may describe a different vehicle.
        room.Receive(ServerMessages.SyncMotion(5, new VehicleMotion(1, Stamp(Now(room)), 1, 2, 0, [Pose(new Vector2(1, 1)), Pose(new Vector2(2, 2))], [])));

        Assert.False(room.VehicleOf(5)!.Segments[0].HasSynced);
    }

    /// <summary>
    /// A stamp wraps every 65536 ms. At 65.6 seconds the clock's own stamp is 64, and from 65500 to
    /// 64 across the wrap is 100 ms. A stamp of 5000 at 1 second lies ahead of the clock, and its
    /// age counts as 0 and not as most of a full turn.
    /// </summary>
    [Theory]
    [InlineData(100, 0.5, 0.4)]
    [InlineData(65500, 65.6, 0.1)]
    [InlineData(5000, 1.0, 0)]
    public void A_stamp_gives_its_age_across_the_wrap(int stampMs, double now, double age)
    {
        Assert.Equal(now - age, ClientHandle.StampTime((ushort)stampMs, now), 3);
    }

    [Fact]
    public void The_carried_pose_turns_about_the_centre_of_mass()
    {
        // Spinning at 90° a second about a centre one unit to the right of the origin: a second later the origin has
        // swung round to one unit below and one to the right of where the centre was.
        var motion = new SegmentMotion(Vector2.Zero, 0, Vector2.Zero, 90);

        // The centre (1, 0) has no velocity and stays put. The origin's offset from it, (-1, 0),
        // turned by 90° is (0, -1), which gives (1, -1).
        var (position, rotation) = RemoteMotion.Carry(motion, new Vector2(1, 0), 1);

        Assert.Equal(90, rotation, 3);
        Assert.Equal(1, position.X, 3);
        Assert.Equal(-1, position.Y, 3);
    }

    /// <summary>
    /// Gives a connected room in which player 5 already has a vehicle. The caller owns it and must
    /// dispose it.
    /// </summary>
    private static RoomWorld Room()
    {
        var room = RoomWorld.Create();
        room.Connect();
        room.Join(5, "Bo", room.SimpleKey());
        return room;
    }

    private static double Now(RoomWorld room) => room.World.Run(() => room.Network.SharedTime);

    /// <summary>
    /// Converts seconds to milliseconds and wraps them at 65536, so 65.6 becomes 64. Rounding can
    /// reach 65536 itself, which the cast by way of long turns into 0 in unchecked arithmetic.
    /// </summary>
    private static ushort Stamp(double time) => (ushort)(long)Math.Round(time * 1000 % 65536);

    private static SegmentMotion Pose(Vector2 position, Vector2 velocity = default) => new(position, 0, velocity, 0);

    /// <summary>
    /// Defaults to generation 1, which matches Table, and to no channels, so tests about position
    /// alone need not send a table first.
    /// </summary>
    private static Message Motion(ushort tick, double stamp, Vector2 position, Vector2 velocity = default, bool[]? channels = null, byte generation = 1) =>
        ServerMessages.SyncMotion(5, new VehicleMotion(tick, Stamp(stamp), generation, 1, 0, [Pose(position, velocity)], channels ?? []));
}
