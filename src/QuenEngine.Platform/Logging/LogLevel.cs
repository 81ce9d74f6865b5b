/*
 * Severity by which LogCapture separates errors from infos; Info is the zero default.
 */
namespace QuenEngine.Platform.Logging;

public enum LogLevel
{
    Info,
    Error,
}
