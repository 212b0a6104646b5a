/*
 * Starts the complete test flight scene headlessly and checks that the running host offers its
 * debug commands and that the object handling presses on blocks exists.
 */
using Korvalin.Game.Editing;
using Korvalin.Game.Presentation.DebugTools;

namespace Korvalin.Game.Tests.Flight;

public class FlightSceneTests
{
    [Theory]
    [InlineData("selfdestruct")]
    [InlineData("target")]
    public void A_test_flight_offers_its_console_commands(string command)
    {
        using var world = FlightWorld.Scene();
        Assert.True(DebugCommands.Of(world.Host).Contains(command));
    }

    [Fact]
    public void Blocks_of_the_own_vehicle_can_be_pressed_in_flight()
    {
        using var world = FlightWorld.Scene();
        Assert.NotNull(world.Host.Get<BlockInteractionManager>());
    }
}
