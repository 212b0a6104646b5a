/*
 * Holds one immutable log record, compared by value; StackTrace may be null.
 */
namespace Korvalin.Engine.Diagnostics;

public sealed record LogEntry(LogLevel Level, string Message, string? StackTrace, long Frame);
