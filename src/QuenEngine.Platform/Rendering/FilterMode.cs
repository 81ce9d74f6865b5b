/*
 * Names three texture filters; Point, being zero, is the default value.
 */
namespace QuenEngine.Platform.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
