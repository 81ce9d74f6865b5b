namespace QuenEngine.Platform.Rendering;

/// <summary>
/// Live components of one kind in creation order, for the host to walk each frame. Walk it with
/// an index or foreach (no allocation); components join when created and leave when destroyed.
/// Main thread only.
/// </summary>
public sealed class LiveRegistry<T> where T : class
{
    private readonly List<T> m_Items = new();

    internal LiveRegistry() { }

    public int Count => m_Items.Count;

    public T this[int index] => m_Items[index];

    public List<T>.Enumerator GetEnumerator() => m_Items.GetEnumerator();

    internal void Add(T item) => m_Items.Add(item);

    internal void Remove(T item) => m_Items.Remove(item);
}
