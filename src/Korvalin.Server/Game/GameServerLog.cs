/*
 * Declares the log lines of the game servers and their host as partial methods whose bodies the
 * logging source generator writes from the attributes. Placeholders are matched to parameters by
 * name, and they also become the field names in structured logs, so renaming one affects both the
 * build and log queries. An exception parameter has no placeholder, because the generator hands it
 * to the logger as the entry's exception.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Game;

internal static partial class GameServerLog
{
    /// <summary>
    /// The error is written by its enum name, such as ConnectionReset, and the end point as address
    /// and port.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Network error {Error} from {EndPoint} in {World}")]
    public static partial void NetworkError(ILogger logger, SocketError error, IPEndPoint endPoint, string world);

    [LoggerMessage(Level = LogLevel.Information, Message = "Game server for {Kind} {World} listening on {Address}:{Port}")]
    public static partial void Listening(ILogger logger, WorldKind kind, string world, IPAddress address, int port);

    [LoggerMessage(Level = LogLevel.Information, Message = "Game server for {World} stopped")]
    public static partial void Stopped(ILogger logger, string world);

    /// <summary>
    /// Carries no user name, unlike Refused, and ranks higher, as a warning. The caller supplies
    /// the count of suppressed refusals, and a count of 0 is printed too.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a connection from {EndPoint} to {World}: {Reason} ({Unlogged} more refusals left out since the last line)")]
    public static partial void RefusedMalformed(ILogger logger, IPEndPoint endPoint, string world, string reason, int unlogged);

    /// <summary>
    /// The name is passed as UserText, not as a string, so the logger renders it through that
    /// type's own formatting.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {UserName} from {EndPoint} in {World}: {Reason} ({Unlogged} more refusals left out since the last line)")]
    public static partial void Refused(ILogger logger, UserText userName, IPEndPoint endPoint, string world, string reason, int unlogged);

    [LoggerMessage(Level = LogLevel.Information, Message = "{UserName} (ID {ClientId}) joined {World} (owner: {IsOwner})")]
    public static partial void Joined(ILogger logger, UserText userName, ushort clientId, string world, bool isOwner);

    [LoggerMessage(Level = LogLevel.Information, Message = "{UserName} (ID {ClientId}) left {World}: {Reason}")]
    public static partial void Left(ILogger logger, UserText userName, ushort clientId, string world, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "{UserName} closed the room {World}")]
    public static partial void ClosedByOwner(ILogger logger, UserText userName, string world);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The asteroid registry of {World} is full; an asteroid is relayed but not remembered")]
    public static partial void AsteroidRegistryFull(ILogger logger, string world);

    /// <summary>
    /// For a drop with no suppressed ones to report; here the cause is UserText as well, while
    /// refusal and kick reasons are plain strings.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped a message from {UserName} (ID {ClientId}) in {World}: {Why}")]
    public static partial void Dropped(ILogger logger, UserText userName, ushort clientId, string world, UserText why);

    /// <summary>
    /// Same line with the suppressed drops added: a count of 7 ends in "7 more were dropped since
    /// the last line".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped a message from {UserName} (ID {ClientId}) in {World}: {Why}; {Unlogged} more were dropped since the last line")]
    public static partial void DroppedAfterUnlogged(ILogger logger, UserText userName, ushort clientId, string world, UserText why, int unlogged);

    /// <summary>
    /// A warning, whereas DisconnectingOnClose reports a player sent away by a closing world as
    /// information.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Kicking {UserName} (ID {ClientId}) from {World}: {Reason}")]
    public static partial void Kicking(ILogger logger, UserText userName, ushort clientId, string world, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Disconnecting {UserName} (ID {ClientId}) as {World} closes: {Reason}")]
    public static partial void DisconnectingOnClose(ILogger logger, UserText userName, ushort clientId, string world, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "A message handler of {World} failed; the message was dropped")]
    public static partial void HandlerFault(ILogger logger, string world, Exception exception);

    /// <summary>
    /// Names no world, and the caller supplies the whole text after the prefix.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Game servers: {VehicleCheck}")]
    public static partial void VehicleCheck(ILogger logger, string vehicleCheck);

    /// <summary>
    /// Written by the host's TickAll when a world's tick throws, after which the loop goes on with
    /// the next world.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "The housekeeping of {World} failed")]
    public static partial void HousekeepingFault(ILogger logger, string world, Exception exception);
}
