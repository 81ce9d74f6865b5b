using System.Text;
using System.Text.Json.Nodes;

namespace QuenEngine.Fuzz;

/// <summary>
/// Seeded byte and JSON mutations. Every input is a pure function of (seed, iteration), so any
/// finding can be replayed with the same two numbers.
/// </summary>
public sealed class Mutator
{
    private static readonly byte[] s_Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0x20, (byte)'"', (byte)'{', (byte)'[', (byte)'\\'];

    private static readonly string[] s_HostileValues =
    [
        "null", "true", "false", "0", "-1", "2147483648", "-2147483649", "9223372036854775808", "1e39", "-1e39",
        "1e308", "1e999", "-0", "0.000000000000000000000000000000000000000000001", "\"\"", "\"x\"",
        "\"" + new string('A', 5000) + "\"", "[]", "{}", "[1,2,3]", "[1e39,1e39,1e39,1e39]", "{\"a\":1}",
        "\"\\ud800\"", "\"(Clone)\"", "[null]", "[[[[[[[[]]]]]]]]",
    ];

    private readonly Random m_Random;

    public Mutator(int seed, int iteration) => m_Random = new Random(Mix(seed, iteration));

    // Not HashCode.Combine: it is salted per process, so a finding would not replay in another
    // run and a fixed-seed test would draw different inputs every time.
    internal static int Mix(int seed, int iteration)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)iteration) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    public int Next(int max) => m_Random.Next(max);

    /// <summary>One to four byte-level changes: flips, interesting bytes, inserts, deletions, truncation, duplication.</summary>
    public byte[] MutateBytes(byte[] seed)
    {
        var data = new List<byte>(seed);
        int rounds = 1 + m_Random.Next(4);
        for (int r = 0; r < rounds; r++)
        {
            if (data.Count == 0)
            {
                data.Add((byte)m_Random.Next(256));
                continue;
            }
            int at = m_Random.Next(data.Count);
            switch (m_Random.Next(7))
            {
                case 0:
                    data[at] ^= (byte)(1 << m_Random.Next(8));
                    break;
                case 1:
                    data[at] = s_Interesting[m_Random.Next(s_Interesting.Length)];
                    break;
                case 2:
                    data.Insert(at, (byte)m_Random.Next(256));
                    break;
                case 3:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + m_Random.Next(16)));
                    break;
                case 4:
                    data.RemoveRange(at, data.Count - at); // truncation
                    break;
                case 5:
                    int len = Math.Min(data.Count - at, 1 + m_Random.Next(64));
                    data.InsertRange(m_Random.Next(data.Count), data.GetRange(at, len));
                    break;
                default:
                    // Four bytes of a length or offset field set to an extreme.
                    uint v = m_Random.Next(3) switch { 0 => 0u, 1 => 0xFFFFFFFFu, _ => 0x7FFFFFFFu };
                    for (int i = 0; i < 4 && at + i < data.Count; i++)
                        data[at + i] = (byte)(v >> (8 * i));
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>
    /// A hostile variant of a JSON document: a value replaced by one of the wrong type or an extreme
    /// number, a member removed or renamed, a key duplicated, the whole thing nested deeply, or
    /// (one time in four) plain byte damage.
    /// </summary>
    public byte[] MutateJson(byte[] seed)
    {
        if (m_Random.Next(4) == 0)
            return MutateBytes(seed);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(seed, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (System.Text.Json.JsonException)
        {
            return MutateBytes(seed);
        }
        if (root == null)
            return MutateBytes(seed);
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[m_Random.Next(nodes.Count)];
        switch (m_Random.Next(6))
        {
            case 0:
                return Encoding.UTF8.GetBytes(Replace(root, target, s_HostileValues[m_Random.Next(s_HostileValues.Length)]));
            case 1:
                if (target.Parent is JsonObject o1)
                    o1.Remove(target.GetPropertyName());
                else if (target.Parent is JsonArray a1)
                    a1.Remove(target);
                return Encoding.UTF8.GetBytes(root.ToJsonString());
            case 2:
                if (target.Parent is JsonObject o2)
                {
                    // Same member twice, with a second, hostile value.
                    string name = target.GetPropertyName();
                    string json = root.ToJsonString();
                    string member = System.Text.Json.JsonSerializer.Serialize(name) + ":";
                    int at = json.IndexOf(member, StringComparison.Ordinal);
                    if (at >= 0)
                        return Encoding.UTF8.GetBytes(json.Insert(at, member + s_HostileValues[m_Random.Next(s_HostileValues.Length)] + ","));
                }
                return Encoding.UTF8.GetBytes(root.ToJsonString());
            case 3:
                int depth = m_Random.Next(2) == 0 ? 1 + m_Random.Next(40) : 200 + m_Random.Next(5000);
                string inner = target.ToJsonString();
                bool arrays = m_Random.Next(2) == 0;
                string wrapped = arrays
                    ? new string('[', depth) + inner + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"children\":[", depth)) + inner + string.Concat(Enumerable.Repeat("]}", depth));
                return Encoding.UTF8.GetBytes(Replace(root, target, wrapped));
            case 4:
                if (target.Parent is JsonObject o4)
                {
                    string name = target.GetPropertyName();
                    o4.Remove(name);
                    o4[name + "X"] = target;
                }
                return Encoding.UTF8.GetBytes(root.ToJsonString());
            default:
                if (target is JsonArray arr && arr.Count > 0)
                {
                    // Duplicate entries: the same sprite or child twice.
                    arr.Add(arr[m_Random.Next(arr.Count)]!.DeepClone());
                    return Encoding.UTF8.GetBytes(root.ToJsonString());
                }
                return Encoding.UTF8.GetBytes(Replace(root, target, s_HostileValues[m_Random.Next(s_HostileValues.Length)]));
        }
    }

    private static void Collect(JsonNode node, List<JsonNode> nodes)
    {
        nodes.Add(node);
        if (node is JsonObject o)
        {
            foreach (var kv in o)
            {
                if (kv.Value != null)
                    Collect(kv.Value, nodes);
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var item in a)
            {
                if (item != null)
                    Collect(item, nodes);
            }
        }
    }

    /// <summary>The document text with <paramref name="target"/> swapped for raw JSON text (which need not parse).</summary>
    private static string Replace(JsonNode root, JsonNode target, string raw)
    {
        const string marker = "\u0001FUZZ\u0001";
        if (target == root)
            return raw;
        var placeholder = JsonValue.Create(marker);
        if (target.Parent is JsonObject o)
            o[target.GetPropertyName()] = placeholder;
        else if (target.Parent is JsonArray a)
            a[a.IndexOf(target)] = placeholder;
        return root.ToJsonString().Replace(System.Text.Json.JsonSerializer.Serialize(marker), raw, StringComparison.Ordinal);
    }
}
