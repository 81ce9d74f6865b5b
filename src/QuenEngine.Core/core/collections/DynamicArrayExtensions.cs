using System.Numerics;
using System.Runtime.CompilerServices;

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
        => Sort(data, left, right, new OwnOrder<T>());

    public static void QuickSort<T>(this DynamicArray<T> array) where T : IComparable<T>
        => Sort(array.ToArray(), 0, array.size - 1, new OwnOrder<T>());

    public static void QuickSort<T>(this T[] data, int left, int right, Comparison<T> comparison)
        => Sort(data, left, right, new ComparisonOrder<T>(comparison));

    public static void QuickSort<T>(this DynamicArray<T> array, Comparison<T> comparison)
        => Sort(array.ToArray(), 0, array.size - 1, new ComparisonOrder<T>(comparison));

    // The orderings are structs so each sort is compiled for its ordering and pays no
    // interface dispatch per comparison.
    private interface IOrder<T>
    {
        int Compare(T a, T b);
    }

    private readonly struct OwnOrder<T> : IOrder<T> where T : IComparable<T>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(T a, T b) => a.CompareTo(b);
    }

    private readonly struct ComparisonOrder<T>(Comparison<T> comparison) : IOrder<T>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(T a, T b) => comparison(a, b);
    }

    /// <summary>Test entry with a chosen split budget; 0 sends the whole range to heap sort.</summary>
    internal static void SortWithDepthBudget<T>(T[] data, int left, int right, Comparison<T> comparison, int depthBudget)
    {
        if (left < right)
            SortRange(data, left, right, depthBudget, new ComparisonOrder<T>(comparison));
    }

    private static void Sort<T, TOrder>(T[] data, int left, int right, TOrder order) where TOrder : struct, IOrder<T>
    {
        if (left >= right)
            return;
        // Past this many splits the range goes to heap sort, so no input takes quadratic time.
        int depthBudget = 2 * (BitOperations.Log2((uint)(right - left + 1)) + 1);
        SortRange(data, left, right, depthBudget, order);
    }

    private static void SortRange<T, TOrder>(T[] data, int left, int right, int depthBudget, TOrder order) where TOrder : struct, IOrder<T>
    {
        while (right - left >= k_InsertionSortLimit)
        {
            if (depthBudget-- == 0)
            {
                HeapSort(data, left, right, order);
                return;
            }
            MoveMedianToLeft(data, left, right, order);
            int p = Partition(data, left, right, order);
            if (p >= right)
            {
                // Only an inconsistent comparison gets here; an empty right part would never shrink the range.
                HeapSort(data, left, right, order);
                return;
            }
            // Recurse into the smaller part and loop on the larger: the stack stays O(log n).
            if (p - left < right - p)
            {
                SortRange(data, left, p, depthBudget, order);
                left = p + 1;
            }
            else
            {
                SortRange(data, p + 1, right, depthBudget, order);
                right = p;
            }
        }
        InsertionSort(data, left, right, order);
    }

    /// <summary>
    /// Hoare's scheme with <c>data[left]</c> as pivot. Returns p with left &lt;= p &lt; right;
    /// everything in left..p compares &lt;= pivot, everything in p+1..right &gt;= pivot.
    /// The scan bounds never bind for a consistent ordering; they keep an inconsistent one
    /// (NaN keys, say) from reading outside the range.
    /// </summary>
    private static int Partition<T, TOrder>(T[] data, int left, int right, TOrder order) where TOrder : struct, IOrder<T>
    {
        T pivot = data[left];
        int i = left - 1;
        int j = right + 1;
        while (true)
        {
            do i++; while (i < right && order.Compare(data[i], pivot) < 0);
            do j--; while (j > left && order.Compare(data[j], pivot) > 0);
            if (i >= j)
                return j;
            (data[i], data[j]) = (data[j], data[i]);
        }
    }

    private static void MoveMedianToLeft<T, TOrder>(T[] data, int left, int right, TOrder order) where TOrder : struct, IOrder<T>
    {
        int mid = left + ((right - left) >> 1);
        // Order the three candidates so data[mid] holds their median, then bring it to the front.
        if (order.Compare(data[mid], data[left]) < 0)
            (data[mid], data[left]) = (data[left], data[mid]);
        if (order.Compare(data[right], data[mid]) < 0)
        {
            (data[right], data[mid]) = (data[mid], data[right]);
            if (order.Compare(data[mid], data[left]) < 0)
                (data[mid], data[left]) = (data[left], data[mid]);
        }
        (data[left], data[mid]) = (data[mid], data[left]);
    }

    private static void InsertionSort<T, TOrder>(T[] data, int left, int right, TOrder order) where TOrder : struct, IOrder<T>
    {
        for (int i = left + 1; i <= right; i++)
        {
            T item = data[i];
            int j = i - 1;
            while (j >= left && order.Compare(data[j], item) > 0)
            {
                data[j + 1] = data[j];
                j--;
            }
            data[j + 1] = item;
        }
    }

    private static void HeapSort<T, TOrder>(T[] data, int left, int right, TOrder order) where TOrder : struct, IOrder<T>
    {
        int count = right - left + 1;
        for (int i = count / 2 - 1; i >= 0; i--)
            SiftDown(data, left, i, count, order);
        for (int end = count - 1; end > 0; end--)
        {
            (data[left], data[left + end]) = (data[left + end], data[left]);
            SiftDown(data, left, 0, end, order);
        }
    }

    private static void SiftDown<T, TOrder>(T[] data, int offset, int root, int count, TOrder order) where TOrder : struct, IOrder<T>
    {
        T item = data[offset + root];
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= count)
                break;
            if (child + 1 < count && order.Compare(data[offset + child], data[offset + child + 1]) < 0)
                child++;
            if (order.Compare(item, data[offset + child]) >= 0)
                break;
            data[offset + root] = data[offset + child];
            root = child;
        }
        data[offset + root] = item;
    }
}
