/*
 * Answers HTTP requests from an in-memory table, so tests can download without leaving the
 * machine. The constructor starts a background loop that handles one request at a time; Add may be
 * called while it runs, as both take the lock on the table. Dispose stops the listener, which ends
 * the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace QuenEngine.Core.Tests;

/// <summary>A tiny HTTP server on 127.0.0.1 serving fixed files; anything else is a 404.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly Dictionary<string, byte[]> m_Files = new();
    private readonly Task m_Loop;

    public LoopbackServer()
    {
        // Port 0 makes the system choose a free port. The probe lets go of it before the listener
        // binds to the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        m_Listener.Prefixes.Add(BaseUrl);
        m_Listener.Start();
        m_Loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Raised on the loop's thread before the lookup, so requests that end in a 404 count too.
    /// </summary>
    public int Requests;

    public void Add(string path, byte[] content)
    {
        // Leading slashes are reduced to one to match AbsolutePath, and adding a path again
        // replaces its content.
        lock (m_Files)
            m_Files["/" + path.TrimStart('/')] = content;
    }

    private async Task Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await m_Listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending wait throw, which is the usual way out
                // of the loop.
                return;
            }
            Interlocked.Increment(ref Requests);
            byte[]? body;
            lock (m_Files)
                m_Files.TryGetValue(ctx.Request.Url!.AbsolutePath, out body);
            if (body == null)
            {
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
                continue;
            }
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        m_Listener.Stop();
        m_Listener.Close();
        try
        {
            m_Loop.Wait(2000);
        }
        catch (AggregateException)
        {
        }
    }
}
