using System.Numerics;
using static QuenEngine.Tools.AssetBuilderCanvas;
using static QuenEngine.Tools.AssetBuilderShapes;

namespace QuenEngine.Tools;

/// <summary>
/// Art that lies on the map: the start and end markers of army lines, seen from above, and the
/// line strips. Strips are white so that a line's colour tints them; u runs along the line and
/// repeats, so each strip is one seamless period.
/// </summary>
internal static class AssetBuilderMapArt
{
    public const string MarkerAtlasName = "markers";
    public const string MarkerStart = "marker_start";
    public const string MarkerEnd = "marker_end";
    public const string MyArmyLine = "line_myarmy";
    public const string OtherArmyLine = "line_otherarmy";

    public static AssetBuilderAtlas BuildMarkers()
    {
        var atlas = new AssetBuilderAtlas(MarkerAtlasName, 128);
        atlas.Add(MarkerStart, 64, 64, c =>
        {
            var green = Rgba(84, 210, 112);
            c.Fill(Circle(32, 32, 24), Rgba(84, 210, 112, 70));
            c.Fill(Stroke(Circle(32, 32, 26), 7f), Rgba(10, 40, 16, 200));
            c.Fill(Stroke(Circle(32, 32, 26), 4.5f), green);
            c.Fill(Segment(26, 17, 26, 47, 2.6f), Rgba(10, 40, 16, 220));
            c.Fill(Polygon(26, 48.5f, 45, 42, 26, 34.5f), Rgba(10, 40, 16, 220));
            c.Fill(Segment(26, 18, 26, 46, 1.5f), Rgba(255, 255, 255));
            c.Fill(Polygon(27, 46, 42, 41.5f, 27, 37), Rgba(255, 255, 255));
        });
        atlas.Add(MarkerEnd, 64, 64, c =>
        {
            var red = Rgba(232, 72, 60);
            var shadow = Rgba(50, 10, 8, 210);
            c.Fill(Stroke(Circle(32, 32, 26), 7f), shadow);
            c.Fill(Stroke(Circle(32, 32, 26), 4.5f), red);
            c.Fill(Circle(32, 32, 12.5f), shadow);
            c.Fill(Circle(32, 32, 11), red);
            c.Fill(Circle(32, 32, 4), Rgba(255, 255, 255));
            foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (-1, 0), (0, -1) })
            {
                c.Fill(Segment(32 + dx * 15, 32 + dy * 15, 32 + dx * 21, 32 + dy * 21, 2.6f), shadow);
                c.Fill(Segment(32 + dx * 15, 32 + dy * 15, 32 + dx * 21, 32 + dy * 21, 1.5f), Rgba(255, 255, 255));
            }
        });
        return atlas;
    }

    /// <summary>The player's line: a half-clear band with chevrons pointing along the line, dense enough to read on a pale road.</summary>
    public static AssetBuilderCanvas MyArmyStrip()
    {
        var c = new AssetBuilderCanvas(64, 32);
        c.Fill(Box(-1, 5, 65, 27), Rgba(255, 255, 255, 140));
        foreach (float x in new[] { 16f, 48f })
        {
            c.Fill(Segment(x - 5, 24, x + 5, 16, 3.2f), Rgba(255, 255, 255));
            c.Fill(Segment(x + 5, 16, x - 5, 8, 3.2f), Rgba(255, 255, 255));
        }
        return c;
    }

    /// <summary>Other armies: rounded dashes over a half-clear centre band.</summary>
    public static AssetBuilderCanvas OtherArmyStrip()
    {
        var c = new AssetBuilderCanvas(64, 32);
        c.Fill(Box(-1, 12, 65, 20), Rgba(255, 255, 255, 140));
        c.Fill(Segment(12, 16, 40, 16, 7f), Rgba(255, 255, 255));
        return c;
    }
}
