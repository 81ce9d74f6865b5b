namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Borrowed scratch lists, kept in <see cref="ObjectPool{T}"/> of <see cref="List{T}"/> (256
/// lists unless that pool's capacity is changed). Lists come back empty with their storage kept.
/// </summary>
public static class ListPool<T>
{
    public static List<T> Get() => ObjectPool<List<T>>.Get();

    /// <summary>Clears the list even when the full pool does not take it.</summary>
    public static void Release(List<T>? toRelease)
    {
        if (toRelease == null)
            return;
        ObjectPool<List<T>>.Release(toRelease);
        toRelease.Clear();
    }
}
