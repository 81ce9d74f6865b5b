using System.Diagnostics;
using System.Numerics;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Input;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Scene;
using Canvas = QuenEngine.Platform.UI.Canvas;
using Raylib_cs;

namespace QuenEngine.Desktop;

/// <summary>
/// The windowed frame loop. Each frame: input (the map camera), the platform loop (main-thread
/// queue, updates, late updates), then drawing: the cameras' scene, the screen-space passes
/// (launch status, later the launch screen's UI), the F1 overlay; then the end-of-frame report
/// of the cameras that drew.
/// </summary>
internal static class WindowHost
{
    private const int k_Width = 1280;
    private const int k_Height = 720;

    /// <summary>
    /// Starts opening the window. The host calls it as soon as it knows a window is wanted: the
    /// opening is the longest wait before the first frame, longer than everything up to the boot.
    /// </summary>
    public static WindowOpening StartOpening() => WindowOpening.Start(k_Width, k_Height, "QuenEngine", static () =>
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    });

    public static int Run(HostOptions options, LaunchScene scene, WindowOpening opening)
    {
        // The boot needs no GL: it runs while the window opens on a worker (see WindowOpening), so
        // entering the module does not wait for the display, and the first frame the window shows
        // is the launch screen after the boot, complete. Raylib is used from this thread once the
        // window is open, with its context made current here.
        Application.isPlaying = true;
        scene.Start();
        StartupTrace.Mark("entered");
        if (HostProgram.Rejected() is { } refused)
        {
            opening.Abandon();
            return refused;
        }
        // Until the window is open the scene is left alone on this thread, so a worker does the
        // first frame's CPU work on it in that time (see WarmFirstFrame); it is joined before the
        // scene is touched again.
        var warm = QuickThread.Run(() => WarmFirstFrame(scene), "First frame warm-up");
        bool open = opening.Finish();
        WaitForWarmUp(warm);
        if (!open)
        {
            Console.Error.WriteLine("error: cannot open a window (no display?). Run with --headless, or under xvfb-run.");
            return 3;
        }
        try
        {
            using var renderer = new SceneRenderer(ShaderLibrary.DefaultDirectory);
            var passes = new ScreenPasses();
            passes.Add(ScreenPasses.LaunchStatusOrder, new LaunchStatusPass(scene));
            using var ui = new UI.UIScreen();
            passes.Add(ScreenPasses.LaunchUIOrder, ui);
            var stats = new RunStats();
            bool overlay = false;

            HudBenchScene? bench = options.BenchHudQuads is { } quads ? HudBenchScene.Create(quads) : null;

            int frame = 0;
            int? limit = options.Frames ?? (options.Screenshot != null ? 60 : null);
            while (!Raylib.WindowShouldClose())
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                // A replayed run steps by the headless frame time, so it plays the same frames as a headless one.
                float dt = options.Feed.IsEmpty ? Math.Min(Raylib.GetFrameTime(), 0.1f) : HostProgram.HeadlessFrameTime;
                ui.HandleInput(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var mapInput = ReadInput(dt);
                mapInput.Drag &= !ui.capturesPointer;
                scene.MapRig?.Update(mapInput);
                // Fed input (a test option) stands in for the player's, so a window run can be replayed.
                if (options.Feed.IsEmpty)
                    ScriptInputFeed.Feed(ui.capturesPointer);
                else
                    options.Feed.Feed(frame + 1, Raylib.GetScreenHeight());
                // F1 from the keyboard, or fed in its place.
                if (options.Feed.IsEmpty ? Raylib.IsKeyPressed(KeyboardKey.F1) : ScriptInput.GetKeyDown(KeyCode.F1))
                    overlay = !overlay;
                PlayerLoop.Tick(dt);
                bool last = limit is { } l && ++frame >= l;
                scene.CompleteTextures();
                DrawFrame(renderer, passes, overlay, last ? options.Screenshot : null);
                long work = Stopwatch.GetTimestamp() - start;
                Raylib.EndDrawing();
                renderer.NotifyFrameRendered();
                stats.Add(renderer.LastFrame, work, GC.GetAllocatedBytesForCurrentThread() - allocated);
                StartupTrace.FirstFrameShown();
                if (HostProgram.Rejected() is { } late)
                    return late;
                if (last)
                    break;
            }
            HostProgram.PrintStats(options, stats, bench);
            return HostProgram.Report(scene);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Puts the launch screen's decoded pixels and font in place and lays its canvases out once at
    /// the window's size with a draw list of its own, which is thrown away: the first frame then
    /// finds the glyphs rasterised into the font atlas and the layout code compiled (much of it
    /// generic code over the UI's value types that ReadyToRun cannot precompile). The first frame
    /// still completes and lays out everything itself, after its updates, so it shows the same.
    /// </summary>
    private static void WarmFirstFrame(LaunchScene scene)
    {
        scene.CompleteTextures();
        var canvases = new List<Canvas>();
        Canvas.GetScreenCanvases(canvases);
        LayOutOnce(canvases, new Vector2(k_Width, k_Height));
    }

    /// <summary>Lays the canvases out into a draw list that is dropped; what stays is the font atlas's glyphs.</summary>
    internal static void LayOutOnce(IReadOnlyList<Canvas> canvases, Vector2 screenSize) =>
        new UI.UIDrawList().Build(canvases, screenSize);

    private static void WaitForWarmUp(Task warm)
    {
        try
        {
            warm.Wait();
        }
        catch (AggregateException)
        {
            // A fault here is met again by the first frame, which does the same work on this
            // thread and reports it where a frame's faults are reported.
        }
    }

    /// <summary>Everything of a frame up to presenting it; the caller ends the drawing.</summary>
    private static void DrawFrame(SceneRenderer renderer, ScreenPasses passes, bool overlay, string? screenshot)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 22, 30, 255));
        renderer.Render(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), (float)Time.time);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        passes.DrawAll(w, h);
        if (overlay)
            StatsOverlay.Draw(renderer.LastFrame, Raylib.GetFPS(), w, echo: screenshot != null);
        if (screenshot != null)
            SaveScreenshot(screenshot);
    }

    private static MapInput ReadInput(float dt)
    {
        var mouse = Raylib.GetMousePosition();
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        return new MapInput
        {
            Pointer = new Vector2(mouse.X / w, 1f - mouse.Y / h),
            Drag = Raylib.IsMouseButtonDown(MouseButton.Left),
            Wheel = Raylib.GetMouseWheelMove(),
            Keys = new Vector2(Axis(KeyboardKey.D, KeyboardKey.Right, KeyboardKey.A, KeyboardKey.Left),
                Axis(KeyboardKey.W, KeyboardKey.Up, KeyboardKey.S, KeyboardKey.Down)),
            DeltaTime = dt,
        };
    }

    private static float Axis(KeyboardKey plus, KeyboardKey plusAlt, KeyboardKey minus, KeyboardKey minusAlt) =>
        (Raylib.IsKeyDown(plus) || Raylib.IsKeyDown(plusAlt) ? 1f : 0f) - (Raylib.IsKeyDown(minus) || Raylib.IsKeyDown(minusAlt) ? 1f : 0f);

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
}
