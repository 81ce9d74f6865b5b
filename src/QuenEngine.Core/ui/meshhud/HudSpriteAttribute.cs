using System.Numerics;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Layout of one image of a head-UI template, in HUD units around the head-UI's anchor.
/// A fresh record is all zero, null and <see cref="SpriteType.Simple"/>.
/// </summary>
[Serializable]
public class HudSpriteAttribute
{
    /// <summary>Fractions of width and height; (0, 0) is the lower left corner.</summary>
    public Vector2 pivot;

    /// <summary>Templates leave it null: the game names the icon when it shows one.</summary>
    public string? spriteName;

    public int atlasID;
    public int width;
    public int height;

    /// <summary>Where the pivot sits relative to the head-UI anchor.</summary>
    public int offsetX;

    public int offsetY;
    public SpriteType type;
}
