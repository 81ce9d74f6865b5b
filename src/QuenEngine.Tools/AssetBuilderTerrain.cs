/*
 * Produces the battle map's terrain texture, its JSON data and the strip of unit tokens.
 * BuildLayout comes first: it places junctions, thins the roads and picks cities and resource
 * spots. The same Layout must then go to DrawTerrain and MapJson, or picture and data disagree;
 * DrawTokens needs only TokenCells. On the ground plane a Vector2's Y holds world z. Each hashed
 * choice uses its own salt, so a changed salt, seed or order of roads gives another map.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using static QuenEngine.Tools.AssetBuilderCanvas;
using static QuenEngine.Tools.AssetBuilderShapes;

namespace QuenEngine.Tools;

/// <summary>
/// The battle map: a fixed countryside (field patchwork, forests, a river, roads with bridges)
/// drawn into one texture, the road network and places written as data beside it so that the
/// game walks its units along the very roads the player sees, and the unit tokens. Everything is
/// derived from <see cref="MapSeed"/> through integer hashing, never from the runtime's random
/// generator, so the bytes are the same on every machine.
/// </summary>
internal static class AssetBuilderTerrain
{
    public const string TerrainName = "terrain";
    public const string TokensName = "tokens";
    public const string MapName = "battlemap";

    /// <summary>Edge of the square map in world units, centred on the origin of the ground plane.</summary>
    public const float MapSize = 240f;
    /// <summary>
    /// Must stay a multiple of k_Tile, as the tile lookup divides one by the other: 1024 / 32 gives
    /// 32 tiles a side. One pixel covers 240 / 1024 = 0.234 units.
    /// </summary>
    public const int TerrainPixels = 1024;
    public const int TokenCell = 64;
    public const uint MapSeed = 0x5EED_0015;

    /// <summary>Token cells of the strip, left to right; the map data lists them by these names.</summary>
    public static readonly string[] TokenCells = ["infantry", "cavalry", "archers", "siege", "city", "wood", "ore", "army"];

    private const int k_Grid = 6;
    private const float k_Spacing = 38f;
    private const float k_RoadHalfWidth = 1.1f;
    private const float k_RiverHalfWidth = 3.2f;
    private const int k_Tile = 32;
    private const float k_FieldX = 21f;
    private const float k_FieldZ = 16f;

    /// <summary>
    /// The length caps the number of cities, and the city at index i in the layout takes the name
    /// at index i.
    /// </summary>
    private static readonly string[] s_CityNames = ["Ashford", "Brightwater", "Coldharbour", "Dunmere", "Elmstead", "Fallowmoor", "Greyhaven"];

    /// <summary>The map's road graph and places, shared by the texture and the data file.</summary>
    public sealed class Layout
    {
        public required Vector2[] nodes;
        /// <summary>
        /// Pairs of indices into nodes, each road stored once with the lower index first.
        /// </summary>
        public required (int a, int b)[] roads;
        public required int[] cityNodes;
        /// <summary>
        /// Free positions on the plane, not junctions.
        /// </summary>
        public required (string kind, Vector2 at)[] resources;
    }

    public static Layout BuildLayout()
    {
        var nodes = new Vector2[k_Grid * k_Grid];
        // Centres the grid on the origin: -(5 * 38) / 2 = -95, so junctions start from -95 to 95
        // before they are shifted.
        float origin = -(k_Grid - 1) * k_Spacing / 2f;
        for (int gz = 0; gz < k_Grid; gz++)
        {
            for (int gx = 0; gx < k_Grid; gx++)
            {
                int i = gz * k_Grid + gx;
                // The shift is at most 9 units each way, so outer junctions stay within 104 of the
                // centre, inside the map's edge at 120, and grid neighbours keep at least 20 units
                // along their axis.
                var p = new Vector2(origin + gx * k_Spacing + (Hash01(i, 1) - 0.5f) * 18f, origin + gz * k_Spacing + (Hash01(i, 2) - 0.5f) * 18f);
                // Junctions keep clear of the water, so only roads cross it (as bridges).
                float off = p.X - RiverX(p.Y);
                // A junction near the river moves along x to 9 units from its centre line, on the
                // side where it already was; one exactly on the line goes east. At z = 0 the river
                // is at x = 25.57, so a junction at 28 moves to 34.57. Where the river slants
                // most, 9 along x is still about 5.4 straight across, more than its half width of
                // 3.2.
                if (MathF.Abs(off) < 9f)
                    p.X = RiverX(p.Y) + (off < 0 ? -9f : 9f);
                nodes[i] = p;
            }
        }

        var roads = new List<(int, int)>();
        for (int gz = 0; gz < k_Grid; gz++)
        {
            for (int gx = 0; gx < k_Grid; gx++)
            {
                int i = gz * k_Grid + gx;
                if (gx + 1 < k_Grid)
                    roads.Add((i, i + 1));
                if (gz + 1 < k_Grid)
                    roads.Add((i, i + k_Grid));
                // Diagonals run in one direction only, so a grid cell never gets two that cross.
                if (gx + 1 < k_Grid && gz + 1 < k_Grid && Hash01(i, 3) < 0.18f)
                    roads.Add((i, i + k_Grid + 1));
            }
        }
        // Thin the grid so it reads as country roads, keeping every junction reachable and with two ways out.
        for (int r = roads.Count - 1; r >= 0; r--)
        {
            // About 30 percent of the roads are tried for removal. Walking backwards keeps r equal
            // to the road's index in the full list, since removals shift only roads already
            // visited.
            if (Hash01(r, 4) >= 0.3f)
                continue;
            var (a, b) = roads[r];
            roads.RemoveAt(r);
            // The checks run on the list without the road, so both ends must still have two
            // others. Corners begin with just two grid roads, which therefore always stay. A
            // refused road returns to its old position, and the costly connectivity search runs
            // last.
            if (Degree(roads, a) < 2 || Degree(roads, b) < 2 || !Connected(roads, nodes.Length))
                roads.Insert(r, (a, b));
        }

        var cities = new List<int>();
        for (int i = 0; cities.Count < s_CityNames.Length && i < 4 * nodes.Length; i++)
        {
            // The modulo is taken on the unsigned hash, so the index cannot be negative. With 4 *
            // 36 = 144 tries and 50 units between cities, the loop may end with fewer cities than
            // names.
            int n = (int)(Hash(i, 5) % (uint)nodes.Length);
            if (cities.Contains(n) || cities.Exists(c => Vector2.Distance(nodes[c], nodes[n]) < 50f))
                continue;
            cities.Add(n);
        }

        var resources = new List<(string, Vector2)>();
        string[] kinds = ["wood", "ore"];
        for (int i = 0; resources.Count < 12 && i < 400; i++)
        {
            // Spots stay within 105 units of the centre on both axes, 15 short of the map's edge.
            var p = new Vector2((Hash01(i, 6) - 0.5f) * (MapSize - 30f), (Hash01(i, 7) - 0.5f) * (MapSize - 30f));
            if (RoadDistance(p, nodes, roads) < 5f || MathF.Abs(p.X - RiverX(p.Y)) < 8f)
                continue;
            if (cities.Exists(c => Vector2.Distance(nodes[c], p) < 14f) || resources.Exists(r => Vector2.Distance(r.Item2, p) < 18f))
                continue;
            // The kind follows the number accepted so far, so wood and ore alternate and their
            // counts differ by at most one.
            resources.Add((kinds[resources.Count % 2], p));
        }
        return new Layout { nodes = nodes, roads = roads.ToArray(), cityNodes = cities.ToArray(), resources = resources.ToArray() };
    }

    /// <summary>The map data the game reads: size, files, token cells, road graph and places.</summary>
    public static byte[] MapJson(Layout layout, string terrainPath, string tokensPath)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed at the end of this block before
        // the stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("size", MapSize);
            w.WriteString("terrain", terrainPath);
            w.WriteString("tokens", tokensPath);
            w.WriteStartArray("tokenCells");
            foreach (var c in TokenCells)
                w.WriteStringValue(c);
            w.WriteEndArray();
            w.WriteStartArray("nodes");
            foreach (var n in layout.nodes)
            {
                w.WriteStartArray();
                // Rounding moves a point by at most 0.005 units, far less than one pixel of the
                // texture, which is drawn from the unrounded values.
                w.WriteNumberValue(Round(n.X));
                w.WriteNumberValue(Round(n.Y));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("roads");
            // Roads are written as indices, so the nodes above must keep the layout's order.
            foreach (var (a, b) in layout.roads)
            {
                w.WriteStartArray();
                w.WriteNumberValue(a);
                w.WriteNumberValue(b);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("cities");
            for (int i = 0; i < layout.cityNodes.Length; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", s_CityNames[i]);
                w.WriteNumber("node", layout.cityNodes[i]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("resources");
            foreach (var (kind, at) in layout.resources)
            {
                w.WriteStartObject();
                w.WriteString("kind", kind);
                w.WriteNumber("x", Round(at.X));
                w.WriteNumber("z", Round(at.Y));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The terrain texture: row 0 is the map's south edge (z = -size/2), column 0 its west edge.</summary>
    public static AssetBuilderCanvas DrawTerrain(Layout layout)
    {
        var c = new AssetBuilderCanvas(TerrainPixels, TerrainPixels);
        float unitsPerPixel = MapSize / TerrainPixels;
        var nodes = layout.nodes;
        var near = RoadsNearTiles(layout, unitsPerPixel);
        c.FillAll(px =>
        {
            // Pixel position to plane: pixel 512 maps to 0 and pixel 0 to -120.
            var p = px * unitsPerPixel - new Vector2(MapSize / 2f);
            var color = Field(p);
            // The index is tile row times 32 plus tile column: pixel (100, 70) gives 2 * 32 + 3 =
            // 67. RoadsNearTiles fills the array in the same order.
            float road = RoadDistance(p, nodes, near[(int)px.Y / k_Tile * (TerrainPixels / k_Tile) + (int)px.X / k_Tile]);
            float river = RiverDistance(p);
            // Room left for forest: positive only beyond 4 units from a road, 6 from the river's
            // centre line and 11 from a city.
            float clear = MathF.Min(road - 4f, river - 6f);
            foreach (int city in layout.cityNodes)
                clear = MathF.Min(clear, Vector2.Distance(p, nodes[city]) - 11f);
            if (clear > 0f)
            {
                float forest = Fbm(p / 26f, 11) - 0.12f;
                if (forest > 0f)
                {
                    float crown = ValueNoise(p / 1.3f, 12) - 0.5f + (ValueNoise(p / 0.6f, 14) - 0.5f) * 0.5f;
                    var trees = Vector4.Lerp(Rgba(30, 68, 34), Rgba(62, 106, 50), Math.Clamp(crown + 0.55f, 0f, 1f));
                    // The smaller of the two terms rules, so trees fade out both at the forest's
                    // own edge and towards open ground. They reach full strength from forest =
                    // 1/14 and clear = 2 on.
                    color = Vector4.Lerp(color, trees, Smooth(MathF.Min(forest * 14f, clear / 2f)));
                }
            }
            foreach (int city in layout.cityNodes)
            {
                float d = Vector2.Distance(p, nodes[city]);
                color = Vector4.Lerp(color, Rgba(168, 150, 116), Cover(d - 7.5f, unitsPerPixel));
            }
            if (river < k_RiverHalfWidth + 2f)
            {
                // The bank reaches 4.0 units from the centre line; the water painted next covers
                // the inner 3.2 and leaves a strip 0.8 wide. The guard above only skips pixels
                // that neither can touch.
                color = Vector4.Lerp(color, Rgba(120, 104, 70), Cover(river - k_RiverHalfWidth - 0.8f, unitsPerPixel));
                var water = Vector4.Lerp(Rgba(38, 92, 150), Rgba(62, 128, 182), Math.Clamp(0.5f + 0.5f * MathF.Sin(p.Y * 0.7f + ValueNoise(p / 3f, 13) * 3f), 0f, 1f));
                color = Vector4.Lerp(color, water, Cover(river - k_RiverHalfWidth, unitsPerPixel));
            }
            if (road < k_RoadHalfWidth + 1f)
            {
                // Bridge colours begin 4.8 units from the centre line, 0.8 beyond the bank, so a
                // bridge ends on land. Roads are painted after the river for the same reason.
                bool bridge = river < k_RiverHalfWidth + 1.6f;
                color = Vector4.Lerp(color, bridge ? Rgba(70, 48, 30) : Rgba(112, 88, 58), Cover(road - k_RoadHalfWidth - 0.45f, unitsPerPixel));
                color = Vector4.Lerp(color, bridge ? Rgba(150, 112, 74) : Rgba(198, 172, 124), Cover(road - k_RoadHalfWidth, unitsPerPixel));
            }
            return color;
        });
        return c;
    }

    /// <summary>Token shapes, white with a dark rim so that a faction colour tints them; one cell each.</summary>
    public static AssetBuilderCanvas DrawTokens()
    {
        int n = TokenCells.Length;
        var c = new AssetBuilderCanvas(TokenCell * n, TokenCell);
        var rim = Rgba(22, 24, 30);
        var body = Rgba(255, 255, 255);
        // Painted over the body. The army token has no mark of its own and takes the default arm,
        // a dot of radius 0.1 at the foot of its pole.
        var mark = Rgba(40, 44, 56, 230);
        for (int i = 0; i < n; i++)
        {
            float x = i * TokenCell + TokenCell / 2f, y = TokenCell / 2f;
            // Each name in TokenCells needs a shape here, or the switch throws. Points may lie up
            // to 29 pixels from the cell's centre along an axis, as the rim adds 3 and the cell
            // ends at 32.
            Func<Vector2, float> shape = TokenCells[i] switch
            {
                "infantry" => Circle(x, y, 22),
                "cavalry" => Polygon(x, y + 25, x + 24, y - 19, x - 24, y - 19),
                "archers" => Polygon(x, y + 26, x + 24, y, x, y - 26, x - 24, y),
                "siege" => RoundedBox(x - 21, y - 21, x + 21, y + 21, 5),
                "city" => Union(RoundedBox(x - 24, y - 22, x + 24, y + 8, 3), Box(x - 24, y + 4, x - 14, y + 20), Box(x - 5, y + 4, x + 5, y + 24), Box(x + 14, y + 4, x + 24, y + 20)),
                "wood" => Union(Polygon(x, y + 26, x + 20, y - 8, x - 20, y - 8), Box(x - 5, y - 24, x + 5, y - 6)),
                "ore" => Polygon(x - 22, y - 18, x - 12, y + 14, x + 4, y + 24, x + 22, y + 4, x + 18, y - 18),
                "army" => Union(Box(x - 20, y - 26, x - 14, y + 26), Polygon(x - 14, y + 26, x + 24, y + 14, x - 14, y + 2)),
                _ => throw new InvalidOperationException(TokenCells[i]),
            };
            c.Fill(Grow(shape, 3f), rim);
            c.Fill(shape, body);
            // A small mark in the middle keeps kinds apart even where colours are alike.
            c.Fill(TokenCells[i] switch
            {
                "infantry" => Segment(x - 9, y - 9, x + 9, y + 9, 2.5f),
                "cavalry" => Circle(x, y - 4, 5),
                "archers" => Segment(x - 10, y, x + 10, y, 2.5f),
                "siege" => Circle(x, y, 7),
                "city" => Box(x - 6, y - 22, x + 6, y - 8),
                "wood" => Segment(x, y - 6, x, y + 14, 2f),
                "ore" => Polygon(x - 6, y - 4, x + 2, y + 10, x + 8, y - 6),
                _ => Circle(x - 17, y - 26, 0.1f),
            }, mark);
        }
        return c;
    }

    /// <summary>Centre line of the river: x on the ground plane as a function of z.</summary>
    public static float RiverX(float z) => 18f + 24f * MathF.Sin(z / 37f) + 9f * MathF.Sin(z / 13f + 1f);

    private static float RiverDistance(Vector2 p)
    {
        // Distance to a curve x = f(z), to first order: the offset scaled by the slope.
        float slope = 24f / 37f * MathF.Cos(p.Y / 37f) + 9f / 13f * MathF.Cos(p.Y / 13f + 1f);
        // The slope is the derivative of RiverX, so the two formulas must change together. With
        // slope 1, an offset of 5 along x counts as about 3.54.
        return MathF.Abs(p.X - RiverX(p.Y)) / MathF.Sqrt(1f + slope * slope);
    }

    /// <summary>
    /// For each square tile of the texture, the roads close enough to change its pixels (paint or
    /// clear the forest); the rest are farther than anything the painting looks at.
    /// </summary>
    private static (int a, int b)[][] RoadsNearTiles(Layout layout, float unitsPerPixel)
    {
        int tiles = TerrainPixels / k_Tile;
        // Half a tile is 3.75 units and its half diagonal about 5.3, so the reach is about 13.3. A
        // road left out is thus at least 8 units from every pixel of the tile, while roads stop
        // mattering at 6, where the forest has full strength. Wider margins in DrawTerrain need a
        // larger 8 here.
        float half = k_Tile * unitsPerPixel / 2f, reach = half * 1.415f + 8f;
        var near = new (int a, int b)[tiles * tiles][];
        for (int ty = 0; ty < tiles; ty++)
        {
            for (int tx = 0; tx < tiles; tx++)
            {
                var centre = new Vector2(tx * k_Tile + k_Tile / 2f, ty * k_Tile + k_Tile / 2f) * unitsPerPixel - new Vector2(MapSize / 2f);
                near[ty * tiles + tx] = layout.roads.Where(r => SegmentDistance(centre, layout.nodes[r.a], layout.nodes[r.b]) < reach).ToArray();
            }
        }
        return near;
    }

    /// <summary>
    /// An empty list gives float.MaxValue, which callers read as no road nearby.
    /// </summary>
    private static float RoadDistance(Vector2 p, Vector2[] nodes, IReadOnlyList<(int a, int b)> roads)
    {
        float best = float.MaxValue;
        for (int i = 0; i < roads.Count; i++)
            best = MathF.Min(best, SegmentDistance(p, nodes[roads[i].a], nodes[roads[i].b]));
        return best;
    }

    private static Vector4 Field(Vector2 p)
    {
        // A patchwork: every cell of a warped grid is one field with its own crop and furrow direction.
        var warped = p + new Vector2(ValueNoise(p / 34f, 21) - 0.5f, ValueNoise(p / 34f, 22) - 0.5f) * 16f;
        // Floor, not a plain cast: a cast rounds towards zero and would join cells -1 and 0 into
        // one double field.
        int cx = (int)MathF.Floor(warped.X / k_FieldX), cz = (int)MathF.Floor(warped.Y / k_FieldZ);
        uint h = Hash(cx * 7919 + cz, 23);
        ReadOnlySpan<Vector4> crops = [Rgba(108, 150, 70), Rgba(132, 164, 78), Rgba(176, 168, 92), Rgba(94, 138, 66), Rgba(150, 160, 84), Rgba(122, 140, 72)];
        var crop = crops[(int)(h % (uint)crops.Length)];
        // Bit 8 of the hash picks the furrow direction: a wave over x gives furrows along z, and
        // the other way round.
        float angle = (h >> 8) % 2 == 0 ? p.X : p.Y;
        float furrow = 0.5f + 0.5f * MathF.Sin(angle * 2.4f);
        var color = crop * (0.94f + 0.08f * furrow) + new Vector4((ValueNoise(p / 5f, 24) - 0.5f) * 0.06f);
        // Hedges along the field edges.
        float ex = MathF.Abs(warped.X / k_FieldX - MathF.Round(warped.X / k_FieldX)) * k_FieldX;
        // Distance to the nearest grid line in units: 30 / 16 = 1.875 is 0.125 from 2, which makes
        // 2 units. Hedges fade out at 0.5.
        float ez = MathF.Abs(warped.Y / k_FieldZ - MathF.Round(warped.Y / k_FieldZ)) * k_FieldZ;
        color = Vector4.Lerp(color, Rgba(70, 104, 50), Smooth(1f - MathF.Min(ex, ez) / 0.5f) * 0.8f);
        // Brightness and noise above also altered alpha, so it is set back to opaque.
        return color with { W = 1f };
    }

    /// <summary>
    /// Soft edge one pixel wide: 0.5 on the edge itself, 1 from half a pixel inside and 0 from half
    /// a pixel outside.
    /// </summary>
    private static float Cover(float distance, float unitsPerPixel) => Math.Clamp(0.5f - distance / unitsPerPixel, 0f, 1f);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Value noise summed over three octaves, roughly -0.5..0.5.</summary>
    private static float Fbm(Vector2 p, uint salt)
    {
        // Each octave halves the strength and roughly doubles the detail. Salts 101 apart give
        // each its own lattice.
        float sum = 0, amp = 0.5f;
        for (int o = 0; o < 3; o++)
        {
            sum += (ValueNoise(p, salt + (uint)o * 101) - 0.5f) * amp;
            p *= 2.03f;
            amp *= 0.5f;
        }
        return sum * 1.4f;
    }

    private static float ValueNoise(Vector2 p, uint salt)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
        float fx = p.X - x, fy = p.Y - y;
        // Easing the fractions flattens the slope at lattice lines, which would otherwise show as
        // creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The products overflow int for larger coordinates and rely on wrapping, so this must not
        // run in a checked context.
        float a = Hash01(x * 73856093 ^ y * 19349663, salt), b = Hash01((x + 1) * 73856093 ^ y * 19349663, salt);
        float c = Hash01(x * 73856093 ^ (y + 1) * 19349663, salt), d = Hash01((x + 1) * 73856093 ^ (y + 1) * 19349663, salt);
        // Bilinear blend of the four corners: a at (0, 0), and at (1, 1) the terms cancel down to
        // d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static uint Hash(int value, uint salt)
    {
        // Seed and salt are added, so raising the seed by one gives each salt the values the next
        // salt had.
        uint h = (uint)value * 0x9E3779B1u ^ (salt + MapSeed) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>
    /// Keeps 24 bits, which a float holds exactly, so the result is always below 1.
    /// </summary>
    private static float Hash01(int value, uint salt) => (Hash(value, salt) & 0xFFFFFF) / (float)0x1000000;

    private static int Degree(List<(int a, int b)> roads, int node) => roads.Count(r => r.a == node || r.b == node);

    /// <summary>
    /// Walks the roads from node 0 in both directions and counts each junction once, when first
    /// seen. The list is connected if the count reaches all nodes.
    /// </summary>
    private static bool Connected(List<(int a, int b)> roads, int nodeCount)
    {
        var seen = new bool[nodeCount];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        int count = 1;
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            foreach (var (a, b) in roads)
            {
                int other = a == n ? b : b == n ? a : -1;
                if (other >= 0 && !seen[other])
                {
                    seen[other] = true;
                    count++;
                    stack.Push(other);
                }
            }
        }
        return count == nodeCount;
    }

    private static double Round(float v) => Math.Round(v, 2);
}
