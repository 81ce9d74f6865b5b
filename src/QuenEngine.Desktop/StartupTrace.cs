using QuenEngine.Platform.Logging;

namespace QuenEngine.Desktop;

/// <summary>
/// Start-up marks for bench/startup.sh: with QUEN_STARTUP_TRACE set, each mark goes to stderr as
/// "startup-mark NAME MICROSECONDS" on the wall clock (Unix epoch), so the launcher can subtract
/// the moment it started the process. With QUEN_STARTUP_TRACE=log every log line is marked too,
/// which shows where the boot spends its time, and so is every assembly load. Off, a mark costs
/// one static field read.
/// The marks are kept in memory and written when the host returns: the first console write costs
/// about 12 ms, which the trace would otherwise add to the start it measures. Nor does the trace
/// hook process exit: a second exit handler beside the preferences' one makes the runtime compile
/// a multicast invoke stub on the main thread before the entry, which an untraced start never does.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool s_Enabled = Environment.GetEnvironmentVariable("QUEN_STARTUP_TRACE") is { Length: > 0 };
    // Marks are objects, not tuples: a list over a value type is compiled at run time, and this one
    // is made first thing in every start, traced or not.
    private sealed record TraceMark(string name, long micros);

    private static readonly List<TraceMark> s_Marks = new();

    public static void Start()
    {
        if (!s_Enabled)
            return;
        Mark("main");
        if (Environment.GetEnvironmentVariable("QUEN_STARTUP_TRACE") == "log")
        {
            Log.LineLogged += entry => Mark("log:" + Shorten(entry.Text));
            // Which assemblies a start loads, and when, is most of what decides its length. The name
            // is cut from FullName: GetName() makes the assembly's CultureInfo, which would load ICU
            // on whichever thread loads the first assembly and put it on the start being measured.
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Mark("assembly:" + AssemblyShortName(e.LoadedAssembly.FullName));
        }
    }

    public static void Mark(string name)
    {
        if (!s_Enabled)
            return;
        long micros = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
        lock (s_Marks)
            s_Marks.Add(new TraceMark(name, micros));
    }

    /// <summary>Writes the marks taken so far to stderr; the host calls it on its way out.</summary>
    public static void Write()
    {
        if (!s_Enabled)
            return;
        TraceMark[] marks;
        lock (s_Marks)
        {
            marks = s_Marks.ToArray();
            s_Marks.Clear();
        }
        foreach (var (name, micros) in marks)
            Console.Error.WriteLine($"startup-mark {name} {micros}");
    }

    private static bool s_FirstFrameShown;

    /// <summary>Marks the end of the first frame after the boot (called every frame; marks once).</summary>
    public static void FirstFrameShown()
    {
        if (s_FirstFrameShown)
            return;
        s_FirstFrameShown = true;
        Mark("first-frame");
    }

    private static string AssemblyShortName(string? fullName)
    {
        if (fullName == null)
            return "?";
        int comma = fullName.IndexOf(',');
        return comma < 0 ? fullName : fullName[..comma];
    }

    private static string Shorten(string text)
    {
        int end = text.IndexOfAny(['\n', ' ']);
        string head = end < 0 ? text : text[..end];
        return head.Length <= 60 ? head : head[..60];
    }
}
