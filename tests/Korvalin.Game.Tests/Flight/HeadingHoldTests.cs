/*
 * Turns a launched vehicle with scripted keys and reads the spin and rotation of its core's rigid
 * body. With the hold on, releasing the key must stop the spin and keep the heading; with it off,
 * the spin must go on.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Game.Gameplay.Flight;

namespace Korvalin.Game.Tests.Flight;

/// <summary>After a turn the pilot's heading stays where it was left, unless the player switched the hold off.</summary>
public sealed class HeadingHoldTests
{
    [Theory]
    [InlineData(Key.E)]
    [InlineData(Key.Q)]
    public void Letting_go_of_a_turn_key_stops_the_turn_and_holds_that_heading(Key key)
    {
        using var world = FlightWorld.Scene();
        var body = world.Vehicle!.Core!.Segment!.Rb!;
        world.Host.Script.Hold(key);
        world.Host.RunSeconds(0.6f);
        var turning = body.AngularVelocity;
        // E and Q spin in opposite directions, so the size is compared without its sign.
        Assert.True(MathF.Abs(turning) > 20, $"spin {turning}");
        world.Host.Script.Release(key);
        world.Host.RunSeconds(1.5f);
        // The reference heading is taken only after 1.5 seconds of braking, so the drift check
        // does not count the rest of the turn.
        var heading = body.Rotation;
        Assert.True(MathF.Abs(body.AngularVelocity) < 1, $"spin {body.AngularVelocity}");
        world.Host.RunSeconds(2);
        Assert.True(MathF.Abs(body.Rotation - heading) < 1, $"drifted from {heading} to {body.Rotation}");
        Assert.True(MathF.Abs(heading) > 10, "the turn itself was kept, not undone");
    }

    [Fact]
    public void With_the_hold_switched_off_the_vehicle_keeps_turning()
    {
        // The option is set before the scene loads, so the flight starts with the hold off.
        using var world = FlightWorld.Scene(host => FlightOptions.SetHeadingHold(host, false));
        var body = world.Vehicle!.Core!.Segment!.Rb!;
        world.Host.Script.Hold(Key.E);
        world.Host.RunSeconds(0.6f);
        world.Host.Script.Release(Key.E);
        world.Host.RunSeconds(1.5f);
        Assert.True(MathF.Abs(body.AngularVelocity) > 20, $"spin {body.AngularVelocity}");
    }

    [Fact]
    public void Holding_a_turn_key_still_turns_with_the_hold_on()
    {
        using var world = FlightWorld.Scene();
        var body = world.Vehicle!.Core!.Segment!.Rb!;
        world.Host.Script.Hold(Key.Q);
        world.Host.RunSeconds(1.5f);
        Assert.True(body.AngularVelocity > 20, $"spin {body.AngularVelocity}");
    }
}
