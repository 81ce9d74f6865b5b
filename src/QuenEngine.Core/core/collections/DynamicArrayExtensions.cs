using System.Numerics;
using System.Runtime.InteropServices;

namespace QuenEngine.Core.Collection.AOT;

/// <summary>
/// In-place, allocation-free quick sort over an inclusive array range or the valid part of a
/// <see cref="DynamicArray{T}"/>. Not stable. Hoare partition around the first slot of each
/// range; the slot is first given the median of the range's ends and middle so that ordered
/// input (the usual per-frame depth sort) splits evenly instead of taking quadratic time.
/// </summary>
public static class DynamicArrayExtensions
{
    // Below this many elements insertion sort beats another partition.
    private const int k_InsertionSortLimit = 16;

    public static void QuickSort<T>(this T[] data, int left, int right) where T : IComparable<T>
        => Sort(data, left, right, OwnOrder<T>.Compare);

    public static void QuickSort<T>(this DynamicArray<T> array) where T : IComparable<T>
        => Sort(array.ToArray(), 0, array.size - 1, OwnOrder<T>.Compare);

    public static void QuickSort<T>(this T[] data, int left, int right, Comparison<T> comparison)
        => Sort(data, left, right, comparison);

    public static void QuickSort<T>(this DynamicArray<T> array, Comparison<T> comparison)
        => Sort(array.ToArray(), 0, array.size - 1, comparison);

    // One cached delegate per element type. For reference elements, which the depth sort
    // uses, a delegate call is cheaper than a comparer struct in the shared generic code.
    private static class OwnOrder<T> where T : IComparable<T>
    {
        public static readonly Comparison<T> Compare = (a, b) => a.CompareTo(b);
    }

    /// <summary>Test entry with a chosen split budget; 0 sends the whole range to heap sort.</summary>
    internal static void SortWithDepthBudget<T>(T[] data, int left, int right, Comparison<T> comparison, int depthBudget)
    {
        if (left < right)
            SortRange(RangeSpan(data, left, right), depthBudget, comparison);
    }

    private static void Sort<T>(T[] data, int left, int right, Comparison<T> comparison)
    {
        if (left >= right)
            return;
        // Past this many splits the range goes to heap sort, so no input takes quadratic time.
        int depthBudget = 2 * (BitOperations.Log2((uint)(right - left + 1)) + 1);
        SortRange(RangeSpan(data, left, right), depthBudget, comparison);
    }

    /// <summary>
    /// The range as a span without the array-variance check: the sort only permutes elements
    /// already in the array, and span stores skip the per-store type check of reference arrays.
    /// </summary>
    private static Span<T> RangeSpan<T>(T[] data, int left, int right)
        => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(data), data.Length).Slice(left, right - left + 1);

    private static void SortRange<T>(Span<T> keys, int depthBudget, Comparison<T> comparison)
    {
        while (keys.Length > k_InsertionSortLimit)
        {
            if (depthBudget-- == 0)
            {
                HeapSort(keys, comparison);
                return;
            }
            MoveMedianToFront(keys, comparison);
            int p = Partition(keys, comparison);
            if (p >= keys.Length - 1)
            {
                // Only an inconsistent comparison gets here; an empty right part would never shrink the range.
                HeapSort(keys, comparison);
                return;
            }
            // Recurse into the smaller part and loop on the larger: the stack stays O(log n).
            if (p + 1 < keys.Length - p - 1)
            {
                SortRange(keys[..(p + 1)], depthBudget, comparison);
                keys = keys[(p + 1)..];
            }
            else
            {
                SortRange(keys[(p + 1)..], depthBudget, comparison);
                keys = keys[..(p + 1)];
            }
        }
        InsertionSort(keys, comparison);
    }

    /// <summary>
    /// Hoare's scheme with the first element as pivot. Returns p with 0 &lt;= p &lt; last;
    /// everything in 0..p compares &lt;= pivot, everything after p &gt;= pivot.
    /// The scan bounds never bind for a consistent ordering; they keep an inconsistent one
    /// (NaN keys, say) from running off the range.
    /// </summary>
    private static int Partition<T>(Span<T> keys, Comparison<T> comparison)
    {
        int last = keys.Length - 1;
        T pivot = keys[0];
        int i = -1;
        int j = last + 1;
        while (true)
        {
            do i++; while (i < last && comparison(keys[i], pivot) < 0);
            do j--; while (j > 0 && comparison(keys[j], pivot) > 0);
            if (i >= j)
                return j;
            (keys[i], keys[j]) = (keys[j], keys[i]);
        }
    }

    private static void MoveMedianToFront<T>(Span<T> keys, Comparison<T> comparison)
    {
        int last = keys.Length - 1;
        int mid = last >> 1;
        // Order the three candidates so keys[mid] holds their median, then bring it to the front.
        if (comparison(keys[mid], keys[0]) < 0)
            (keys[mid], keys[0]) = (keys[0], keys[mid]);
        if (comparison(keys[last], keys[mid]) < 0)
        {
            (keys[last], keys[mid]) = (keys[mid], keys[last]);
            if (comparison(keys[mid], keys[0]) < 0)
                (keys[mid], keys[0]) = (keys[0], keys[mid]);
        }
        (keys[0], keys[mid]) = (keys[mid], keys[0]);
    }

    private static void InsertionSort<T>(Span<T> keys, Comparison<T> comparison)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            T item = keys[i];
            int j = i - 1;
            while (j >= 0 && comparison(keys[j], item) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = item;
        }
    }

    private static void HeapSort<T>(Span<T> keys, Comparison<T> comparison)
    {
        for (int i = keys.Length / 2 - 1; i >= 0; i--)
            SiftDown(keys, i, keys.Length, comparison);
        for (int end = keys.Length - 1; end > 0; end--)
        {
            (keys[0], keys[end]) = (keys[end], keys[0]);
            SiftDown(keys, 0, end, comparison);
        }
    }

    private static void SiftDown<T>(Span<T> keys, int root, int count, Comparison<T> comparison)
    {
        T item = keys[root];
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= count)
                break;
            if (child + 1 < count && comparison(keys[child], keys[child + 1]) < 0)
                child++;
            if (comparison(item, keys[child]) >= 0)
                break;
            keys[root] = keys[child];
            root = child;
        }
        keys[root] = item;
    }
}
