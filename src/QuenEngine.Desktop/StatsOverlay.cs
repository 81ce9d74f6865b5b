using System.Text.Unicode;
using QuenEngine.Desktop.Rendering;
using Raylib_cs;

namespace QuenEngine.Desktop;

/// <summary>The F1 overlay: frame rate, draw calls, meshes and vertices of the last frame. Formats into a stack buffer, so showing it allocates nothing.</summary>
internal static unsafe class StatsOverlay
{
    private const int k_Size = 18;

    public static void Draw(in FrameStats frame, int fps, int width)
    {
        int x = width - 280;
        Raylib.DrawRectangle(x - 10, 10, 280, 4 * (k_Size + 6) + 14, new Color(0, 0, 0, 170));
        int y = 18;
        Span<byte> text = stackalloc byte[96];
        Line(text, x, ref y, Utf8.TryWrite(text, $"fps {fps}  ({frame.RenderMs:F2} ms draw)\0", out _));
        Line(text, x, ref y, Utf8.TryWrite(text, $"draw calls {frame.DrawCalls}\0", out _));
        Line(text, x, ref y, Utf8.TryWrite(text, $"meshes {frame.Meshes}  cameras {frame.Cameras}\0", out _));
        Line(text, x, ref y, Utf8.TryWrite(text, $"vertices {frame.Vertices}\0", out _));
    }

    private static void Line(Span<byte> text, int x, ref int y, bool written)
    {
        if (written)
        {
            fixed (byte* p = text)
                Raylib.DrawText((sbyte*)p, x, y, k_Size, Color.RayWhite);
        }
        y += k_Size + 6;
    }
}
