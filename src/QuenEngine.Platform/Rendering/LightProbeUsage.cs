/*
 * Selects no light probes or blended ones; Off is the zero default.
 */
namespace QuenEngine.Platform.Rendering;

public enum LightProbeUsage
{
    Off,
    BlendProbes,
}
