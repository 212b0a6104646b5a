/*
 * Tests how vehicles store and spend energy: the gauge on a container, the way a thruster draws on
 * batteries or a hydrogen tank, and the direction channel a thruster picks for itself. Each test
 * builds a vehicle from named blocks at grid positions, drives it through scripted input or by
 * setting capacities directly, and runs fixed steps before reading the result. Those steps matter
 * because gauges and thrusters are updated as the simulation advances, not when a property is set.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Game.Blocks;

namespace Korvalin.Game.Tests.Flight;

public sealed class EnergyTests
{
    [Theory]
    [InlineData("Battery")]
    [InlineData("Hydrogen Tank")]
    public void Containers_start_full_and_the_gauge_shrinks_toward_its_bottom_edge(string name)
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), (name, 1, 0, 0));
        var container = world.Run(() => vehicle.GetComponentInChildren<Container>()!);
        Assert.Equal(container.MaxCapacity, container.Capacity);
        var gauge = container.CapacitySprite!.Transform;
        var fullHeight = container.CapacitySpriteMaxHeight;
        // The sprite scales about its centre, so its bottom edge is the centre minus half the
        // height. At a quarter full the height is h/4, and the centre must have moved down by 3h/8
        // to keep that edge in place.
        var bottom = container.CapacitySpriteOffset.Y - (fullHeight / 2);

        container.Capacity = container.MaxCapacity / 4;
        world.Host.RunFixedSteps(2);

        Assert.Equal(fullHeight / 4, gauge.LocalScale.Y, 1e-5f);
        Assert.Equal(bottom, gauge.LocalPosition.Y - (gauge.LocalScale.Y / 2), 1e-5f);
    }

    [Fact]
    public void A_container_without_capacity_shows_an_empty_gauge_not_a_NaN()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), ("Battery", 1, 0, 0));
        var battery = world.Run(() => vehicle.GetComponentInChildren<Battery>()!);
        // With both values at zero a plain capacity ratio would be 0/0, which is NaN in floating
        // point and would spread into the gauge's scale and position.
        battery.MaxCapacity = 0;
        battery.Capacity = 0;
        world.Host.RunFixedSteps(2);
        var scale = battery.CapacitySprite!.Transform.LocalScale;
        var position = battery.CapacitySprite.Transform.LocalPosition;
        Assert.True(float.IsFinite(scale.Y) && float.IsFinite(position.Y));
        Assert.Equal(0, scale.Y);
        Assert.Equal(0, battery.Fill);
    }

    [Fact]
    public void A_destroyed_full_battery_yields_nothing_and_the_thruster_moves_to_the_next()
    {
        using var world = FlightWorld.WithLocalPlayer();
        // Both batteries touch the core, so losing one does not split the other off.
        var vehicle = world.Build(("Core", 0, 0, 0), ("Battery", -1, 0, 0), ("Battery", 0, 1, 0), ("Thruster", 0, -1, 0));
        // The batteries are told apart by position: only the one built at x = -1 lies left of
        // -0.5, and only the one at y = 1 lies above 0.5. Single fails the test if that stops
        // being true.
        var near = world.Run(() => vehicle.GetComponentsInChildren<Battery>().Single(b => b.Transform.Position.X < -0.5f));
        var far = world.Run(() => vehicle.GetComponentsInChildren<Battery>().Single(b => b.Transform.Position.Y > 0.5f));
        world.Host.Script.Hold(Key.W);
        world.Host.RunFixedSteps(2);
        Assert.True(near.Capacity < near.MaxCapacity);
        // The thruster draws on one battery at a time, so the second must still be exactly full.
        Assert.Equal(far.MaxCapacity, far.Capacity);

        world.Run(() => near.Destroy());
        // The battery held charge until now. Reading zero on the destroyed object shows that a
        // thruster still holding a reference to it can draw nothing more.
        Assert.Equal(0, near.Capacity);
        world.Host.RunFixedSteps(4);
        Assert.True(far.Capacity < far.MaxCapacity);
        Assert.True(world.Run(() => vehicle.GetComponentInChildren<Thruster>()!.IsFiring));
    }

    [Fact]
    public void A_thruster_keeps_its_battery_until_it_is_empty_then_moves_to_the_next()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), ("Battery", -1, 0, 0), ("Battery", 0, 1, 0), ("Thruster", 0, -1, 0));
        var near = world.Run(() => vehicle.GetComponentsInChildren<Battery>().Single(b => b.Transform.Position.X < -0.5f));
        var far = world.Run(() => vehicle.GetComponentsInChildren<Battery>().Single(b => b.Transform.Position.Y > 0.5f));
        var thruster = world.Run(() => vehicle.GetComponentInChildren<Thruster>()!);
        world.Host.Script.Hold(Key.W);
        world.Host.RunFixedSteps(2);
        Assert.Same(near, thruster.ElectricitySupply);

        // A battery with less than one draw left: the next draw empties it, the one after comes from the other.
        near.Capacity = 0.001f;
        world.Host.RunFixedSteps(2);
        Assert.True(near.IsEmpty);
        // The draw that empties the first battery does not take its shortfall from the second,
        // which is why the second is still full here and changes only after the next two steps.
        Assert.Equal(far.MaxCapacity, far.Capacity);
        world.Host.RunFixedSteps(2);
        Assert.Same(far, thruster.ElectricitySupply);
        Assert.True(far.Capacity < far.MaxCapacity);
        Assert.True(thruster.IsFiring);
    }

    [Fact]
    public void Hydrogen_use_follows_force_and_drain_multiplier()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), ("Hydrogen Tank", 0, 1, 0), ("Large Thruster", 0, -1.5f, 0));
        var thruster = world.Run(() => vehicle.GetComponentInChildren<Thruster>()!);
        var tank = world.Run(() => vehicle.GetComponentInChildren<HydrogenTank>()!);
        // Force and multiplier are set to known values so that the expected use can be worked out
        // by hand and does not depend on the block's defaults.
        thruster.Force = 200;
        thruster.DrainMultiplier = 3;
        world.Host.Script.Hold(Key.W);
        world.Host.RunSeconds(2);

        // 50 ticks × 0.02 s × 200 × 3 / 1000.
        Assert.Equal(tank.MaxCapacity - 0.6f, tank.Capacity, 1e-3f);
        Assert.True(vehicle.Segments[0].Rb!.Velocity.Y > 0);
    }

    /// <summary>
    /// Rotation runs counter-clockwise, so 90 degrees pushes left. The 45 degree row lies halfway
    /// between Up and Left and must settle on Up.
    /// </summary>
    [Theory]
    [InlineData(0, "Up")]
    [InlineData(180, "Down")]
    [InlineData(90, "Left")]
    [InlineData(270, "Right")]
    [InlineData(45, "Up")]
    public void An_auto_thruster_answers_to_the_direction_it_pushes_at_set_up(float rotation, string channel)
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), ("Battery", 0, 1, 0), ("Thruster", 1, 0, rotation));
        var thruster = world.Run(() => vehicle.GetComponentInChildren<Thruster>()!);
        // The channel text has to match a ThrusterOrientation name as well as an input channel, or
        // the parse throws.
        Assert.Equal(Enum.Parse<ThrusterOrientation>(channel), thruster.Orientation);
        world.Local.SetInput(channel, true);
        world.Host.Script.SetAxis("Vertical", channel == "Up" ? 1 : channel == "Down" ? -1 : 0);
        world.Host.Script.SetAxis("Horizontal", channel == "Right" ? 1 : channel == "Left" ? -1 : 0);
        world.Host.RunFixedSteps(2);
        Assert.True(thruster.IsFiring);
        // Only direction is compared. Unit vectors less than 0.2 apart differ by about 11 degrees
        // at most, which leaves room for the turn caused by a thruster mounted off centre. In the
        // 45 degree row the motion is diagonal although the channel is Up.
        Assert.Equal(Vector2.Normalize(thruster.Transform.Up), Vector2.Normalize(vehicle.Segments[0].Rb!.Velocity), new Vector2Comparer(0.2f));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < tolerance;

        /// <summary>
        /// Vectors that count as equal within the tolerance may differ in their bits, so a hash of
        /// their values would break the rule that equal items share a hash. A constant keeps it.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
