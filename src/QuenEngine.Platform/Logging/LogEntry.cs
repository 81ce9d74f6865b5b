/*
 * Immutable log line with its level, compared by value; LogCapture stores and filters these.
 */
namespace QuenEngine.Platform.Logging;

public readonly record struct LogEntry(LogLevel Level, string Text);
