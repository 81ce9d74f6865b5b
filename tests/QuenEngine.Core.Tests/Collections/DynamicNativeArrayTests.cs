/*
 * Checks how the unmanaged DynamicNativeArray grows, copies, removes and frees its storage. Tests
 * build an array with Of or an empty constructor, act on it, then compare size, capacity and the
 * slice returned by Valid. Size counts the valid elements, while capacity counts allocated slots,
 * so slots past size may hold leftovers. The memory is unmanaged, so a test must dispose what it
 * creates, mostly through using.
 */
using System.Runtime.InteropServices;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Tests.Collections;

public unsafe class DynamicNativeArrayTests
{
    /// <summary>
    /// Packing gives an 11-byte element (4 + 4 + 1 + 2); default alignment would pad it to 12.
    /// Copies are thereby tested with a size that is no multiple of four.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private readonly record struct Vertex(float X, float Y, byte R, ushort Slot);

    /// <summary>
    /// The caller owns the result and must dispose it. Up to 32 values leave the capacity at its
    /// initial 32.
    /// </summary>
    private static DynamicNativeArray<int> Of(params int[] values)
    {
        var array = new DynamicNativeArray<int>();
        foreach (var v in values)
            array.Add(v);
        return array;
    }

    /// <summary>
    /// Copies the first size slots into managed memory, so the result outlives later growth or
    /// disposal.
    /// </summary>
    private static int[] Valid(DynamicNativeArray<int> array) => array.array.AsSpan(0, array.size).ToArray();

    [Fact]
    public void Add_doubles_from_32_and_keeps_the_first_elements()
    {
        using var array = new DynamicNativeArray<int>();
        Assert.Equal((0, 32), (array.size, array.capacity));
        for (int i = 0; i < 32; i++)
            array.Add(i * 3);
        Assert.Equal(32, array.capacity);

        // Element 33 is the first that does not fit; its value 96 = 32 * 3 continues the sequence
        // checked below.
        array.Add(96);
        Assert.Equal((33, 64), (array.size, array.capacity));
        Assert.Equal(Enumerable.Range(0, 33).Select(i => i * 3), Valid(array));
        for (int i = 33; i < 65; i++)
            array.Add(i * 3);
        Assert.Equal((65, 128), (array.size, array.capacity));
        Assert.Equal(Enumerable.Range(0, 65).Select(i => i * 3), Valid(array));
    }

    [Fact]
    public void AddRange_reserves_an_exact_fit()
    {
        using var source = Of(Enumerable.Range(1, 20).ToArray());
        using var array = new DynamicNativeArray<int>();

        array.AddRange(source);
        Assert.Equal((20, 32), (array.size, array.capacity));
        // 20 + 20 = 40 exceeds 32, and the capacity becomes exactly 40 rather than the 64 that Add
        // would give.
        array.AddRange(source);
        Assert.Equal((40, 40), (array.size, array.capacity));
        Assert.Equal(Enumerable.Range(1, 20).Concat(Enumerable.Range(1, 20)), Valid(array));

        // Source and target are one array here, so growth must not lose the 40 source elements,
        // and the count must not follow the growing size.
        array.AddRange(array);
        Assert.Equal((80, 80), (array.size, array.capacity));
        Assert.Equal(Enumerable.Repeat(Enumerable.Range(1, 20), 4).SelectMany(r => r), Valid(array));
    }

    [Fact]
    public void AddRange_from_a_managed_array_copies_only_its_valid_elements()
    {
        var source = new DynamicArray<Vertex>();
        source.Add(new Vertex(1, 2, 3, 4));
        source.Add(new Vertex(5, 6, 7, 8));
        source.Add(new Vertex(-1, -2, 255, 65535));
        // Slot 3 lies past the source's size of 3 but inside its capacity, so the write succeeds
        // without making the element valid.
        source[3] = new Vertex(9, 9, 9, 9);
        using var array = new DynamicNativeArray<Vertex>();
        var marker = new Vertex(0, 0, 42, 42);
        // Marks the spare slots: one element plus three copied ones fill slots 0 to 3, so an
        // overrun would overwrite the marker in slot 4.
        array.array.AsSpan().Fill(marker);
        array.Add(new Vertex(0, 0, 1, 1));

        array.AddRange(source);

        Assert.Equal((4, 32), (array.size, array.capacity));
        Assert.Equal(new[] { new Vertex(0, 0, 1, 1) }.Concat(source.ToArray().Take(3)), array.array.AsSpan(0, 4).ToArray());
        Assert.Equal(marker, array.array[4]);
    }

    [Fact]
    public void Reserve_never_shrinks_and_copies_only_when_asked()
    {
        using var kept = Of(1, 2, 3, 4, 5);
        kept.Reserve(100, true);
        Assert.Equal((5, 100), (kept.size, kept.capacity));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Valid(kept));

        using var replaced = Of(1, 2, 3, 4, 5);
        replaced.Reserve(100);
        // Only size and capacity are checked, because without the flag the old elements need not
        // survive a reallocation.
        Assert.Equal((5, 100), (replaced.size, replaced.capacity));

        using var same = Of(1, 2, 3);
        var before = (nint)same.array.GetUnsafePtr();
        same.Reserve(16);
        // Even with keepContent false the elements stay, since a request within the capacity
        // returns before touching the storage.
        same.Reserve(32, false);
        same.Reserve(-4);
        Assert.Equal(32, same.capacity);
        Assert.Equal(before, (nint)same.array.GetUnsafePtr());
        Assert.Equal(new[] { 1, 2, 3 }, Valid(same));
    }

    [Fact]
    public void The_storage_is_handed_out_without_copying()
    {
        using var array = Of(1, 2, 3);
        array.array[1] = 20;
        array.array.GetUnsafePtr()[2] = 30;
        Assert.Equal(new[] { 1, 20, 30 }, Valid(array));
        Assert.True(array.array.GetUnsafePtr() == array.array.GetUnsafePtr());

        // Clear resets only the size; slot 1 still reads 20 afterwards.
        array.Clear();
        Assert.Equal(0, array.size);
        Assert.Equal(20, array.array[1]);
    }

    /// <summary>
    /// Order is not kept: removing index 0 from 10, 20, 30 puts 30 in slot 0. Removing the last
    /// index only shortens the array.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 10, 30 })]
    [InlineData(2, new[] { 10, 20 })]
    [InlineData(0, new[] { 30, 20 })]
    public void RemoveSwapEnd_moves_the_last_element_into_the_hole(int index, int[] expected)
    {
        using var array = Of(10, 20, 30);
        using var cap = LogCapture.Start();

        array.RemoveSwapEnd(index);

        Assert.Equal(expected, Valid(array));
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// Index 3 is refused although slot 3 is allocated, because the bound is the size and not the
    /// capacity.
    /// </summary>
    [Theory]
    [InlineData(3, "[DynamicNativeArray](RemoveSwapEnd) index:3 out of size:3")]
    [InlineData(-1, "[DynamicNativeArray](RemoveSwapEnd) index:-1 out of size:3")]
    public void RemoveSwapEnd_with_a_bad_index_logs_and_changes_nothing(int index, string expectedLine)
    {
        using var array = Of(10, 20, 30);
        using var cap = LogCapture.Start();

        array.RemoveSwapEnd(index);

        Assert.Equal(new[] { expectedLine }, cap.Errors);
        Assert.Equal(new[] { 10, 20, 30 }, Valid(array));
    }

    [Fact]
    public void Dispose_twice_frees_the_storage_once()
    {
        var array = Of(1, 2, 3);

        array.Dispose();
        Assert.False(array.array.IsCreated);
        // Size stays at 3 after disposal, so it no longer tells whether elements can be read;
        // IsCreated does.
        Assert.Equal((3, 0), (array.size, array.capacity));

        array.Dispose();
        Assert.False(array.array.IsCreated);
        Assert.Equal(3, array.size);
    }
}
