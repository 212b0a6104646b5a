/*
 * Checks how a damper block slows the segment it sits on. The tests build a tiny vehicle in a
 * fresh world, set its motion or input, let simulated time pass, then read the drag back from the
 * segment and its rigid body. A vehicle with plain hull in the damper's place serves as the
 * comparison.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Game.Blocks;

namespace Korvalin.Game.Tests.Flight;

public sealed class DamperTests
{
    /// <summary>
    /// The bound is a ceiling with the damper and a floor without it: spin must end under 1.8 in
    /// the first case and stay above 90 in the second.
    /// </summary>
    [Theory]
    [InlineData(true, 0.01f)]
    [InlineData(false, 0.5f)]
    public void An_idle_damper_brings_a_spinning_drifting_vehicle_to_rest(bool withDamper, float bound)
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = withDamper
            ? world.Build(("Core", 0, 0, 0), ("Inertia Damper", 1, 0, 0))
            : world.Build(("Core", 0, 0, 0), ("Hull 1x1", 1, 0, 0));
        var body = vehicle.Segments[0].Rb!;
        body.AngularVelocity = 180;
        body.Velocity = new Vector2(3, -2);

        world.Host.RunSeconds(5);

        // Drag 1.5 leaves about 0.05 % after 5 s; the default 0.1 leaves about 60 %.
        if (withDamper)
        {
            Assert.True(Math.Abs(body.AngularVelocity) < 180 * bound, $"spin {body.AngularVelocity}");
            // 3.6 is roughly the length of the starting velocity (3, -2), so the drift left must
            // be under 0.036.
            Assert.True(body.Velocity.Length() < 3.6f * bound, $"drift {body.Velocity}");
        }
        else
        {
            Assert.True(Math.Abs(body.AngularVelocity) > 180 * bound, $"spin {body.AngularVelocity}");
        }
    }

    [Theory]
    [InlineData("Idle", null, 0.1f)]
    [InlineData("Always On", Key.W, 1.5f)]
    [InlineData("Secondary Action", Key.LeftShift, 1.5f)]
    [InlineData("Secondary Action", null, 0.1f)]
    public void The_damper_drag_follows_its_channel(string input, Key? held, float drag)
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), ("Inertia Damper", 1, 0, 0));
        var damper = world.Run(() => vehicle.GetComponentInChildren<InertiaDamper>()!);
        damper.InputName = input;

        // Moving input disengages an idle damper.
        world.Host.Script.Hold(Key.D);
        // The last row names a channel but holds no key for it, so the drag must stay at 0.1.
        if (held is { } key) world.Host.Script.Hold(key);
        world.Host.RunSeconds(0.1f);

        Assert.Equal(drag, vehicle.Segments[0].InertiaDamperDrag);
        Assert.Equal(drag, vehicle.Segments[0].Rb!.Drag);
        Assert.Same(drag > 1 ? damper.OnSprite : damper.OffSprite, damper.SpriteRenderer!.Sprite);
    }

    [Fact]
    public void Losing_the_only_damper_leaves_its_segment_with_no_damper_drag()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), ("Inertia Damper", 1, 0, 0));
        world.Host.RunSeconds(0.1f);
        // No time is run after this, so the drag must go with the block and not at a later step.
        world.Run(() => vehicle.GetComponentInChildren<InertiaDamper>()!.Destroy());
        Assert.Equal(0, vehicle.Segments[0].InertiaDamperDrag);
    }
}
