/*
 * Times Array.Sort against the QuickSort extension on one nearly sorted array, once through a
 * comparison delegate and once through the element type's own order. Setup builds m_Input once;
 * the benchmarks copy it into m_Work and sort only that copy, so m_Input has to stay unsorted or
 * later calls would measure sorted data. Each of the two categories has its own baseline, and
 * CopyOnly sits in the first.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QuenEngine.Core.Collection.AOT;

namespace QuenEngine.Bench;

/// <summary>
/// The per-frame depth sort: 10 000 references that were sorted last frame and of which about
/// 1 % moved a little. Each call restores the unsorted input first; CopyOnly shows that share.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class QuickSortBench
{
    public sealed class Instance(float depth) : IComparable<Instance>
    {
        public readonly float Depth = depth;

        public int CompareTo(Instance? other) => Depth.CompareTo(other!.Depth);
    }

    private const int k_Count = 10_000;

    private static readonly Comparison<Instance> s_ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    private Instance[] m_Input = Array.Empty<Instance>();
    private Instance[] m_Work = Array.Empty<Instance>();

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives both sorts, and later runs on the same runtime, the same disorder.
        var random = new Random(42);
        m_Input = Enumerable.Range(0, k_Count).Select(i => new Instance(i)).ToArray();
        for (int n = 0; n < k_Count / 100; n++)
        {
            // i is at most 9991 and j at most i + 7 = 9998, so both stay inside the array and
            // never coincide. The 100 swaps displace at most 200 of the 10 000 references, none by
            // more than seven places per swap.
            int i = random.Next(k_Count - 8);
            int j = i + 1 + random.Next(7);
            (m_Input[i], m_Input[j]) = (m_Input[j], m_Input[i]);
        }
        m_Work = new Instance[k_Count];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Comparison")]
    public Instance ArraySortComparison()
    {
        Array.Copy(m_Input, m_Work, k_Count);
        Array.Sort(m_Work, s_ByDepth);
        return m_Work[0];
    }

    [Benchmark, BenchmarkCategory("Comparison")]
    public Instance QuickSortComparison()
    {
        Array.Copy(m_Input, m_Work, k_Count);
        m_Work.QuickSort(0, k_Count - 1, s_ByDepth);
        return m_Work[0];
    }

    [Benchmark, BenchmarkCategory("Comparison")]
    public Instance CopyOnly()
    {
        Array.Copy(m_Input, m_Work, k_Count);
        return m_Work[0];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("OwnOrder")]
    public Instance ArraySortOwnOrder()
    {
        Array.Copy(m_Input, m_Work, k_Count);
        Array.Sort(m_Work);
        return m_Work[0];
    }

    [Benchmark, BenchmarkCategory("OwnOrder")]
    public Instance QuickSortOwnOrder()
    {
        Array.Copy(m_Input, m_Work, k_Count);
        m_Work.QuickSort(0, k_Count - 1);
        return m_Work[0];
    }
}
