using System.Numerics;
using QuenEngine.Core;
using QuenEngine.Platform.Scene;
using Raylib_cs;

namespace QuenEngine.Desktop;

/// <summary>The windowed frame loop: the launch scene in a resizable native window.</summary>
internal static class WindowHost
{
    private const int k_Width = 1280;
    private const int k_Height = 720;

    public static int Run(HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(k_Width, k_Height, "QuenEngine");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: cannot open a window (no display?). Run with --headless, or under xvfb-run.");
            return 3;
        }
        try
        {
            using var scene = new LaunchScene();
            using var ui = new UI.UIScreen();
            // Show one frame before the boot does its work, so the window is never blank.
            DrawFrame(scene, ui);
            scene.Start();
            int frame = 0;
            int? limit = options.Frames ?? (options.Screenshot != null ? 60 : null);
            while (!Raylib.WindowShouldClose())
            {
                ui.HandleInput(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                PlayerLoop.Tick(Math.Min(Raylib.GetFrameTime(), 0.1f));
                bool last = limit is { } l && ++frame >= l;
                DrawFrame(scene, ui, last ? options.Screenshot : null);
                if (last)
                    break;
            }
            return HostProgram.Report(scene);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void DrawFrame(LaunchScene scene, UI.UIScreen ui, string? screenshot = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 22, 30, 255));
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.DrawText("QuenEngine", 40, 40, 40, Color.RayWhite);
        switch (scene.Status)
        {
            case AssemblyLoader.BootStatus.Stopped:
                DrawErrors(scene, w, h);
                break;
            case AssemblyLoader.BootStatus.Entered:
                Raylib.DrawText("Game running", 40, h - 60, 20, new Color(140, 200, 140, 255));
                break;
            default:
                DrawLoading(w, h);
                break;
        }
        ui.Draw(w, h);
        if (screenshot != null)
            SaveScreenshot(screenshot);
        Raylib.EndDrawing();
    }

    /// <summary>Reads the finished frame back before it is presented.</summary>
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
                Console.Error.WriteLine($"error: could not write screenshot {full}");
            else
                Console.WriteLine($"screenshot: {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void DrawLoading(int w, int h)
    {
        Raylib.DrawText("Loading...", 40, h - 60, 20, Color.LightGray);
        // A spinner so a slow boot visibly lives.
        float angle = (float)(Raylib.GetTime() * 360.0 % 360.0);
        Raylib.DrawRing(new Vector2(w - 60, h - 50), 12, 18, angle, angle + 270, 24, Color.LightGray);
    }

    private static void DrawErrors(LaunchScene scene, int w, int h)
    {
        Raylib.DrawRectangle(30, 110, w - 60, h - 180, new Color(60, 20, 24, 230));
        Raylib.DrawText("The game could not start", 50, 130, 28, new Color(255, 160, 160, 255));
        int y = 180;
        foreach (var line in scene.Errors)
        {
            foreach (var part in Wrap(HostProgram.FirstLine(line), Math.Max(20, (w - 120) / 10)))
            {
                if (y > h - 100)
                    return;
                Raylib.DrawText(part, 50, y, 18, Color.RayWhite);
                y += 24;
            }
        }
    }

    private static IEnumerable<string> Wrap(string text, int width)
    {
        for (int i = 0; i < text.Length; i += width)
            yield return text.Substring(i, Math.Min(width, text.Length - i));
    }
}
