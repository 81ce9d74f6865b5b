namespace QuenEngine.Platform.Scene;

/// <summary>
/// How an engine object is treated by saving and by the sweep of unreferenced assets.
/// Objects created at run time for drawing combine the "don't save" bits with
/// <see cref="DontUnloadUnusedAsset"/> so nothing sweeps them while code still holds them.
/// </summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
