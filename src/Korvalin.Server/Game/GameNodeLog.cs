/*
 * Log messages for a node's heartbeats and its control endpoint, with bodies generated at build
 * time that fill each placeholder from the parameter of the same name, ignoring case.
 */
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Game;

internal static partial class GameNodeLog
{
    /// <summary>
    /// Logged only when the node goes from unregistered to registered, not on each beat.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Registered with the master at {MasterUrl} as {Id}")]
    public static partial void Registered(ILogger logger, Uri masterUrl, string id);

    [LoggerMessage(Level = LogLevel.Error, Message = "The master at {MasterUrl} refused the heartbeat with HTTP {Status}: {Reason}")]
    public static partial void Refused(ILogger logger, Uri masterUrl, int status, string reason);

    /// <summary>
    /// Also covers a reply with unreadable JSON and a goodbye that timed out.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The master at {MasterUrl} could not be reached: {Error}")]
    public static partial void Unreachable(ILogger logger, Uri masterUrl, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "Closing {World} at the master's request")]
    public static partial void ClosingAtRequest(ILogger logger, string world);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a control request from {RemoteAddress}: {Reason}")]
    public static partial void ControlRefused(ILogger logger, string? remoteAddress, string reason);
}
