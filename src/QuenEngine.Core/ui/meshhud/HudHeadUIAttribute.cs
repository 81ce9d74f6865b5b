namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// A converted head-UI template: its images and texts in hierarchy order. A position in these
/// arrays is the sprite or label index that scripts use.
/// </summary>
[Serializable]
public class HudHeadUIAttribute
{
    /// <summary>Never null; empty when the template has no text.</summary>
    public HudLabelAttribute[] labelAttr = [];

    /// <summary>Never null; empty when the template has no image.</summary>
    public HudSpriteAttribute[] spriteAttr = [];
}
