/*
 * Drives the ranged weapons in a simulated world, either by holding the scripted fire button,
 * which takes in input and timing, or by calling Fire directly. The effect is then read from block
 * integrity, from the projectiles and effects in the scene, and from the messages sent to the
 * server. Two tests leave out the weapon and set up a Projectile by hand, to pin down the burst
 * formula and the single burst. Shooter has to be called before other local vehicles are built, or
 * its vehicle would not be the player's first.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Game.Blocks;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Blocks;

/// <summary>Blaster bolts burst and split targets, pulses hit the first block on their line, beams hold while held.</summary>
public sealed class WeaponTests
{
    private const string Hull = "Hull 1x1";
    private const string Fire = "Primary Action";

    [Fact]
    public void A_blaster_shot_destroys_the_block_it_hits_and_splits_the_target_one_frame_later()
    {
        using var world = new TestWorld();
        var blaster = Shooter<Blaster>(world, "Blaster");
        world.Run(() =>
        {
            // A spread of 0.3 around a hit at x = 0 does not reach the neighbours, whose near
            // edges lie at x = -0.5 and 0.5, so only the middle block may lose integrity.
            blaster.ShotDamage = 100;
            blaster.Spread = 0.3f;
        });
        var target = Target(world, y: 6);
        var middle = target.BlocksByIndex.Single(b => MathF.Abs(b.Transform.Position.X) < 0.1f);

        world.Host.RunSeconds(0.6f);
        world.Host.Script.Hold(Fire);
        world.Host.RunFrames(1);
        world.Host.Script.Release(Fire);
        Assert.Equal(1, world.Run(() => GameObject.FindObjectsOfType<Projectile>().Count));
        Assert.True(world.Host.RunUntil(() => middle.IsDestroyed, 120));
        // RunUntil stops as soon as the block is destroyed, before the vehicle is divided, so
        // there is still one segment here and two after the next frame.
        Assert.Single(target.Segments);
        world.Host.RunFrames(1);

        Assert.Equal(2, target.Segments.Count);
        Assert.All(target.BlocksByIndex.Where(b => !ReferenceEquals(b, middle)), b => Assert.Equal(b.MaxIntegrity, b.Integrity));
        Assert.Single(BlockScene.Sent(world, ClientToServerMessageId.FireWeapon));
    }

    /// <summary>
    /// Full damage is 4 / 2 = 2, the damage divided by the spread, and it falls in a straight line
    /// to zero at the spread: at distance 0 the block loses 2, at 1 it loses 2 * 0.5 = 1, and at
    /// 2.5, beyond the spread of 2, nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2.5f, 0f)]
    public void A_burst_damages_by_distance_from_the_burst_point(float distance, float shareOfDamageOverSpread)
    {
        using var world = new TestWorld();
        var block = BlockScene.Only<Block>(BlockScene.Single(world, world.Local, Hull, 0, 0));
        var bolt = world.Run(() =>
        {
            var shot = new GameObject("Bolt").AddComponent<Projectile>();
            // The hull at the origin has its top edge at y = 0.5, so distance is counted from the
            // block's edge and not from its centre.
            shot.Transform.Position = new Vector2(0, 0.5f + distance);
            shot.Initialize(4, 0, 2, 10, null, null);
            return shot;
        });
        // No physics step runs between placing the bolt and bursting it, so the new positions are
        // handed to the physics by hand first.
        world.Run(() => Korvalin.Engine.Physics.Physics2D.SyncTransforms());
        world.Run(() => bolt.Hit(null));

        Assert.Equal(block.MaxIntegrity - (4 / 2f * shareOfDamageOverSpread), block.Integrity, 3);
    }

    [Fact]
    public void A_projectile_bursts_only_once_even_when_hit_again_and_its_time_runs_out()
    {
        using var world = new TestWorld();
        var block = BlockScene.Only<Block>(BlockScene.Single(world, world.Local, Hull, 0, 0));
        var bolt = world.Run(() =>
        {
            var shot = new GameObject("Bolt").AddComponent<Projectile>();
            shot.Transform.Position = new Vector2(0, 0.5f);
            // The lifetime of 0.01 s runs out during the fixed steps below, which gives a third
            // chance to burst after the two hits.
            shot.Initialize(2, 0, 1, 0.01f, null, null);
            return shot;
        });
        world.Run(() =>
        {
            bolt.Hit(block.QueryCollider);
            bolt.Hit(block.QueryCollider);
        });
        world.Host.RunFixedSteps(2);

        Assert.Equal(1, bolt.Bursts);
        Assert.Equal(block.MaxIntegrity - 2, block.Integrity, 3);
    }

    /// <summary>
    /// Damage is divided by the spread, so a spread of 0 must not lead to an infinite or undefined
    /// integrity. A bolt without speed still has to be gone within the second.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(2f, 0f)]
    [InlineData(0f, 0f)]
    public void A_blaster_with_no_spread_or_no_speed_still_deals_finite_damage(float spread, float force)
    {
        using var world = new TestWorld();
        var blaster = Shooter<Blaster>(world, "Blaster");
        world.Run(() =>
        {
            blaster.Spread = spread;
            blaster.Force = force;
        });
        var target = BlockScene.Only<Block>(BlockScene.Single(world, world.Local, Hull, 0, 1));
        world.Run(blaster.Fire);
        world.Host.RunSeconds(1);

        Assert.True(float.IsFinite(target.Integrity));
        Assert.Empty(world.Run(() => GameObject.FindObjectsOfType<Projectile>()));
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_pulse_damages_only_the_first_block_on_its_line_and_each_pulse_removes_its_own_effect()
    {
        using var world = new TestWorld();
        var laser = Shooter<PulseLaser>(world, "Pulse Laser");
        var near = BlockScene.Only<Block>(BlockScene.Single(world, BlockScene.Remote(world), Hull, 0, 4));
        var far = BlockScene.Only<Block>(BlockScene.Single(world, BlockScene.Remote(world), Hull, 0, 7));

        world.Run(() =>
        {
            // Both pulses start in the same frame, so each needs its own effect; a shared one
            // would vanish with the first pulse to end.
            laser.Fire();
            laser.Fire();
        });
        Assert.Equal(2, laser.HitEffects.Count);
        world.Host.RunSeconds(0.5f);

        Assert.True(near.Integrity < near.MaxIntegrity);
        // Pulses that overlap share the line: together they deal about one pulse's damage.
        Assert.InRange(near.MaxIntegrity - near.Integrity, laser.ShotDamage * 0.9f, laser.ShotDamage * 1.3f);
        Assert.Equal(far.MaxIntegrity, far.Integrity);
        Assert.Empty(laser.HitEffects);
        Assert.False(laser.IsLineShown);
        Assert.Empty(world.Run(() => GameObject.FindObjectsOfType<Korvalin.Engine.Rendering.ParticleSystem>().Where(p => p.GameObject.Name.StartsWith("Laser Impact", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_pulse_laser_held_down_fires_every_interval_at_the_earliest()
    {
        using var world = new TestWorld();
        var laser = Shooter<PulseLaser>(world, "Pulse Laser");
        world.Host.Script.Hold(Fire);
        world.Host.RunSeconds(2.05f);

        var shots = BlockScene.Sent(world, ClientToServerMessageId.FireWeapon).Count;
        // The range fits an interval of about half a second: shots at 0, 0.5, 1, 1.5 and 2 s make
        // five, and a little delay pushes the last one past 2.05 s.
        Assert.InRange(shots, 4, 5);
    }

    [Fact]
    public void A_beam_damages_while_held_and_stops_when_released()
    {
        using var world = new TestWorld();
        var beam = Shooter<BeamLaser>(world, "Beam Laser");
        var target = BlockScene.Only<Block>(BlockScene.Single(world, BlockScene.Remote(world), Hull, 0, 5));
        world.Run(() => target.MaxIntegrity = target.Integrity = 1000);

        world.Host.Script.Hold(Fire);
        world.Host.RunSeconds(1);
        Assert.True(beam.IsLineShown);
        Assert.NotNull(beam.HitEffect);
        var afterOneSecond = target.Integrity;
        // For a beam ShotDamage is an amount per second, so one second of holding costs the target
        // about that much.
        Assert.InRange(1000 - afterOneSecond, beam.ShotDamage * 0.8f, beam.ShotDamage * 1.1f);

        world.Host.Script.Release(Fire);
        world.Host.RunSeconds(0.1f);
        Assert.False(beam.IsLineShown);
        Assert.Null(beam.HitEffect);
        var stopped = target.Integrity;
        world.Host.RunSeconds(1);
        Assert.Equal(stopped, target.Integrity);

        var sync = BlockScene.Sent(world, ClientToServerMessageId.SyncBlock).Select(ClientMessages.ReadSyncBlock).Select(s => s.On);
        // One message when the beam goes on and one when it goes off; holding sends none in
        // between.
        Assert.Equal([true, false], sync);
    }

    [Fact]
    public void A_short_tap_keeps_the_beam_on_for_its_cooldown()
    {
        using var world = new TestWorld();
        var beam = Shooter<BeamLaser>(world, "Beam Laser");
        world.Host.Script.Hold(Fire);
        world.Host.RunSeconds(0.05f);
        world.Host.Script.Release(Fire);
        world.Host.RunSeconds(0.12f);
        // The beam is still on 0.17 s after the press and off by 0.29 s. After the long hold in
        // the test above it is dark within 0.1 s of the release, so the cooldown is not simply
        // counted from the release.
        Assert.True(beam.IsLineShown);
        world.Host.RunSeconds(0.12f);
        Assert.False(beam.IsLineShown);
    }

    [Theory]
    [InlineData("Blaster")]
    [InlineData("Pulse Laser")]
    [InlineData("Beam Laser")]
    public void A_weapon_without_a_hardpoint_warns_and_never_fires(string name)
    {
        using var world = new TestWorld();
        var weapon = world.Run(() =>
        {
            var vehicle = BlockScene.Single(world, world.Local, name, 0, 0);
            var w = BlockScene.Only<RangedWeapon>(vehicle);
            w.Hardpoint = null;
            // Initialize is called by hand so that the weapon sets itself up without the hardpoint
            // taken away just before.
            w.Initialize();
            return w;
        });
        world.Host.Script.Hold(Fire);
        world.Host.RunSeconds(1);

        Assert.False(weapon.IsWorking);
        Assert.Contains(world.Host.Warnings, w => w.Message.Contains("no hardpoint", StringComparison.Ordinal));
        Assert.Empty(BlockScene.Sent(world, ClientToServerMessageId.FireWeapon));
        Assert.Empty(world.Run(() => GameObject.FindObjectsOfType<Projectile>()));
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_shot_is_announced_by_the_weapon_place_among_the_vehicle_weapons()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, ("Blaster", -1, 0), (Hull, 0, 0), ("Pulse Laser", 1, 0));
        var laser = BlockScene.Only<PulseLaser>(vehicle);
        world.Run(laser.Fire);

        var index = ClientMessages.ReadFireWeapon(Assert.Single(BlockScene.Sent(world, ClientToServerMessageId.FireWeapon)));
        Assert.Equal(Korvalin.Game.Network.ClientSend.WeaponIndex(vehicle, laser), index);
        // The index counts ranged weapons only, in BlocksByIndex order. If that order follows the
        // list above, the laser is block 2 but weapon 1, because the hull is skipped.
        Assert.Equal(vehicle.BlocksByIndex.OfType<RangedWeapon>().ToList().IndexOf(laser), index);
    }

    /// <summary>A local vehicle of one weapon at the origin, aiming up; it is the local player's first vehicle.</summary>
    private static T Shooter<T>(TestWorld world, string name) where T : RangedWeapon
    {
        var vehicle = BlockScene.Single(world, world.Local, name, 0, 0);
        return BlockScene.Only<T>(vehicle);
    }

    /// <summary>A line of three hull blocks across the line of fire, owned by the local player (so losses are decided here).</summary>
    private static Vehicle Target(TestWorld world, float y) =>
        world.Build(world.Local, (Hull, -1, y), (Hull, 0, y), (Hull, 1, y));
}
