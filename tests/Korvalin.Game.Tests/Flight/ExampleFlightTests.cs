/*
 * Flies the ready-made drone of the full scene with real key presses and checks its motion and the
 * camera. The tests hold a key for a set time, then read velocity and spin from the rigid body of
 * the segment that carries the core. The limits are wide ranges, so modest tuning of the drone
 * does not break them.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Tests.Flight;

/// <summary>The example drone, launched by the "Game" scene, flown with the default keys.</summary>
public sealed class ExampleFlightTests
{
    [Theory]
    [InlineData(Key.W, 0, 1)]
    [InlineData(Key.S, 0, -1)]
    [InlineData(Key.A, -1, 0)]
    [InlineData(Key.D, 1, 0)]
    public void The_example_drone_moves_straight_where_it_is_told(Key key, float dx, float dy)
    {
        using var world = FlightWorld.Scene();
        var body = world.Vehicle!.Core!.Segment!.Rb!;
        world.Host.Script.Hold(key);
        world.Host.RunSeconds(1);

        // A dot product above 0.99 allows about 8 degrees off the wanted direction. A drone that
        // never moved gives NaN here, which fails the comparison too.
        Assert.True(Vector2.Dot(Vector2.Normalize(body.Velocity), new Vector2(dx, dy)) > 0.99f, $"velocity {body.Velocity}");
        Assert.InRange(body.Velocity.Length(), 2, 40);

        // The thrust passes close to the centre of mass: no noticeable spin.
        Assert.True(Math.Abs(body.AngularVelocity) < 5, $"spin {body.AngularVelocity}");
    }

    [Theory]
    [InlineData(Key.Q, 1)]
    [InlineData(Key.E, -1)]
    public void The_example_drone_turns_on_the_spot(Key key, int sign)
    {
        using var world = FlightWorld.Scene();
        var body = world.Vehicle!.Core!.Segment!.Rb!;
        world.Host.Script.Hold(key);
        world.Host.RunSeconds(0.5f);
        Assert.Equal(sign, Math.Sign(body.AngularVelocity));
        Assert.InRange(Math.Abs(body.AngularVelocity), 10, 120);
        // Turning must not push the drone away, so the sideways thrusts have to cancel out.
        Assert.True(body.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void The_camera_follows_the_core()
    {
        using var world = FlightWorld.Scene();
        world.Host.Script.Hold(Key.W);
        world.Host.RunSeconds(1);
        world.Host.Script.Release(Key.W);
        world.Host.RunSeconds(1);
        var camera = world.Run(() => Camera.MainOf(world.Host)!);
        Assert.True(Vector2.Distance(camera.Transform.Position, world.Vehicle!.Core!.Transform.Position) < 5);
        // Shows that the drone really travelled, so the distance check above is not met by a drone
        // that stayed put.
        Assert.True(world.Vehicle.Core.Transform.Position.Y > 5);
    }
}
