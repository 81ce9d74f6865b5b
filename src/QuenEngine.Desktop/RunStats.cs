using System.Diagnostics;
using System.Globalization;
using QuenEngine.Desktop.Rendering;

namespace QuenEngine.Desktop;

/// <summary>Frame figures summed over a run, for the --stats line.</summary>
internal sealed class RunStats
{
    private long m_Frames, m_WorkTicks, m_WallTicks, m_UploadTicks, m_UploadBytes, m_RenderTicks;
    private long m_LastWall = -1;

    public FrameStats Last { get; private set; }

    public double UploadMsPerFrame => m_Frames == 0 ? 0 : m_UploadTicks * 1000.0 / Stopwatch.Frequency / m_Frames;

    /// <param name="workTicks">Time the frame's own work took: the loop tick and the drawing.</param>
    public void Add(in FrameStats frame, long workTicks)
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
        Last = frame;
    }

    public string Format()
    {
        double ms = 1000.0 / Stopwatch.Frequency, f = Math.Max(1, m_Frames);
        double wall = m_Frames > 1 ? m_WallTicks * ms / (m_Frames - 1) : 0;
        var l = Last;
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: frames={m_Frames} frame_ms={wall:F3} work_ms={m_WorkTicks * ms / f:F3} render_ms={m_RenderTicks * ms / f:F3} upload_ms={m_UploadTicks * ms / f:F3} upload_mb_per_frame={m_UploadBytes / f / 1e6:F2} cameras={l.Cameras} draw_calls={l.DrawCalls} meshes={l.Meshes} vertices={l.Vertices}");
    }
}
