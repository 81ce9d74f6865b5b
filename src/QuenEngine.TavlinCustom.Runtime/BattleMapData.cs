/*
 * Turns the map's JSON bytes into one object that is returned only when it is complete and
 * consistent. Parse fills a fresh instance property by property, then checks the rules that tie
 * them together: roads and cities refer to nodes by index, and some token cells are looked up by
 * name. The private setters keep other types from replacing the arrays afterwards. LaunchFlow
 * calls Parse while loading and offers the player a retry on null.
 */
using System.Numerics;
using System.Text.Json;
using QuenEngine.Platform.Logging;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// The battle map as the asset builder wrote it beside the terrain: the map's size, its texture
/// files, the token cells and the road graph with its cities and resource nodes.
/// </summary>
public sealed class BattleMapData
{
    public const string Path = "Maps/battlemap.json";

    public float size { get; private set; }

    public string terrain { get; private set; } = "";

    public string tokens { get; private set; } = "";

    public string[] tokenCells { get; private set; } = [];

    public Vector2[] nodes { get; private set; } = [];

    public (int a, int b)[] roads { get; private set; } = [];

    public (string name, int node)[] cities { get; private set; } = [];

    public (string kind, Vector2 at)[] resources { get; private set; } = [];

    /// <summary>
    /// The position in the array is the cell number; a missing name gives -1, and a repeated name
    /// gives its first position.
    /// </summary>
    public int CellOf(string name) => Array.IndexOf(tokenCells, name);

    /// <summary>Reads the map; null, with an error naming the file and field, when it is broken.</summary>
    public static BattleMapData? Parse(byte[] json, string source)
    {
        // Tracks what is being read, so the single catch below can name it. It is set before each
        // read or check; until the first one, a failure concerns the document as a whole.
        string field = "(document)";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var map = new BattleMapData();
            field = "size";
            map.size = root.GetProperty(field).GetSingle();
            field = "terrain";
            map.terrain = root.GetProperty(field).GetString() ?? throw new FormatException("null");
            field = "tokens";
            map.tokens = root.GetProperty(field).GetString() ?? throw new FormatException("null");
            field = "tokenCells";
            // A null entry becomes an empty name instead of being dropped, so the cells after it
            // keep their numbers.
            map.tokenCells = root.GetProperty(field).EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
            field = "nodes";
            map.nodes = root.GetProperty(field).EnumerateArray().Select(e => new Vector2(e[0].GetSingle(), e[1].GetSingle())).ToArray();
            field = "roads";
            map.roads = root.GetProperty(field).EnumerateArray().Select(e => (e[0].GetInt32(), e[1].GetInt32())).ToArray();
            field = "cities";
            map.cities = root.GetProperty(field).EnumerateArray().Select(e => (e.GetProperty("name").GetString() ?? "", e.GetProperty("node").GetInt32())).ToArray();
            field = "resources";
            // The file's z goes into the vector's Y, since the map is a flat plane.
            map.resources = root.GetProperty(field).EnumerateArray()
                .Select(e => (e.GetProperty("kind").GetString() ?? "", new Vector2(e.GetProperty("x").GetSingle(), e.GetProperty("z").GetSingle()))).ToArray();
            field = "roads";
            // The cast to uint tests both ends of the range at once: -1 becomes 4294967295, which
            // is beyond any array length. With 5 nodes, 0 to 4 pass.
            if (map.size <= 0 || map.nodes.Length < 2 || map.roads.Length == 0
                || map.roads.Any(r => (uint)r.a >= map.nodes.Length || (uint)r.b >= map.nodes.Length || r.a == r.b))
                throw new FormatException("the road graph needs two nodes or more and roads between existing nodes");
            field = "cities";
            if (map.cities.Length < 2 || map.cities.Any(c => (uint)c.node >= map.nodes.Length))
                throw new FormatException("two cities or more are needed, each on a node");
            field = "tokenCells";
            foreach (var needed in new[] { "infantry", "city", "army" })
            {
                if (map.CellOf(needed) < 0)
                    throw new FormatException($"no '{needed}' cell");
            }
            return map;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.ErrorFormat("[BattleMapData](Parse){0}: field '{1}': {2}", source, field, e.Message);
            return null;
        }
    }
}
