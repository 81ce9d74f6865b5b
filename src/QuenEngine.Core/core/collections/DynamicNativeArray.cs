using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Collection.AOT;

/// <summary>
/// Growable array in persistent unmanaged memory that jobs write and mesh uploads read in place
/// through <see cref="array"/>. Storage is uninitialised and freed only by <see cref="Dispose"/>;
/// an owner that drops the object without disposing it leaks the storage.
/// </summary>
public sealed class DynamicNativeArray<T> : IDisposable where T : unmanaged
{
    private const int k_DefaultCapacity = 32;

    private NativeArray<T> m_Array;

    public DynamicNativeArray()
    {
        m_Array = new NativeArray<T>(k_DefaultCapacity, Allocator.Persistent);
    }

    /// <summary>The storage itself; its length is the capacity. There is no indexer on purpose.</summary>
    public NativeArray<T> array => m_Array;

    public int size { get; private set; }

    public int capacity => m_Array.Length;

    public void Add(in T value)
    {
        if (size >= m_Array.Length)
            Reserve(2 * size, true);
        m_Array[size] = value;
        size++;
    }

    public void AddRange(DynamicNativeArray<T> src)
    {
        // Counted before reserving so that appending the array to itself copies it once.
        int count = src.size;
        Reserve(size + count, true);
        NativeArray<T>.Copy(src.m_Array, 0, m_Array, size, count);
        size += count;
    }

    public void AddRange(DynamicArray<T> src)
    {
        int count = src.size;
        Reserve(size + count, true);
        NativeArray<T>.Copy(new ReadOnlySpan<T>(src.ToArray(), 0, count), m_Array, size);
        size += count;
    }

    /// <summary>
    /// Never shrinks. Without <paramref name="keepContent"/> nothing is copied and the elements
    /// below <see cref="size"/> become undefined: the refill path overwrites them anyway.
    /// </summary>
    public void Reserve(int newCapacity, bool keepContent = false)
    {
        if (m_Array.Length >= newCapacity)
            return;
        if (newCapacity > NativeArray<T>.MaxLength)
        {
            Log.ErrorFormat("[DynamicNativeArray](Reserve) capacity:{0} over the limit:{1}", newCapacity, NativeArray<T>.MaxLength);
            return;
        }
        if (keepContent)
        {
            var replacement = new NativeArray<T>(newCapacity, Allocator.Persistent);
            // Bounded by the old length: after Dispose the old storage is gone but size is kept.
            int keep = Math.Min(size, m_Array.Length);
            if (keep > 0)
                NativeArray<T>.Copy(m_Array, 0, replacement, 0, keep);
            m_Array.Dispose();
            m_Array = replacement;
        }
        else
        {
            // Allocated before the old storage goes, so a failed allocation leaves the array intact.
            var replacement = new NativeArray<T>(newCapacity, Allocator.Persistent);
            m_Array.Dispose();
            m_Array = replacement;
        }
    }

    public void RemoveSwapEnd(int index)
    {
        if (index < 0 || index >= size)
        {
            Log.ErrorFormat("[DynamicNativeArray](RemoveSwapEnd) index:{0} out of size:{1}", index, size);
            return;
        }
        m_Array[index] = m_Array[size - 1];
        size--;
    }

    public void Clear() => size = 0;

    public void Dispose() => m_Array.Dispose();
}
