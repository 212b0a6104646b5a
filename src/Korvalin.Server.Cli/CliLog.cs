/*
 * Declares the log messages of the command-line host as partial methods whose bodies the logging
 * source generator writes. Placeholders are matched to parameters by name, ignoring case, so the
 * two must be renamed together; the ILogger argument receives the entry and has no placeholder.
 */
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Cli;

internal static partial class CliLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Game servers: {VehicleCheck}")]
    public static partial void VehicleCheck(ILogger logger, string vehicleCheck);

    /// <summary>
    /// The ports and versions arrive as finished text, so the caller does the joining and
    /// formatting.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Master on HTTP port {Port}, game servers on UDP {GamePorts}, allowed versions {Versions}, data in {DataDirectory}, remote game servers accepted: {AcceptsRemotes}")]
    public static partial void Started(ILogger logger, int port, string gamePorts, string versions, string dataDirectory, bool acceptsRemotes);

    [LoggerMessage(Level = LogLevel.Information, Message = "Game servers on UDP {GamePorts} for players at {PublicAddress}, control at {ControlUrl}, registering with {MasterUrl}")]
    public static partial void NodeStarted(ILogger logger, string gamePorts, string publicAddress, Uri controlUrl, Uri masterUrl);

    /// <summary>
    /// The one Warning here; a minimum level of Warning would hide the other messages.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Master alone without a shared secret: no game server can register, so every room will be refused")]
    public static partial void NoGameServers(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Cloud backend on HTTP port {Port}, data in {Storage}, new players start with {StartingCredits} CREDITS")]
    public static partial void CloudStarted(ILogger logger, int port, string storage, long startingCredits);

    [LoggerMessage(Level = LogLevel.Information, Message = "Shutting down: kicking every player")]
    public static partial void ShuttingDown(ILogger logger);
}
