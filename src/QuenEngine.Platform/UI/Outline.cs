namespace QuenEngine.Platform.UI;

/// <summary>
/// A shadow drawn four times, at (±x, ±y) of the effect distance. It derives from
/// <see cref="Shadow"/> so that a lookup for a shadow finds an outline too.
/// </summary>
public sealed class Outline : Shadow
{
}
