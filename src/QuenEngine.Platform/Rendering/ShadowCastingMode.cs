/*
 * Selects how a MeshRenderer casts shadows, starting at On, not zero-valued Off.
 */
namespace QuenEngine.Platform.Rendering;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}
