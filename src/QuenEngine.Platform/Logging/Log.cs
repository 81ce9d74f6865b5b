using System.Globalization;
using System.Text;
using QuenEngine.Platform.Jobs;

namespace QuenEngine.Platform.Logging;

/// <summary>
/// The engine log. Lines go to the console, to an optional log file, to global listeners
/// and to the capture of the current async flow (so parallel tests each see their own lines).
/// </summary>
public static class Log
{
    private static readonly object s_FileLock = new();
    // Read outside the lock by writers, held list first (see Write).
    private static volatile StreamWriter? s_File;
    private static volatile List<string>? s_Held;
    private static ManualResetEventSlim? s_Opener;
    [ThreadStatic] private static bool t_Opening;
    private static readonly AsyncLocal<LogCapture?> s_Capture = new();
    private static readonly object s_ConsoleLock = new();
    // Read outside the lock by writers (see Write); set only while the console is being set up.
    // Held as objects: a framework-dependent build compiles a list over an entry, a value type, at
    // run time, a dozen methods on the way to the module's entry.
    private static volatile List<HeldLine>? s_ConsoleHeld;
    private static ManualResetEventSlim? s_ConsoleSetUp;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? LineLogged;

    /// <summary>Console output can be muted (tests keep their output readable).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>
    /// Sets up the console writers on a background thread. Their first use costs 12 to 20 ms
    /// (mostly finding the console's encoding); a host calls this first thing so that no thread that
    /// logs pays it or waits for it. Lines logged meanwhile are held and written, in order, when the
    /// set-up ends (<see cref="WaitForConsole"/> waits for that). The set-up logs nothing, so its
    /// thread takes no execution context.
    /// </summary>
    public static void PrepareConsole()
    {
        if (!ConsoleEnabled)
            return;
        var done = HoldConsoleLines();
        try
        {
            QuickThread.UnsafeStart(() =>
            {
                try
                {
                    WarmUpConsole();
                }
                finally
                {
                    ReleaseConsoleLines();
                    done.Set();
                }
            }, "Console set-up");
        }
        catch
        {
            ReleaseConsoleLines();
            done.Set();
            throw;
        }
    }

    /// <summary>Waits until a console set-up started by <see cref="PrepareConsole"/> has written the lines it held.</summary>
    public static void WaitForConsole()
    {
        ManualResetEventSlim? done;
        lock (s_ConsoleLock)
            done = s_ConsoleSetUp;
        done?.Wait();
    }

    /// <summary>From now on console lines are kept until <see cref="ReleaseConsoleLines"/>.</summary>
    internal static ManualResetEventSlim HoldConsoleLines()
    {
        lock (s_ConsoleLock)
        {
            s_ConsoleHeld ??= new List<HeldLine>();
            return s_ConsoleSetUp = new ManualResetEventSlim();
        }
    }

    /// <summary>Writes the held console lines in the order they were logged; later lines go straight to the console.</summary>
    internal static void ReleaseConsoleLines()
    {
        lock (s_ConsoleLock)
        {
            var held = s_ConsoleHeld;
            if (held != null && ConsoleEnabled)
            {
                foreach (var line in held)
                    WriteConsole(line.Entry);
            }
            // Only now: a writer that finds no list writes directly, which must come after these.
            s_ConsoleHeld = null;
        }
    }

    private static void WarmUpConsole()
    {
        _ = Console.Out;
        _ = Console.Error;
        // The first line's own first-use costs: the log's formatting, and the console stream's
        // first write (it sets the terminal up), here writing nothing.
        _ = Format("{0} {1}", [0, string.Empty]);
        try
        {
            using var stdout = Console.OpenStandardOutput();
            stdout.Write(ReadOnlySpan<byte>.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Only a warm-up: a console that cannot be written shows at the first real line.
        }
    }

    /// <summary>
    /// Keeps the file's share of the lines logged from now on until <see cref="OpenFile"/> writes
    /// them first thing; they are dropped when no file opens. Lets a host start work that logs
    /// before its log file is open (opening it is a first file write, which costs the start-up).
    /// </summary>
    public static void HoldFileLines()
    {
        lock (s_FileLock)
            s_Held ??= new List<string>();
    }

    /// <summary>Starts appending log lines to a file; the directory is created when missing.</summary>
    public static void OpenFile(string path) => Install(CreateFile(path), path);

    /// <summary>
    /// As <see cref="OpenFile"/>, on a thread of its own: creating the directory and the file is
    /// the process's first file write, which costs a host several milliseconds on the way to its
    /// first frame. Lines logged meanwhile are held (<see cref="HoldFileLines"/>) and written first.
    /// <paramref name="failed"/> is told, on that thread, when the file cannot be opened; the held
    /// lines are then dropped. <see cref="CloseFile"/> waits for the opening.
    /// </summary>
    public static void OpenFileInBackground(string path, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(failed);
        HoldFileLines();
        var opened = new ManualResetEventSlim();
        lock (s_FileLock)
            s_Opener = opened;
        try
        {
            QuickThread.Start(() =>
            {
                t_Opening = true;
                try
                {
                    OpenFile(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failed(e);
                }
                finally
                {
                    opened.Set();
                }
            }, "Log file");
        }
        catch
        {
            opened.Set(); // no thread: nothing to wait for at close
            throw;
        }
    }

    /// <summary>Waits until a file opening started in the background has finished (opened or failed).</summary>
    public static void WaitForFile()
    {
        ManualResetEventSlim? opener;
        lock (s_FileLock)
            opener = s_Opener;
        if (opener != null && !t_Opening)
            opener.Wait();
    }

    private static StreamWriter CreateFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
        catch
        {
            lock (s_FileLock)
            {
                s_File?.Dispose();
                s_File = null;
                s_Held = null;
                FilePath = null;
            }
            throw;
        }
    }

    // The file is made outside the lock, so lines logged while it is created are held, not blocked.
    private static void Install(StreamWriter file, string path)
    {
        lock (s_FileLock)
        {
            var held = s_Held;
            if (held != null)
            {
                foreach (string line in held)
                    file.WriteLine(line);
            }
            s_File?.Dispose();
            // The file is in place before the held list goes: a writer that finds neither would skip the file.
            s_File = file;
            s_Held = null;
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        WaitForFile();
        lock (s_FileLock)
        {
            s_Opener = null;
            s_Held = null;
            s_File?.Dispose();
            s_File = null;
            FilePath = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));

    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>The platform's report of an unhandled error: an error line with the exception.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    internal static LogCapture? CurrentCapture
    {
        get => s_Capture.Value;
        set => s_Capture.Value = value;
    }

    private static string Format(string format, object?[] args)
    {
        if (args.Length == 0)
            return format;
        return FormatPlain(format, args) ?? string.Format(CultureInfo.InvariantCulture, format, args);
    }

    /// <summary>
    /// As <see cref="string.Format(IFormatProvider, string, object[])"/> with the invariant culture,
    /// for items such as "{0}" of strings and integers; null when the format or an argument needs
    /// the framework's formatting. It never touches a culture: the first use of one waits until the
    /// globalization library has loaded, which the start-up readers' log lines would otherwise do.
    /// </summary>
    internal static string? FormatPlain(string format, object?[] args)
    {
        var text = new StringBuilder(format.Length + 16 * args.Length);
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '{' || c == '}')
            {
                if (i + 1 < format.Length && format[i + 1] == c)
                {
                    text.Append(c);
                    i++;
                    continue;
                }
                if (c == '}')
                    return null;
                int end = i + 1, index = 0;
                while (end < format.Length && end - i <= 6 && char.IsAsciiDigit(format[end]))
                    index = index * 10 + (format[end++] - '0');
                if (end == i + 1 || end >= format.Length || format[end] != '}' || index >= args.Length)
                    return null;
                switch (args[index])
                {
                    case null:
                        break;
                    case string s:
                        text.Append(s);
                        break;
                    case int n:
                        AppendDecimal(text, n);
                        break;
                    case long n:
                        AppendDecimal(text, n);
                        break;
                    default:
                        return null;
                }
                i = end;
                continue;
            }
            text.Append(c);
        }
        return text.ToString();
    }

    // An unsigned number's digits need no culture; only a negative sign would ask one for its sign.
    private static void AppendDecimal(StringBuilder text, long value)
    {
        if (value < 0)
            text.Append('-');
        text.Append((value < 0 ? (ulong)-(value + 1) + 1 : (ulong)value).ToString());
    }

    private static bool TryHoldConsoleLine(LogEntry entry)
    {
        if (s_ConsoleHeld == null)
            return false;
        lock (s_ConsoleLock)
        {
            // Released meanwhile: the held lines are out, so this one follows them directly.
            if (s_ConsoleHeld == null)
                return false;
            s_ConsoleHeld.Add(new HeldLine(entry));
            return true;
        }
    }

    private sealed class HeldLine(LogEntry entry)
    {
        public readonly LogEntry Entry = entry;
    }

    private static void WriteConsole(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
            Console.Error.WriteLine(entry.Text);
        else
            Console.Out.WriteLine(entry.Text);
    }

    private static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        s_Capture.Value?.Add(entry);
        if (ConsoleEnabled && !TryHoldConsoleLine(entry))
            WriteConsole(entry);
        // The held list is read first: it is cleared only after the file is in place.
        if (s_Held != null || s_File != null)
        {
            string line = level == LogLevel.Error ? "[E] " + text : "[I] " + text;
            lock (s_FileLock)
            {
                if (s_File != null)
                    s_File.WriteLine(line);
                else
                    s_Held?.Add(line);
            }
        }
        LineLogged?.Invoke(entry);
    }
}
