using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.IO;

/// <summary>
/// A GET of a URL. The transfer runs in the background; its completion is raised on the main
/// thread by the frame loop in a later frame, never inside <see cref="SendWebRequest"/>.
/// Supports file:// and http(s):// URLs; a URL without a scheme is read as a local path.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // Each request bounds itself (see timeout), so the shared client never gives up on its own.
    private static readonly HttpClient s_Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>How long a request with no <see cref="timeout"/> of its own may take before it fails.</summary>
    public static TimeSpan defaultTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Seconds this request may take, set before sending; 0 means <see cref="defaultTimeout"/>.</summary>
    public int timeout { get; set; }

    private WebRequestAsyncOperation? m_Operation;
    private byte[]? m_Data;
    private bool m_Disposed;

    private WebRequest(string url) => this.url = url;

    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public string url { get; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    public string? error { get; private set; }

    public long responseCode { get; private set; }

    public bool isDone => m_Operation?.isDone ?? false;

    /// <summary>Downloaded bytes (null until the request succeeded or after disposal).</summary>
    public byte[]? data => m_Disposed ? null : m_Data;

    /// <summary>Downloaded bytes as text (UTF-8, or what a byte-order mark says).</summary>
    public string? text => data is { } d ? FileSystem.DecodeText(d) : null;

    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Operation != null)
            throw new InvalidOperationException("A web request can be sent only once.");
        var op = new WebRequestAsyncOperation(this);
        m_Operation = op;
        TimeSpan limit = timeout > 0 ? TimeSpan.FromSeconds(timeout) : defaultTimeout;
        _ = Task.Run(async () =>
        {
            (WebRequestResult r, string? err, long code, byte[]? bytes) outcome;
            using var cts = new CancellationTokenSource(limit);
            try
            {
                outcome = await FetchAsync(url, cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                // A server that stalls must not hold the caller forever.
                outcome = (WebRequestResult.ConnectionError, "Request timeout", 0, null);
            }
            catch (Exception e)
            {
                outcome = (WebRequestResult.ConnectionError, e.Message, 0, null);
            }
            MainThreadQueue.Post(() =>
            {
                result = outcome.r;
                error = outcome.err;
                responseCode = outcome.code;
                m_Data = outcome.bytes;
                op.Complete();
            });
        });
        return op;
    }

    public void Dispose()
    {
        m_Disposed = true;
    }

    private static async Task<(WebRequestResult, string?, long, byte[]?)> FetchAsync(string url, CancellationToken cancel)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            using var response = await s_Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return (WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}", code, null);
            var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            return (WebRequestResult.Success, null, code, bytes);
        }

        string path;
        if (uri != null && uri.IsFile)
            path = uri.LocalPath;
        else if (uri == null || uri.Scheme.Length <= 1 || Path.IsPathRooted(url))
            path = url; // a plain path (a one-letter "scheme" is a Windows drive)
        else
            return (WebRequestResult.ConnectionError, $"Unsupported URL scheme '{uri.Scheme}'", 0, null);

        if (!File.Exists(path))
            return (WebRequestResult.ConnectionError, "Cannot connect to destination host", 0, null);
        var content = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        return (WebRequestResult.Success, null, 200, content);
    }
}
