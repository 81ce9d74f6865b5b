namespace QuenEngine.Platform.Tests;

/// <summary>The shared allocation measure: it forgives one-off costs, never a steady allocation.</summary>
public class AllocationsTests
{
    private static object? s_Sink;

    [Fact]
    public void A_body_that_allocates_every_call_is_caught_in_every_round()
    {
        long bytes = Allocations.AllocatedBy(() => s_Sink = new byte[16]);
        // 50 measured calls of at least the 16 payload bytes each: the least round still holds them all.
        Assert.True(bytes >= 50 * 16, $"{bytes} bytes");
        Assert.NotNull(s_Sink);
    }

    [Fact]
    public void A_one_off_allocation_after_warm_up_does_not_count_and_a_quiet_body_reads_zero()
    {
        int calls = 0;
        // Allocates once, inside the first measured round, as a recompiling runtime may.
        long oneOff = Allocations.AllocatedBy(() =>
        {
            if (++calls == 10)
                s_Sink = new byte[4096];
        });
        Assert.Equal(0, oneOff);
        Assert.True(calls > 50, $"{calls} calls");

        int sum = 0;
        Assert.Equal(0, Allocations.AllocatedBy(() => sum++));
        Assert.True(sum > 50);
    }
}
