using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;

namespace QuenEngine.Bench;

/// <summary>
/// Every benchmark once and briefly, so that they keep building and running: the suites as
/// BenchmarkDotNet's dry job inside this process, the settle count, and the window benchmarks
/// for a few frames with their table and chart. Figures from here mean nothing; failures do.
/// </summary>
public static class QuickRun
{
    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance))
            .AddExporter(MarkdownExporter.GitHub)
            .WithArtifactsPath(Path.Combine(outDir, "BenchmarkDotNet.Artifacts"))
            // A test run builds in Debug; the suites' figures are not read here.
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        int failed = 0;
        foreach (var summary in BenchmarkSwitcher.FromAssembly(typeof(QuickRun).Assembly).RunAll(config))
        {
            foreach (var report in summary.Reports)
            {
                if (!report.Success)
                {
                    Console.Error.WriteLine($"quick: benchmark failed: {report.BenchmarkCase.DisplayInfo}");
                    failed++;
                }
            }
            if (summary.HasCriticalValidationErrors || summary.Reports.Length == 0)
            {
                Console.Error.WriteLine($"quick: suite did not run: {summary.Title}");
                failed++;
            }
        }
        foreach (var line in SortSettle.Run(HeadUIDepthSortBench.Count, limit: 1100))
            Console.WriteLine(line);
        if (WindowRuns.RunAll(outDir, frames: 12, quick: true) != 0)
            failed++;
        Console.WriteLine(failed == 0 ? "quick: all benchmarks ran" : $"quick: {failed} failures");
        return failed == 0 ? 0 : 1;
    }
}
