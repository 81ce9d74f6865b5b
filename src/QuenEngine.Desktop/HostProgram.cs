using System.Diagnostics;
using QuenEngine.Core;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Options;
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
        StartupTrace.Start();
        LaunchScene.WarmUp();
        Log.PrepareConsole();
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

        var opening = !options.Headless && options.Bench == null ? WindowHost.StartOpening() : null;

        if (options.PersistentDir != null)
            Application.persistentDataPath = options.PersistentDir;
        if (options.Platform is { } platform)
            Application.platform = platform;
        GameOptions.SetArguments(options.GameArguments);

        // The launch scene's readers are the longest wait before the boot, and opening the log file
        // is the process's first file write: they overlap, and the readers' lines reach the file
        // once it is open.
        LaunchScene? scene = null;
        if (options.Bench == null)
        {
            Log.HoldFileLines();
            scene = new LaunchScene();
            scene.Prepare();
        }

        string persistent = Application.persistentDataPath;
        Log.OpenFileInBackground(Path.Combine(persistent, "Logs", "QuenEngine.log"),
            e => Console.Error.WriteLine($"warning: no log file under {persistent}: {e.Message}"));

        try
        {
            if (scene == null)
                return Bench.WindowBench.Run(options);
            if (options.Headless)
                return RunHeadless(options, scene);
            // A window run without a bench: its opening was started above.
            return WindowHost.Run(options, scene, opening!);
        }
        finally
        {
            scene?.Dispose();
            Shutdown();
            StartupTrace.Write();
        }
    }

    private static int RunHeadless(HostOptions options, LaunchScene scene)
    {
        int frames = options.Frames ?? DefaultHeadlessFrames;
        Application.isPlaying = true;
        scene.Start();
        StartupTrace.Mark("entered");
        var bench = options.BenchHudQuads is { } quads ? HudBenchScene.Create(quads) : null;
        // No GPU: the renderer walks the cameras and renderers and takes the meshes' changes, so
        // meshes are filled and the end-of-frame report arrives as in a window.
        using var renderer = new SceneRenderer(null);
        var stats = new RunStats();
        // Paced like a real display: work that completes in the background (web requests)
        // arrives within the frames a player would have waited.
        var clock = Stopwatch.StartNew();
        int boxOpenFrames = 0;
        if (Rejected() is { } refused)
            return refused;
        for (int i = 0; i < frames; i++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            if (options.ConfirmMessageBoxAfter is { } after)
                ConfirmMessageBox(scene, after, ref boxOpenFrames);
            if (!options.Feed.IsEmpty)
                options.Feed.Feed(i + 1, HeadlessHeight);
            PlayerLoop.Tick(HeadlessFrameTime);
            scene.CompleteTextures();
            renderer.Render(HeadlessWidth, HeadlessHeight, (float)Time.time);
            long work = Stopwatch.GetTimestamp() - start;
            renderer.NotifyFrameRendered();
            stats.Add(renderer.LastFrame, work, GC.GetAllocatedBytesForCurrentThread() - allocated);
            StartupTrace.FirstFrameShown();
            if (Rejected() is { } late)
                return late;
            var due = TimeSpan.FromSeconds((i + 1) * (double)HeadlessFrameTime);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        PrintStats(options, stats, bench);
        return Report(scene);
    }

    /// <summary>Presses the launch message box's OK once it has been open <paramref name="after"/> frames.</summary>
    private static void ConfirmMessageBox(LaunchScene scene, int after, ref int openFrames)
    {
        var root = scene.View?.viewRoot;
        if (root?.Find(AOTLaunchView.k_PathMessageBox) is not { activeInHierarchy: true })
        {
            openFrames = 0;
            return;
        }
        if (++openFrames < after)
            return;
        openFrames = 0;
        string tips = root.Find(AOTLaunchView.k_PathMessageBoxTips)?.GetComponent<QuenEngine.Platform.UI.Text>()?.text ?? "";
        Console.WriteLine("host: confirmed the message box \"" + tips.ReplaceLineEndings(" ") + "\"");
        root.Find(AOTLaunchView.k_PathMessageBoxConfirm)?.GetComponent<QuenEngine.Platform.UI.Button>()?.Click();
    }

    /// <summary>Exit code 2 with the game's message once the game refused its options; null while it has not.</summary>
    internal static int? Rejected()
    {
        if (GameOptions.rejection is not { } message)
            return null;
        Console.Error.WriteLine("error: " + message);
        Console.Error.WriteLine(HostOptions.Usage);
        return GameOptions.RejectedExitCode;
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
            Log.WaitForConsole();
            Log.CloseFile();
        }
    }
}
