/*
 * Defines the log messages of the master's classes; the logging source generator writes the method
 * bodies. Placeholders are matched to parameters by name, so renaming one means renaming the
 * other.
 */
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Master;

internal static partial class MasterLog
{
    /// <summary>
    /// Written when a process is first seen, not when a later heartbeat refreshes it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Registered {Server}: ports {PortFrom}-{PortTo}, {Capacity} worlds, control at {ControlUrl}")]
    public static partial void Registered(ILogger logger, string server, int portFrom, int portTo, int capacity, string controlUrl);

    /// <summary>
    /// With a shared database, the master whose sweep deleted the process's row writes this line;
    /// the others stay silent.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Forgot {Server}: no heartbeat since {LastSeen}")]
    public static partial void Expired(ILogger logger, string server, DateTimeOffset lastSeen);

    /// <summary>
    /// Written when a known process says goodbye; a leave from an unknown id logs nothing.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Server} left")]
    public static partial void Left(ILogger logger, string server);

    /// <summary>
    /// The address is null when the connection has none to give.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a heartbeat from {RemoteAddress}: {Reason}")]
    public static partial void HeartbeatRefused(ILogger logger, string? remoteAddress, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Server} refused to start {World}: HTTP {Status}")]
    public static partial void RemoteRefusedWorld(ILogger logger, string server, string world, int status);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Server} answered the start of {World} with an unusable reply")]
    public static partial void RemoteBadReply(ILogger logger, string server, string world);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Server} could not be reached to start {World}: {Error}")]
    public static partial void RemoteUnreachable(ILogger logger, string server, string world, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "Placed {Kind} {World} on {Site} port {Port}")]
    public static partial void Placed(ILogger logger, Game.WorldKind kind, string world, string site, int port);

    /// <summary>
    /// For worlds found in a heartbeat rather than started by a request, which are logged as placed
    /// instead.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Took over {World} reported by {Server} on port {Port}")]
    public static partial void Adopted(ILogger logger, string world, string server, int port);

    /// <summary>
    /// The last number stands for refusals that got no line of their own.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {Path} from {Address}: {Reason} ({Unlogged} more refused without a line since the last)")]
    public static partial void Limited(ILogger logger, UserText path, System.Net.IPAddress? address, string reason, int unlogged);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The room sweep failed: {Reason}")]
    public static partial void SweepFailed(ILogger logger, string reason);
}
