using System.Text.Unicode;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Counters;
using Raylib_cs;

namespace QuenEngine.Desktop;

/// <summary>
/// The F1 overlay: frame rate, draw figures of the last frame and the game's published counts and
/// step times. Formats into a stack buffer, so showing it allocates nothing (but on a screenshot
/// frame, where the lines are also printed).
/// </summary>
internal static unsafe class StatsOverlay
{
    private const int k_Size = 18;
    private const int k_Lines = 9;

    public static void Draw(in FrameStats frame, int fps, int width, bool echo = false)
    {
        int x = width - 330;
        Raylib.DrawRectangle(x - 10, 10, 330, k_Lines * (k_Size + 6) + 14, new Color(0, 0, 0, 170));
        int y = 18;
        Span<byte> text = stackalloc byte[128];
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"fps {fps}  ({frame.RenderMs:F2} ms draw)\0", out _));
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"draw calls {frame.DrawCalls}  meshes {frame.Meshes}\0", out _));
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"vertices {frame.Vertices}  cameras {frame.Cameras}\0", out _));
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"head-UIs {GameStats.ValueOf(GameStats.HeadUIs)}  quads {GameStats.ValueOf(GameStats.Quads)}\0", out _));
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"HUD meshes {GameStats.ValueOf(GameStats.HudMeshes)}\0", out _));
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"lines {GameStats.ValueOf(GameStats.Lines)}  markers {GameStats.ValueOf(GameStats.Markers)}\0", out _));
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"HUD step {Mean(GameStats.HudStep):F3} ms\0", out _));
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"line step {Mean(GameStats.LineStep):F3} ms\0", out _));
        Line(text, x, ref y, echo, Utf8.TryWrite(text, $"units {GameStats.ValueOf("units")}  armies {GameStats.ValueOf("armies")}\0", out _));
    }

    private static double Mean(string timing) => GameStats.FindTiming(timing)?.LastMs() ?? 0;

    private static void Line(Span<byte> text, int x, ref int y, bool echo, bool written)
    {
        if (written)
        {
            fixed (byte* p = text)
                Raylib.DrawText((sbyte*)p, x, y, k_Size, Color.RayWhite);
            // The very bytes drawn, for a screenshot run to show what the overlay said.
            if (echo)
                Console.WriteLine("overlay: " + System.Text.Encoding.UTF8.GetString(text[..text.IndexOf((byte)0)]));
        }
        y += k_Size + 6;
    }
}
