/*
 * Pins down NativeArray as a struct handle over unmanaged storage: copies of the handle share
 * elements, and the storage lives until Dispose. The tests cover access by indexer, span and
 * pointer, bounds checks, block copies, enumeration and construction. Arrays are released in
 * finally or by using, since the garbage collector does not free such memory on its own.
 */
using QuenEngine.Platform.Jobs;

namespace QuenEngine.Platform.Tests.Jobs;

public unsafe class NativeArrayTests
{
    [Fact]
    public void Indexer_span_pointer_and_copies_all_reach_the_same_storage()
    {
        var array = new NativeArray<int>(8, Allocator.Persistent);
        try
        {
            Assert.True(array.IsCreated);
            Assert.Equal((8, Allocator.Persistent), (array.Length, array.Allocator));
            array.AsSpan().Fill(1);
            array[2] = 20;
            array.GetUnsafePtr()[3] = 30;
            // Copies the handle, not the elements, so the fill of indices 4 and 5 through the copy
            // shows up in array.
            var copy = array;
            copy.AsSpan(4, 2).Fill(40);

            Assert.Equal(new[] { 1, 1, 20, 30, 40, 40, 1, 1 }, array.AsSpan().ToArray());
            Assert.True(array.GetUnsafePtr() == copy.GetUnsafePtr());
        }
        finally
        {
            array.Dispose();
        }
    }

    /// <summary>
    /// Index 4 is the first one past the end; the negative ones must fail as well.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MinValue)]
    public void Indexer_outside_the_length_throws_instead_of_touching_memory(int index)
    {
        var array = new NativeArray<long>(4, Allocator.Persistent);
        try
        {
            Assert.Throws<IndexOutOfRangeException>(() => array[index]);
        }
        finally
        {
            array.Dispose();
        }
    }

    [Fact]
    public void Dispose_frees_once_and_leaves_an_empty_handle()
    {
        var array = new NativeArray<int>(16, Allocator.Persistent);
        array.Dispose();

        // Dispose resets this variable to the same state as a default handle, which is why the
        // second Dispose has nothing left to free.
        Assert.False(array.IsCreated);
        Assert.Equal((0, Allocator.None), (array.Length, array.Allocator));
        Assert.True(array.AsSpan().IsEmpty);
        array.Dispose();
        Assert.Throws<IndexOutOfRangeException>(() => array[0]);

        // A handle that never had storage can be disposed too.
        var never = default(NativeArray<int>);
        Assert.False(never.IsCreated);
        never.Dispose();
    }

    [Fact]
    public void Block_copies_move_ranges_between_arrays_overlapping_or_from_managed_memory()
    {
        var a = new NativeArray<int>(6, Allocator.Persistent);
        var b = new NativeArray<int>(6, Allocator.Persistent);
        try
        {
            NativeArray<int>.Copy(new[] { 1, 2, 3, 4, 5, 6 }, a, 0);
            // Cleared so the expected zeros do not depend on what the constructor leaves in the
            // memory.
            b.AsSpan().Clear();
            // Arguments are source, source start, destination, destination start and count:
            // a[1..3], which is 2, 3, 4, lands in b[2..4].
            NativeArray<int>.Copy(a, 1, b, 2, 3);
            // Source and destination overlap by four elements. A plain ascending copy would smear
            // the first 1 over the whole array; the result must be 1, 1, 2, 3, 4, 5.
            NativeArray<int>.Copy(a, 0, a, 1, 5);

            Assert.Equal(new[] { 0, 0, 2, 3, 4, 0 }, b.AsSpan().ToArray());
            Assert.Equal(new[] { 1, 1, 2, 3, 4, 5 }, a.AsSpan().ToArray());
            // Four plus three is seven, past the six elements of the source; the next line
            // overruns the destination by the same amount.
            Assert.Throws<ArgumentOutOfRangeException>(() => NativeArray<int>.Copy(a, 4, b, 0, 3));
            Assert.Throws<ArgumentOutOfRangeException>(() => NativeArray<int>.Copy(new int[3], b, 4));
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
    }

    [Fact]
    public void Enumeration_reads_elements_in_order_and_a_default_array_yields_none()
    {
        using var a = new NativeArray<int>(4, Allocator.Persistent);
        for (int i = 0; i < a.Length; i++)
            a[i] = 10 * i + 1;

        Assert.Equal([1, 11, 21, 31], a.ToArray());
        var list = new List<int>();
        foreach (var x in a)
            list.Add(x);
        Assert.Equal([1, 11, 21, 31], list);
        // Enumerating a default array must end at once, not throw.
        Assert.Empty(default(NativeArray<int>));
    }

    [Fact]
    public void Construction_rejects_negative_lengths_and_unknown_allocators()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeArray<int>(-1, Allocator.Persistent));
        Assert.Throws<ArgumentException>(() => new NativeArray<int>(4, Allocator.None));
        // Length zero is valid and still counts as created, unlike a default handle.
        var empty = new NativeArray<int>(0, Allocator.Persistent);
        Assert.True(empty.IsCreated);
        Assert.Equal(0, empty.Length);
        empty.Dispose();
    }
}
