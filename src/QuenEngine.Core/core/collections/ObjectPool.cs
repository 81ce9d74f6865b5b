namespace QuenEngine.UI.MeshHUD;

/// <summary>Non-generic entry to <see cref="ObjectPool{T}"/>, with the type given per call.</summary>
public static class ObjectPool
{
    public static void SetTypeCapacity<T>(int capacity) where T : new() => ObjectPool<T>.SetCapacity(capacity);

    public static T Get<T>() where T : new() => ObjectPool<T>.Get();

    public static void Release<T>(T obj) where T : new() => ObjectPool<T>.Release(obj);
}
