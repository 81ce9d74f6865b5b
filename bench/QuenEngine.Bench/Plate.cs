namespace QuenEngine.Bench;

/// <summary>
/// Stand-in for a head-UI in depth order: higher on the screen draws first (y descending), ties
/// broken by id so the order is total. Plates bob around their own rest height at up to about a
/// pixel per frame, as plates over walking units do on a 1080-pixel-high HUD.
/// </summary>
public sealed class Plate(int id, float rest, float phase, float speed) : IComparable<Plate>
{
    public readonly int Id = id;
    public float Y = rest;
    private readonly float m_Rest = rest, m_Phase = phase, m_Speed = speed;

    public int CompareTo(Plate? other)
    {
        int c = other!.Y.CompareTo(Y);
        return c != 0 ? c : Id.CompareTo(other.Id);
    }

    public void MoveTo(int frame) => Y = m_Rest + 30f * MathF.Sin(m_Phase + frame * m_Speed);

    public static Plate[] Scatter(int count, int seed)
    {
        var random = new Random(seed);
        var plates = new Plate[count];
        for (int i = 0; i < count; i++)
            plates[i] = new Plate(i, (float)(random.NextDouble() * 1080 - 540), (float)(random.NextDouble() * 6.3), 0.005f + 0.03f * (float)random.NextDouble());
        return plates;
    }

    public static void MoveAll(Plate[] plates, int frame)
    {
        foreach (var p in plates)
            p.MoveTo(frame);
    }
}
