using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace QuenEngine.Desktop.Tests.Gpu;

/// <summary>
/// One hidden window for all drawing tests. A GL context is current on the thread that made it,
/// and xunit moves tests between threads, so the window lives on a thread of its own and tests
/// hand it their work.
/// </summary>
public sealed class GlWindow : IDisposable
{
    private readonly BlockingCollection<Action> m_Work = new();
    private readonly Thread? m_Thread;
    private readonly string? m_Failure;

    public GlWindow()
    {
        if (TestDisplay.Missing != null)
            return;
        var ready = new ManualResetEventSlim();
        string? failure = null;
        m_Thread = new Thread(() =>
        {
            try
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(64, 64, "QuenEngine drawing tests");
                if (!Raylib.IsWindowReady())
                    failure = "raylib could not open a window on DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY");
            }
            catch (Exception e)
            {
                failure = e.ToString();
            }
            ready.Set();
            if (failure != null)
                return;
            foreach (var work in m_Work.GetConsumingEnumerable())
                work();
            Raylib.CloseWindow();
        }) { IsBackground = true, Name = "GL" };
        m_Thread.Start();
        ready.Wait();
        m_Failure = failure;
    }

    /// <summary>Runs <paramref name="work"/> on the GL thread and rethrows what it threw.</summary>
    public void Run(Action work)
    {
        TestDisplay.Require();
        // A display that is there but gives no window is a broken machine, not a reason to skip.
        if (m_Failure != null)
            throw new InvalidOperationException(m_Failure);
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        m_Work.Add(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                error = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        error?.Throw();
    }

    public void Dispose()
    {
        m_Work.CompleteAdding();
        m_Thread?.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<GlWindow>
{
    /// <summary>Tests that build platform scenes in this process: they share the scene's registries, so they run one at a time.</summary>
    public const string Name = "In-process scene";
}
