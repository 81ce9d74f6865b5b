namespace QuenEngine.Platform.Text;

/// <summary>
/// Vertical metrics of a font at one size, whole pixels with y up: <see cref="ascent"/> above the
/// baseline, <see cref="descent"/> below it (negative), and the baseline-to-baseline
/// <see cref="lineHeight"/>.
/// </summary>
public readonly record struct FontLineMetrics(int ascent, int descent, int lineHeight);
