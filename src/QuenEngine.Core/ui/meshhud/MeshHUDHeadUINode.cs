namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// The elements of one head-UI, one slot per sprite and label of its template, filled the first
/// time an index is needed so that a plate never pays for elements it does not show.
/// </summary>
public class MeshHUDHeadUINode
{
    public HudHeadUIAttribute attribute = null!;
    public MeshHUDSprite?[] sprites = [];
    public MeshHUDLabel?[] labels = [];

    /// <summary>Slot arrays are empty after <see cref="Reset"/>, so ones of the right length are kept for the next template.</summary>
    public void Init(HudHeadUIAttribute attr)
    {
        attribute = attr;
        int spriteCount = attr.spriteAttr.Length, labelCount = attr.labelAttr.Length;
        if (sprites.Length != spriteCount)
            sprites = spriteCount == 0 ? [] : new MeshHUDSprite?[spriteCount];
        if (labels.Length != labelCount)
            labels = labelCount == 0 ? [] : new MeshHUDLabel?[labelCount];
    }

    /// <summary>Gives every element back to its pool, which frees its quads.</summary>
    public void Reset()
    {
        for (int i = 0; i < sprites.Length; i++)
        {
            var sprite = sprites[i];
            if (sprite == null)
                continue;
            sprites[i] = null;
            ObjectIPool<MeshHUDSprite>.Release(sprite);
        }
        for (int i = 0; i < labels.Length; i++)
        {
            var label = labels[i];
            if (label == null)
                continue;
            labels[i] = null;
            ObjectIPool<MeshHUDLabel>.Release(label);
        }
    }
}
