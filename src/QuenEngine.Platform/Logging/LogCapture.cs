namespace QuenEngine.Platform.Logging;

/// <summary>
/// Collects the log lines written in the current async flow until disposed.
/// Nested captures stack: the inner one sees lines, then the outer resumes.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> m_Entries = new();
    private readonly LogCapture? m_Previous;
    private bool m_Disposed;

    private LogCapture()
    {
        m_Previous = Log.CurrentCapture;
        Log.CurrentCapture = this;
    }

    public static LogCapture Start() => new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_Entries)
                return m_Entries.ToArray();
        }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();

    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    public IReadOnlyList<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text).ToArray();

    internal void Add(LogEntry entry)
    {
        lock (m_Entries)
            m_Entries.Add(entry);
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        if (Log.CurrentCapture == this)
            Log.CurrentCapture = m_Previous;
    }
}
