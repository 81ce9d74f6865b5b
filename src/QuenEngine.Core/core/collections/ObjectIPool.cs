namespace QuenEngine.UI.MeshHUD;

/// <summary>Non-generic entry to <see cref="ObjectIPool{T}"/>, with the type given per call.</summary>
public static class ObjectIPool
{
    public static void SetTypeCapacity<T>(int capacity) where T : IPooledObject, new() => ObjectIPool<T>.SetCapacity(capacity);

    public static T Get<T>() where T : IPooledObject, new() => ObjectIPool<T>.Get();

    public static void Release<T>(T obj) where T : IPooledObject, new() => ObjectIPool<T>.Release(obj);

    public static void Dispose<T>() where T : IPooledObject, new() => ObjectIPool<T>.Dispose();
}
