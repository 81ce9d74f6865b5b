/*
 * Selects a MeshRenderer's reflection probe use, which starts at BlendProbes, not zero-valued Off.
 */
namespace QuenEngine.Platform.Rendering;

public enum ReflectionProbeUsage
{
    Off,
    BlendProbes,
}
