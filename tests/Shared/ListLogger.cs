/*
 * Serves as both provider and logger: CreateLogger hands back the same instance whatever the
 * category, so lines from different loggers land in one thread-safe queue in "Level: message"
 * form.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Korvalin.Tests.Shared;

/// <summary>Keeps every log line so tests can check that a dropped message was logged.</summary>
public sealed class ListLogger : ILogger, ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Copies the queue on each read, so a list taken earlier does not grow.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        _lines.Enqueue($"{logLevel}: {formatter(state, exception)}");

    public ILogger CreateLogger(string categoryName) => this;

    public void Dispose()
    {
    }
}
