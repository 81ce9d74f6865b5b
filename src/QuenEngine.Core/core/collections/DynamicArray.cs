using System.Runtime.CompilerServices;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Collection.AOT;

/// <summary>
/// Growable array for per-frame code. The backing array is handed out as is (indexer by
/// reference, <see cref="ToArray"/>, implicit conversion) and slots past <see cref="size"/>
/// are never cleared, so reuse after <see cref="Clear"/> costs nothing.
/// </summary>
public sealed class DynamicArray<T>
{
    private const int k_DefaultCapacity = 32;

    private T[] m_Array;

    public DynamicArray()
    {
        m_Array = new T[k_DefaultCapacity];
    }

    /// <summary>Starts full: <paramref name="size"/> default values, capacity the same.</summary>
    public DynamicArray(int size)
    {
        CheckCapacity(size, nameof(size));
        m_Array = new T[size];
        this.size = size;
    }

    public int size { get; private set; }

    public int capacity => m_Array.Length;

    /// <summary>Bounded by the capacity only; slots at or past <see cref="size"/> hold stale values.</summary>
    public ref T this[int index] => ref m_Array[index];

    public void Clear() => size = 0;

    public int Add(in T value)
    {
        // Locals let the JIT drop the bounds check; growth stays out of the inlined path.
        T[] array = m_Array;
        int index = size;
        if ((uint)index >= (uint)array.Length)
            array = Grow();
        array[index] = value;
        size = index + 1;
        return index;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T[] Grow()
    {
        // A zero-capacity array (sized constructor with 0) would double to 0 forever.
        int newCapacity = m_Array.Length == 0 ? k_DefaultCapacity : m_Array.Length * 2;
        var grown = new T[newCapacity];
        Array.Copy(m_Array, grown, m_Array.Length);
        m_Array = grown;
        return grown;
    }

    public void AddRange(DynamicArray<T> other)
    {
        // Read the count first so that appending an array to itself copies it once.
        int count = other.size;
        Reserve(size + count, true);
        Array.Copy(other.m_Array, 0, m_Array, size, count);
        size += count;
    }

    public void AddIfNotExist(T item)
    {
        if (IndexOf(item) == -1)
            Add(item);
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index == -1)
            return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= size)
            throw new IndexOutOfRangeException($"Index {index} is outside the {size} valid elements.");
        int last = size - 1;
        if (index < last)
            Array.Copy(m_Array, index + 1, m_Array, index, last - index);
        size = last;
    }

    public void RemoveRange(int index, int count)
    {
        if (index < 0 || index >= size)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Must be below the size {size}.");
        // Written as a difference so that a huge count cannot overflow past the check.
        if (count < 0 || count > size - index)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"Range from {index} must end within the size {size}.");
        int tail = size - index - count;
        if (count > 0 && tail > 0)
            Array.Copy(m_Array, index + count, m_Array, index, tail);
        size -= count;
    }

    /// <summary>
    /// Removes by moving the last element into the hole. Returns the moved element so the
    /// caller can fix whatever recorded its old position; default when nothing moved.
    /// </summary>
    public T EraseSwapBack(int index)
    {
        if (index < 0 || index >= size)
        {
            Log.ErrorFormat("[DynamicArrayExtensions](EraseSwapBack)invalid index:[{0}][{1}]", index, size);
            return default!;
        }
        int last = size - 1;
        size = last;
        if (index == last)
            return default!;
        m_Array[index] = m_Array[last];
        return m_Array[index];
    }

    public int FindIndex(int startIndex, int count, Predicate<T> match)
    {
        long end = Math.Min(size, (long)startIndex + count);
        for (int i = startIndex; i < end; i++)
        {
            if (match(m_Array[i]))
                return i;
        }
        return -1;
    }

    public int IndexOf(T item, int index, int count)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = index; count > 0 && i < size; i++, count--)
        {
            if (comparer.Equals(m_Array[i], item))
                return i;
        }
        return -1;
    }

    // The size ends the scan long before this count runs out.
    public int IndexOf(T item, int index) => IndexOf(item, index, int.MaxValue);

    public int IndexOf(T item) => IndexOf(item, 0);

    public bool Contains(T item) => IndexOf(item, 0) != -1;

    /// <summary>
    /// Never shrinks. Without <paramref name="keepContent"/> the valid elements read as
    /// defaults afterwards, which suits callers that are about to overwrite everything.
    /// </summary>
    public void Reserve(int newCapacity, bool keepContent = false)
    {
        if (m_Array.Length >= newCapacity)
            return;
        CheckCapacity(newCapacity, nameof(newCapacity));
        var replacement = new T[newCapacity];
        if (keepContent)
            Array.Copy(m_Array, replacement, m_Array.Length);
        m_Array = replacement;
    }

    public void Resize(int newSize, bool keepContent = false)
    {
        // A negative size would break every later operation.
        ArgumentOutOfRangeException.ThrowIfNegative(newSize);
        Reserve(newSize, keepContent);
        size = newSize;
    }

    // A range error, like the other bad arguments, rather than an overflow or out-of-memory error.
    private static void CheckCapacity(int capacity, string name)
    {
        if (capacity < 0 || capacity > Array.MaxLength)
            throw new ArgumentOutOfRangeException(name, capacity, $"Must be between 0 and {Array.MaxLength}.");
    }

    /// <summary>The backing array itself (length = capacity), not a copy.</summary>
    public T[] ToArray() => m_Array;

    public static implicit operator T[](DynamicArray<T> array) => array.m_Array;
}
