/*
 * Starts the flight scene and checks that its debug command set contains the commands a test pilot
 * relies on.
 */
using Korvalin.Game.Presentation.DebugTools;

namespace Korvalin.Game.Tests.Flight;

public class FlightConsoleTests
{
    [Theory]
    [InlineData("selfdestruct")]
    [InlineData("target")]
    public void A_test_flight_offers_its_console_commands(string command)
    {
        using var world = FlightWorld.Scene();
        Assert.True(DebugCommands.Of(world.Host).Contains(command));
    }
}
