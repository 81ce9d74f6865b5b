namespace QuenEngine.Platform.Counters;

/// <summary>
/// The counters and timings the game publishes for the host's statistics. The game takes its
/// handles once and updates them every frame; the host lists them without knowing the game. The
/// names below are the ones the host's summary always shows (0 while nothing publishes them).
/// </summary>
public static class GameStats
{
    public const string HeadUIs = "headuis";
    public const string Quads = "quads";
    public const string HudMeshes = "hud_meshes";
    public const string Lines = "lines";
    public const string Markers = "markers";
    public const string HudStep = "hud_step";
    public const string LineStep = "line_step";

    private static readonly List<GameCounter> s_Counters = new();
    private static readonly List<GameTiming> s_Timings = new();

    /// <summary>Counters in the order they were first asked for.</summary>
    public static IReadOnlyList<GameCounter> counters => s_Counters;

    public static IReadOnlyList<GameTiming> timings => s_Timings;

    /// <summary>The counter of that name, made on first use.</summary>
    public static GameCounter Counter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_Counters)
        {
            foreach (var c in s_Counters)
            {
                if (c.name == name)
                    return c;
            }
            var made = new GameCounter(name);
            s_Counters.Add(made);
            return made;
        }
    }

    /// <summary>The timing of that name, made on first use.</summary>
    public static GameTiming Timing(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_Timings)
        {
            foreach (var t in s_Timings)
            {
                if (t.name == name)
                    return t;
            }
            var made = new GameTiming(name);
            s_Timings.Add(made);
            return made;
        }
    }

    /// <summary>Value of a counter, or 0 when nothing published it.</summary>
    public static long ValueOf(string name)
    {
        lock (s_Counters)
        {
            foreach (var c in s_Counters)
            {
                if (c.name == name)
                    return c.value;
            }
        }
        return 0;
    }

    /// <summary>The timing of that name if something published it.</summary>
    public static GameTiming? FindTiming(string name)
    {
        lock (s_Timings)
        {
            foreach (var t in s_Timings)
            {
                if (t.name == name)
                    return t;
            }
        }
        return null;
    }

    /// <summary>Zeroes every counter and timing; the handles stay valid.</summary>
    public static void Reset()
    {
        lock (s_Counters)
        {
            foreach (var c in s_Counters)
                c.value = 0;
        }
        lock (s_Timings)
        {
            foreach (var t in s_Timings)
                t.Clear();
        }
    }
}
