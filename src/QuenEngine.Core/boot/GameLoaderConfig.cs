namespace QuenEngine.Core;

/// <summary>
/// Loader configuration carried by the boot component for the script layer.
/// Its fields and queries are filled in with the loader-configuration work.
/// </summary>
public class GameLoaderConfig
{
}
