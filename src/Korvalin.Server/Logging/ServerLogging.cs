using System.Text.Json;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Logging;

/// <summary>
/// The servers' console log: one line per event, in text or as one JSON object per line with a UTC
/// timestamp; the networking library writes through it instead of printing to the console itself.
/// </summary>
public static class ServerLogging
{
    public const string NetworkCategory = "LiteNetLib";

    public static ILoggerFactory CreateFactory(bool json, LogLevel minimum = LogLevel.Information)
    {
        var factory = LoggerFactory.Create(logging => Configure(logging, json, minimum));
        RouteNetworkLibrary(factory);
        return factory;
    }

    public static void Configure(ILoggingBuilder logging, bool json, LogLevel minimum = LogLevel.Information)
    {
        ArgumentNullException.ThrowIfNull(logging);
        logging.SetMinimumLevel(minimum);
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (json)
        {
            logging.AddJsonConsole(o =>
            {
                o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
                o.UseUtcTimestamp = true;
                o.JsonWriterOptions = new JsonWriterOptions { Indented = false };
            });
        }
        else
        {
            logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
                o.UseUtcTimestamp = true;
            });
        }
    }

    /// <summary>
    /// Sends the networking library's own lines to <paramref name="factory"/>. The library has one
    /// logger for the whole process, so the last factory routed wins.
    /// </summary>
    public static void RouteNetworkLibrary(ILoggerFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        NetDebug.Logger = new NetworkLibraryLog(factory.CreateLogger(NetworkCategory), TimeProvider.System);
    }
}
