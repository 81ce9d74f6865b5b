/*
 * Outcome of a WebRequest, InProgress until its main-thread completion runs.
 */
namespace QuenEngine.Platform.IO;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    /// <summary>
    /// The server answered outside 200-299, such as 404.
    /// </summary>
    ProtocolError,
    DataProcessingError,
}
