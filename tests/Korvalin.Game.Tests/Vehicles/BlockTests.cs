/*
 * Each test builds vehicles in a fresh TestWorld, acts on it inside world.Run and then looks at
 * the blocks, the sounds played and the destroy messages sent. Collisions are mostly handed to a
 * block directly through Hit, so the speed is exact; one test lets the physics produce them. Who
 * owns a vehicle matters throughout: local blocks destroy themselves and send messages, remote
 * ones wait for their owner. Some effects are complete only after a frame has run, which is why
 * tests step the host before the later checks.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.Sounds;
using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>Block integrity, damage, collision damage, destruction and the tick phase.</summary>
public sealed class BlockTests
{
    /// <summary>
    /// Below speed 1 nothing happens; from 1 on, the damage is speed / 5. A hull block starts at
    /// 10, so speed 1 leaves 10 - 0.2 = 9.8 and speed 10 leaves 10 - 2 = 8.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 10f)]
    [InlineData(1f, 9.8f)]
    [InlineData(10f, 8f)]
    public void Collision_damage_is_a_fifth_of_the_relative_speed_from_speed_one(float speed, float integrityAfter)
    {
        using var world = new TestWorld();
        // The blocks stand five units apart so that they do not touch; the collision passed in is
        // the only one.
        var vehicle = world.Build(world.Local, ("Hull 1x1", 0, 0), ("Hull 1x1", 5, 0));
        var (block, other) = (Blocks(vehicle)[0], Blocks(vehicle)[1]);
        world.Run(() => block.CollisionDamage(Hit(block, other, speed)));
        Assert.Equal(integrityAfter, block.Integrity, 3);
    }

    [Fact]
    public void Two_vehicles_meeting_at_speed_ten_both_take_two_damage_through_the_physics_notices()
    {
        using var world = new TestWorld();
        var a = world.Build(world.Local, ("Hull 1x1", 0, 0));
        var b = world.Build(world.Network.AddRemotePlayer(2, "Other"), ("Hull 1x1", 3, 0));
        // Only the first vehicle moves, towards the other one three units away, so the relative
        // speed at contact is about 10.
        world.Run(() => a.Segments[0].Rb!.Velocity = new Vector2(10, 0));
        // Stops as soon as the second vehicle is hurt, so the first must have taken its damage by
        // the same frame. The ranges around 8 leave room for small differences in the simulated
        // speed.
        Assert.True(world.Host.RunUntil(() => Blocks(b)[0].Integrity < 10, maxFrames: 120));
        Assert.InRange(Blocks(a)[0].Integrity, 7.8f, 8.2f);
        Assert.InRange(Blocks(b)[0].Integrity, 7.8f, 8.2f);
    }

    [Fact]
    public void Block_sounds_stay_silent_when_sound_effects_are_off()
    {
        using var world = new TestWorld();
        // The setting is stored as text and has to be in place before the blocks are damaged. Both
        // actions below make a sound when effects are on, so an empty list means something.
        world.Host.Preferences.SetString(Korvalin.Game.Presentation.Audio.SoundEffectsKey, "False");
        var vehicle = world.Build(world.Local, ("Hull 1x1", 0, 0), ("Hull 1x1", 1, 0));
        world.Run(() =>
        {
            Blocks(vehicle)[0].Damage(1, false);
            Blocks(vehicle)[1].Destroy();
        });
        Assert.Empty(world.Run(() => AudioSystem.Of(world.Host).Played));
    }

    /// <summary>
    /// Only two blocks of the same kind are spared. A Magnet hitting a Dock takes damage, so the
    /// two do not count as one group.
    /// </summary>
    [Theory]
    [InlineData("Magnet", "Magnet", false)]
    [InlineData("Dock", "Dock", false)]
    [InlineData("Magnet", "Dock", true)]
    [InlineData("Dock", "Hull 1x1", true)]
    public void Magnets_and_docks_bump_into_their_own_kind_without_damage(string name, string otherName, bool damaged)
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, (name, 0, 0), (otherName, 5, 0));
        // The blocks are told apart by position, at x 0 and x 5, which keeps the test independent
        // of the order in which the vehicle lists them.
        var block = vehicle.GetBlockOrder().First(b => b.Transform.Position.X < 1);
        var other = vehicle.GetBlockOrder().First(b => b.Transform.Position.X > 1);
        world.Run(() => block.CollisionDamage(Hit(block, other, 10)));
        Assert.Equal(damaged, block.Integrity < block.MaxIntegrity);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_drill_touching_an_asteroid_takes_damage_only_while_its_channel_is_off(bool channelOn, bool damaged)
    {
        using var world = new TestWorld();
        var owner = world.Network.AddRemotePlayer(4, "Miner");
        var vehicle = world.Build(owner, ("Drill", 0, 0));
        var drill = (Drill)Blocks(vehicle)[0];
        // The drill reads its channel from the owner's inputs under its own input name, so the
        // test switches it there and not on the drill.
        owner.SetInput(drill.InputName, channelOn);
        var asteroid = world.Run(() =>
        {
            // A bare object with the tag and a collider stands for the asteroid; no real asteroid
            // is needed to decide the damage.
            var obj = new GameObject("Asteroid") { Tag = "Asteroid" };
            obj.Transform.Position = new Vector2(3, 0);
            return obj.AddComponent<BoxCollider2D>();
        });
        // Speed 5 is well over the damage threshold, so an unhurt drill can only be due to its
        // running channel.
        world.Run(() => drill.CollisionDamage(new Collision2D { Collider = asteroid, OtherCollider = drill.QueryCollider!, RelativeVelocity = new Vector2(5, 0) }));
        Assert.Equal(damaged, drill.Integrity < drill.MaxIntegrity);
    }

    [Fact]
    public void Damage_shows_the_overlay_by_lost_integrity_and_destroys_the_owners_block_at_zero()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, ("Core", 0, 0), ("Hull 1x1", 1, 0));
        var block = vehicle.GetBlockOrder().Single(b => b is not Core);
        world.Run(() => block.Damage(4, false));
        Assert.Equal(6, block.Integrity, 4);
        Assert.True(block.DamageRenderer!.Enabled);
        // The overlay's opacity is the share of integrity lost: 4 of 10 gives 0.4.
        Assert.Equal(0.4f, block.DamageRenderer.Color.A, 3);
        Assert.Contains(world.Run(() => AudioSystem.Of(world.Host).Played), p => p.ClipName is "hit 1" or "hit 2");

        // Ten damage meets the six points left, and integrity stops at 0 instead of going to -4.
        // The block is switched off and the message sent at once, while IsDestroyed is checked
        // only after the next frame.
        world.Run(() => block.Damage(10, true));
        Assert.Equal(0, block.Integrity);
        Assert.False(block.IsActive);
        Assert.Equal([block.Index], world.DestroyBlockIndices());
        world.Host.RunFrames(1);
        Assert.True(block.IsDestroyed);
        // The breaking sound is played although the last damage came from a continuous source;
        // only the hit sound is held back for those.
        Assert.Contains(world.Run(() => AudioSystem.Of(world.Host).Played), p => p.ClipName is "break 1" or "break 2");
        Assert.Contains(world.Run(() => GameObject.FindObjectsOfType<Effect>()), e => e.GameObject.Name.StartsWith("Block Destroy Effect", StringComparison.Ordinal));
    }

    [Fact]
    public void A_continuous_source_is_silent_and_negative_damage_heals_up_to_full()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, ("Hull 1x1", 0, 0));
        var block = Blocks(vehicle)[0];
        // The second argument marks a continuous source, which would otherwise play a hit sound
        // every time it deals damage.
        world.Run(() => block.Damage(3, true));
        Assert.Empty(world.Run(() => AudioSystem.Of(world.Host).Played));
        // From 7 points, healing by 100 ends at the maximum and not at 107.
        world.Run(() => block.Damage(-100, true));
        Assert.Equal(block.MaxIntegrity, block.Integrity);
    }

    /// <summary>
    /// The local copy may count integrity down to zero, but removing the block is up to its owner.
    /// It stays active and no message goes out, so the two sides cannot disagree about who
    /// destroyed it.
    /// </summary>
    [Fact]
    public void A_remote_players_block_at_zero_waits_for_its_owner()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Network.AddRemotePlayer(2, "Other"), ("Hull 1x1", 0, 0));
        var block = Blocks(vehicle)[0];
        world.Run(() => block.Damage(50, false));
        Assert.Equal(0, block.Integrity);
        Assert.True(block.IsActive);
        Assert.Empty(world.DestroyBlockIndices());
    }

    [Fact]
    public void A_destroyed_block_ignores_further_damage_and_destruction()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, ("Hull 1x1", 0, 0), ("Hull 1x1", 1, 0));
        var block = Blocks(vehicle)[0];
        // The second Destroy and the damage come within the same step, while the object may still
        // exist, so the block itself has to remember that it is finished. A repeat would send a
        // second message.
        world.Run(() =>
        {
            block.Destroy();
            block.Destroy();
            block.Damage(1, false);
        });
        Assert.Single(world.DestroyBlockIndices());
    }

    [Fact]
    public void Losing_the_core_destroys_the_whole_vehicle_with_one_message_per_block_core_first()
    {
        using var world = new TestWorld();
        // The core is built second, so being first in the messages is not just build order. The
        // Battery stands apart from the other blocks and must go as well.
        var vehicle = world.Build(world.Local, ("Hull 1x1", -1, 0), ("Core", 0, 0), ("Thruster", 0, -1), ("Battery", 3, 0));
        var core = vehicle.Core!;
        world.Run(() => core.Destroy());

        var sent = world.DestroyBlockIndices();
        Assert.Equal(4, sent.Count);
        Assert.Equal(core.Index, sent[0]);
        // Sorted, the messages are exactly the indices 0 to 3, so none is missing or sent twice.
        Assert.Equal(Enumerable.Range(0, 4), sent.Order());
        Assert.Equal(1, world.Game.DestroyedCount);
        Assert.All(vehicle.GetBlockOrder(), b => Assert.False(b.IsActive));
        // The blocks are switched off at once but stay listed until the following frames clear
        // them and their segments.
        world.Host.RunFrames(2);
        Assert.Empty(vehicle.GetBlockOrder());
        Assert.Empty(vehicle.Segments);
    }

    /// <summary>
    /// Destroying the core by its index must take down the whole remote vehicle without further
    /// calls. Nothing is sent, since that is the owner's task, and the local count of lost vehicles
    /// stays at 0.
    /// </summary>
    [Fact]
    public void A_remote_copy_loses_everything_on_the_cores_message_alone_and_sends_nothing()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Network.AddRemotePlayer(9, "Other"), ("Core", 0, 0), ("Hull 1x1", 1, 0));
        world.Run(() => vehicle.GetBlockByIndex(vehicle.Core!.Index)!.Destroy());
        Assert.All(vehicle.GetBlockOrder(), b => Assert.False(b.IsActive));
        Assert.Empty(world.DestroyBlockIndices());
        Assert.Equal(0, world.Game.DestroyedCount);
    }

    /// <summary>
    /// Twenty steps of 0.02 seconds give 10 ticks, one for every two steps. Twenty steps of 0.05
    /// seconds give 20, one for each step.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 20, 10)]
    [InlineData(0.05f, 20, 20)]
    public void The_tick_phase_runs_every_network_tick_of_physics_time(float step, int steps, int ticks)
    {
        using var world = new TestWorld(fixedDeltaTime: step);
        var counter = world.Run(() =>
        {
            var obj = new GameObject("Counter");
            obj.AddComponent<BoxCollider2D>();
            var block = obj.AddComponent<TickCounter>();
            // The block belongs to no vehicle, so the test has to initialize it by hand.
            block.Initialize();
            return block;
        });
        world.Host.RunFixedSteps(steps);
        Assert.Equal(ticks, counter.Ticks);
    }

    [Fact]
    public void No_tick_runs_while_time_stands_still()
    {
        using var world = new TestWorld();
        var counter = world.Run(() =>
        {
            var block = new GameObject("Counter").AddComponent<TickCounter>();
            block.Initialize();
            return block;
        });
        // Stopped only after the counter is set up. Frames go on running at time scale 0, but
        // physics time does not advance, and ticks follow physics time.
        world.Run(() => world.Host.Clock.TimeScale = 0);
        world.Host.RunFrames(30);
        Assert.Equal(0, counter.Ticks);
    }

    [Fact]
    public void A_sticky_rotation_that_starts_random_holds_the_identity_from_its_second_frame()
    {
        using var world = new TestWorld();
        var (parent, rotate) = world.Run(() =>
        {
            var p = new GameObject("Parent");
            p.Transform.Rotation = 30;
            var child = new GameObject("Decoration");
            // Inactive while it is being set up, so Mode and StartRandom are in place before the
            // component starts. Activated earlier, it would start with its default values.
            child.SetActive(false);
            child.Transform.SetParent(p.Transform, false);
            var r = child.AddComponent<Rotate>();
            r.Mode = RotateMode.Sticky;
            r.StartRandom = true;
            child.SetActive(true);
            return (p, r);
        });
        // Read before any further frame runs, since the random start lasts only until the next
        // one.
        var first = world.Run(() => rotate.Transform.Rotation);
        world.Host.RunFrames(1);
        // The parent is turned by 30 degrees, so a world rotation of 0 shows that the sticky mode
        // cancels the parent's turn.
        Assert.Equal(0, world.Run(() => rotate.Transform.Rotation), 3);
        Assert.NotEqual(30, first);
        Assert.NotNull(parent);
    }

    private static List<Block> Blocks(Vehicle vehicle) => vehicle.GetBlockOrder();

    /// <summary>
    /// Builds the collision as the damaged block sees it: OtherCollider is its own collider and
    /// Collider the one it ran into. Swapping them would describe the hit from the other block's
    /// side.
    /// </summary>
    private static Collision2D Hit(Block block, Block other, float speed) =>
        new() { Collider = other.QueryCollider!, OtherCollider = block.QueryCollider!, RelativeVelocity = new Vector2(0, speed) };
}
