/*
 * Runs docks, magnets and a jump drive in a TestWorld and checks both the physical result and the
 * messages sent. Docks and magnets that must find each other are built as separate vehicles, after
 * which Block.GetReferences is called; the simulation then runs for a short time before the state
 * is read. FacingDocks prepares the usual pair of docks, and Gap measures how two single-block
 * vehicles have moved. Messages are read back through BlockScene.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Blocks;

/// <summary>Docks pull and weld, magnets attract and repel by pole, and what each announces.</summary>
public sealed class CouplingTests
{
    private const string Hull = "Hull 1x1";

    /// <summary>
    /// The distances bracket the docks' reach: a gap of 2 still welds within three seconds, 3.5
    /// does not. The last row repeats the closest gap in another mode, so only the mode can be what
    /// prevents the weld.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "Test", true)]
    [InlineData(1.0f, "Test", true)]
    [InlineData(2.0f, "Test", true)]
    [InlineData(3.5f, "Test", false)]
    [InlineData(0.1f, "Multiplayer", false)]
    public void Two_facing_docks_weld_only_when_close_enough_in_a_test_flight(float gap, string mode, bool connects)
    {
        using var world = new TestWorld();
        world.Host.Preferences.SetString("game.mode", mode);
        var (a, b) = FacingDocks(world, gap);
        world.Host.RunSeconds(3);

        Assert.Equal(connects, a.IsConnected);
        Assert.Equal(connects, b.IsConnected);
        // Docks that stay apart must hold no joint either; the checks below need a weld, so the
        // case ends here.
        if (!connects)
        {
            Assert.Null(a.Joint);
            return;
        }

        Assert.Same(b, a.ConnectedDock);
        // One joint serves the pair, and both docks refer to the same object.
        Assert.Same(a.Joint, b.Joint);
        Assert.True(world.Run(() => a.Joint!.IsConnected));
        Assert.Same(a.ConnectedSprite, a.SpriteRenderer!.Sprite);

        // The weld carries the partner along.
        var before = world.Run(() => a.Transform.InverseTransformPoint(b.Transform.Position));
        // Only the first vehicle is given speed, so movement of the second has to come through the
        // weld. Two equal vehicles sharing a speed of 4 end near 2 each, and the check for more
        // than 1 leaves room for losses.
        world.Run(() => a.Segment!.Rb!.Velocity = new Vector2(4, 0));
        world.Host.RunSeconds(0.5f);
        var after = world.Run(() => a.Transform.InverseTransformPoint(b.Transform.Position));
        Assert.True(Vector2.Distance(before, after) < 0.05f, $"moved apart from {before} to {after}");
        Assert.True(world.Run(() => b.Segment!.Rb!.Velocity.X) > 1);
    }

    /// <summary>
    /// The mode preference is not set here, so this also relies on a fresh TestWorld allowing docks
    /// to weld.
    /// </summary>
    [Fact]
    public void Switching_a_docked_dock_off_lets_go_of_both_and_is_announced()
    {
        using var world = new TestWorld();
        var (a, b) = FacingDocks(world, 0.1f);
        world.Host.RunSeconds(0.5f);
        Assert.True(a.IsConnected);

        world.Run(a.OnPress);

        Assert.False(a.IsOn);
        Assert.False(a.IsConnected);
        Assert.False(b.IsConnected);
        // The joint itself has to leave the scene, not just the references the two docks hold to
        // it.
        Assert.Empty(world.Run(() => GameObject.FindObjectsOfType<FixedJoint2D>()));
        Assert.Same(a.OffSprite, a.SpriteRenderer!.Sprite);
        var sync = BlockScene.Sent(world, ClientToServerMessageId.SyncBlock).Select(ClientMessages.ReadSyncBlock).ToList();
        // Both docks let go, but only the pressed one was switched, so exactly one message goes
        // out, with its index and the off state.
        Assert.Equal([((ushort)a.Index, false)], sync);
    }

    /// <summary>
    /// The remote rows show that a press still switches the block and its sprite locally on another
    /// player's vehicle; only the announcement is left out.
    /// </summary>
    [Theory]
    [InlineData("Dock", true)]
    [InlineData("Magnet", true)]
    [InlineData("Magnet Red", true)]
    [InlineData("Dock", false)]
    [InlineData("Magnet", false)]
    public void A_tap_switches_off_and_on_again_with_the_matching_look_and_only_the_owner_announces(string block, bool own)
    {
        using var world = new TestWorld();
        var owner = own ? world.Local : BlockScene.Remote(world);
        var vehicle = world.Build(owner, (Hull, 0, 0), (block, 0, 1));
        // Found by exact object name, since Magnet and Magnet Red may not be told apart by type.
        var target = (SwitchableBlock)vehicle.BlocksByIndex.Single(b => b.GameObject.Name == block);
        var onLook = target.SpriteRenderer!.Sprite;
        Assert.NotNull(target.OffSprite);
        // If both looks were one sprite, the sprite checks below would pass without any change of
        // look.
        Assert.NotSame(onLook, target.OffSprite);

        world.Run(target.OnPress);
        Assert.False(target.IsOn);
        Assert.Same(target.OffSprite, target.SpriteRenderer.Sprite);
        world.Run(target.OnPress);
        Assert.True(target.IsOn);
        Assert.Same(onLook, target.SpriteRenderer.Sprite);

        var sync = BlockScene.Sent(world, ClientToServerMessageId.SyncBlock).Select(ClientMessages.ReadSyncBlock).ToList();
        // The owner's two presses must arrive as off, then on; a remote vehicle must send no
        // SyncBlock at all.
        Assert.Equal(own ? [((ushort)target.Index, false), ((ushort)target.Index, true)] : [], sync);
    }

    /// <summary>
    /// Destruction also leaves the block switched off, which on a press would send SyncBlock.
    /// Comparing the full list of sent ids proves that no such message goes along with
    /// DestroyBlock.
    /// </summary>
    [Theory]
    [InlineData("Dock")]
    [InlineData("Magnet")]
    public void A_destroyed_dock_or_magnet_announces_only_its_loss(string block)
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, (Hull, 0, 0), (block, 0, 1));
        var target = vehicle.BlocksByIndex.Single(b => b.GameObject.Name == block);
        world.Run(target.Destroy);
        // Two frames give a late message the chance to show up before the list is read.
        world.Host.RunFrames(2);

        Assert.Equal([ClientToServerMessageId.DestroyBlock], BlockScene.SentIds(world));
        Assert.False(((SwitchableBlock)target).IsOn);
    }

    [Fact]
    public void A_split_that_replaces_a_welded_body_leaves_no_weld_on_a_gone_body()
    {
        using var world = new TestWorld();
        // A column of two hulls with the dock on top. Removing the middle hull cuts the dock off
        // from the lower one, which forces the split.
        var a = world.Build(world.Local, [(Hull, 0, -2, 0), (Hull, 0, -1, 0), ("Dock", 0, 0, 0)]);
        var b = BlockScene.Single(world, world.Local, "Dock", 0, 0.1f, 180);
        world.Run(Block.GetReferences);
        var dockA = BlockScene.Only<Dock>(a);
        var dockB = BlockScene.Only<Dock>(b);
        world.Host.RunSeconds(0.3f);
        Assert.True(dockA.IsConnected);
        // Kept so that the test can prove the split really gave the dock another body; without
        // that the joint checks would say nothing.
        var oldBody = dockA.Segment!.Rb;

        // The window from -1.5 to -0.5 picks the hull built at -1 even if the pull of the docks
        // has shifted the vehicle a little.
        world.Run(() => a.BlocksByIndex.First(x => x.Transform.Position.Y < -0.5f && x.Transform.Position.Y > -1.5f).Destroy());
        world.Host.RunSeconds(0.3f);

        Assert.NotSame(oldBody, dockA.Segment!.Rb);
        foreach (var joint in world.Run(() => GameObject.FindObjectsOfType<FixedJoint2D>()))
        {
            // Each end is checked for null and for a destroyed body, because a reference to a
            // destroyed body need not be null.
            Assert.False(joint.OwnBody is null || joint.OwnBody.IsDestroyed);
            Assert.False(joint.ConnectedBody is null || joint.ConnectedBody.IsDestroyed);
        }

        // Still touching, so the pair may weld again, but only to the bodies they have now.
        if (dockA.IsConnected)
        {
            // Either dock may own the weld, so each end is accepted if it is one of the two
            // current bodies.
            Assert.Contains(dockA.Joint!.OwnBody, new[] { dockA.Segment.Rb, dockB.Segment!.Rb });
            Assert.Contains(dockA.Joint.ConnectedBody, new[] { dockA.Segment.Rb, dockB.Segment.Rb });
        }
    }

    [Fact]
    public void A_weld_whose_partner_vehicle_is_removed_goes_with_it()
    {
        using var world = new TestWorld();
        var (a, b) = FacingDocks(world, 0.1f);
        world.Host.RunSeconds(0.3f);
        Assert.True(a.IsConnected);

        // The whole partner vehicle goes at once, without the dock being switched off first. The
        // references are then refreshed and the simulation runs on, and by then the remaining dock
        // must have dropped its partner and the joint.
        world.Run(() => EngineObject.DestroyImmediate(b.Vehicle!.GameObject));
        world.Run(Block.GetReferences);
        world.Host.RunSeconds(0.2f);

        Assert.False(a.IsConnected);
        Assert.Null(a.ConnectedDock);
        Assert.Empty(world.Run(() => GameObject.FindObjectsOfType<FixedJoint2D>()));
    }

    /// <summary>
    /// The four rows cover each pairing of two poles in both orders, so the result may depend only
    /// on whether they differ.
    /// </summary>
    [Theory]
    [InlineData(MagnetPole.Red, MagnetPole.Red, false)]
    [InlineData(MagnetPole.Blue, MagnetPole.Blue, false)]
    [InlineData(MagnetPole.Red, MagnetPole.Blue, true)]
    [InlineData(MagnetPole.Blue, MagnetPole.Red, true)]
    public void Unlike_poles_attract_and_like_poles_repel(MagnetPole first, MagnetPole second, bool attract)
    {
        using var world = new TestWorld();
        var a = BlockScene.Single(world, world.Local, "Magnet", 0, 0);
        var b = BlockScene.Single(world, world.Local, "Magnet", 0, 2.65f, 180);
        world.Run(() =>
        {
            // Both vehicles use the same block and get their pole here, before the references are
            // refreshed, so nothing but the pole differs between rows.
            BlockScene.Only<Magnet>(a).Pole = first;
            BlockScene.Only<Magnet>(b).Pole = second;
            Block.GetReferences();
        });
        var start = Gap(world, a, b);
        world.Host.RunSeconds(0.3f);
        var end = Gap(world, a, b);

        // The gap must change by more than 0.05 in the right direction, so that mere drift does
        // not count as a pull or a push.
        Assert.True(attract ? end < start - 0.05f : end > start + 0.05f, $"gap went from {start} to {end}");
    }

    [Fact]
    public void Magnets_of_one_segment_leave_each_other_alone_and_switched_off_ones_do_nothing()
    {
        using var world = new TestWorld();
        // Two magnets side by side in one vehicle share a segment; any force between them would
        // show as movement of that body.
        var one = world.Build(world.Local, ("Magnet", 0, 0), ("Magnet Red", 1, 0));
        var lone = BlockScene.Single(world, world.Local, "Magnet Red", 0, 3, 180);
        world.Run(() =>
        {
            // Switched off before the first step, so this magnet never acts while on. Both
            // vehicles must then stay at rest.
            BlockScene.Only<Magnet>(lone).Set(false);
            Block.GetReferences();
        });
        world.Host.RunSeconds(0.5f);

        Assert.True(world.Run(() => one.Segments[0].Rb!.Velocity.Length()) < 1e-3f);
        Assert.True(world.Run(() => lone.Segments[0].Rb!.Velocity.Length()) < 1e-3f);
    }

    [Fact]
    public void Charging_a_jump_drive_plays_its_effect_and_announces_the_state()
    {
        using var world = new TestWorld();
        var drive = BlockScene.Only<Jumpdrive>(BlockScene.Single(world, world.Local, "Jump Drive", 0, 0));
        world.Run(() => drive.SetCharge(true));
        Assert.True(drive.ChargeEffect!.IsPlaying);
        world.Run(() => drive.SetCharge(false));
        // Only emission is checked after the charge ends, so particles already out may still be
        // fading.
        Assert.False(drive.ChargeEffect.IsEmitting);

        var sync = BlockScene.Sent(world, ClientToServerMessageId.SyncBlock).Select(ClientMessages.ReadSyncBlock).Select(s => s.On);
        Assert.Equal([true, false], sync);
    }

    /// <summary>Two one-dock vehicles, the second turned to face the first, <paramref name="gap"/> apart centre to centre.</summary>
    private static (Dock A, Dock B) FacingDocks(TestWorld world, float gap)
    {
        // Both docks have to exist before the references are refreshed, otherwise the first could
        // not learn of the second.
        var a = BlockScene.Single(world, world.Local, "Dock", 0, 0);
        var b = BlockScene.Single(world, world.Local, "Dock", 0, gap, 180);
        world.Run(Block.GetReferences);
        return (BlockScene.Only<Dock>(a), BlockScene.Only<Dock>(b));
    }

    /// <summary>
    /// Block 0 is the magnet itself, as these vehicles have just one block.
    /// </summary>
    private static float Gap(TestWorld world, Vehicle a, Vehicle b) =>
        world.Run(() => Vector2.Distance(a.BlocksByIndex[0].Transform.Position, b.BlocksByIndex[0].Transform.Position));
}
