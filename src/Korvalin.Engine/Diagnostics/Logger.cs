using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Diagnostics;

/// <summary>The host's log. Listeners (the console, the desktop's stderr, tests) see every entry.</summary>
public sealed class Logger
{
    private readonly List<LogEntry> _recent = [];

    /// <summary>How many entries <see cref="Recent"/> keeps.</summary>
    public int RecentCapacity { get; set; } = 500;

    public IReadOnlyList<LogEntry> Recent => _recent;

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    /// <summary>The frame counter stamped on entries.</summary>
    internal Func<long>? FrameSource { get; set; }

    public event Action<LogEntry>? MessageLogged;

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    public void Exception(Exception e, EngineObject? context = null)
    {
        var where = context is null ? "" : $" (in {context})";
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}{where}", e.StackTrace);
    }

    public void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace, FrameSource?.Invoke() ?? 0);
        if (level == LogLevel.Error) ErrorCount++;
        if (level == LogLevel.Warning) WarningCount++;
        _recent.Add(entry);
        if (_recent.Count > RecentCapacity) _recent.RemoveRange(0, _recent.Count - RecentCapacity);
        var handlers = MessageLogged;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            // A failing listener must not break logging for the rest.
            try { ((Action<LogEntry>)h)(entry); }
            catch (Exception) { /* a listener that throws on logging cannot be reported through the log */ }
        }
    }
}
