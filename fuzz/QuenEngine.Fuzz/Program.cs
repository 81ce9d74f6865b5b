/*
 * Runs the chosen fuzz targets in turn with the same iteration count and seed, prints each report,
 * and turns the total of findings into the exit code: 0 for none, 1 for some, 2 when no target
 * matched.
 */
using QuenEngine.Fuzz;

// Long runs: dotnet run -c Release --project fuzz/QuenEngine.Fuzz -- [target|all] [iterations] [seed]
string which = args.Length > 0 ? args[0] : "all";
int iterations = args.Length > 1 ? int.Parse(args[1]) : 10_000;
int seed = args.Length > 2 ? int.Parse(args[2]) : 1;
// Names match exactly, case included.
var targets = FuzzTargets.All.Where(t => which == "all" || t.Name == which).ToList();
if (targets.Count == 0)
{
    Console.Error.WriteLine($"unknown target '{which}'; targets: {string.Join(", ", FuzzTargets.All.Select(t => t.Name))}");
    return 2;
}
int failed = 0;
foreach (var target in targets)
{
    var report = FuzzRunner.Run(target, iterations, seed, Path.Combine(Environment.CurrentDirectory, "fuzz-findings"));
    Console.WriteLine($"{report.Target}: {report.Inputs} inputs, {report.Rejected} rejected with an error line, {report.Findings.Count} findings");
    foreach (var f in report.Findings)
        Console.WriteLine("  " + f);
    failed += report.Findings.Count;
}
return failed == 0 ? 0 : 1;
