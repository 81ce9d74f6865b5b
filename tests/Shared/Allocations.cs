namespace QuenEngine.TestSupport;

/// <summary>
/// The one allocation measure of every test project (compiled into each of them from
/// tests/Shared): steady-state checks call <see cref="AllocatedBy"/> and expect 0.
/// </summary>
internal static class Allocations
{
    /// <summary>
    /// Bytes allocated by 50 warmed frames; the least of a few rounds, because the runtime may
    /// allocate once while it recompiles a hot method. A real per-frame allocation shows in every round.
    /// </summary>
    public static long AllocatedBy(Action frame)
    {
        frame();
        frame();
        long least = long.MaxValue;
        for (int round = 0; round < 4 && least != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
                frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
