/*
 * Measures the bytes allocated by repeated container work and requires zero. Containers, delegates
 * and random source are made outside the measured lambda, so only the calls inside it count. Each
 * lambda can run repeatedly: one clears before it refills, the other disturbs its data before it
 * sorts.
 */
using QuenEngine.Core.Collection.AOT;

namespace QuenEngine.Core.Tests.Collections;

/// <summary>Per-frame container work must not feed the garbage collector once warmed up.</summary>
public class SteadyStateAllocationTests
{
    private sealed class Instance(float depth) : IComparable<Instance>
    {
        public float Depth = depth;

        public int CompareTo(Instance? other) => Depth.CompareTo(other!.Depth);
    }

    /// <summary>
    /// Held in a static field so the measured block passes a ready delegate; comparing b with a
    /// reverses the natural order.
    /// </summary>
    private static readonly Comparison<Instance> s_ByDepthDescending = (a, b) => b.Depth.CompareTo(a.Depth);

    [Fact]
    public void Add_and_Clear_cycles_on_warmed_arrays_allocate_nothing()
    {
        var managed = new DynamicArray<int>();
        using var native = new DynamicNativeArray<ushort>();

        long bytes = Allocations.AllocatedBy(() =>
        {
            managed.Clear();
            native.Clear();
            for (int i = 0; i < 5000; i++)
            {
                managed.Add(i);
                native.Add((ushort)i);
            }
            native.Reserve(6000);
            managed.EraseSwapBack(3);
            native.RemoveSwapEnd(3);
        });

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Per_frame_sorts_allocate_nothing()
    {
        var random = new Random(3);
        var instances = new DynamicArray<Instance>();
        for (int i = 0; i < 10_000; i++)
            instances.Add(new Instance(random.NextSingle()));

        long bytes = Allocations.AllocatedBy(() =>
        {
            // A ToArray that copied 10,000 references would fail the zero-byte check. Instance is
            // a class, so changing Depth through data also changes what instances sorts.
            var data = instances.ToArray();
            for (int i = 0; i < 100; i++)
                data[random.Next(instances.size)].Depth = random.NextSingle();
            instances.QuickSort();
            instances.QuickSort(s_ByDepthDescending);
            data.QuickSort(10, 5000);
        });

        Assert.Equal(0, bytes);
    }
}
