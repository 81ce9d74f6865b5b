using QuenEngine.Platform.Jobs;
using static QuenEngine.Platform.Tests.Jobs.ParallelForTests;

namespace QuenEngine.Platform.Tests.Jobs;

/// <summary>
/// Runs alone: under the load of parallel tests the thread pool's own queue grows, which is the
/// pool's allocation, not the scheduler's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietThreadPoolCollection
{
    public const string Name = "Quiet thread pool";
}

[Collection(QuietThreadPoolCollection.Name)]
public unsafe class JobAllocationTests
{
    private struct SlowJob : IJobParallelFor
    {
        public void Execute(int index) => Thread.Sleep(2);
    }

    [Fact]
    public void Scheduling_and_completing_a_struct_job_allocates_nothing_in_steady_state()
    {
        // Slow batches leave Complete waiting for workers, so this thread's one-time wait
        // set-up happens here and not in the measured loop.
        for (int i = 0; i < 3; i++)
            new SlowJob().Schedule(4 * Environment.ProcessorCount, 1).Complete();
        using var results = new Native<long>(4096);
        var job = new FillJob { results = results.Ptr };
        for (int i = 0; i < 20; i++)
            job.Schedule(4096, 32).Complete();

        Assert.Equal(0, Allocations.AllocatedBy(() => job.Schedule(4096, 32).Complete()));
        Assert.Equal(Value(4095), results.Ptr[4095]);
    }
}
