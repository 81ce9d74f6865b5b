using System.Diagnostics;
using System.Globalization;
using QuenEngine.Desktop.Rendering;
using Raylib_cs;

namespace QuenEngine.Desktop.Bench;

/// <summary>
/// Runs a window benchmark case without the game: frames alternate between the engine's path and
/// the immediate raylib path, so load from elsewhere on the machine falls on both alike. A frame's
/// submit time runs from the start of the scene's update to the end of its draw calls (before the
/// buffer swap, so the rasteriser's pixel work is left out); its whole time includes the swap and
/// the driver's finishing the frame.
/// After each engine frame a plain copy of the bytes that frame uploaded is timed, the floor for
/// any upload.
/// </summary>
internal static class WindowBench
{
    public const int DefaultFrames = 400;

    public static int Run(HostOptions options)
    {
        var (width, height) = options.BenchSize ?? (320, 180);
        int frames = Math.Max(4, options.Frames ?? DefaultFrames);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync: the frame loop runs as fast as it can.
        Raylib.InitWindow(width, height, "QuenEngine bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: cannot open a window (no display?). Run under xvfb-run.");
            return 3;
        }
        try
        {
            using var renderer = new SceneRenderer(ShaderLibrary.DefaultDirectory);
            using IWindowBenchCase bench = Create(options);
            var samples = new Samples(frames);
            byte[] copySource = Array.Empty<byte>(), copyTarget = Array.Empty<byte>();
            long uploadBytes = 0;
            int drawCalls = 0;
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                bool ours = (f & 1) == 0;
                // Both paths see the same motion: a frame pair shares its time.
                float t = (f >> 1) / 60f;
                long frameStart = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(18, 22, 30, 255));
                // The clear is settled before the measured part: a plain driver runs it inside
                // the call, a threaded one would make whichever path draws first wait for it at
                // its first upload.
                GlNative.Finish();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                if (ours)
                    bench.DrawOurs(renderer, width, height, t);
                else
                    bench.DrawImmediate(width, height, t);
                long submitted = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                Raylib.EndDrawing();
                // A threaded driver may still be working through the frame's calls after the swap
                // returns; finishing here charges that work to this frame, not to the other path's next.
                GlNative.Finish();
                long end = Stopwatch.GetTimestamp();
                if (ours)
                {
                    renderer.NotifyFrameRendered();
                    uploadBytes = renderer.LastFrame.UploadBytes;
                    drawCalls = renderer.LastFrame.DrawCalls;
                    if (copySource.Length < uploadBytes)
                    {
                        copySource = new byte[uploadBytes];
                        copyTarget = new byte[uploadBytes];
                        new Random(1).NextBytes(copySource);
                    }
                    long copyStart = Stopwatch.GetTimestamp();
                    copySource.AsSpan(0, (int)uploadBytes).CopyTo(copyTarget);
                    samples.Add(f, submitted - start, end - frameStart, bytes, Stopwatch.GetTimestamp() - copyStart, renderer.LastFrame.UploadTicks, renderer.LastFrame.RenderTicks);
                }
                else
                {
                    samples.Add(f, submitted - start, end - frameStart, bytes, 0, 0, 0);
                }
                if (Raylib.WindowShouldClose())
                    break;
            }
            Console.WriteLine(samples.Report(bench, width, height, uploadBytes, drawCalls, clock.Elapsed.TotalSeconds));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static IWindowBenchCase Create(HostOptions options) => options.Bench switch
    {
        "lines" => new LineBenchCase(options.BenchCount ?? LineBenchCase.DefaultLines),
        "headui" => new HeadUIBenchCase(options.BenchCount ?? HeadUIBenchCase.DefaultCount),
        _ => throw new ArgumentException("unknown benchmark " + options.Bench),
    };

    /// <summary>Per-frame figures of both paths; the first fifth of the run is warm-up and left out.</summary>
    private sealed class Samples(int frames)
    {
        private readonly long[] m_Submit = new long[frames], m_Frame = new long[frames], m_Alloc = new long[frames], m_Copy = new long[frames], m_Upload = new long[frames], m_Render = new long[frames], m_StepUpload = new long[frames];

        public void Add(int frame, long submit, long whole, long allocated, long copy, long upload, long render)
        {
            m_Render[frame] = render;
            // Without the draw calls, which under a software rasteriser carry its vertex work.
            m_StepUpload[frame] = submit - render + upload;
            m_Upload[frame] = upload;
            m_Submit[frame] = submit;
            m_Frame[frame] = whole;
            m_Alloc[frame] = allocated;
            m_Copy[frame] = copy;
        }

        public string Report(IWindowBenchCase bench, int width, int height, long uploadBytes, int drawCalls, double seconds)
        {
            int from = frames / 5;
            double oursSubmit = Median(m_Submit, from, 0), immSubmit = Median(m_Submit, from, 1);
            double oursFrame = Median(m_Frame, from, 0), immFrame = Median(m_Frame, from, 1);
            double copy = Median(m_Copy, from, 0);
            return string.Create(CultureInfo.InvariantCulture,
                $"bench-window: case={bench.Name} n={bench.Count} size={width}x{height} frames={frames} seconds={seconds:F1} " +
                $"ours_submit_ms={oursSubmit:F3} immediate_submit_ms={immSubmit:F3} copy_ms={copy:F3} ours_render_ms={Median(m_Render, from, 0):F3} ours_step_upload_ms={Median(m_StepUpload, from, 0):F3} ours_upload_ms={Median(m_Upload, from, 0):F3} " +
                $"ours_frame_ms={oursFrame:F3} immediate_frame_ms={immFrame:F3} " +
                $"ours_vs_copy={oursSubmit / copy:F2} immediate_vs_ours={immSubmit / oursSubmit:F2} " +
                $"ours_alloc_bytes_per_frame={Max(m_Alloc, from, 0)} immediate_alloc_bytes_per_frame={Max(m_Alloc, from, 1)} " +
                $"upload_mb_per_frame={uploadBytes / 1e6:F2} draw_calls={drawCalls}");
        }

        // Medians rather than means: a frame that another process pre-empted says nothing about either path.
        private double Median(long[] values, int from, int parity)
        {
            var picked = new List<long>();
            for (int i = from; i < frames; i++)
            {
                if ((i & 1) == parity)
                    picked.Add(values[i]);
            }
            if (picked.Count == 0)
                return 0;
            picked.Sort();
            return picked[picked.Count / 2] * 1000.0 / Stopwatch.Frequency;
        }

        private long Max(long[] values, int from, int parity)
        {
            long max = 0;
            for (int i = from; i < frames; i++)
            {
                if ((i & 1) == parity)
                    max = Math.Max(max, values[i]);
            }
            return max;
        }
    }
}
