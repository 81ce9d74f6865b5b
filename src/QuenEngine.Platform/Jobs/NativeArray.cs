using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuenEngine.Platform.Jobs;

/// <summary>
/// Fixed-length array outside the managed heap. Fresh memory is uninitialised. The value is a
/// plain handle (address, length, allocator): copies share the storage, so jobs and mesh
/// uploads take it by value and read or write it without copying. Only <see cref="Dispose"/>
/// frees it; disposing the same variable again does nothing.
/// </summary>
public unsafe struct NativeArray<T> : IDisposable, IEnumerable<T> where T : unmanaged
{
    private T* m_Buffer;
    private int m_Length;
    private Allocator m_Allocator;

    /// <summary>Most elements one array may hold: its bytes stay countable in an int, as uploads count them.</summary>
    public static int MaxLength => int.MaxValue / sizeof(T);

    public NativeArray(int length, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, MaxLength);
        if (allocator != Allocator.Persistent)
            throw new ArgumentException($"Unsupported allocator {allocator}.", nameof(allocator));
        m_Buffer = (T*)NativeMemory.Alloc((nuint)length, (nuint)sizeof(T));
        m_Length = length;
        m_Allocator = allocator;
    }

    public readonly bool IsCreated => m_Buffer != null;

    public readonly int Length => m_Length;

    public readonly Allocator Allocator => m_Allocator;

    /// <summary>Bounds-checked, so a stray index fails in managed code instead of corrupting memory.</summary>
    public readonly ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Length)
                ThrowIndex(index, m_Length);
            return ref m_Buffer[index];
        }
    }

    /// <summary>Start of the storage, for uploads and jobs that walk it themselves.</summary>
    public readonly T* GetUnsafePtr() => m_Buffer;

    public readonly Span<T> AsSpan() => new(m_Buffer, m_Length);

    public readonly Span<T> AsSpan(int start, int length) => AsSpan().Slice(start, length);

    public void Dispose()
    {
        if (m_Buffer == null)
            return;
        NativeMemory.Free(m_Buffer);
        m_Buffer = null;
        m_Length = 0;
        m_Allocator = Allocator.None;
    }

    /// <summary>Block copy between native arrays; the ranges may overlap.</summary>
    public static void Copy(NativeArray<T> src, int srcIndex, NativeArray<T> dst, int dstIndex, int length)
        => src.AsSpan(srcIndex, length).CopyTo(dst.AsSpan(dstIndex, length));

    /// <summary>Block copy from managed memory, e.g. the backing array of a managed list.</summary>
    public static void Copy(ReadOnlySpan<T> src, NativeArray<T> dst, int dstIndex)
        => src.CopyTo(dst.AsSpan(dstIndex, src.Length));

    /// <summary>Reads the elements in order; a default (never created) array yields none.</summary>
    public readonly Enumerator GetEnumerator() => new(this);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly NativeArray<T> m_Array;
        private int m_Index;

        internal Enumerator(NativeArray<T> array)
        {
            m_Array = array;
            m_Index = -1;
        }

        public bool MoveNext() => ++m_Index < m_Array.m_Length;

        public readonly T Current => m_Array[m_Index];

        readonly object IEnumerator.Current => Current;

        public void Reset() => m_Index = -1;

        public readonly void Dispose()
        {
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index, int length)
        => throw new IndexOutOfRangeException($"Index {index} is outside the native array of length {length}.");
}
