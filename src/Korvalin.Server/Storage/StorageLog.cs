/*
 * Logs a schema step once SchemaMigrator has applied it, through a method generated from the
 * message template.
 */
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Storage;

internal static partial class StorageLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "{Component} tables upgraded to version {Version} ({Name})")]
    public static partial void Upgraded(ILogger logger, string component, int version, string name);
}
