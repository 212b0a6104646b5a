using System.Globalization;
using Korvalin.Server.Game;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Logging;

/// <summary>
/// The networking library's lines in our log. Anyone can make the library complain (junk datagrams at
/// a game port), so its lines are rate-limited: a flood writes a few lines and a count, not one line
/// per datagram.
/// </summary>
internal sealed partial class NetworkLibraryLog(ILogger logger, TimeProvider time) : INetLogger
{
    private const int MaxLineLength = 300;

    private readonly Lock _gate = new();
    private readonly TokenBucket _turns = new(2, 10, time.GetTimestamp());
    private int _unlogged;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var logLevel = level switch
        {
            NetLogLevel.Error or NetLogLevel.Warning => LogLevel.Warning,
            NetLogLevel.Info => LogLevel.Information,
            _ => LogLevel.Debug,
        };
        if (!logger.IsEnabled(logLevel))
        {
            return;
        }

        int unlogged;
        lock (_gate)
        {
            if (!_turns.TryTake(time.GetTimestamp(), time.TimestampFrequency))
            {
                _unlogged++;
                return;
            }

            unlogged = _unlogged;
            _unlogged = 0;
        }

        var text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
        var line = new UserText(text, MaxLineLength);
        if (unlogged == 0)
        {
            Line(logger, logLevel, line);
        }
        else
        {
            LineAfterUnlogged(logger, logLevel, line, unlogged);
        }
    }

    [LoggerMessage(Message = "{Line}")]
    private static partial void Line(ILogger logger, LogLevel level, UserText line);

    [LoggerMessage(Message = "{Line} ({Unlogged} more lines of the networking library were left out since the last)")]
    private static partial void LineAfterUnlogged(ILogger logger, LogLevel level, UserText line, int unlogged);
}
