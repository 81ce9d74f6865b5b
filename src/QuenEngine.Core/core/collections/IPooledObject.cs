namespace QuenEngine.UI.MeshHUD;

/// <summary>Callbacks of an object kept by <see cref="ObjectIPool{T}"/>.</summary>
public interface IPooledObject
{
    /// <summary>Once, when the pool creates the object.</summary>
    void OnPoolGet();

    /// <summary>On every release the pool accepts, before the object enters the pool.</summary>
    void OnPoolReset();

    /// <summary>When the pool is emptied while the object waits in it.</summary>
    void OnPoolDispose();
}
