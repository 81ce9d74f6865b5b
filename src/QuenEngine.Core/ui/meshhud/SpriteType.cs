namespace QuenEngine.UI.MeshHUD;

/// <summary>How a HUD sprite covers its rectangle: one stretched quad, or nine slices.</summary>
public enum SpriteType
{
    Simple = 0,
    Sliced = 1,
}
