namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Process-wide pool of plain objects of one type, without callbacks. Last in, first out, so
/// the most recently released (likely still cached) object comes back first. Main thread only.
/// </summary>
public static class ObjectPool<T> where T : new()
{
    private static readonly Stack<T> m_Stack = new();
    private static int m_capacity = 256;

    /// <summary>-1 keeps everything. Objects already pooled stay even above a lower limit.</summary>
    public static void SetCapacity(int capacity) => m_capacity = capacity;

    public static T Get() => m_Stack.Count > 0 ? m_Stack.Pop() : new T();

    /// <summary>A full pool drops the element silently.</summary>
    public static void Release(T element)
    {
        // A pooled null would come back out of Get far from the faulty release.
        if (element is null)
            return;
        if (m_capacity == -1 || m_Stack.Count < m_capacity)
            m_Stack.Push(element);
    }

    internal static int Count => m_Stack.Count;
}
