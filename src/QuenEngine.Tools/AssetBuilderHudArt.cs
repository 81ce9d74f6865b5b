/*
 * Draws the HUD sprites from distance functions and collects them in one atlas. Build registers
 * each sprite with a name, a cell size, a painting callback and, for pieces that are drawn
 * stretched, border widths. Icons go through DrawIcon, which turns a name into an ordered list of
 * shape and colour pairs; bars go through AddBar, and frames are painted inside Build itself.
 * Coordinates are pixels local to the sprite's cell with y growing upwards, and within a callback
 * later fills lie over earlier ones.
 */
using System.Numerics;
using static QuenEngine.Tools.AssetBuilderCanvas;
using static QuenEngine.Tools.AssetBuilderShapes;
using Shape = System.Func<System.Numerics.Vector2, float>;

namespace QuenEngine.Tools;

/// <summary>
/// The HUD atlas: unit and resource icons (32 x 32, dark-outlined so they read over any ground),
/// nine-slice frames for plates, panels and buttons, and bars with their tracks.
/// </summary>
internal static class AssetBuilderHudArt
{
    public const string AtlasName = "hud";

    /// <summary>
    /// Alpha 235 keeps the ink slightly see-through. DrawIcon uses it for the outline under every
    /// icon and for the skull's nose and teeth.
    /// </summary>
    private static readonly Vector4 s_Ink = Rgba(14, 14, 22, 235);
    private static readonly Vector4 s_Steel = Rgba(206, 214, 226);
    private static readonly Vector4 s_DarkSteel = Rgba(112, 120, 136);
    private static readonly Vector4 s_Wood = Rgba(150, 98, 52);
    private static readonly Vector4 s_Gold = Rgba(238, 192, 84);
    private static readonly Vector4 s_DarkGold = Rgba(176, 128, 40);
    private static readonly Vector4 s_Red = Rgba(216, 62, 56);
    private static readonly Vector4 s_Blue = Rgba(74, 132, 226);
    private static readonly Vector4 s_Bone = Rgba(236, 230, 214);
    private static readonly Vector4 s_White = Rgba(255, 255, 255);

    /// <summary>Icon names in atlas order.</summary>
    public static readonly string[] Icons =
    [
        "icon_sword", "icon_bow", "icon_shield", "icon_spear", "icon_axe", "icon_hammer", "icon_crown", "icon_heart",
        "icon_star", "icon_coin", "icon_skull", "icon_tower", "icon_flag", "icon_potion", "icon_lightning", "icon_arrow",
        "icon_level", "icon_banner", "icon_wood", "icon_food", "icon_stone",
    ];

    /// <summary>
    /// The border of each frame must be wider than its corner arcs, or the arcs would reach into
    /// the stretched middle. The nameplate's arcs end 7 pixels in (inset 1 + radius 6), inside its
    /// border of 8.
    /// </summary>
    public static AssetBuilderAtlas Build()
    {
        var atlas = new AssetBuilderAtlas(AtlasName, 512);
        // Each pass has its own loop variable, so a callback keeps its icon name whenever it runs.
        // A name added to Icons without a matching case in DrawIcon ends in an ArgumentException.
        foreach (string icon in Icons)
            atlas.Add(icon, 32, 32, c => DrawIcon(c, icon));

        atlas.Add("frame_nameplate", 32, 32, c =>
        {
            c.Fill(RoundedBox(1, 1, 31, 31, 6), Rgba(18, 22, 32, 205));
            // A stroke is centred on its edge, so an inset of 1.75 with width 1.5 covers 1.0 to
            // 2.5 and its outer side meets the plate's edge exactly. The radius shrinks by the
            // same 0.75, which keeps both corners concentric.
            c.Fill(Stroke(RoundedBox(1.75f, 1.75f, 30.25f, 30.25f, 5.25f), 1.5f), Rgba(206, 174, 104));
        }, border: new Vector4(8));
        // The border of 16 leaves a 16 x 16 middle, and the outer arcs end at 11.
        atlas.Add("frame_panel", 48, 48, c =>
        {
            c.Fill(RoundedBox(1, 1, 47, 47, 10), Vertical(0, 48, Rgba(20, 26, 42, 242), Rgba(34, 46, 72, 242)));
            c.Fill(Stroke(RoundedBox(2, 2, 46, 46, 9), 2f), Rgba(150, 172, 214));
            // This thin line covers 4.5 to 5.5 while the rim above covers 1 to 3, so 1.5 pixels of
            // the panel's fill stay visible between them.
            c.Fill(Stroke(RoundedBox(5, 5, 43, 43, 6.5f), 1f), Rgba(90, 110, 150, 160));
        }, border: new Vector4(16));
        atlas.Add("frame_button", 48, 32, c =>
        {
            c.Fill(RoundedBox(1, 1, 47, 31, 8), Rgba(70, 44, 12));
            // Insetting by 1.5 more than the box below, with the radius reduced by 1.5 too, leaves
            // an even dark rim around the gold.
            c.Fill(RoundedBox(2.5f, 2.5f, 45.5f, 29.5f, 6.5f), Vertical(2, 30, Rgba(200, 146, 48), Rgba(248, 210, 118)));
            // The highlight spans y 24.5 to 26.5, inside the top border that starts at 20, so it
            // keeps its thickness when the button grows taller. Its round ends lie in the side
            // borders, which makes the middle columns identical and lets them stretch unnoticed.
            c.Fill(Segment(9, 25.5f, 39, 25.5f, 1f), Rgba(255, 240, 200, 170));
        }, border: new Vector4(12));
        atlas.Add("frame_tooltip", 24, 24, c =>
        {
            c.Fill(RoundedBox(1, 1, 23, 23, 4), Rgba(250, 244, 228, 238));
            // The rim covers 1 to 2, flush with the edge of the fill.
            c.Fill(Stroke(RoundedBox(1.5f, 1.5f, 22.5f, 22.5f, 3.5f), 1f), Rgba(120, 90, 50));
        }, border: new Vector4(7));
        // A hollow frame: drawn sliced without its centre around a portrait or icon.
        atlas.Add("frame_ring", 40, 40, c =>
        {
            // The dark stroke covers 1 to 5 and the gold one 1.75 to 4.25, so 0.75 pixels of dark
            // remain on both sides of the gold. Nothing is painted further in, which keeps the
            // centre empty.
            c.Fill(Stroke(RoundedBox(3, 3, 37, 37, 8), 4f), Rgba(40, 28, 8));
            c.Fill(Stroke(RoundedBox(3, 3, 37, 37, 8), 2.5f), Vertical(0, 40, s_DarkGold, s_Gold));
        }, border: new Vector4(13));

        // The city plate's frame: a stone-grey double rim, so cities read apart from unit plates.
        atlas.Add("frame_city", 40, 40, c =>
        {
            c.Fill(RoundedBox(1, 1, 39, 39, 7), Rgba(26, 24, 30, 215));
            c.Fill(Stroke(RoundedBox(2, 2, 38, 38, 6), 2f), Rgba(168, 160, 146));
            // The inner rim covers 5 to 6 and the outer one 1 to 3, so the two stay apart by 2
            // pixels of the plate's dark fill.
            c.Fill(Stroke(RoundedBox(5.5f, 5.5f, 34.5f, 34.5f, 3.5f), 1f), Rgba(110, 104, 96, 200));
        }, border: new Vector4(12));

        // Tracks and their fills share size and borders so that one lines up over the other. The
        // side borders hold the round ends: 0.5 + 5.5 = 6 for the small bars and 0.5 + 9.5 = 10
        // for the progress bars.
        AddBar(atlas, "bar_bg", 32, 12, null, new Vector4(6, 5, 6, 5));
        AddBar(atlas, "bar_hp", 32, 12, (Rgba(52, 150, 56), Rgba(136, 232, 112)), new Vector4(6, 5, 6, 5));
        AddBar(atlas, "bar_hp_enemy", 32, 12, (Rgba(160, 36, 32), Rgba(240, 110, 96)), new Vector4(6, 5, 6, 5));
        AddBar(atlas, "bar_mp", 32, 12, (Rgba(36, 80, 176), Rgba(110, 170, 250)), new Vector4(6, 5, 6, 5));
        AddBar(atlas, "bar_progress_bg", 256, 20, null, new Vector4(10, 9, 10, 9));
        AddBar(atlas, "bar_progress", 256, 20, (Rgba(196, 132, 30), Rgba(252, 220, 120)), new Vector4(10, 9, 10, 9));
        // All pixels are alike, so the sprite stays a plain white rectangle however it is
        // stretched.
        atlas.Add("white", 8, 8, c => c.FillAll(_ => s_White), border: new Vector4(2));
        return atlas;
    }

    /// <summary>A rounded bar: a dark track when <paramref name="fill"/> is null, else a fill with a highlight.</summary>
    private static void AddBar(AssetBuilderAtlas atlas, string name, int w, int h, (Vector4 bottom, Vector4 top)? fill, Vector4 border)
    {
        // The box below is inset by half a pixel, so this radius is exactly half its height and
        // the ends become full half circles. For h = 12 it is 5.5.
        float r = h * 0.5f - 0.5f;
        atlas.Add(name, w, h, c =>
        {
            var outer = RoundedBox(0.5f, 0.5f, w - 0.5f, h - 0.5f, r);
            // Past this branch f holds the two fill colours; the track case returns early and
            // never reads them.
            if (fill is not { } f)
            {
                c.Fill(outer, Rgba(0, 0, 0, 235));
                // Shrinking by 1.25 leaves a black rim of that width. The tone is lighter at the
                // bottom and darker at the top, the reverse of the fills, which makes the track
                // look sunken.
                c.Fill(Grow(outer, -1.25f), Vertical(0, h, Rgba(34, 34, 42, 225), Rgba(16, 16, 22, 225)));
                return;
            }
            // The rim is the bottom colour at 55 percent brightness; the last factor of 1 leaves
            // alpha as it was. The next fill, one pixel smaller, covers all but this rim.
            c.Fill(outer, f.bottom * new Vector4(0.55f, 0.55f, 0.55f, 1f));
            c.Fill(Grow(outer, -1f), Vertical(1, h - 1, f.bottom, f.top));
            // The highlight runs the full length, so the stretched middle columns stay alike.
            c.Fill(Intersect(Grow(outer, -2f), Box(0, h - 4.4f, w, h - 2.6f)), Rgba(255, 255, 255, 120));
        }, border);
    }

    private static void DrawIcon(AssetBuilderCanvas c, string icon)
    {
        // Parts are listed back to front. The first arm names its array type because collection
        // expressions have no type of their own; the switch takes its type from that arm and the
        // others convert to it.
        var parts = icon switch
        {
            "icon_sword" => new (Shape, Vector4)[]
            {
                (Segment(10, 10, 25.5f, 25.5f, 2.4f), s_Steel),
                (Segment(12, 12, 25, 25, 0.6f), s_White),
                (Segment(6.5f, 14.5f, 14.5f, 6.5f, 1.8f), s_Gold),
                (Segment(5.5f, 5.5f, 10, 10, 1.6f), s_Wood),
                (Circle(4.5f, 4.5f, 2.2f), s_Gold),
            },
            "icon_bow" =>
            [
                (Intersect(Stroke(Circle(4, 16, 13.5f), 3f), Box(13, 0, 32, 32)), s_Wood),
                (Segment(13, 6, 13, 26, 0.6f), s_Bone),
                (Segment(6, 16, 24, 16, 1f), s_Wood),
                (Polygon(24, 19.5f, 29.5f, 16, 24, 12.5f), s_Steel),
                (Polygon(5, 19, 9.5f, 16.5f, 9.5f, 15.5f, 5, 13), s_Red),
            ],
            "icon_shield" =>
            [
                (Polygon(5.5f, 27, 26.5f, 27, 26.5f, 15, 16, 3.5f, 5.5f, 15), s_Blue),
                (Intersect(Polygon(5.5f, 27, 26.5f, 27, 26.5f, 15, 16, 3.5f, 5.5f, 15), Box(14, 0, 18, 32)), s_Gold),
                (Intersect(Polygon(5.5f, 27, 26.5f, 27, 26.5f, 15, 16, 3.5f, 5.5f, 15), Box(0, 18, 32, 21.5f)), s_Gold),
                (Stroke(Polygon(6.5f, 26, 25.5f, 26, 25.5f, 15.4f, 16, 5, 6.5f, 15.4f), 1.2f), s_DarkGold),
            ],
            "icon_spear" =>
            [
                (Segment(4.5f, 4.5f, 22, 22, 1.3f), s_Wood),
                (Along(new Vector2(21, 21), new Vector2(1, 1), (0, 0), (3.5f, 3.2f), (10, 0), (3.5f, -3.2f)), s_Steel),
                (Segment(18.5f, 23.5f, 23.5f, 18.5f, 1.2f), s_Gold),
            ],
            "icon_axe" =>
            [
                (Segment(9, 4.5f, 19.5f, 27.5f, 1.5f), s_Wood),
                (Subtract(Intersect(Circle(16.5f, 20.5f, 9f), Box(18.5f, 11, 32, 32)), Circle(29.5f, 20.5f, 4f)), s_Steel),
                (Intersect(Stroke(Circle(16.5f, 20.5f, 7.6f), 1.2f), Box(20, 11, 32, 32)), s_White),
            ],
            "icon_hammer" =>
            [
                (Segment(16, 4.5f, 16, 21, 1.7f), s_Wood),
                (RoundedBox(7, 19.5f, 25, 28.5f, 1.5f), s_DarkSteel),
                (Box(9, 25.5f, 23, 27), s_Steel),
            ],
            "icon_crown" =>
            [
                (Polygon(5, 10, 27, 10, 28.5f, 25, 22, 17, 16, 27, 10, 17, 3.5f, 25), s_Gold),
                (Box(5, 6, 27, 11.5f), s_DarkGold),
                (Circle(16, 8.75f, 1.8f), s_Red),
                (Circle(9.5f, 8.75f, 1.4f), s_Blue),
                (Circle(22.5f, 8.75f, 1.4f), s_Blue),
            ],
            "icon_heart" =>
            [
                (Union(Circle(11.5f, 19.5f, 6.5f), Circle(20.5f, 19.5f, 6.5f), Polygon(5.3f, 17.5f, 26.7f, 17.5f, 16, 4.5f)), s_Red),
                (Circle(10, 21, 2.2f), Rgba(255, 190, 180)),
            ],
            "icon_star" => [(Star(new Vector2(16, 15), 13.5f, 5.8f, 5), s_Gold), (Star(new Vector2(16, 15), 7f, 3f, 5), Rgba(255, 236, 160))],
            "icon_coin" =>
            [
                (Circle(16, 16, 12.5f), s_DarkGold),
                (Circle(16, 16, 11), s_Gold),
                (Stroke(Circle(16, 16, 8), 1.2f), s_DarkGold),
                (Box(14.75f, 10, 17.25f, 22), s_DarkGold),
            ],
            "icon_skull" =>
            [
                (Subtract(Subtract(Union(Circle(16, 18, 10), RoundedBox(10, 5.5f, 22, 14, 2.5f)), Circle(12, 17.5f, 3)), Circle(20, 17.5f, 3)), s_Bone),
                (Polygon(16, 14.5f, 17.5f, 11.5f, 14.5f, 11.5f), s_Ink),
                (Segment(13, 5.5f, 13, 9, 0.5f), s_Ink),
                (Segment(16, 5.5f, 16, 9, 0.5f), s_Ink),
                (Segment(19, 5.5f, 19, 9, 0.5f), s_Ink),
            ],
            "icon_tower" =>
            [
                (Union(Box(9, 3.5f, 23, 22), Box(6.5f, 20, 25.5f, 23.5f), Box(6.5f, 23, 10.5f, 28.5f), Box(14, 23, 18, 28.5f), Box(21.5f, 23, 25.5f, 28.5f)), Rgba(170, 168, 160)),
                (RoundedBox(13.5f, 3.5f, 18.5f, 12, 2.4f), Rgba(60, 40, 24)),
                (Box(15, 15.5f, 17, 18.5f), Rgba(40, 32, 28)),
            ],
            "icon_flag" =>
            [
                (Segment(8, 4, 8, 28, 1.3f), s_Wood),
                (Polygon(9, 28, 16, 26, 26, 27, 22, 21.5f, 26, 16, 16, 15, 9, 17), s_Red),
            ],
            "icon_potion" =>
            [
                (Union(Circle(16, 11.5f, 8.5f), Box(13, 17, 19, 25)), Rgba(190, 220, 240, 200)),
                (Intersect(Circle(16, 11.5f, 7), Box(0, 0, 32, 13)), Rgba(160, 70, 200)),
                (Box(12.5f, 24, 19.5f, 28.5f), s_Wood),
                (Circle(12.5f, 13.5f, 1.6f), Rgba(255, 255, 255, 200)),
            ],
            "icon_lightning" => [(Polygon(19, 29.5f, 7.5f, 14.5f, 14.5f, 14.5f, 11, 2.5f, 25, 18, 17.5f, 18, 23, 29.5f), Rgba(255, 214, 60))],
            "icon_arrow" => [(Polygon(4, 12, 17, 12, 17, 6, 28.5f, 16, 17, 26, 17, 20, 4, 20), Rgba(110, 220, 120))],
            // A round rank badge with two chevrons; the level number is a label beside it.
            "icon_level" =>
            [
                (Circle(16, 16, 12.5f), s_DarkGold),
                (Circle(16, 16, 10.5f), s_Blue),
                (Union(Segment(10, 13, 16, 19, 1.6f), Segment(16, 19, 22, 13, 1.6f)), s_Gold),
                (Union(Segment(10, 8.5f, 16, 14.5f, 1.6f), Segment(16, 14.5f, 22, 8.5f, 1.6f)), s_Gold),
                (Circle(16, 23.5f, 1.6f), s_Gold),
            ],
            // A hanging banner with a swallowtail; the game tints the plate per owner.
            "icon_banner" =>
            [
                (Segment(6, 26.5f, 26, 26.5f, 1.3f), s_Wood),
                (Polygon(9, 25.5f, 23, 25.5f, 23, 4, 16, 9, 9, 4), s_Red),
                (Intersect(Polygon(9, 25.5f, 23, 25.5f, 23, 4, 16, 9, 9, 4), Box(0, 18, 32, 20.5f)), s_Gold),
                (Star(new Vector2(16, 14.5f), 3.6f, 1.6f, 5), s_Gold),
            ],
            "icon_wood" =>
            [
                (Segment(7, 9, 25, 9, 3.6f), s_Wood),
                (Segment(7, 18, 25, 18, 3.6f), s_Wood),
                (Circle(25, 9, 3.6f), Rgba(214, 168, 110)),
                (Circle(25, 18, 3.6f), Rgba(214, 168, 110)),
                (Segment(9, 23, 23, 26, 3f), Rgba(126, 80, 40)),
                (Stroke(Circle(25, 9, 1.8f), 0.8f), s_Wood),
                (Stroke(Circle(25, 18, 1.8f), 0.8f), s_Wood),
            ],
            // A sheaf of wheat: three stalks and their ears.
            "icon_food" =>
            [
                (Union(Segment(16, 4, 16, 20, 1f), Segment(16, 4, 10, 18, 1f), Segment(16, 4, 22, 18, 1f)), s_DarkGold),
                (Union(Circle(16, 22, 3f), Circle(16, 26.5f, 2.4f)), s_Gold),
                (Union(Circle(9.5f, 20, 2.8f), Circle(8.5f, 24.5f, 2.2f)), s_Gold),
                (Union(Circle(22.5f, 20, 2.8f), Circle(23.5f, 24.5f, 2.2f)), s_Gold),
                (Box(11, 9, 21, 11), s_Red),
            ],
            "icon_stone" =>
            [
                (Polygon(4, 5, 19, 5, 21, 12, 15, 19, 7, 17), Rgba(150, 150, 158)),
                (Polygon(15, 5, 28, 5, 27, 15, 20, 17), Rgba(120, 120, 130)),
                (Polygon(9, 16, 16, 18, 21, 26, 13, 28, 8, 23), Rgba(182, 182, 190)),
                (Segment(8, 9, 14, 13, 0.5f), Rgba(90, 90, 100)),
            ],
            _ => throw new ArgumentException($"no drawing for icon '{icon}'", nameof(icon)),
        };
        // One dark outline under all parts, then the parts in order.
        var all = parts.Select(p => p.Item1).ToArray();
        // Growing the union, not each part, puts ink around the whole silhouette and none across
        // the joins. The coin's radius of 12.5 becomes 13.9, which reaches from 2.1 to 29.9 in the
        // cell; parts closer than 1.4 to the cell's edge would lose some outline. Ink also creeps
        // into holes: the skull's eyes of radius 3 keep an opening of about 1.6.
        c.Fill(Grow(Union(all), 1.4f), s_Ink);
        // The ink fills the silhouette and not just its rim, so a part with alpha below 255, such
        // as the potion's glass, is painted over ink and not over an empty cell.
        foreach (var (shape, colour) in parts)
            c.Fill(shape, colour);
    }

    /// <summary>A polygon given in a frame along <paramref name="direction"/> from <paramref name="origin"/>: (along, across) pairs.</summary>
    private static Shape Along(Vector2 origin, Vector2 direction, params (float along, float across)[] points)
    {
        // Normalising makes the pairs count in pixels whatever the length of the direction. A zero
        // direction has no unit vector and would give NaN points.
        var d = Vector2.Normalize(direction);
        // A quarter turn to the left, so positive across values lie left of the direction.
        var n = new Vector2(-d.Y, d.X);
        // For the spear head, origin (21, 21) and direction (1, 1), the pair (10, 0) lands near
        // (28.07, 28.07) and (3.5, 3.2) near (21.21, 25.74). The points keep their order, which is
        // the order of the polygon's corners.
        return Polygon(points.Select(p => origin + d * p.along + n * p.across).ToArray());
    }
}
