/*
 * Chooses what to draw afresh on each call from the scene's state. A stopped boot is tested first,
 * so the error panel shows even when the scene has a view; otherwise a view suppresses all drawing
 * here. Nothing is carried between frames: the spinner angle comes from the clock, the error rows
 * from the window size.
 */
using System.Numerics;
using QuenEngine.Core;
using Raylib_cs;

namespace QuenEngine.Desktop;

/// <summary>The host's own launch status: title, a spinner while booting, the boot errors when it stopped.</summary>
internal sealed class LaunchStatusPass : IScreenPass
{
    private readonly LaunchScene m_Scene;

    public LaunchStatusPass(LaunchScene scene) => m_Scene = scene;

    public void Draw(int w, int h)
    {
        if (m_Scene.Status == AssemblyLoader.BootStatus.Stopped)
        {
            DrawErrors(w, h);
            return;
        }
        // The launch screen shows progress itself; the host's own status stands in when it is missing.
        if (m_Scene.View != null)
            return;
        Raylib.DrawText("QuenEngine", 40, 40, 40, Color.RayWhite);
        switch (m_Scene.Status)
        {
            case AssemblyLoader.BootStatus.Entered:
                Raylib.DrawText("Game running", 40, h - 60, 20, new Color(140, 200, 140, 255));
                break;
            default:
                DrawLoading(w, h);
                break;
        }
    }

    private static void DrawLoading(int w, int h)
    {
        Raylib.DrawText("Loading...", 40, h - 60, 20, Color.LightGray);
        // A spinner so a slow boot visibly lives.
        float angle = (float)(Raylib.GetTime() * 360.0 % 360.0);
        // One turn per second; the 270 degree arc leaves a quarter open, which makes the turning
        // visible.
        Raylib.DrawRing(new Vector2(w - 60, h - 50), 12, 18, angle, angle + 270, 24, Color.LightGray);
    }

    private void DrawErrors(int w, int h)
    {
        Raylib.DrawRectangle(30, 110, w - 60, h - 180, new Color(60, 20, 24, 230));
        Raylib.DrawText("The game could not start", 50, 130, 28, new Color(255, 160, 160, 255));
        int y = 180;
        foreach (var line in m_Scene.Errors)
        {
            // At w = 800 a row holds 68 characters; the floor of 20 also keeps Wrap's step
            // positive in narrow windows.
            foreach (var part in Wrap(HostProgram.FirstLine(line), Math.Max(20, (w - 120) / 10)))
            {
                // The panel ends at h - 70, so the last 18-high row stays inside it.
                if (y > h - 100)
                    return;
                Raylib.DrawText(part, 50, y, 18, Color.RayWhite);
                y += 24;
            }
        }
    }

    /// <summary>
    /// Cuts by character count, even inside words; empty text yields no row.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, int width)
    {
        for (int i = 0; i < text.Length; i += width)
            yield return text.Substring(i, Math.Min(width, text.Length - i));
    }
}
