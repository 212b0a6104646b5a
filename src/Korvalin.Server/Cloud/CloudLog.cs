/*
 * Holds the cloud backend's log messages as partial methods whose bodies the logging source
 * generator writes from the attributes. CloudApp calls them when it refuses a request or when a
 * player signs in or rotates a token.
 */
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Cloud;

internal static partial class CloudLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "New player {PlayerId}")]
    public static partial void SignedIn(ILogger logger, string playerId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a request from {RemoteAddress} to {Path}: {Reason}")]
    public static partial void Refused(ILogger logger, string? remoteAddress, string path, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Cloud storage: {Storage}")]
    public static partial void Storage(ILogger logger, string storage);

    [LoggerMessage(Level = LogLevel.Information, Message = "Player {PlayerId} rotated its token")]
    public static partial void Rotated(ILogger logger, string playerId);

    /// <summary>
    /// Placeholders are matched to parameters by name, not position, so the template may order them
    /// differently; renaming a parameter means renaming its placeholder too.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused realm operation '{Operation}' of player {PlayerId} ({Status}): {Reason}")]
    public static partial void RealmRefused(ILogger logger, string playerId, string operation, int status, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Realm content left out: {Problem}")]
    public static partial void ContentProblem(ILogger logger, string problem);
}
