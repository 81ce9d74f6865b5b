/*
 * Feeds extreme indices, counts and capacities to DynamicArray, the QuickSort extension,
 * DynamicNativeArray and the two pool families. Most array tests fill five elements, record the
 * state, make the bad call, and compare the state again. The managed array mostly throws, with the
 * exception type depending on the operation, while EraseSwapBack and the native array log an error
 * and return. Pools accept any int as capacity, and the last test checks how many of three
 * releases they keep.
 */
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Logging;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Core.Tests.Collections;

/// <summary>
/// Indices, counts and capacities as a script may pass them: below zero, one past the end and the
/// extremes of int. The array either raises its documented range error or logs and stays neutral;
/// in every case the elements, size and capacity are as before.
/// </summary>
public class OutOfRangeIndexTests
{
    /// <summary>
    /// Five values in an initial capacity of 32, so size and capacity bounds can be told apart.
    /// None is 0, the default that EraseSwapBack returns on failure.
    /// </summary>
    private static readonly int[] s_Values = [7, 3, 9, 3, 5];

    private static DynamicArray<int> Filled()
    {
        var array = new DynamicArray<int>();
        foreach (int v in s_Values)
            array.Add(v);
        return array;
    }

    /// <summary>
    /// The second ToArray makes a fresh copy, so the snapshot cannot change along with the array
    /// under test.
    /// </summary>
    private static (int size, int capacity, int[] slots) Snapshot(DynamicArray<int> a) => (a.size, a.capacity, a.ToArray().ToArray());

    private static void AssertUnchanged((int size, int capacity, int[] slots) before, DynamicArray<int> a)
    {
        Assert.Equal(before.size, a.size);
        Assert.Equal(before.capacity, a.capacity);
        Assert.Equal(before.slots, a.ToArray());
    }

    // "count" is the array's own size (5) or capacity (32), whichever bounds the operation.
    public static TheoryData<int> IndicesPastCapacity => new() { -1, 32, int.MaxValue, int.MinValue };

    /// <summary>
    /// For operations bounded by the size, 5 is the first bad index although slot 5 is allocated.
    /// </summary>
    public static TheoryData<int> IndicesPastSize => new() { -1, 5, int.MaxValue, int.MinValue };

    [Theory]
    [MemberData(nameof(IndicesPastCapacity))]
    public void Indexer_outside_the_backing_array_raises_the_index_error(int index)
    {
        var a = Filled();
        var before = Snapshot(a);
        // The write is tried first; had it reached a slot, the 42 would show up in the final
        // comparison.
        Assert.Throws<IndexOutOfRangeException>(() => a[index] = 42);
        Assert.Throws<IndexOutOfRangeException>(() => _ = a[index]);
        AssertUnchanged(before, a);
    }

    [Theory]
    [MemberData(nameof(IndicesPastSize))]
    public void RemoveAt_outside_the_size_raises_the_index_error(int index)
    {
        var a = Filled();
        var before = Snapshot(a);
        Assert.Throws<IndexOutOfRangeException>(() => a.RemoveAt(index));
        AssertUnchanged(before, a);
    }

    /// <summary>
    /// A start equal to the size is refused even with count 0. In the rows (1, int.MaxValue) and
    /// (4, int.MaxValue) the sum wraps: 1 + 2147483647 gives -2147483648, which a plain "index +
    /// count &gt; size" test would let through.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(5, 0)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(0, -1)]
    [InlineData(0, int.MinValue)]
    [InlineData(0, 6)]
    [InlineData(1, int.MaxValue)]
    [InlineData(4, int.MaxValue)]
    public void RemoveRange_outside_the_size_raises_the_argument_error(int index, int count)
    {
        var a = Filled();
        var before = Snapshot(a);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.RemoveRange(index, count));
        AssertUnchanged(before, a);
    }

    [Theory]
    [MemberData(nameof(IndicesPastSize))]
    public void EraseSwapBack_outside_the_size_logs_and_returns_the_default(int index)
    {
        var a = Filled();
        var before = Snapshot(a);
        using var log = LogCapture.Start();
        Assert.Equal(0, a.EraseSwapBack(index));
        // The second bracket in the message is the size, 5, not the capacity.
        Assert.Equal([$"[DynamicArrayExtensions](EraseSwapBack)invalid index:[{index}][5]"], log.Errors);
        AssertUnchanged(before, a);
    }

    /// <summary>
    /// Nothing is read when the start is at or past the size, or when the count is zero or less.
    /// That holds for a negative start too: (-1, 0) returns -1 without an error. For (int.MaxValue,
    /// int.MaxValue) the sum wraps to -2, so the end must not be trusted to lie after the start.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(0, 0)]
    [InlineData(0, int.MinValue)]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, -1)]
    public void Searches_that_read_no_slot_find_nothing(int index, int count)
    {
        var a = Filled();
        var before = Snapshot(a);
        Assert.Equal(-1, a.IndexOf(7, index, count));
        // The predicate accepts anything, so a result of -1 proves that no slot was offered to it.
        Assert.Equal(-1, a.FindIndex(index, count, _ => true));
        AssertUnchanged(before, a);
    }

    /// <summary>
    /// With a positive count the search does start, and reading the negative slot throws. For
    /// (int.MinValue, int.MaxValue) the sum is -1, so the whole range lies below slot 0, yet the
    /// call must still fail rather than report "not found".
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(-1, int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Searches_from_a_negative_start_raise_the_index_error_on_the_first_read(int index, int count)
    {
        var a = Filled();
        var before = Snapshot(a);
        Assert.Throws<IndexOutOfRangeException>(() => a.IndexOf(7, index, count));
        // The overload without a count searches to the end of the array and fails on the same
        // first read.
        Assert.Throws<IndexOutOfRangeException>(() => a.IndexOf(7, index));
        Assert.Throws<IndexOutOfRangeException>(() => a.FindIndex(index, count, _ => true));
        AssertUnchanged(before, a);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void IndexOf_from_the_end_or_beyond_finds_nothing(int index)
    {
        var a = Filled();
        // The value 7 sits in slot 0, so a search that wrapped round or restarted at the front
        // would find it.
        Assert.Equal(-1, a.IndexOf(7, index));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(32)]
    public void Reserve_of_no_more_than_the_capacity_changes_nothing(int capacity)
    {
        var a = Filled();
        var before = Snapshot(a);
        // keepContent false would allow the elements to be lost in a reallocation, so unchanged
        // contents show that none took place. Negative requests count as already satisfied.
        a.Reserve(capacity, keepContent: false);
        AssertUnchanged(before, a);
    }

    /// <summary>
    /// Both values exceed the longest array .NET can allocate, 2147483591 elements. The error has
    /// to come before size or storage is touched.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    public void A_capacity_past_the_largest_array_is_an_argument_error_and_changes_nothing(int capacity)
    {
        var a = Filled();
        var before = Snapshot(a);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Reserve(capacity, keepContent: true));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Resize(capacity));
        AssertUnchanged(before, a);
        Assert.Throws<ArgumentOutOfRangeException>(() => new DynamicArray<int>(capacity));
    }

    /// <summary>
    /// Unlike Reserve, which ignores a negative request, Resize and the constructor reject it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_negative_size_is_an_argument_error_and_changes_nothing(int size)
    {
        var a = Filled();
        var before = Snapshot(a);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Resize(size));
        AssertUnchanged(before, a);
        Assert.Throws<ArgumentOutOfRangeException>(() => new DynamicArray<int>(size));
    }

    /// <summary>
    /// The right bound is inclusive, so 4 is the last valid one for five elements and (0, 5) fails.
    /// In the last row right - left wraps to -1, which would look like a reversed range if the
    /// width were computed in int.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(0, 5)]
    [InlineData(2, 32)]
    [InlineData(0, int.MaxValue)]
    [InlineData(int.MinValue, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void QuickSort_of_a_range_outside_the_array_raises_the_range_error_before_moving_anything(int left, int right)
    {
        int[] data = [5, 4, 3, 2, 1];
        Assert.Throws<ArgumentOutOfRangeException>(() => data.QuickSort(left, right));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.QuickSort(left, right, (x, y) => y.CompareTo(x)));
        // The data is descending, so an ascending sort that had begun to swap would be noticed
        // here.
        Assert.Equal([5, 4, 3, 2, 1], data);
    }

    /// <summary>
    /// A range with left at or past right returns before the bounds check. That is why (5, 5)
    /// passes although index 5 is outside the array, while (0, 5) above throws.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(5, 5)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void QuickSort_of_an_empty_or_reversed_range_does_nothing(int left, int right)
    {
        int[] data = [5, 4, 3, 2, 1];
        data.QuickSort(left, right);
        Assert.Equal([5, 4, 3, 2, 1], data);
    }

    /// <summary>
    /// The caller must dispose the result, since it owns unmanaged memory.
    /// </summary>
    private static DynamicNativeArray<int> NativeFilled()
    {
        var array = new DynamicNativeArray<int>();
        foreach (int v in s_Values)
            array.Add(v);
        return array;
    }

    /// <summary>
    /// Compares only the slice up to size; what the spare slots hold is not part of the check.
    /// </summary>
    private static void AssertNativeUnchanged(DynamicNativeArray<int> a, int capacity)
    {
        Assert.Equal(s_Values.Length, a.size);
        Assert.Equal(capacity, a.capacity);
        Assert.Equal(s_Values, a.array.AsSpan(0, a.size).ToArray());
    }

    [Theory]
    [MemberData(nameof(IndicesPastSize))]
    public void RemoveSwapEnd_outside_the_size_logs_and_changes_nothing(int index)
    {
        using var a = NativeFilled();
        using var log = LogCapture.Start();
        a.RemoveSwapEnd(index);
        Assert.Equal([$"[DynamicNativeArray](RemoveSwapEnd) index:{index} out of size:5"], log.Errors);
        AssertNativeUnchanged(a, 32);
    }

    /// <summary>
    /// int.MaxValue / 4 + 1 is 536870912, and at 4 bytes per int that makes 2147483648 bytes, one
    /// more than int can hold. It is thus the smallest count whose byte size overflows. Both flag
    /// values must fail the same way, before the old storage is released.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, true)]
    [InlineData(int.MaxValue, false)]
    [InlineData(int.MaxValue / 4 + 1, true)]
    [InlineData(int.MaxValue / 4 + 1, false)]
    public void Reserve_past_the_largest_unmanaged_array_logs_and_keeps_the_storage(int capacity, bool keepContent)
    {
        using var a = NativeFilled();
        // Taken before the call so the addresses can be compared; equal pointers prove that no new
        // block was allocated.
        var storage = a.array;
        using var log = LogCapture.Start();
        a.Reserve(capacity, keepContent);
        Assert.Equal([$"[DynamicNativeArray](Reserve) capacity:{capacity} over the limit:{NativeArray<int>.MaxLength}"], log.Errors);
        AssertNativeUnchanged(a, 32);
        Assert.True(a.array.IsCreated);
        unsafe
        {
            Assert.True(storage.GetUnsafePtr() == a.array.GetUnsafePtr());
        }
        // Still a working array: it grows as usual afterwards.
        for (int i = 0; i < 40; i++)
            a.Add(i);
        // 5 + 40 = 45 elements pass the capacity of 32 once, so one doubling to 64 is enough.
        Assert.Equal((45, 64), (a.size, a.capacity));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(32)]
    public void Reserve_of_no_more_than_the_capacity_keeps_the_native_storage(int capacity)
    {
        using var a = NativeFilled();
        using var log = LogCapture.Start();
        a.Reserve(capacity, keepContent: false);
        Assert.Empty(log.Errors);
        AssertNativeUnchanged(a, 32);
    }

    private sealed class Pooled<TTag>;

    private sealed class IPooled<TTag> : IPooledObject
    {
        /// <summary>
        /// Counts resets so the test can tell a refused object from one that was reset and then
        /// dropped.
        /// </summary>
        public int resets;
        public void OnPoolGet() { }
        public void OnPoolReset() => resets++;
        public void OnPoolDispose() { }
    }

    /// <summary>
    /// MinTag and MaxTag serve both families, which is harmless because Pooled and IPooled of the
    /// same tag are different types with separate pools.
    /// </summary>
    private sealed class MinTag;
    private sealed class MinusTwoTag;
    private sealed class MaxTag;
    private sealed class MinusOneTag;

    /// <summary>
    /// Only -1 means unlimited; other negative values, such as -2 and int.MinValue, keep nothing.
    /// Release is wrapped in a lambda because it needs a cast from object, and Count because it is
    /// a property read afresh on each call.
    /// </summary>
    public static TheoryData<Action<int>, Func<object>, Action<object>, Func<int>, int, int> Capacities => new()
    {
        // capacity, objects kept out of three releases
        { ObjectPool<Pooled<MinTag>>.SetCapacity, ObjectPool<Pooled<MinTag>>.Get, o => ObjectPool<Pooled<MinTag>>.Release((Pooled<MinTag>)o), () => ObjectPool<Pooled<MinTag>>.Count, int.MinValue, 0 },
        { ObjectPool<Pooled<MinusTwoTag>>.SetCapacity, ObjectPool<Pooled<MinusTwoTag>>.Get, o => ObjectPool<Pooled<MinusTwoTag>>.Release((Pooled<MinusTwoTag>)o), () => ObjectPool<Pooled<MinusTwoTag>>.Count, -2, 0 },
        { ObjectPool<Pooled<MaxTag>>.SetCapacity, ObjectPool<Pooled<MaxTag>>.Get, o => ObjectPool<Pooled<MaxTag>>.Release((Pooled<MaxTag>)o), () => ObjectPool<Pooled<MaxTag>>.Count, int.MaxValue, 3 },
        { ObjectPool<Pooled<MinusOneTag>>.SetCapacity, ObjectPool<Pooled<MinusOneTag>>.Get, o => ObjectPool<Pooled<MinusOneTag>>.Release((Pooled<MinusOneTag>)o), () => ObjectPool<Pooled<MinusOneTag>>.Count, -1, 3 },
        { ObjectIPool<IPooled<MinTag>>.SetCapacity, ObjectIPool<IPooled<MinTag>>.Get, o => ObjectIPool<IPooled<MinTag>>.Release((IPooled<MinTag>)o), () => ObjectIPool<IPooled<MinTag>>.Count, int.MinValue, 0 },
        { ObjectIPool<IPooled<MaxTag>>.SetCapacity, ObjectIPool<IPooled<MaxTag>>.Get, o => ObjectIPool<IPooled<MaxTag>>.Release((IPooled<MaxTag>)o), () => ObjectIPool<IPooled<MaxTag>>.Count, int.MaxValue, 3 },
    };

    [Theory]
    [MemberData(nameof(Capacities))]
    public void Pool_capacities_at_the_int_extremes_keep_none_or_every_object(
        Action<int> setCapacity, Func<object> get, Action<object> release, Func<int> count, int capacity, int kept)
    {
        setCapacity(capacity);
        // All three are taken before any is released, so they are distinct objects.
        var objects = new[] { get(), get(), get() };
        foreach (var o in objects)
            release(o);
        Assert.Equal(kept, count());
        // Kept objects come back last in, first out; dropped ones never do.
        var again = Enumerable.Range(0, 3).Select(_ => get()).ToArray();
        // Enumerable.Reverse yields a new sequence and leaves objects in release order for the
        // search below. With kept = 3 the pool must return the third, second and first object;
        // with 0 this compares two empty sequences.
        Assert.Equal(Enumerable.Reverse(objects).Take(kept), again.Take(kept));
        Assert.DoesNotContain(again.Skip(kept), o => Array.IndexOf(objects, o) >= 0);
        // Matches only the ObjectIPool row that keeps nothing, and shows that refusal comes before
        // OnPoolReset.
        if (objects[0] is IPooled<MinTag> dropped)
            Assert.Equal(0, dropped.resets);
    }
}
