using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Cli;

internal static partial class CliLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Game servers: {VehicleCheck}")]
    public static partial void VehicleCheck(ILogger logger, string vehicleCheck);

    [LoggerMessage(Level = LogLevel.Information, Message = "Master on HTTP port {Port}, game servers on UDP {GamePorts}, allowed versions {Versions}, data in {DataDirectory}")]
    public static partial void Started(ILogger logger, int port, string gamePorts, string versions, string dataDirectory);

    [LoggerMessage(Level = LogLevel.Information, Message = "Shutting down: kicking every player")]
    public static partial void ShuttingDown(ILogger logger);
}
