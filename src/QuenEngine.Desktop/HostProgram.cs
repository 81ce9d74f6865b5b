using System.Diagnostics;
using QuenEngine.Core;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Storage;

namespace QuenEngine.Desktop;

public static class HostProgram
{
    public const int DefaultHeadlessFrames = 600;
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>The view size cameras assume without a window.</summary>
    public const int HeadlessWidth = 1280;
    public const int HeadlessHeight = 720;

    public static int Run(string[] args)
    {
        var options = HostOptions.Parse(args, out string? error);
        if (error != null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (options.PersistentDir != null)
            Application.persistentDataPath = options.PersistentDir;
        if (options.Platform is { } platform)
            Application.platform = platform;

        try
        {
            Log.OpenFile(Path.Combine(Application.persistentDataPath, "Logs", "QuenEngine.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: no log file under {Application.persistentDataPath}: {e.Message}");
        }

        try
        {
            return options.Headless ? RunHeadless(options) : WindowHost.Run(options);
        }
        finally
        {
            Shutdown();
        }
    }

    private static int RunHeadless(HostOptions options)
    {
        int frames = options.Frames ?? DefaultHeadlessFrames;
        using var scene = new LaunchScene();
        Application.isPlaying = true;
        scene.Start();
        var bench = options.BenchHudQuads is { } quads ? HudBenchScene.Create(quads) : null;
        // No GPU: the renderer walks the cameras and renderers and takes the meshes' changes, so
        // meshes are filled and the end-of-frame report arrives as in a window.
        using var renderer = new SceneRenderer(null);
        var stats = new RunStats();
        // Paced like a real display: work that completes in the background (web requests)
        // arrives within the frames a player would have waited.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            PlayerLoop.Tick(HeadlessFrameTime);
            renderer.Render(HeadlessWidth, HeadlessHeight, (float)Time.time);
            long work = Stopwatch.GetTimestamp() - start;
            renderer.NotifyFrameRendered();
            stats.Add(renderer.LastFrame, work);
            var due = TimeSpan.FromSeconds((i + 1) * (double)HeadlessFrameTime);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        PrintStats(options, stats, bench);
        return Report(scene);
    }

    /// <summary>The --stats lines: frame figures, and the benchmark's when it ran.</summary>
    internal static void PrintStats(HostOptions options, RunStats stats, HudBenchScene? bench)
    {
        if (!options.Stats)
            return;
        Console.WriteLine(stats.Format());
        if (bench != null)
            Console.WriteLine(bench.Report(stats.UploadMsPerFrame));
    }

    /// <summary>Prints how the boot ended; 0 only when the game was entered.</summary>
    internal static int Report(LaunchScene scene)
    {
        if (scene.Status == AssemblyLoader.BootStatus.Entered)
        {
            Console.WriteLine("boot: entered the game module");
            return 0;
        }
        Console.Error.WriteLine($"boot: did not enter the game module (status {scene.Status})");
        foreach (var line in scene.Errors)
            Console.Error.WriteLine("  " + FirstLine(line));
        return 1;
    }

    internal static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl].TrimEnd('\r');
    }

    private static void Shutdown()
    {
        try
        {
            PlayerLoop.DestroyAll();
            Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
