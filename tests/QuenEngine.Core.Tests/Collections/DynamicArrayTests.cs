/*
 * Pins down DynamicArray with small worked cases for growth, reserving, resizing, removal, search
 * and equality. Of builds an array through Add, and Valid copies out its first size elements,
 * since ToArray returns the whole backing array. Many tests plant a value in a slot past size, to
 * prove either that an operation ignores stale slots or that growth carries them over. Those
 * expectations depend on the default capacity of 32 and on slots keeping their contents when size
 * shrinks.
 */
using System.Numerics;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Tests.Collections;

public class DynamicArrayTests
{
    /// <summary>
    /// Up to 32 values fit the default capacity, so tests may touch any slot below 32 directly.
    /// </summary>
    private static DynamicArray<int> Of(params int[] values)
    {
        var array = new DynamicArray<int>();
        foreach (var v in values)
            array.Add(v);
        return array;
    }

    private static int[] Valid(DynamicArray<int> array) => array.ToArray().Take(array.size).ToArray();

    [Fact]
    public void Default_array_doubles_from_32_and_copies_every_slot()
    {
        var array = new DynamicArray<int>();
        Assert.Equal((0, 32), (array.size, array.capacity));
        for (int i = 0; i < 32; i++)
            Assert.Equal(i, array.Add(i * 10));
        // Taken while the array is exactly full, so the next Add has to replace this backing
        // array.
        var before = array.ToArray();

        Assert.Equal(32, array.Add(320));

        Assert.Equal((33, 64), (array.size, array.capacity));
        Assert.NotSame(before, array.ToArray());
        Assert.Equal(Enumerable.Range(0, 33).Select(i => i * 10), Valid(array));
        // These 31 values bring the size from 33 to 64, which fills the array, so the Add after
        // the loop doubles it to 128.
        for (int i = 0; i < 31; i++)
            array.Add(i);
        array.Add(99);
        Assert.Equal(128, array.capacity);
    }

    [Fact]
    public void Sized_array_starts_full_of_defaults_and_doubles_its_own_length()
    {
        var array = new DynamicArray<int>(5);
        Assert.Equal((5, 5), (array.size, array.capacity));
        Assert.All(Valid(array), v => Assert.Equal(0, v));

        // All five default elements already count as valid, so the new value lands at index 5 and
        // the capacity doubles from 5 to 10.
        Assert.Equal(5, array.Add(7));

        Assert.Equal((6, 10), (array.size, array.capacity));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 7 }, Valid(array));
    }

    [Fact]
    public void Empty_sized_array_grows_to_the_default_capacity_on_add()
    {
        var array = new DynamicArray<int>(0);
        Assert.Equal(0, array.capacity);

        Assert.Equal(0, array.Add(4));

        Assert.Equal((1, 32), (array.size, array.capacity));
        Assert.Equal(4, array[0]);
    }

    [Fact]
    public void Backing_array_is_shared_with_callers_and_never_cleared()
    {
        var array = Of(1, 2, 3);
        // The implicit conversion hands out the live backing array, so the write through it below
        // is visible in the array.
        int[] backing = array;
        Assert.Same(array.ToArray(), backing);
        Assert.Equal(32, backing.Length);

        backing[1] = 20;
        // The indexer returns a reference, so the compound assignment changes the slot itself: 3
        // becomes 13.
        array[2] += 10;
        Assert.Equal(new[] { 1, 20, 13 }, Valid(array));

        // Clear resets size but wipes nothing. The indexer checks against the backing length
        // rather than size, so slots 0 to 31 stay readable and 32 throws.
        array.Clear();
        Assert.Equal(0, array.size);
        Assert.Equal(1, array[0]);
        Assert.Equal(13, array[2]);
        Assert.Equal(0, array[31]);
        Assert.Throws<IndexOutOfRangeException>(() => array[32]);
        Assert.Throws<IndexOutOfRangeException>(() => array[-1]);
    }

    [Fact]
    public void Reference_taken_before_growth_points_into_the_old_array()
    {
        var array = new DynamicArray<int>(2);
        ref int slot = ref array[0];
        // The array is full at 2, so this Add moves it to a new backing array while slot still
        // refers to the old one. The write of 42 therefore never reaches array[0].
        array.Add(5);
        slot = 42;
        Assert.Equal(0, array[0]);
    }

    [Theory]
    [InlineData(100, false, 100, new[] { 0, 0, 0 })]
    [InlineData(100, true, 100, new[] { 1, 2, 3 })]
    [InlineData(10, false, 32, new[] { 1, 2, 3 })]
    [InlineData(32, false, 32, new[] { 1, 2, 3 })]
    public void Reserve_grows_exactly_and_keeps_content_only_when_asked(int newCapacity, bool keep, int expectedCapacity, int[] expected)
    {
        var array = Of(1, 2, 3);
        // Slot 20 lies past size, so finding 77 there after growth shows that the whole backing
        // store was copied, not just the valid part.
        array.ToArray()[20] = 77;
        var before = array.ToArray();

        array.Reserve(newCapacity, keep);

        Assert.Equal((3, expectedCapacity), (array.size, array.capacity));
        Assert.Equal(expected, Valid(array));
        // A request for 32 or fewer needs no growth, so the same backing array stays and keep =
        // false discards nothing.
        if (expectedCapacity == 32)
            Assert.Same(before, array.ToArray());
        else
            Assert.Equal(keep ? 77 : 0, array[20]);
    }

    /// <summary>
    /// The last parameter is the value expected in slot 20 when the new size exceeds 20, and in
    /// slot 3 otherwise. Resizing to 25 without keep still finds 77, because 32 slots are enough
    /// and nothing is replaced.
    /// </summary>
    [Theory]
    [InlineData(40, false, 40, 0, 0)]
    [InlineData(40, true, 40, 1, 77)]
    [InlineData(25, false, 32, 1, 77)]
    [InlineData(4, false, 32, 1, 4)]
    public void Resize_sets_size_after_reserving(int newSize, bool keep, int expectedCapacity, int expectedFirst, int expectedAt20Or3)
    {
        var array = Of(1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        array.ToArray()[20] = 77;

        array.Resize(newSize, keep);

        Assert.Equal((newSize, expectedCapacity), (array.size, array.capacity));
        Assert.Equal(expectedFirst, array[0]);
        Assert.Equal(expectedAt20Or3, newSize > 20 ? array[20] : array[3]);
        // A negative size must be refused before any state changes, which the size check below
        // confirms.
        Assert.Throws<ArgumentOutOfRangeException>(() => array.Resize(-1));
        Assert.Equal(newSize, array.size);
    }

    [Fact]
    public void AddRange_fits_exactly_and_appends_only_valid_elements()
    {
        var target = Of(1, 2);
        var source = new DynamicArray<int>(40);
        for (int i = 0; i < 40; i++)
            source[i] = 100 + i;
        // Size drops to 31 while the capacity stays 40, and -1 then marks the first stale slot.
        // Appending 31 values to 2 needs 33 slots, so the target grows to exactly 33, and the
        // marker must not come along.
        source.Resize(31);
        source.ToArray()[31] = -1;

        target.AddRange(source);

        Assert.Equal((33, 33), (target.size, target.capacity));
        Assert.Equal(new[] { 1, 2 }.Concat(Enumerable.Range(100, 31)), Valid(target));
    }

    [Fact]
    public void AddRange_of_itself_appends_one_copy()
    {
        var array = Of(1, 2, 3);
        // Source and target share one size, so the amount to copy must be fixed before size moves:
        // 3 elements become 6.
        array.AddRange(array);
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3 }, Valid(array));
    }

    [Theory]
    [InlineData(0, new[] { 2, 3, 4 })]
    [InlineData(1, new[] { 1, 3, 4 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    public void RemoveAt_keeps_order_and_leaves_the_old_last_slot(int index, int[] expected)
    {
        var array = Of(1, 2, 3, 4);
        array.RemoveAt(index);
        Assert.Equal(expected, Valid(array));
        // The shift copies later elements one slot left and leaves the old last slot alone, so 4
        // is still at index 3 in each row.
        Assert.Equal(4, array[3]);
    }

    /// <summary>
    /// Index 31 exists in the backing array but not among the 3 valid elements, so the check has to
    /// use size rather than capacity.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(31)]
    public void RemoveAt_outside_the_valid_range_throws_and_changes_nothing(int index)
    {
        var array = Of(1, 2, 3);
        Assert.Throws<IndexOutOfRangeException>(() => array.RemoveAt(index));
        Assert.Equal(new[] { 1, 2, 3 }, Valid(array));
    }

    [Theory]
    [InlineData(1, 2, new[] { 1, 4, 5 })]
    [InlineData(0, 5, new int[0])]
    [InlineData(3, 2, new[] { 1, 2, 3 })]
    [InlineData(2, 0, new[] { 1, 2, 3, 4, 5 })]
    public void RemoveRange_closes_the_gap(int index, int count, int[] expected)
    {
        var array = Of(1, 2, 3, 4, 5);
        array.RemoveRange(index, count);
        Assert.Equal(expected, Valid(array));
    }

    /// <summary>
    /// A start equal to size is refused even with count 0. In the last row, 1 + int.MaxValue would
    /// wrap to a negative number, so a plain sum compared with size would let it pass.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(-1, 1)]
    [InlineData(0, -1)]
    [InlineData(4, 2)]
    [InlineData(1, int.MaxValue)]
    public void RemoveRange_outside_the_valid_range_throws_and_changes_nothing(int index, int count)
    {
        var array = Of(1, 2, 3, 4, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => array.RemoveRange(index, count));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Valid(array));
    }

    /// <summary>
    /// Erasing index 0 puts 30 there and returns it. Erasing the last index moves nothing, so the
    /// default value 0 comes back.
    /// </summary>
    [Theory]
    [InlineData(0, 30, new[] { 30, 20 })]
    [InlineData(1, 30, new[] { 10, 30 })]
    [InlineData(2, 0, new[] { 10, 20 })]
    public void EraseSwapBack_moves_the_last_element_and_returns_it(int index, int expectedResult, int[] expected)
    {
        var array = Of(10, 20, 30);
        using var cap = LogCapture.Start();

        Assert.Equal(expectedResult, array.EraseSwapBack(index));

        Assert.Equal(expected, Valid(array));
        Assert.Equal(30, array[2]);
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// The log line gives the index and then the size. Strings are used so that the default result
    /// is null, which no stored element could be mistaken for.
    /// </summary>
    [Theory]
    [InlineData(3, "[DynamicArrayExtensions](EraseSwapBack)invalid index:[3][3]")]
    [InlineData(-1, "[DynamicArrayExtensions](EraseSwapBack)invalid index:[-1][3]")]
    public void EraseSwapBack_with_a_bad_index_logs_and_returns_default(int index, string expectedLine)
    {
        var array = new DynamicArray<string>();
        array.Add("a");
        array.Add("b");
        array.Add("c");
        using var cap = LogCapture.Start();

        Assert.Null(array.EraseSwapBack(index));

        Assert.Equal(new[] { expectedLine }, cap.Errors);
        Assert.Equal(new[] { "a", "b", "c" }, array.ToArray().Take(array.size));
    }

    [Theory]
    [InlineData(2, 1, -1)]
    [InlineData(2, 2, 3)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 100, 3)]
    [InlineData(4, 1, -1)]
    [InlineData(0, 0, -1)]
    public void IndexOf_with_count_looks_at_most_count_valid_elements(int index, int count, int expected)
    {
        var array = Of(7, 8, 9, 7);
        // A matching value just past the valid range: starting at 4 must give -1, and a count of
        // 100 must stop at size.
        array.ToArray()[4] = 7;
        Assert.Equal(expected, array.IndexOf(7, index, count));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(4, -1)]
    public void IndexOf_from_index_searches_to_the_end_of_the_valid_range(int index, int expected)
    {
        var array = Of(7, 8, 9, 7);
        array.ToArray()[4] = 7;
        Assert.Equal(expected, array.IndexOf(7, index));
    }

    [Fact]
    public void Searches_with_a_negative_start_throw_when_they_read()
    {
        var array = Of(1, 2);
        Assert.Throws<IndexOutOfRangeException>(() => array.IndexOf(1, -1, 1));
        Assert.Throws<IndexOutOfRangeException>(() => array.FindIndex(-1, 2, _ => false));
        // With a count of 0 no element is read, so the negative start goes unnoticed and the
        // result is a plain miss.
        Assert.Equal(-1, array.IndexOf(1, -1, 0));
    }

    /// <summary>
    /// The second argument is a count, not an end index: from 1 with count 2, slots 1 and 2 are
    /// tested and the 4 in slot 3 is missed. Starting at 3 with int.MaxValue must still find it, so
    /// start plus count must not be allowed to wrap.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 4, -1)]
    [InlineData(1, 3, 4, 3)]
    [InlineData(0, 10, 4, 3)]
    [InlineData(3, int.MaxValue, 4, 3)]
    [InlineData(0, 10, 99, -1)]
    public void FindIndex_stops_at_start_plus_count_or_size(int start, int count, int wanted, int expected)
    {
        var array = Of(1, 2, 3, 4);
        array.ToArray()[4] = 99;
        Assert.Equal(expected, array.FindIndex(start, count, v => v == wanted));
    }

    [Fact]
    public void Remove_AddIfNotExist_and_Contains_use_the_elements_equality()
    {
        var array = Of(5, 6, 5);
        // Just the first 5 goes; the later one moves up to index 1.
        Assert.True(array.Remove(5));
        Assert.Equal(new[] { 6, 5 }, Valid(array));
        Assert.False(array.Remove(9));
        array.AddIfNotExist(6);
        array.AddIfNotExist(8);
        Assert.Equal(new[] { 6, 5, 8 }, Valid(array));
        Assert.True(array.Contains(8));
        // Slot 3 is the first one past the three valid elements, so Contains must not see the 42.
        array.ToArray()[3] = 42;
        Assert.False(array.Contains(42));
    }

    [Fact]
    public void Equality_is_exact_for_vectors_and_the_types_own_for_references()
    {
        var vectors = new DynamicArray<Vector3>();
        vectors.Add(new Vector3(1, 2, 3));
        Assert.Equal(0, vectors.IndexOf(new Vector3(1, 2, 3)));
        // Components are compared exactly, with no tolerance for the small difference in the third
        // one.
        Assert.Equal(-1, vectors.IndexOf(new Vector3(1, 2, 3.0001f)));

        var plain = new DynamicArray<object?>();
        var first = new object();
        plain.Add(null);
        plain.Add(first);
        // The search has to get past the null at index 0 first, so the comparison must cope with a
        // null element as well as a null argument.
        Assert.Equal(1, plain.IndexOf(first));
        Assert.Equal(-1, plain.IndexOf(new object()));
        Assert.Equal(0, plain.IndexOf(null));

        var named = new DynamicArray<Named>();
        named.Add(new Named("x"));
        Assert.True(named.Contains(new Named("x")));
    }

    /// <summary>
    /// A record compares by value, so a separate instance with the same Name counts as contained.
    /// </summary>
    private sealed record Named(string Name);
}
