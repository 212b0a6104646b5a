/*
 * Flies small vehicles under scripted keys and checks the motion, the drain and the effects of
 * thrusters and reaction wheels. Tests build a vehicle from block name, position and rotation,
 * hold a key or set a channel, let time run, then read the first segment's body and the blocks.
 * Flights and VehicleFor share the case name, which ties each key to a vehicle suited to it.
 * Propulsion works once per tick of two fixed steps, so a second holds 25 ticks.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Flight;

public sealed class PropulsionTests
{
    /// <summary>
    /// Length of a fixed step in seconds; 50 of them make one second.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The first value must match a case in VehicleFor. Turn rows leave the direction at 0, 0, and
    /// straight rows leave the spin at 0, which is how the test picks its checks.
    /// </summary>
    public static TheoryData<string, Key, float, float, int, string> Flights() => new()
    {
        // name, key held, expected direction (x, y) or 0,0 for a turn, expected spin sign, container drained
        { "up", Key.W, 0, 1, 0, "Battery" },
        { "down", Key.S, 0, -1, 0, "Battery" },
        { "left", Key.A, -1, 0, 0, "Battery" },
        { "right", Key.D, 1, 0, 0, "Battery" },
        { "hydrogen up", Key.Up, 0, 1, 0, "Hydrogen Tank" },
        { "turn left", Key.Q, 0, 0, 1, "Battery" },
        { "turn right", Key.E, 0, 0, -1, "Battery" },
    };

    /// <summary>A line of a propulsion block, the core and the container it drains, so that thrust passes through the centre.</summary>
    private static (string, float, float, float)[] VehicleFor(string name) => name switch
    {
        "up" => [("Core", 0, 0, 0), ("Battery", 0, 1, 0), ("Thruster", 0, -1, 0)],
        "down" => [("Core", 0, 0, 0), ("Battery", 0, -1, 0), ("Thruster", 0, 1, 180)],
        "left" => [("Core", 0, 0, 0), ("Battery", -1, 0, 0), ("Thruster", 1, 0, 90)],
        "right" => [("Core", 0, 0, 0), ("Battery", 1, 0, 0), ("Thruster", -1, 0, 270)],
        "hydrogen up" => [("Core", 0, 0, 0), ("Hydrogen Tank", 0, 1, 0), ("Large Thruster", 0, -1.5f, 0)],
        _ => [("Core", 0, 0, 0), ("Battery", -1, 0, 0), ("Reaction Wheel", 1, 0, 0)],
    };

    /// <summary>
    /// Runs one row of Flights for a second and compares both the movement and the exact amount
    /// drawn from the container.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flights))]
    public void Holding_a_channel_moves_or_turns_the_vehicle_and_drains_its_container(
        string name, Key key, float dx, float dy, int spin, string container)
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(VehicleFor(name));
        var supply = world.Run(() => vehicle.GetComponentsInChildren<Container>().Single(c => c.GameObject.Name == container));
        // Taken before any key is held, so the drain can be measured as a difference.
        var full = supply.Capacity;

        // Per tick: fixed step × force × drain multiplier / 1000 for a thruster, fixed step × torque / 1000 for a wheel.
        var drainPerTick = world.Run(() => vehicle.GetComponentInChildren<Thruster>() is { } t
            ? Step * t.Force * t.DrainMultiplier * 0.001f
            : Step * vehicle.GetComponentInChildren<ReactionWheel>()!.Torque * 0.001f);

        world.Host.Script.Hold(key);
        world.Host.RunSeconds(1);

        var body = vehicle.Segments.Single().Rb!;
        if (spin == 0)
        {
            // A dot product above 0.99 allows about 8 degrees off the expected direction.
            // Normalizing a body at rest would give NaN, which fails the comparison too.
            var direction = Vector2.Normalize(body.Velocity);
            Assert.True(Vector2.Dot(direction, new Vector2(dx, dy)) > 0.99f, $"{name}: moved {body.Velocity}");
            Assert.True(body.Velocity.Length() > 1, $"{name}: speed {body.Velocity.Length()}");
        }
        else
        {
            // A positive spin is a left turn, as for Q, and a negative one a right turn, as for E.
            Assert.Equal(spin, Math.Sign(body.AngularVelocity));
            Assert.True(Math.Abs(body.AngularVelocity) > 10, $"{name}: spin {body.AngularVelocity}");
            Assert.True(body.Velocity.Length() < 0.01f, $"{name}: a reaction wheel must not push ({body.Velocity})");
        }

        // One second of fixed steps is 25 ticks.
        Assert.Equal(full - (25 * drainPerTick), supply.Capacity, 1e-3f);
    }

    /// <summary>
    /// The counterpart of the flight test: same vehicle and duration without a key, so both charge
    /// and velocity must be exactly unchanged.
    /// </summary>
    [Fact]
    public void Nothing_fires_or_drains_without_input()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(VehicleFor("up"));
        world.Host.RunSeconds(1);
        var battery = world.Run(() => vehicle.GetComponentInChildren<Battery>()!);
        Assert.Equal(battery.MaxCapacity, battery.Capacity);
        Assert.Equal(Vector2.Zero, vehicle.Segments[0].Rb!.Velocity);
    }

    [Fact]
    public void An_empty_battery_stops_the_thrusters()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(VehicleFor("up"));
        var thruster = world.Run(() => vehicle.GetComponentInChildren<Thruster>()!);
        var battery = world.Run(() => vehicle.GetComponentInChildren<Battery>()!);

        // Less than one tick's draw: the first tick empties it and no later tick pushes.
        battery.Capacity = 0.001f;
        world.Host.Script.Hold(Key.W);
        // Long enough for the first tick, which still pushes on the little charge left. The speed
        // reached here is the limit for the rest of the test.
        world.Host.RunSeconds(0.1f);
        var afterOneTick = vehicle.Segments[0].Rb!.Velocity;
        world.Host.RunSeconds(1);

        // The last draw may take the charge below zero, so the check accepts negative values.
        Assert.True(battery.Capacity <= 0);
        Assert.False(thruster.IsFiring);
        // Shows that the one push did happen; otherwise the comparison below would pass for a
        // thruster that never fired.
        Assert.True(afterOneTick.Y > 0.1f);
        Assert.True(vehicle.Segments[0].Rb!.Velocity.Y <= afterOneTick.Y + 1e-4f, "no push after the battery ran dry");
        Assert.False(thruster.ExhaustEffect!.IsEmitting);
        Assert.Equal(0, thruster.AudioSourceTargetVolume);
    }

    [Fact]
    public void An_electric_thruster_in_a_segment_without_batteries_never_fires()
    {
        using var world = FlightWorld.WithLocalPlayer();

        // The battery is two cells away: its own segment.
        var vehicle = world.Build(("Core", 0, 0, 0), ("Thruster", 0, -1, 0), ("Battery", 3, 0, 0));
        world.Host.Script.Hold(Key.W);
        world.Host.RunSeconds(0.5f);
        // Confirms the split first, so that the missing thrust is due to the battery being in
        // another segment.
        Assert.Equal(2, vehicle.Segments.Count);
        Assert.False(world.Run(() => vehicle.GetComponentInChildren<Thruster>()!.IsFiring));
        Assert.Equal(Vector2.Zero, vehicle.Segments[0].Rb!.Velocity);
    }

    /// <summary>
    /// The thruster sits at the origin with batteries at distances 1, 1 and 2. A short burn must
    /// draw from one of them, the first of the two at distance 1 in the segment's child order.
    /// </summary>
    [Fact]
    public void Of_two_batteries_the_nearer_drains_first_and_on_a_tie_the_earlier_in_child_order()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Thruster", 0, 0, 0), ("Battery", -1, 0, 0), ("Battery", 1, 0, 0), ("Core", 0, 1, 0), ("Battery", 0, 2, 0));
        world.Host.Script.Hold(Key.W);
        world.Host.RunSeconds(0.2f);
        var thruster = world.Run(() => vehicle.GetComponentInChildren<Thruster>()!);
        // Walks the segment's direct children because their order decides the tie; children
        // without a battery are dropped.
        var batteries = world.Run(() => vehicle.Segments[0].Transform.Children.Select(c => c.GameObject.GetComponent<Battery>()).OfType<Battery>().ToList());
        var drained = batteries.Where(b => b.Capacity < b.MaxCapacity).ToList();
        Assert.Single(drained);
        Assert.Same(batteries.Where(b => Vector2.Distance(b.Transform.Position, thruster.Transform.Position) == 1).First(), drained[0]);
    }

    /// <summary>
    /// The rows put a NaN into the force, into the drain, and then combine an infinite force with a
    /// NaN torque.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 100f)]
    [InlineData(150f, float.NaN, 100f)]
    [InlineData(float.PositiveInfinity, 1f, float.NaN)]
    public void Non_finite_tuning_values_never_put_a_NaN_into_the_physics(float force, float drainMultiplier, float torque)
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), ("Battery", 0, 1, 0), ("Thruster", 0, -1, 0), ("Reaction Wheel", 1, 0, 0));
        // The values are set after the build, straight on the blocks, so they reach the next tick
        // as they are.
        world.Run(() =>
        {
            var thruster = vehicle.GetComponentInChildren<Thruster>()!;
            thruster.Force = force;
            thruster.DrainMultiplier = drainMultiplier;
            vehicle.GetComponentInChildren<ReactionWheel>()!.Torque = torque;
        });
        world.Host.Script.Hold(Key.W);
        // W and Q are held together so that the thruster and the wheel both run with the bad
        // values.
        world.Host.Script.Hold(Key.Q);
        world.Host.RunSeconds(0.5f);
        var body = vehicle.Segments[0].Rb!;
        Assert.True(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Velocity.Y) && float.IsFinite(body.AngularVelocity));
        var battery = world.Run(() => vehicle.GetComponentInChildren<Battery>()!);
        Assert.True(float.IsFinite(battery.Capacity));
        // The charge display is scaled from the capacity, so a NaN could reach the sprite as well.
        Assert.True(float.IsFinite(battery.CapacitySprite!.Transform.LocalScale.Y));
    }

    [Fact]
    public void Holding_both_turn_channels_turns_left()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(VehicleFor("turn left"));
        // Clears the scripted "Turn" axis, then sets both channels in the local player's map. The
        // local vehicle is expected to stay still, in contrast to the remote one.
        world.Host.Script.SetAxis("Turn", null);
        world.Run(() =>
        {
            world.Local.SetInput("Turn Left", true);
            world.Local.SetInput("Turn Right", true);
        });

        // A remote owner reads only the map, so both channels are on at once.
        var remote = world.Network.AddRemotePlayer(3, "Other");
        var theirs = world.Run(() =>
        {
            var root = new Korvalin.Engine.Objects.GameObject("Theirs");
            foreach (var (name, x, y) in new[] { ("Core", 10f, 0f), ("Battery", 9f, 0f), ("Reaction Wheel", 11f, 0f) })
            {
                // The copies are placed around x = 10, clear of the local vehicle around x = 0.
                var copy = Korvalin.Engine.Objects.EngineObject.Instantiate(BlockCatalog.Of(world.Host).LoadTemplate(name)!, root.Transform);
                copy.Transform.Position = new Vector2(x, y);
            }

            return VehicleSpawner.SetUp(root, remote, Vector2.Zero);
        });
        remote.ReplaceInput([new("Turn Left", true), new("Turn Right", true)]);
        world.Host.RunSeconds(0.5f);
        // Positive spin is a left turn, so left wins when both channels are on.
        Assert.True(theirs.Segments[0].Rb!.AngularVelocity > 0);
        Assert.Equal(0, vehicle.Segments[0].Rb!.AngularVelocity);
    }

    [Fact]
    public void The_wheel_sprite_spins_up_while_turning_and_down_after()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(VehicleFor("turn right"));
        var wheel = world.Run(() => vehicle.GetComponentInChildren<ReactionWheel>()!);
        world.Host.Script.Hold(Key.E);
        world.Host.RunSeconds(1);
        // The sprite speed aims at three times the torque. The third argument is a tolerance:
        // within 5 after one second of turning, and within 1 of standstill two seconds after
        // release.
        Assert.Equal(wheel.Torque * 3, wheel.TurnSpeed, 5f);
        Assert.Equal(1, wheel.AudioSourceTargetVolume);
        world.Host.Script.Release(Key.E);
        world.Host.RunSeconds(2);
        Assert.Equal(0, wheel.TurnSpeed, 1f);
        Assert.Equal(0, wheel.AudioSourceTargetVolume);
    }

    [Fact]
    public void A_thruster_on_a_tuned_channel_fires_on_that_channel_only()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(VehicleFor("up"));
        var thruster = world.Run(() => vehicle.GetComponentInChildren<Thruster>()!);
        // Moves the thruster off its default channel, so W must no longer fire it.
        thruster.InputName = "Boost";
        world.Host.Script.Hold(Key.W);
        world.Host.RunSeconds(0.2f);
        Assert.False(thruster.IsFiring);

        // No source for "Boost": the local map decides.
        world.Local.SetInput("Boost", true);
        world.Host.RunSeconds(0.2f);
        Assert.True(thruster.IsFiring);
    }
}
