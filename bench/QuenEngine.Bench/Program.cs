using BenchmarkDotNet.Running;
using QuenEngine.Bench;

// dotnet run -c Release --project bench/QuenEngine.Bench -- --filter '*'     all BenchmarkDotNet suites
//                                                        -- window [--frames N] [--out DIR]   window benchmarks, table and chart
//                                                        -- settle           frames the depth order needs after a shuffle
//                                                        -- --quick [--out DIR]   everything, briefly (the test runs this)
if (args.Length > 0 && args[0] == "--quick")
    return QuickRun.Run(Option(args, "--out") ?? Path.Combine(Path.GetTempPath(), "quen-bench-quick"));
if (args.Length > 0 && args[0] == "window")
    return WindowRuns.RunAll(Option(args, "--out") ?? "bench", int.Parse(Option(args, "--frames") ?? "400"), quick: false);
if (args.Length > 0 && args[0] == "settle")
{
    foreach (var line in SortSettle.Run(HeadUIDepthSortBench.Count, limit: 20_000))
        Console.WriteLine(line);
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

static string? Option(string[] args, string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

public partial class Program
{
}
