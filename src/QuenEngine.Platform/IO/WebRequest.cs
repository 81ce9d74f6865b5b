using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.IO;

/// <summary>
/// A GET of a URL. The transfer runs in the background; its completion is raised on the main
/// thread by the frame loop in a later frame, never inside <see cref="SendWebRequest"/>.
/// Supports file:// and http(s):// URLs; a URL without a scheme is read as a local path.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(60) };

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
        _ = Task.Run(async () =>
        {
            (WebRequestResult r, string? err, long code, byte[]? bytes) outcome;
            try
            {
                outcome = await FetchAsync(url).ConfigureAwait(false);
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

    private static async Task<(WebRequestResult, string?, long, byte[]?)> FetchAsync(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            using var response = await s_Http.GetAsync(uri).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return (WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}", code, null);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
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
        var content = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        return (WebRequestResult.Success, null, 200, content);
    }
}
