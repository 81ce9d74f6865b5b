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

    /// <summary>
    /// The player's line: a band in the player's blue with white chevrons pointing along the line.
    /// The colour is in the texture rather than the line's tint, which would also tint the markers;
    /// a tint (the selection's gold) still shows on the white chevrons.
    /// </summary>
    public static AssetBuilderCanvas MyArmyStrip()
    {
        var c = new AssetBuilderCanvas(64, 32);
        c.Fill(Box(-1, 4, 65, 28), Rgba(16, 30, 70, 170));
        c.Fill(Box(-1, 6.5f, 65, 25.5f), Rgba(52, 110, 230, 220));
        foreach (float x in new[] { 16f, 48f })
        {
            c.Fill(Segment(x - 5, 24, x + 5, 16, 3.2f), Rgba(255, 255, 255));
            c.Fill(Segment(x + 5, 16, x - 5, 8, 3.2f), Rgba(255, 255, 255));
        }
        return c;
    }

    /// <summary>Other armies: white rounded dashes on a band in their red.</summary>
    public static AssetBuilderCanvas OtherArmyStrip()
    {
        var c = new AssetBuilderCanvas(64, 32);
        c.Fill(Box(-1, 7, 65, 25), Rgba(60, 12, 8, 170));
        c.Fill(Box(-1, 9.5f, 65, 22.5f), Rgba(214, 58, 44, 220));
        c.Fill(Segment(12, 16, 40, 16, 5.5f), Rgba(255, 255, 255));
        return c;
    }
}
