using System.Diagnostics;
using System.Globalization;
using System.Text;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Counters;

namespace QuenEngine.Desktop;

/// <summary>Frame figures summed over a run, and what the game published, for the one --stats line.</summary>
internal sealed class RunStats
{
    private long m_Frames, m_WorkTicks, m_WallTicks, m_UploadTicks, m_UploadBytes, m_RenderTicks;
    private long m_LastWall = -1;
    private readonly List<long> m_Allocated = new(1024);

    public FrameStats Last { get; private set; }

    public double UploadMsPerFrame => m_Frames == 0 ? 0 : m_UploadTicks * 1000.0 / Stopwatch.Frequency / m_Frames;

    /// <param name="workTicks">Time the frame's own work took: the loop tick and the drawing.</param>
    /// <param name="allocatedBytes">Bytes the main thread allocated during the frame.</param>
    public void Add(in FrameStats frame, long workTicks, long allocatedBytes = 0)
    {
        long now = Stopwatch.GetTimestamp();
        if (m_LastWall >= 0)
            m_WallTicks += now - m_LastWall;
        m_LastWall = now;
        m_Frames++;
        m_WorkTicks += workTicks;
        m_UploadTicks += frame.UploadTicks;
        m_UploadBytes += frame.UploadBytes;
        m_RenderTicks += frame.RenderTicks;
        m_Allocated.Add(allocatedBytes);
        Last = frame;
    }

    /// <summary>
    /// Mean bytes allocated per frame over the last third of the run: loading and the map's
    /// creation come early, so this is the steady state of any run of a few hundred frames.
    /// </summary>
    public double SteadyAllocatedPerFrame
    {
        get
        {
            int n = m_Allocated.Count;
            int from = n - n / 3;
            if (n == 0 || from >= n)
                return n == 0 ? 0 : m_Allocated[^1];
            long sum = 0;
            for (int i = from; i < n; i++)
                sum += m_Allocated[i];
            return sum / (double)(n - from);
        }
    }

    public string Format()
    {
        double ms = 1000.0 / Stopwatch.Frequency, f = Math.Max(1, m_Frames);
        double wall = m_Frames > 1 ? m_WallTicks * ms / (m_Frames - 1) : 0;
        var l = Last;
        var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"stats: frames={m_Frames} frame_ms={wall:F3} work_ms={m_WorkTicks * ms / f:F3} render_ms={m_RenderTicks * ms / f:F3} upload_ms={m_UploadTicks * ms / f:F3} upload_mb_per_frame={m_UploadBytes / f / 1e6:F2} cameras={l.Cameras} draw_calls={l.DrawCalls} meshes={l.Meshes} vertices={l.Vertices}"));
        foreach (var name in s_SummaryCounters)
            line.Append(CultureInfo.InvariantCulture, $" {name}={GameStats.ValueOf(name)}");
        foreach (var name in s_SummaryTimings)
            AppendTiming(line, name, GameStats.FindTiming(name));
        line.Append(CultureInfo.InvariantCulture, $" alloc_bytes_per_frame={SteadyAllocatedPerFrame:F0}");
        // Whatever else the game publishes follows, so new figures show without the host knowing them.
        foreach (var c in GameStats.counters)
        {
            if (Array.IndexOf(s_SummaryCounters, c.name) < 0)
                line.Append(CultureInfo.InvariantCulture, $" {c.name}={c.value}");
        }
        foreach (var t in GameStats.timings)
        {
            if (Array.IndexOf(s_SummaryTimings, t.name) < 0)
                AppendTiming(line, t.name, t);
        }
        return line.ToString();
    }

    private static readonly string[] s_SummaryCounters = [GameStats.HeadUIs, GameStats.Quads, GameStats.HudMeshes, GameStats.Lines, GameStats.Markers];
    private static readonly string[] s_SummaryTimings = [GameStats.HudStep, GameStats.LineStep];

    private static void AppendTiming(StringBuilder line, string name, GameTiming? t) =>
        line.Append(CultureInfo.InvariantCulture, $" {name}_ms={t?.MeanMs() ?? 0:F3} {name}_p99_ms={t?.PercentileMs(99) ?? 0:F3}");
}
