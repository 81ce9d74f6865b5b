namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Horizontal alignment named by scripts. Label layout follows the pivot's x instead, so this
/// carries no behaviour of its own.
/// </summary>
public enum HUDAlignType
{
    AlignLeft = 0,
    AlignCenter = 1,
    AlignRight = 2,
}
