namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Process-wide pool of <see cref="IPooledObject"/>s of one type, without a size limit by
/// default. Last in, first out. Separate from <see cref="ObjectPool{T}"/> of the same type.
/// Main thread only.
/// </summary>
public static class ObjectIPool<T> where T : IPooledObject, new()
{
    private static readonly Stack<T> m_Stack = new();
    private static int m_capacity = -1;

    /// <summary>-1 keeps everything. Objects already pooled stay even above a lower limit.</summary>
    public static void SetCapacity(int capacity) => m_capacity = capacity;

    /// <summary>A reused object gets no callback; <see cref="IPooledObject.OnPoolGet"/> runs only at creation.</summary>
    public static T Get()
    {
        if (m_Stack.Count > 0)
            return m_Stack.Pop();
        var created = new T();
        created.OnPoolGet();
        return created;
    }

    /// <summary>Resets and keeps the element, or, when full, leaves it untouched and forgets it.</summary>
    public static void Release(T element)
    {
        if (element is null)
            return;
        if (m_capacity == -1 || m_Stack.Count < m_capacity)
        {
            element.OnPoolReset();
            m_Stack.Push(element);
        }
    }

    /// <summary>Disposes every pooled object, most recently released first; the pool stays usable.</summary>
    public static void Dispose()
    {
        while (m_Stack.Count > 0)
            m_Stack.Pop().OnPoolDispose();
    }

    internal static int Count => m_Stack.Count;
}
