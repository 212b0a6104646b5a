/*
 * Checks when a Drill block mines an asteroid, where the yield goes and what it shows, sounds and
 * announces meanwhile. Scene builds a small vehicle with an upward drill and hangs a square
 * asteroid above it, with the gap deciding whether they touch. Tests then drive the drill by a
 * scripted key, by a remote player's input or by calling Mine, and compare the solid cells before
 * and after.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Game.Blocks;
using Korvalin.Game.Tests.Blocks;
using Korvalin.Game.Tests.Flight;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;
using Korvalin.Game.World;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.World;

public class DrillTests
{
    /// <summary>10 × 10 solid cells inside an empty border: the outline lies 5 units from the centre.</summary>
    private static int[,] Block10()
    {
        var map = new int[12, 12];
        for (var x = 1; x <= 10; x++)
            for (var y = 1; y <= 10; y++) map[x, y] = Terrain.Solid;
        return map;
    }

    /// <summary>
    /// Cast flattens the two-dimensional map so that its cells can be counted.
    /// </summary>
    private static int Solid(Asteroid asteroid) => asteroid.Map.Cast<int>().Count(v => v == Terrain.Solid);

    /// <summary>A core, a storage and an upward drill on top; an asteroid whose underside just overlaps the drill's tip.</summary>
    private static (Drill Drill, List<Storage> Storages, Asteroid Asteroid) Scene(FlightWorld world, Korvalin.Game.Gameplay.Player owner, float gap = -0.05f)
    {
        var manager = world.Run(() => new GameObject("Asteroids").AddComponent<AsteroidManager>());
        var vehicle = TestWorld.BuildVehicle(world.Host, owner, [("Core", 0, 0, 0), ("Storage", 1, 0, 0), ("Drill", 0, 1, 0)]);
        // The drill's tip is at 1.5 and the asteroid reaches 5 down from its centre. With the
        // default gap the centre is at 6.45 and the underside at 1.45, an overlap of 0.05; a gap
        // of 20 puts the underside at 21.5.
        var asteroid = world.Run(() => manager.Spawn(new Vector2(0, 1.5f + 5 + gap), 0, "Rock", Block10())!);
        // The core is a Storage too, so the list holds both it and the storage block.
        return (BlockScene.Only<Drill>(vehicle), vehicle.BlocksByIndex.OfType<Storage>().ToList(), asteroid);
    }

    [Fact]
    public void A_local_drill_held_against_an_asteroid_clears_cells_and_stores_them_as_the_asteroids_item()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var (drill, storages, asteroid) = Scene(world, world.Local);
        var before = Solid(asteroid);
        world.Host.Script.Hold(Key.Space);
        world.Host.RunFrames(10);

        var cleared = before - Solid(asteroid);
        // Without this check the comparison of cargo below would also pass with nothing mined, as
        // zero equals zero.
        Assert.True(cleared > 0, "the drill mined nothing");
        // A newly made Item finds the racks' entry, so items are matched by value and not by
        // reference.
        var item = new Item("Silicates");
        // The vehicle's storages take what fits; the rest is lost with the cleared cells.
        Assert.Equal(Math.Min(cleared, storages.Sum(s => s.MaxCapacity)), storages.Sum(s => s.Racks.GetValueOrDefault(item)));
        Assert.Equal(0, world.Run(() => drill.Hardpoint!.Position.X), 0.6f);
        Assert.Contains(world.Network.SentMessages, m => m.Id == ClientToServerMessageId.SyncBlock);
        Assert.Equal(asteroid.Color, drill.MineEffect!.StartColor.Min);
    }

    [Fact]
    public void A_drill_whose_channel_is_off_or_whose_vehicle_is_remote_mines_nothing()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var remote = world.Run(() => world.Network.AddRemotePlayer(7, "Remote"));
        var (drill, _, asteroid) = Scene(world, remote);
        var before = Solid(asteroid);
        // The remote player's channel is switched on, so ownership is the only thing left to stop
        // the mining.
        world.Run(() => remote.SetInput(drill.InputName, true));
        world.Host.RunFixedSteps(10);
        Assert.Equal(before, Solid(asteroid));

        // The second world turns the case round: the drill is local and touches the asteroid, but
        // no key is held.
        using var idle = FlightWorld.WithLocalPlayer();
        var (_, _, untouched) = Scene(idle, idle.Local);
        var solid = Solid(untouched);
        idle.Host.RunFixedSteps(10);
        Assert.Equal(solid, Solid(untouched));
    }

    [Fact]
    public void Holding_the_channel_without_contact_spins_the_bit_and_sounds_but_mines_nothing()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var (drill, storages, asteroid) = Scene(world, world.Local, gap: 20);
        var before = Solid(asteroid);
        // The bit's height is noted before the key goes down, to show later that it has moved.
        var bitStart = world.Run(() => drill.Bit!.LocalPosition.Y);
        world.Host.Script.Hold(Key.Space);
        // Speed builds up over frames rather than jumping, so the drill gets 60 of them to pass
        // 0.9, and 120 after the release to fall below 0.01.
        world.Host.RunFrames(60);

        Assert.True(drill.Speed > 0.9f, $"speed {drill.Speed}");
        Assert.Equal(drill.Speed, drill.AudioSource!.Volume, 1e-5f);
        Assert.NotEqual(bitStart, world.Run(() => drill.Bit!.LocalPosition.Y));
        Assert.InRange(world.Run(() => drill.Bit!.LocalPosition.Y), -0.5f, 0.5f);
        Assert.Equal(before, Solid(asteroid));
        // The core's racks are checked here too, so no cargo may appear anywhere on the vehicle.
        Assert.All(storages, s => Assert.Empty(s.Racks));

        world.Host.Script.Release(Key.Space);
        world.Host.RunFrames(120);
        Assert.True(drill.Speed < 0.01f, $"speed {drill.Speed}");
    }

    [Fact]
    public void A_remote_drills_mining_notice_shows_and_sounds_without_announcing_again()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var remote = world.Run(() => world.Network.AddRemotePlayer(7, "Remote"));
        var (drill, _, _) = Scene(world, remote, gap: 20);
        // Calling Mine without arguments plays the notice alone. The asteroid is 20 units away, so
        // the effect needs no contact, yet it still takes that asteroid's colour.
        world.Run(() => drill.Mine());

        Assert.True(drill.MineEffect!.IsEmitting);
        Assert.Equal(drill.MineEffect.StartColor.Min, world.Run(() => AsteroidManager.Instance!.Asteroids[0].Color));
        // A SyncBlock message is what a local drill sends while mining; sending one here would
        // announce the remote player's mining a second time.
        Assert.DoesNotContain(world.Network.SentMessages, m => m.Id == ClientToServerMessageId.SyncBlock);
    }
}
