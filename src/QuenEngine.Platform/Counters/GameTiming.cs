using System.Diagnostics;

namespace QuenEngine.Platform.Counters;

/// <summary>
/// A named step the game times once per frame. Keeps the last <see cref="Capacity"/> samples in a
/// ring made up front, so recording allocates nothing; the mean and percentiles are worked out
/// only when the host asks.
/// </summary>
public sealed class GameTiming
{
    public const int Capacity = 8192;

    private readonly long[] m_Samples = new long[Capacity];
    private long m_Start = -1;

    internal GameTiming(string name) => this.name = name;

    public string name { get; }

    /// <summary>Samples recorded in all (the ring keeps the latest <see cref="Capacity"/>).</summary>
    public long count { get; private set; }

    public void Begin() => m_Start = Stopwatch.GetTimestamp();

    /// <summary>Records the time since <see cref="Begin"/>; without a Begin it does nothing.</summary>
    public void End()
    {
        if (m_Start < 0)
            return;
        Record(Stopwatch.GetTimestamp() - m_Start);
        m_Start = -1;
    }

    /// <summary>Records one sample of <paramref name="ticks"/> stopwatch ticks.</summary>
    public void Record(long ticks)
    {
        m_Samples[count % Capacity] = ticks;
        count++;
    }

    /// <summary>The latest sample in milliseconds; 0 without samples.</summary>
    public double LastMs() => count == 0 ? 0 : m_Samples[(count - 1) % Capacity] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Mean of the kept samples in milliseconds; 0 without samples.</summary>
    public double MeanMs()
    {
        int n = Kept;
        if (n == 0)
            return 0;
        long sum = 0;
        for (int i = 0; i < n; i++)
            sum += m_Samples[i];
        return sum * 1000.0 / Stopwatch.Frequency / n;
    }

    /// <summary>The kept sample that <paramref name="percent"/> of samples do not exceed (nearest rank), in milliseconds.</summary>
    public double PercentileMs(double percent)
    {
        int n = Kept;
        if (n == 0)
            return 0;
        var sorted = m_Samples.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * n);
        return sorted[Math.Clamp(rank - 1, 0, n - 1)] * 1000.0 / Stopwatch.Frequency;
    }

    internal void Clear()
    {
        count = 0;
        m_Start = -1;
    }

    private int Kept => (int)Math.Min(count, Capacity);
}
