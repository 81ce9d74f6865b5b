/*
 * Times clearing and refilling a List against the same work on a DynamicArray. Setup first adds
 * Count items to both, so the list's growth to that size falls outside the measurement.
 */
using BenchmarkDotNet.Attributes;
using QuenEngine.Core.Collection.AOT;

namespace QuenEngine.Bench;

/// <summary>One frame's refill of a warmed list: clear, then append, as the per-frame owners do.</summary>
[MemoryDiagnoser]
public class DynamicArrayBench
{
    private readonly List<int> m_List = new();
    private readonly DynamicArray<int> m_Array = new();

    [Params(100, 10_000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++)
        {
            m_List.Add(i);
            m_Array.Add(i);
        }
    }

    [Benchmark(Baseline = true)]
    public int ListAddClear()
    {
        var list = m_List;
        list.Clear();
        for (int i = 0; i < Count; i++)
            list.Add(i);
        // Returning the count gives the benchmark a result that depends on the loop, so the work
        // can't be discarded as unused.
        return list.Count;
    }

    [Benchmark]
    public int DynamicArrayAddClear()
    {
        var array = m_Array;
        array.Clear();
        for (int i = 0; i < Count; i++)
            array.Add(i);
        return array.size;
    }
}
