using Korvalin.Engine.Objects;
using Microsoft.Extensions.Logging;
using GameLogLevel = Korvalin.Engine.Diagnostics.LogLevel;

namespace Korvalin.Desktop;

/// <summary>
/// Hands the embedded servers' warnings and errors to the game's log (and so to the console, standard error and
/// the log file); their information lines are dropped. Server threads log at any time, the game's log belongs to
/// the main thread: lines are posted there while frames run, and written directly once the window has closed.
/// </summary>
public sealed class ServerLogProvider(Host host) : ILoggerProvider
{
    public const string LogPrefix = "[Server] ";

    private readonly Lock _gate = new();
    private bool _direct;

    /// <summary>Creates the factory the embedded servers log through: warnings and above only.</summary>
    public ILoggerFactory CreateFactory() =>
        LoggerFactory.Create(b => b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning).AddProvider(this));

    /// <summary>From now on lines are written at once (no frame will pump the main thread any more).</summary>
    public void WriteDirectly()
    {
        lock (_gate) _direct = true;
    }

    public ILogger CreateLogger(string categoryName) => new ServerLogger(this, categoryName);

    public void Dispose()
    {
    }

    internal void Write(Microsoft.Extensions.Logging.LogLevel level, string category, string text)
    {
        var gameLevel = level >= Microsoft.Extensions.Logging.LogLevel.Error ? GameLogLevel.Error : GameLogLevel.Warning;
        var dot = category.LastIndexOf('.');
        var line = LogPrefix + (dot >= 0 ? category[(dot + 1)..] : category) + ": " + text;
        lock (_gate)
        {
            if (_direct)
            {
                host.Log.Write(gameLevel, line, null);
                return;
            }
        }

        host.SyncContext.Post(_ => host.Log.Write(gameLevel, line, null), null);
    }

    private sealed class ServerLogger(ServerLogProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) =>
            logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning && logLevel != Microsoft.Extensions.Logging.LogLevel.None;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception is not null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            provider.Write(logLevel, category, text);
        }
    }
}
