/*
 * Builds a list of benchmark cases, starts the desktop host once for each, and turns the single
 * report line of each process into files under the output directory. RunAll drives everything:
 * RunHost returns a dictionary of the line's name=value pairs, and DrawChart and Table read those
 * dictionaries by key. The keys are therefore a contract with the host's output. Files are written
 * only after the whole list has succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace QuenEngine.Bench;

/// <summary>
/// Runs the desktop host's window benchmarks, one process per case, and writes what they
/// reported: the raw lines, a Markdown table of the ratios and the chart of head-UI frame cost.
/// Each ratio compares figures of the same process, whose frames alternate between the paths.
/// </summary>
public static class WindowRuns
{
    public const string SmallSize = "320x180";
    public const string FullSize = "1280x720";
    public static readonly int[] ChartCounts = [250, 500, 1000, 2500, 5000, 10000];

    private static string HostDll { get; } = typeof(WindowRuns).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QuenHostDll").Value!;

    public static int RunAll(string outDir, int frames, bool quick)
    {
        // Without a display no host is started; 3 tells this apart from 1, which means that a case
        // failed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window benchmarks need a display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 3;
        }
        Directory.CreateDirectory(outDir);
        // A null Count leaves out the --bench-count argument. The list comes to 17 cases in a full
        // run and 7 in a quick one.
        var cases = new List<(string Bench, int? Count, string Size, bool GlThread)>
        {
            ("lines", null, SmallSize, false),
            ("lines", null, FullSize, false),
        };
        int[] chartCounts = quick ? [250, 500] : ChartCounts;
        foreach (int n in chartCounts)
            cases.Add(("headui", n, SmallSize, false));
        foreach (int n in quick ? [250] : new[] { 1000, 10000 })
            cases.Add(("headui", n, FullSize, false));
        // Mesa's GL thread queues the GL calls to a driver thread, as a GPU driver queues them to
        // the GPU, so the software rasteriser's vertex work leaves the submitting thread.
        cases.Add(("lines", null, SmallSize, true));
        foreach (int n in quick ? [250] : ChartCounts)
            cases.Add(("headui", n, SmallSize, true));
        var results = new List<Dictionary<string, string>>();
        foreach (var (bench, count, size, glThread) in cases)
        {
            // The first failed case ends the run before any result file is written, so files from
            // an earlier run stay as they were.
            if (RunHost(bench, count, size, frames, glThread) is not { } result)
                return 1;
            results.Add(result);
        }
        var raw = new StringBuilder();
        foreach (var r in results)
            raw.AppendLine(r["line"]);
        File.WriteAllText(Path.Combine(outDir, "window-results.txt"), raw.ToString());
        // Only the small window is charted: the full-size rows would put a second point at the
        // same n into a series. They still appear in the table.
        DrawChart(results.Where(r => r["case"] == "headui" && r["size"] == SmallSize).ToList(), Path.Combine(outDir, "headui-frame-cost.png"));
        string table = Table(results);
        File.WriteAllText(Path.Combine(outDir, "window-results.md"), table);
        Console.Write(table);
        return 0;
    }

    /// <summary>One host process; its report line parsed into name/value pairs, or null when it failed.</summary>
    private static Dictionary<string, string>? RunHost(string bench, int? count, string size, int frames, bool glThread)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Set in the child's environment only, so the next case starts without it.
        if (glThread)
            psi.Environment["mesa_glthread"] = "true";
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(HostDll);
        string[] args = ["--bench", bench, "--bench-size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--persistent-dir", Path.Combine(Path.GetTempPath(), "quen-bench-data")];
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (count is { } n)
        {
            psi.ArgumentList.Add("--bench-count");
            psi.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock, with the host blocked on a full error
        // pipe and this process waiting for output.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("bench-window: ", StringComparison.Ordinal));
        // Both are required: a clean exit without a report line counts as a failure, and so does a
        // report line followed by a nonzero exit code.
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"window benchmark {bench} {count} {size} failed (exit {p.ExitCode}):\n{stdout}\n{stderr.Result}");
            return null;
        }
        // Mesa says when an environment variable overrides one of its options; another driver
        // ignores the variable, and the row must not claim a thread it did not have.
        string driver = !glThread ? "plain"
            : stderr.Result.Contains("mesa_glthread overridden", StringComparison.Ordinal) ? "GL thread"
            : "GL thread asked, not taken";
        // The line is split on spaces below, so the driver's own spaces become underscores: "GL
        // thread" is stored as driver=GL_thread. Appending before the parse makes it an ordinary
        // pair, and it reaches the raw results file as well.
        line += " driver=" + driver.Replace(' ', '_');
        Console.WriteLine(line);
        var values = new Dictionary<string, string> { ["line"] = line };
        foreach (var pair in line["bench-window: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign, so n=250 gives the key n and the value 250, and
            // further equals signs stay in the value. Words without a name before the sign are
            // skipped, and a repeated name keeps its last value.
            int eq = pair.IndexOf('=');
            if (eq > 0)
                values[pair[..eq]] = pair[(eq + 1)..];
        }
        return values;
    }

    /// <summary>
    /// Points picks the rows of one driver kind and sorts them by n, since the cases arrive in run
    /// order.
    /// </summary>
    private static void DrawChart(List<Dictionary<string, string>> headUIs, string path)
    {
        (double, double)[] Points(string key, bool glThread) => headUIs
            .Where(r => (r["driver"] != "plain") == glThread)
            .Select(r => (Num(r, "n"), Num(r, key))).OrderBy(p => p.Item1).ToArray();
        var series = new List<Chart.Series>
        {
            new("IMMEDIATE: DRAWTEXTUREPRO + DRAWTEXTURENPATCH + DRAWTEXTEX PER HEAD-UI", (220, 90, 40), Points("immediate_submit_ms", false)),
            new("OURS: HUD STEP + UPLOAD + DRAW CALLS", (40, 100, 220), Points("ours_submit_ms", false)),
            new("OURS WITHOUT THE DRAW CALLS: HUD STEP + UPLOAD", (40, 170, 90), Points("ours_step_upload_ms", false)),
            new("COPY OF THE UPLOADED VERTEX BYTES", (130, 130, 130), Points("copy_ms", false)),
        };
        // The two threaded series are added together, and only when such rows exist, so the legend
        // has no entries without points.
        if (Points("ours_submit_ms", true) is { Length: > 0 } threaded)
        {
            series.Add(new("IMMEDIATE, MESA GL THREAD", (240, 170, 60), Points("immediate_submit_ms", true)));
            series.Add(new("OURS, MESA GL THREAD: HUD STEP + UPLOAD + DRAW CALLS", (150, 60, 200), threaded));
        }
        var chart = new Chart(900, 560);
        chart.Draw("HEAD-UI FRAME: BUILD + SUBMIT, " + SmallSize + " WINDOW, MESA SOFTWARE GL", "HEAD-UIS ALL MOVING", "MS PER FRAME", series);
        chart.Save(path);
    }

    /// <summary>
    /// Invariant culture matches the host's decimal point on any machine. A missing key or a
    /// malformed number throws and ends the run.
    /// </summary>
    private static double Num(Dictionary<string, string> r, string key) => double.Parse(r[key], CultureInfo.InvariantCulture);

    private static string Table(List<Dictionary<string, string>> results)
    {
        var t = new StringBuilder();
        t.AppendLine("| case | n | window | driver | ours: build + submit ms | ours without draw calls ms | immediate ms | copy limit ms | ours / copy | ours without draw calls / copy | immediate / ours | whole frame ours ms | whole frame immediate ms | ours B/frame |");
        t.AppendLine("|---|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
        {
            // The ratio without draw calls is worked out here from the parsed times, not the
            // rounded cells: 1.2 ms over 0.4 ms prints 3.0. The other two ratios come from the
            // host's line. The cells must keep the order of the header above.
            t.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r["case"]} | {r["n"]} | {r["size"]} | {r["driver"]} | {Num(r, "ours_submit_ms"):F2} | {Num(r, "ours_step_upload_ms"):F2} | {Num(r, "immediate_submit_ms"):F2} | {Num(r, "copy_ms"):F3} | {Num(r, "ours_vs_copy"):F1} | {Num(r, "ours_step_upload_ms") / Num(r, "copy_ms"):F1} | {Num(r, "immediate_vs_ours"):F2} | {Num(r, "ours_frame_ms"):F2} | {Num(r, "immediate_frame_ms"):F2} | {r["ours_alloc_bytes_per_frame"]} |"));
        }
        return t.ToString();
    }
}
