using System.Diagnostics;

namespace QuenEngine.Desktop.Rendering;

/// <summary>Counters of one drawn frame.</summary>
public struct FrameStats
{
    public int Cameras;
    public int DrawCalls;
    /// <summary>Renderers drawn (a renderer seen by two cameras counts twice).</summary>
    public int Meshes;
    public long Vertices;
    public long UploadBytes;
    public long UploadTicks;
    public long RenderTicks;

    public readonly double UploadMs => UploadTicks * 1000.0 / Stopwatch.Frequency;

    public readonly double RenderMs => RenderTicks * 1000.0 / Stopwatch.Frequency;
}
