namespace QuenEngine.Core;

/// <summary>A loader processor of the script layer, driven in this order.</summary>
public interface IGameLoaderProcessor
{
    void Start();

    void Update();

    void Destroy();
}
