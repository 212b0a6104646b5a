/*
 * Runs the asteroids console command in a flight scene and reads the outcome through
 * AsteroidManager. A valid count must give that many asteroids in a ring around the vehicle's
 * core, while a bad one must give a warning and no manager at all.
 */
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Tests.Flight;
using Korvalin.Game.World;

namespace Korvalin.Game.Tests.World;

public class AsteroidCommandTests
{
    [Fact]
    public void The_asteroids_command_spawns_a_belt_around_the_vehicle_in_a_test_flight()
    {
        using var world = FlightWorld.Scene();
        Assert.True(world.Run(() => DebugConsole.RunCommand("asteroids 5")));
        world.Host.RunFrames(1);

        var manager = world.Run(() => AsteroidManager.Instance!);
        Assert.Equal(5, manager.Asteroids.Count);
        var core = world.Run(() => world.Vehicle!.Core!.Transform.Position);
        // Distance is measured from the core, not from the world origin, and the extra 0.1 at both
        // ends allows for rounding.
        Assert.All(manager.Asteroids, a => Assert.InRange((a.Transform.Position - core).Length(), DebugCommands.ConsoleBeltInnerRadius - 0.1f, DebugCommands.ConsoleBeltInnerRadius + 60.1f));

        // The nearest one is at least partly on the screen, and clear of the vehicle.
        var camera = world.Run(() => Korvalin.Engine.Rendering.Camera.MainOf(world.Host)!);
        var nearest = manager.Asteroids.Min(a => (a.Transform.Position - core).Length());
        Assert.True(nearest - (manager.MaxAsteroidSize / 2f) < camera.OrthographicSize * camera.Aspect, $"nearest asteroid {nearest} units away");
    }

    [Theory]
    [InlineData("asteroids 0")]
    [InlineData("asteroids many")]
    [InlineData("asteroids 201")]
    public void A_bad_count_is_refused_with_a_warning_and_spawns_nothing(string line)
    {
        // The inputs are one below the range, not a number, and one above the range.
        using var world = FlightWorld.Scene();
        world.Run(() => DebugConsole.RunCommand(line));

        Assert.Null(world.Run(() => AsteroidManager.Instance));
        Assert.Contains(world.Host.Warnings, w => w.Message.Contains("count from 1 to 200", StringComparison.Ordinal));
    }
}
