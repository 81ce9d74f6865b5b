/*
 * Checks how data is found and delivered: FileDataLoader takes the persistent copy if there is one
 * and otherwise passes the packaged path on to StreamingAssetDataLoader. On desktop that loader
 * reads the file and calls back before Load returns. On Android and WebGL it sends a web request,
 * and the callback comes only while frames are pumped. Each loader has a bytes and a text variant,
 * which log differently. Application.platform and the long path switch are static, so they are
 * saved before a test and restored in Dispose.
 */
using System.Text;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Core.Tests.Boot;

[Collection(EngineStateCollection.Name)]
public sealed class DataLoaderTests : IDisposable
{
    private readonly RuntimePlatform m_Platform = Application.platform;
    private readonly bool m_LongPaths = FileSystem.SupportsLongPathPrefix;

    public DataLoaderTests() => TestEnvironment.ClearData();

    public void Dispose()
    {
        Application.platform = m_Platform;
        FileSystem.SupportsLongPathPrefix = m_LongPaths;
    }

    private static string Write(string dir, string name, byte[] content)
    {
        string path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// The limit is inclusive: 259 units stay as they are and 260 get the prefix. The last case
    /// shows that length alone is not enough when the platform lacks the prefix.
    /// </summary>
    [Theory]
    [InlineData(259, true, false)]
    [InlineData(260, true, true)]
    [InlineData(400, true, true)]
    [InlineData(260, false, false)]
    public void Long_path_prefix_applies_from_260_units_where_the_platform_has_it(int length, bool platformKnowsPrefix, bool prefixed)
    {
        FileSystem.SupportsLongPathPrefix = platformKnowsPrefix;
        // The slash counts too, so length - 1 letters give exactly the wanted length.
        // CheckFilePath only works on the string, so no such file is needed.
        string path = "/" + new string('a', length - 1);
        Assert.Equal(prefixed ? @"\\?\" + path : path, FileDataLoader.CheckFilePath(path));
    }

    [Fact]
    public void Persistent_copy_of_a_long_path_is_read_on_this_platform()
    {
        FileSystem.SupportsLongPathPrefix = false;
        string dir = TestEnvironment.Persistent;
        // A pass adds 20 characters, a separator and 19 letters, so a root shorter than 230 ends
        // between 230 and 249. The file name then fills the path up to 270: a directory of 240
        // gets a name of 29. Splitting it this way keeps single names short enough for the file
        // system.
        while (dir.Length < 230)
            dir = Path.Combine(dir, "deep-directory-name");
        string name = new string('f', 270 - dir.Length - 1);
        string path = Write(dir, name, new byte[] { 9, 8, 7 });
        Assert.True(path.Length >= 260);

        string? gotPath = null;
        byte[]? got = null;
        // The packaged path does not exist, so the bytes can only come from the persistent copy.
        // The asserts follow directly because the callback has already run.
        FileDataLoader.Load(path, "/nowhere", (string p, byte[]? d) => (gotPath, got) = (p, d));
        Assert.Equal(path, gotPath);
        Assert.Equal(new byte[] { 9, 8, 7 }, got);
    }

    [Fact]
    public void Persistent_copy_wins_synchronously_and_silently()
    {
        // The two copies differ in content, so the value 1 proves which one was read.
        string persistent = Write(TestEnvironment.Persistent, "d.bin", new byte[] { 1 });
        string packaged = Write(TestEnvironment.Packaged, "d.bin", new byte[] { 2 });
        using var cap = LogCapture.Start();
        var calls = new List<(string, byte[]?)>();
        // The explicit parameter types choose the overload: byte[] here, string for the text call
        // below.
        FileDataLoader.Load(persistent, packaged, (string p, byte[]? d) => calls.Add((p, d)));
        string? text = null;
        FileDataLoader.Load(persistent, packaged, (string _, string? t) => text = t);
        Assert.Equal(persistent, Assert.Single(calls).Item1);
        Assert.Equal(new byte[] { 1 }, calls[0].Item2);
        // The single byte 1, read as text, is the character U+0001.
        Assert.Equal("\u0001", text);
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void Packaged_copy_on_desktop_logs_only_for_bytes()
    {
        // The file starts with a UTF-8 byte order mark. The bytes variant must return it
        // unchanged, while the text variant must drop it and give just "héllo".
        string packaged = Write(TestEnvironment.Packaged, "d.txt", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("héllo")).ToArray());
        string missing = Path.Combine(TestEnvironment.Persistent, "d.txt");
        using var cap = LogCapture.Start();

        (string? path, byte[]? data) bytes = default;
        FileDataLoader.Load(missing, packaged, (string p, byte[]? d) => bytes = (p, d));
        Assert.Equal(packaged, bytes.path);
        Assert.Equal(File.ReadAllBytes(packaged), bytes.data);
        Assert.Equal(new[] { $"[StreamingAssetDataLoader](Load)filePath:[{packaged}]" }, cap.Lines);

        (string? path, string? text) text = default;
        FileDataLoader.Load(missing, packaged, (string p, string? t) => text = (p, t));
        Assert.Equal((packaged, "héllo"), text);
        Assert.Single(cap.Lines); // the text variant adds nothing
    }

    [Fact]
    public void Missing_everywhere_reports_the_packaged_path_with_no_data()
    {
        string packaged = Path.Combine(TestEnvironment.Packaged, "none.bin");
        using var cap = LogCapture.Start();
        (string? path, byte[]? data, int calls) r = default;
        // Adding to r.calls makes a second callback visible as 2, where plain assignment would
        // hide it.
        FileDataLoader.Load(Path.Combine(TestEnvironment.Persistent, "none.bin"), packaged, (string p, byte[]? d) => r = (p, d, r.calls + 1));
        Assert.Equal((packaged, (byte[]?)null, 1), r);
        Assert.Equal(new[] { $"[StreamingAssetDataLoader](Load)Invalid filePath:[{packaged}]" }, cap.Errors);

        // A start value other than null, so that the null below proves the callback ran.
        string? text = "unset";
        StreamingAssetDataLoader.Load(packaged, (string? t) => text = t);
        Assert.Null(text);
    }

    [Fact]
    public void Missing_callback_is_a_caller_error()
    {
        // The cast is needed to choose an overload, as a bare null would fit both the bytes and
        // the text callback.
        Assert.Throws<ArgumentNullException>(() => FileDataLoader.Load("a", "b", (Action<string, byte[]?>)null!));
        Assert.Throws<ArgumentNullException>(() => StreamingAssetDataLoader.Load("b", (Action<string?>)null!));
    }

    public static TheoryData<RuntimePlatform> DevicePlatforms => new() { RuntimePlatform.Android, RuntimePlatform.WebGLPlayer };

    [Theory]
    [MemberData(nameof(DevicePlatforms))]
    public void Device_builds_fetch_packaged_data_over_http_in_a_later_frame(RuntimePlatform platform)
    {
        using var server = new LoopbackServer();
        server.Add("Assemblies/x.bin", new byte[] { 4, 5, 6 });
        server.Add("Assemblies/x.txt", Encoding.UTF8.GetBytes("text ok"));
        Application.platform = platform;
        using var cap = LogCapture.Start();

        (string? path, byte[]? data, int calls) bytes = default;
        string? text = null;
        string url = server.BaseUrl + "Assemblies/x.bin";
        // The persistent path has no file, so the load falls through to the server's address.
        FileDataLoader.Load(Path.Combine(TestEnvironment.Persistent, "x.bin"), url, (string p, byte[]? d) => bytes = (p, d, bytes.calls + 1));
        StreamingAssetDataLoader.Load(server.BaseUrl + "Assemblies/x.txt", (string? t) => text = t);
        // Both requests are under way by now, yet nothing may be delivered until the caller has
        // returned and frames run.
        Assert.Equal(0, bytes.calls); // never inside Load

        // Two independent requests may finish in either order, so the wait covers both.
        Frames.PumpUntil(() => bytes.calls > 0 && text != null);
        Assert.Equal((url, 1), (bytes.path, bytes.calls));
        Assert.Equal(new byte[] { 4, 5, 6 }, bytes.data);
        Assert.Equal("text ok", text);
        // The bytes variant logs the path and the request, the text variant only the request,
        // which makes three lines for two loads.
        Assert.Equal(new[]
        {
            $"[StreamingAssetDataLoader](Load)filePath:[{url}]",
            $"[StreamingAssetDataLoader](LoadByWebRequest)SendWebRequest:[{url}]",
            $"[StreamingAssetDataLoader](LoadByWebRequest)SendWebRequest:[{server.BaseUrl}Assemblies/x.txt]",
        }, cap.Lines);
    }

    /// <summary>
    /// Unlike on desktop, there is no existence check first and no "Invalid filePath" line; the
    /// request itself fails and its error is logged.
    /// </summary>
    [Fact]
    public void Device_build_sends_a_request_even_for_a_missing_file_and_reports_its_error()
    {
        using var server = new LoopbackServer();
        Application.platform = RuntimePlatform.Android;
        string missingFile = "file://" + Path.Combine(TestEnvironment.Packaged, "absent.bin");
        string missingHttp = server.BaseUrl + "absent.bin";
        using var cap = LogCapture.Start();

        var results = new Dictionary<string, byte[]?>();
        foreach (var url in new[] { missingFile, missingHttp })
            StreamingAssetDataLoader.Load(url, (byte[]? d) => results[url] = d);
        Frames.PumpUntil(() => results.Count == 2);

        Assert.Null(results[missingFile]);
        Assert.Null(results[missingHttp]);
        // Only the HTTP address reaches the server; the file address is handled without it.
        Assert.Equal(1, server.Requests);
        var errors = cap.Errors;
        Assert.Equal(2, errors.Count);
        // Searched for rather than compared by position, since the requests can fail in either
        // order. Just the ends are checked because the file error's wording is not fixed here.
        Assert.Contains(errors, e => e.StartsWith("[StreamingAssetDataLoader](LoadByWebRequest)Error:[") && e.EndsWith("] " + missingFile));
        Assert.Contains(errors, e => e.StartsWith("[StreamingAssetDataLoader](LoadByWebRequest)Error:[HTTP/1.1 404") && e.EndsWith("] " + missingHttp));
    }

    [Fact]
    public void Device_build_reads_a_file_url()
    {
        string path = Write(TestEnvironment.Packaged, "f.bin", new byte[] { 42 });
        Application.platform = RuntimePlatform.Android;
        byte[]? got = null;
        // The request takes a URL, so the plain path is first turned into a file address.
        StreamingAssetDataLoader.Load(new Uri(path).AbsoluteUri, (byte[]? d) => got = d);
        Frames.PumpUntil(() => got != null);
        Assert.Equal(new byte[] { 42 }, got);
    }
    [Fact]
    public void Device_build_survives_a_refused_connection_and_a_server_that_stalls()
    {
        Application.platform = RuntimePlatform.Android;
        // Nothing listens on a port just released; a listener that accepts and never answers stalls.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read only while the listener is
        // started, hence the address is built before Stop.
        closed.Start();
        string refused = $"http://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndpoint).Port}/m.bytes";
        closed.Stop();
        var staller = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        staller.Start();
        string stalled = $"http://127.0.0.1:{((System.Net.IPEndPoint)staller.LocalEndpoint).Port}/m.bytes";
        var saved = WebRequest.defaultTimeout;
        // Cuts the wait for the stalled server to one second. It must be set before the loads, and
        // it is static, so the finally block restores it even when an assert fails.
        WebRequest.defaultTimeout = TimeSpan.FromSeconds(1);
        try
        {
            using var cap = LogCapture.Start();
            var results = new Dictionary<string, byte[]?>();
            foreach (var url in new[] { refused, stalled })
                StreamingAssetDataLoader.Load(url, (byte[]? d) => results[url] = d);
            Frames.PumpUntil(() => results.Count == 2);

            Assert.Null(results[refused]);
            Assert.Null(results[stalled]);
            var errors = cap.Errors;
            Assert.Equal(2, errors.Count);
            Assert.Contains(errors, e => e.StartsWith("[StreamingAssetDataLoader](LoadByWebRequest)Error:[") && e.EndsWith("] " + refused));
            // The timeout message is matched in full, whereas the text for a refused connection is
            // left open.
            Assert.Contains($"[StreamingAssetDataLoader](LoadByWebRequest)Error:[Request timeout] {stalled}", errors);
        }
        finally
        {
            WebRequest.defaultTimeout = saved;
            staller.Stop();
        }
    }
}
