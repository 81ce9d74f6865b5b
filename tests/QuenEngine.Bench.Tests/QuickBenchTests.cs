/*
 * Runs the benchmark program as a child process in quick mode and checks what it leaves behind:
 * exit code, console lines, per-suite reports, a chart and a results table. The console text is
 * collected first, and the files are read only after the process has ended successfully.
 */
using System.Diagnostics;
using System.Reflection;
using QuenEngine.Desktop.Tests;

namespace QuenEngine.Bench.Tests;

public class QuickBenchTests
{
    /// <summary>
    /// The path is read from this assembly's metadata, so the build has to supply exactly one
    /// QuenBenchDll entry; Single throws on none or on several.
    /// </summary>
    private static string BenchDll { get; } = typeof(QuickBenchTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QuenBenchDll").Value!;

    [SkippableFact]
    public void Quick_mode_runs_every_benchmark_and_writes_the_table_and_chart()
    {
        TestDisplay.Require();
        // A fresh folder per run, so reports left by an earlier run cannot satisfy the file
        // checks.
        string outDir = Path.Combine(Path.GetTempPath(), "quen-bench-tests", Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", BenchDll, "--quick", "--out", outDir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end. Reading one after
        // the other could deadlock once the child fills the pipe nobody is reading.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "quick run did not finish");
        string all = stdout + stderr.Result;
        Assert.True(p.ExitCode == 0, all);
        Assert.Contains("quick: all benchmarks ran", stdout);

        // Every suite class ran at least one case.
        var suites = Directory.GetFiles(Path.Combine(outDir, "BenchmarkDotNet.Artifacts", "results"), "*-report-github.md");
        foreach (var suite in new[] { "HeadUIDepthSortBench", "HeadUIUpdateBench", "LineRenderBench", "XorCodecBench", "QuickSortBench" })
            Assert.Contains(suites, f => Path.GetFileName(f).Contains(suite));

        Assert.Contains("sort-settle: plates=10000 full_sort_every=1000 frames_to_settle=1000", stdout);
        // The window benchmarks drew both paths and reported figures for each.
        var lines = stdout.Split('\n').Where(l => l.StartsWith("bench-window: ")).ToArray();
        Assert.Contains(lines, l => l.Contains("case=lines n=500 size=320x180"));
        Assert.Contains(lines, l => l.Contains("case=headui n=250 size=1280x720") && l.Contains("driver=plain"));
        // The same case again with the GL calls queued to Mesa's driver thread.
        Assert.Contains(lines, l => l.Contains("case=headui n=250 size=320x180") && l.Contains("driver=GL_thread"));
        // A zero here would mean that a path was listed but did no measurable work.
        foreach (var line in lines)
        {
            Assert.DoesNotContain("ours_submit_ms=0.000", line);
            Assert.DoesNotContain("immediate_submit_ms=0.000", line);
            Assert.DoesNotContain("upload_mb_per_frame=0.00", line);
        }
        var png = File.ReadAllBytes(Path.Combine(outDir, "headui-frame-cost.png"));
        // Compares only the first four bytes of the PNG signature, so it proves the file type and
        // not the picture.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Contains("| headui | 500 | 320x180 | plain |", File.ReadAllText(Path.Combine(outDir, "window-results.md")));
    }
}
