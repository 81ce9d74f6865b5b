using System.Globalization;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Desktop;

/// <summary>Command line of the desktop host.</summary>
public sealed class HostOptions
{
    public const string Usage =
        "usage: QuenEngine.Desktop [--headless] [--frames N] [--persistent-dir DIR] [--platform desktop|android|web] [--screenshot FILE] [--stats]\n" +
        "  --headless            run the frame loop without a window\n" +
        "  --frames N            stop after N frames (headless default: 600)\n" +
        "  --persistent-dir DIR  writable game data (default: $XDG_DATA_HOME/QuenEngine)\n" +
        "  --platform NAME       run as that platform (android/web read packaged data through web requests)\n" +
        "  --screenshot FILE     save the last frame as PNG (with --frames, default 60) and exit\n" +
        "  --stats               print one summary line at exit (F1 shows the figures in the window)\n" +
        "  other --name [value]  passed to the game (its options: --units N, --seed S)";

    public bool Headless { get; private set; }

    public int? Frames { get; private set; }

    public string? PersistentDir { get; private set; }

    public RuntimePlatform? Platform { get; private set; }

    public string? Screenshot { get; private set; }

    public bool ShowHelp { get; private set; }

    public bool Stats { get; private set; }

    /// <summary>Options the host does not know, in order, for the game to accept or refuse.</summary>
    public List<string> GameArguments { get; } = new();

    /// <summary>Quads of the HUD benchmark scene, or null for the game (a developer option, not in the usage).</summary>
    public int? BenchHudQuads { get; private set; }

    /// <summary>Window benchmark to run instead of the game ("lines", "headui"); a developer option, not in the usage.</summary>
    public string? Bench { get; private set; }

    /// <summary>Elements of the window benchmark's scene; null for its default.</summary>
    public int? BenchCount { get; private set; }

    /// <summary>Window size of the window benchmark; null for its small default.</summary>
    public (int Width, int Height)? BenchSize { get; private set; }

    /// <summary>
    /// Headless runs press the launch message box's OK once it has been open this many frames, as
    /// a player would (a test option, not in the usage); null leaves the box waiting.
    /// </summary>
    public int? ConfirmMessageBoxAfter { get; private set; }

    /// <summary>Keys and clicks played into a run in place of the player's (a test option, not in the usage).</summary>
    internal HeadlessInput Feed { get; } = new();

    /// <summary>Parses the arguments; an error names the offending argument.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count)
                    return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (PositiveInt(Value(), "--frames needs a positive whole number", out error) is not { } n)
                        return o;
                    o.Frames = n;
                    break;
                case "--persistent-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d))
                    {
                        error = "--persistent-dir needs a directory";
                        return o;
                    }
                    o.PersistentDir = d;
                    break;
                case "--platform":
                    var p = Value();
                    o.Platform = p?.ToLowerInvariant() switch
                    {
                        "desktop" => null,
                        "android" => RuntimePlatform.Android,
                        "web" => RuntimePlatform.WebGLPlayer,
                        _ => (RuntimePlatform?)(RuntimePlatform)(-1),
                    };
                    if (o.Platform == (RuntimePlatform)(-1))
                    {
                        error = $"--platform must be desktop, android or web, got '{p}'";
                        return o;
                    }
                    break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot))
                    {
                        error = "--screenshot needs a file name";
                        return o;
                    }
                    o.Screenshot = shot;
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--bench-hud":
                    if (PositiveInt(Value(), "--bench-hud needs a positive quad count", out error) is not { } quads)
                        return o;
                    o.BenchHudQuads = quads;
                    break;
                case "--bench":
                    var name = Value();
                    if (name is not ("lines" or "headui"))
                    {
                        error = $"--bench must be lines or headui, got '{name}'";
                        return o;
                    }
                    o.Bench = name;
                    break;
                case "--bench-count":
                    if (PositiveInt(Value(), "--bench-count needs a positive number", out error) is not { } count)
                        return o;
                    o.BenchCount = count;
                    break;
                case "--bench-size":
                    var size = Value()?.Split('x');
                    if (size is not { Length: 2 } || PositiveInt(size[0], "--bench-size needs WIDTHxHEIGHT", out error) is not { } bw
                        || PositiveInt(size[1], "--bench-size needs WIDTHxHEIGHT", out error) is not { } bh)
                    {
                        error ??= "--bench-size needs WIDTHxHEIGHT";
                        return o;
                    }
                    o.BenchSize = (bw, bh);
                    break;
                case "--confirm-message-box":
                    if (PositiveInt(Value(), "--confirm-message-box needs a positive frame count", out error) is not { } after)
                        return o;
                    o.ConfirmMessageBoxAfter = after;
                    break;
                case "--feed":
                    var ev = Value();
                    if (ev == null || !o.Feed.Add(ev))
                    {
                        error = $"--feed needs FRAME:KEY or FRAME:click:X,Y, got '{ev}'";
                        return o;
                    }
                    break;
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                    {
                        error = $"unknown argument '{a}'";
                        return o;
                    }
                    // The host cannot tell whether the game's option takes a value: the next word goes with it unless it is an option itself.
                    o.GameArguments.Add(a);
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        o.GameArguments.Add(args[++i]);
                    break;
            }
        }
        if (o.Bench != null && o.Headless)
            error = "--bench needs a window; leave out --headless (use xvfb-run on a machine without a display)";
        if (o.Screenshot != null && o.Headless)
            error = "--screenshot needs a window; leave out --headless (use xvfb-run on a machine without a display)";
        return o;
    }

    private static int? PositiveInt(string? text, string message, out string? error)
    {
        if (text != null && TryParseDigits(text, out int n) && n > 0)
        {
            error = null;
            return n;
        }
        error = $"{message}, got '{text}'";
        return null;
    }

    /// <summary>
    /// What int.TryParse accepts with <see cref="NumberStyles.None"/> and the invariant culture (ASCII
    /// digits, trailing NULs allowed, nothing else) without touching culture data: the first use of
    /// a culture loads ICU, about 5 ms on the main thread before the launch readers start.
    /// </summary>
    internal static bool TryParseDigits(string text, out int value)
    {
        value = 0;
        int end = text.Length;
        while (end > 0 && text[end - 1] == '\0')
            end--;
        if (end == 0)
            return false;
        long n = 0;
        for (int i = 0; i < end; i++)
        {
            char c = text[i];
            if (c is < '0' or > '9')
                return false;
            n = n * 10 + (c - '0');
            if (n > int.MaxValue)
                return false;
        }
        value = (int)n;
        return true;
    }
}
