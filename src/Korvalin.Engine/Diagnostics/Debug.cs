/*
 * Routes static logging calls to the log of whichever host is current at the moment of the call.
 * With no current host the text goes to standard error.
 */
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Diagnostics;

/// <summary>Logging through the current host; outside a host, to standard error.</summary>
public static class Debug
{
    public static void Log(string message) => Write(LogLevel.Info, message);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message) => Write(LogLevel.Error, message);

    public static void LogException(Exception e)
    {
        // The host's log keeps type, message and stack trace; the fallback prints the exception's
        // full text.
        if (Host.CurrentOrNull is { } host) host.Log.Exception(e);
        else Console.Error.WriteLine(e);
    }

    private static void Write(LogLevel level, string message)
    {
        if (Host.CurrentOrNull is { } host) host.Log.Write(level, message, null);
        else Console.Error.WriteLine($"{level}: {message}");
    }
}
