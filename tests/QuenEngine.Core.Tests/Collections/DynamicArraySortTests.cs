/*
 * Tests QuickSort on plain arrays and on DynamicArray for correct order, cost, stack depth and
 * respect for range bounds. The large runs sort Probe values, whose CompareTo reports to Meter,
 * and Meter counts comparisons and notes the lowest stack address reached. Meter.Start must run on
 * the sorting thread just before the sort, because its counters are per thread. Smaller tests
 * compare random ranges with Array.Sort and feed in comparisons that follow no consistent order.
 */
using System.Runtime.CompilerServices;
using CsCheck;
using QuenEngine.Core.Collection.AOT;
using Xunit.Abstractions;

namespace QuenEngine.Core.Tests.Collections;

public class DynamicArraySortTests(ITestOutputHelper output)
{
    /// <summary>Counts comparisons and records how deep the stack went while sorting.</summary>
    private static class Meter
    {
        /// <summary>
        /// Thread-static state keeps tests running in parallel from adding to each other's counts.
        /// Work done on another thread would not show up in the totals.
        /// </summary>
        [ThreadStatic] public static long Comparisons;
        [ThreadStatic] public static long Limit;
        [ThreadStatic] public static nint Lowest;

        public static void Start(long limit)
        {
            Comparisons = 0;
            Limit = limit;
            // Starting at the maximum lets the first observed address replace it.
            Lowest = nint.MaxValue;
        }

        public static void Observe()
        {
            // Failing fast turns a quadratic sort into a clear failure instead of a hung run.
            if (++Comparisons > Limit)
                throw new InvalidOperationException($"More than {Limit} comparisons.");
            nint mark = StackMark();
            if (mark < Lowest)
                Lowest = mark;
        }

        /// <summary>
        /// Without inlining, the marker lives in a frame of its own below the caller's. The address
        /// is used as a plain number and is not read through after the return.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static unsafe nint StackMark()
        {
            int marker = 0;
            return (nint)(&marker);
        }
    }

    private readonly struct Probe(int value) : IComparable<Probe>
    {
        public readonly int Value = value;

        public int CompareTo(Probe other)
        {
            Meter.Observe();
            return Value.CompareTo(other.Value);
        }
    }

    /// <summary>
    /// Goes through CompareTo so that sorting by comparison is metered just like sorting by
    /// IComparable.
    /// </summary>
    private static readonly Comparison<Probe> s_ProbeOrder = (a, b) => a.CompareTo(b);

    private static int[] MakeInput(string kind, int n)
    {
        // The fixed seed gives the same random input, and so the same comparison count, on each
        // run.
        var random = new Random(20240611);
        return kind switch
        {
            "ascending" => Enumerable.Range(0, n).ToArray(),
            "descending" => Enumerable.Range(0, n).Reverse().ToArray(),
            "all-equal" => new int[n],
            "random" => Enumerable.Range(0, n).Select(_ => random.Next()).ToArray(),
            _ => throw new ArgumentException(kind),
        };
    }

    public static TheoryData<string, bool> LargeInputs()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "ascending", "descending", "all-equal", "random" })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LargeInputs))]
    public void A_million_elements_end_sorted_in_n_log_n_comparisons_on_a_shallow_stack(string kind, bool dynamicArrayWithComparison)
    {
        const int n = 1_000_000;
        var values = MakeInput(kind, n);
        var expected = (int[])values.Clone();
        Array.Sort(expected);
        var probes = values.Select(v => new Probe(v)).ToArray();
        // Starting from capacity 0, Resize(n) grows to exactly n slots. The backing array then has
        // no spare tail, and its full length can be compared with the expected values.
        var dynamic = new DynamicArray<Probe>(0);
        if (dynamicArrayWithComparison)
        {
            dynamic.Resize(n);
            probes.CopyTo(dynamic.ToArray(), 0);
        }

        // The base-2 logarithm of a million is about 20, so this allows three times n log n, or 60
        // million comparisons.
        Meter.Start(limit: 3L * n * 20);
        nint top = Meter.StackMark();
        if (dynamicArrayWithComparison)
            dynamic.QuickSort(s_ProbeOrder);
        else
            probes.QuickSort(0, n - 1);
        // The stack grows downward, so the mark taken in the test minus the lowest one seen is the
        // depth in bytes, including the frames of the comparison and of Meter itself.
        long stackBytes = top - Meter.Lowest;
        output.WriteLine($"{kind}: {Meter.Comparisons} comparisons, {stackBytes} bytes of stack");

        var sorted = dynamicArrayWithComparison ? dynamic.ToArray() : probes;
        Assert.True(sorted.Select(p => p.Value).SequenceEqual(expected), $"{kind} input did not end sorted");
        // A sort that recursed once per element or per pair would need megabytes here.
        Assert.InRange(stackBytes, 0, 16 * 1024);
    }

    [Theory]
    [InlineData(new[] { 3, 1, 2 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 2, 2, 2 }, new[] { 2, 2, 2 })]
    [InlineData(new[] { 5 }, new[] { 5 })]
    [InlineData(new int[0], new int[0])]
    public void DynamicArray_sorts_its_valid_elements_ascending(int[] input, int[] expected)
    {
        var array = new DynamicArray<int>();
        foreach (var v in input)
            array.Add(v);
        var byComparison = new DynamicArray<int>();
        // The copy must be made before either sort, or the second one would start from sorted
        // input.
        byComparison.AddRange(array);

        array.QuickSort();
        byComparison.QuickSort((a, b) => a.CompareTo(b));

        Assert.Equal(expected, array.ToArray().Take(array.size));
        Assert.Equal(expected, byComparison.ToArray().Take(byComparison.size));
    }

    [Fact]
    public void Range_sort_leaves_slots_outside_the_range_untouched()
    {
        var data = new[] { 9, 8, 5, 3, 4, 0 };
        // Both bounds are inclusive: slots 2 to 4 turn from 5, 3, 4 into 3, 4, 5, while 9, 8 and 0
        // stay put although they are out of order.
        data.QuickSort(2, 4);
        Assert.Equal(new[] { 9, 8, 3, 4, 5, 0 }, data);

        var descending = new[] { 1, 3, 2 };
        descending.QuickSort(0, 2, (a, b) => b.CompareTo(a));
        Assert.Equal(new[] { 3, 2, 1 }, descending);
    }

    [Fact]
    public void DynamicArray_sort_ignores_stale_slots_past_size()
    {
        var array = new DynamicArray<int>();
        foreach (var v in new[] { 30, 10, 20, -5 })
            array.Add(v);
        // Removing the last element just lowers size, so -5 stays in slot 3. A sort over the whole
        // backing array would bring it to the front.
        array.RemoveAt(3);

        array.QuickSort();

        Assert.Equal(new[] { 10, 20, 30, -5 }, array.ToArray().Take(4));
    }

    [Fact]
    public void Random_ranges_match_a_reference_sort_and_keep_the_rest()
    {
        // Budgets 0 and 1 force the heap-sort fallback over the whole range or after one split.
        Gen.Select(Gen.Int[0, 40].Array[0, 400], Gen.Int[0, 400], Gen.Int[0, 400], Gen.Int[0, 3])
            .Sample(t =>
            {
                var (data, a, b, mode) = t;
                // Left may equal the length, which gives an empty range, and empty data makes
                // right -1. With length 3, a = 5 and b = 9 give left 5 % 4 = 1 and right 2.
                int left = Math.Min(a, b) % (data.Length + 1), right = Math.Min(Math.Max(a, b), data.Length - 1);
                var expected = (int[])data.Clone();
                if (left < right)
                    Array.Sort(expected, left, right - left + 1);
                // Modes 2 and 3 become depth budgets 0 and 1.
                switch (mode)
                {
                    case 0: data.QuickSort(left, right); break;
                    case 1: data.QuickSort(left, right, (x, y) => x.CompareTo(y)); break;
                    default: DynamicArrayExtensions.SortWithDepthBudget(data, left, right, (x, y) => x.CompareTo(y), mode - 2); break;
                }
                // Comparing whole arrays also catches writes outside the sorted range.
                return data.AsSpan().SequenceEqual(expected);
            }, iter: 3000);
    }

    public static TheoryData<string> InconsistentOrders() => new() { "NaN keys", "coin flips" };

    [Theory]
    [MemberData(nameof(InconsistentOrders))]
    public void An_inconsistent_comparison_still_terminates_inside_its_range(string kind)
    {
        var random = new Random(7);
        var data = Enumerable.Range(0, 20_000).Select(i => i % 7 == 0 ? float.NaN : (float)random.NextDouble()).ToArray();
        // Every other value is NaN or lies from 0 up to 1, so -1 marks the two ends, and a sort
        // that strays out of its range would disturb them.
        data[0] = data[^1] = -1f;
        var before = (float[])data.Clone();
        // With NaN both tests are false, so NaN counts as equal to every number even though those
        // numbers differ among themselves. The other order ignores its arguments and returns -1, 0
        // or 1 at random.
        Comparison<float> order = kind == "NaN keys"
            ? (x, y) => x < y ? -1 : x > y ? 1 : 0
            : (_, _) => random.Next(3) - 1;

        data.QuickSort(1, data.Length - 2, order);

        Assert.Equal(-1f, data[0]);
        Assert.Equal(-1f, data[^1]);
        // No particular order can be expected, so both sides are sorted with the default float
        // order, which does place NaN consistently. Equality then shows that no element was lost
        // or duplicated.
        Assert.Equal(before.OrderBy(v => v), data.OrderBy(v => v));
    }
}
