/*
 * Drives WebRequest end to end, over files and over HTTP on the loopback address. Completion is
 * delivered through the player loop, so Run sends a request and then ticks frames by hand until
 * the completed event fires. The tests then inspect result, data, text, error and response code on
 * the finished request. Servers and unused ports are made on the spot, so no outside network is
 * needed.
 */
using HttpListener = System.Net.HttpListener;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Tests.IO;

/// <summary>
/// Tests in one collection do not run in parallel with each other, which matters because Run ticks
/// the static PlayerLoop.
/// </summary>
[Collection(FrameLoopCollection.Name)]
public sealed class WebRequestTests
{
    private static WebRequest Run(string url, out int frames)
    {
        var request = WebRequest.Get(url);
        var op = request.SendWebRequest();
        bool raised = false;
        // Subscribing after the send loses nothing, because completion is raised in a later tick.
        op.completed += o =>
        {
            Assert.Same(request, o.webRequest);
            raised = true;
        };
        Assert.False(op.isDone); // never done inside the send
        frames = 0;
        // Gives up after 500 frames, at least 2.5 seconds given the sleep in each, so a lost
        // completion fails the test instead of hanging it.
        while (!raised && frames < 500)
        {
            Thread.Sleep(5);
            PlayerLoop.Tick(0.01f);
            frames++;
        }
        Assert.True(raised, "completion was not raised");
        Assert.True(request.isDone);
        return request;
    }

    [Fact]
    public void File_urls_and_plain_paths_deliver_bytes_and_text()
    {
        string dir = PlatformTestState.NewTempDir();
        string path = Path.Combine(dir, "a b.txt");
        // The byte order mark must be gone from text yet still be present in data, which is the
        // file byte for byte.
        File.WriteAllBytes(path, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("ok ✓")).ToArray());
        // The URI form escapes the space as %20, so the request has to unescape it to find the
        // file; the plain path has no scheme at all.
        foreach (var url in new[] { new Uri(path).AbsoluteUri, path })
        {
            var r = Run(url, out int frames);
            Assert.True(frames >= 1);
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Equal("ok ✓", r.text);
            Assert.Equal(File.ReadAllBytes(path), r.data);
            Assert.Null(r.error);
            r.Dispose();
            // Disposing drops the downloaded bytes.
            Assert.Null(r.data);
        }
    }

    [Fact]
    public void Missing_file_and_http_errors_report_result_and_error_text()
    {
        var missing = Run("file:///definitely/not/here.bin", out _);
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.False(string.IsNullOrEmpty(missing.error));
        Assert.Null(missing.data);

        // A port nobody listens on.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port; stopping the probe frees it again, so the
        // connection is refused.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var refused = Run($"http://127.0.0.1:{port}/x", out _);
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.False(string.IsNullOrEmpty(refused.error));
        Assert.Equal($"http://127.0.0.1:{port}/x", refused.url);
    }

    [Fact]
    public void Http_get_succeeds_and_reports_protocol_errors()
    {
        using var listener = new HttpListener();
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string baseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        // Answers exactly two requests and then ends, so the test must send two for the wait on
        // this task to succeed.
        var server = Task.Run(async () =>
        {
            for (int i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                if (ctx.Request.Url!.AbsolutePath == "/ok")
                {
                    byte[] body = { 1, 2, 3 };
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                }
                else
                {
                    ctx.Response.StatusCode = 404;
                }
                ctx.Response.Close();
            }
        });

        var ok = Run(baseUrl + "ok", out _);
        Assert.Equal(WebRequestResult.Success, ok.result);
        Assert.Equal(new byte[] { 1, 2, 3 }, ok.data);
        Assert.Equal(200, ok.responseCode);

        var notFound = Run(baseUrl + "nope", out _);
        // A 404 is a ProtocolError, since the server did answer; ConnectionError is for requests
        // that got no response.
        Assert.Equal(WebRequestResult.ProtocolError, notFound.result);
        Assert.Equal(404, notFound.responseCode);
        Assert.StartsWith("HTTP/1.1 404", notFound.error);
        Assert.True(server.Wait(5000));
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        // Sent without Run, so nothing has ticked it yet when the second send is tried.
        var r = WebRequest.Get("file:///x");
        r.SendWebRequest();
        // The refusal is thrown from the call itself, not reported through result.
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
        Run("file:///y", out _); // drains the first one too
    }
}
