namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>A small seeded generator (xorshift) whose sequence is the game's own, whatever the runtime.</summary>
public struct BattleRandom
{
    private uint m_State;

    public BattleRandom(int seed, int stream)
    {
        m_State = (uint)seed * 0x9E3779B1u ^ (uint)(stream + 1) * 0x85EBCA77u;
        if (m_State == 0)
            m_State = 0x6D2B79F5u;
        Next();
        Next();
    }

    public uint Next()
    {
        uint x = m_State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_State = x;
        return x;
    }

    /// <summary>0 up to <paramref name="max"/> (excluded).</summary>
    public int Range(int max) => max <= 0 ? 0 : (int)(Next() % (uint)max);

    /// <summary>0 up to 1 (excluded).</summary>
    public float Value() => (Next() >> 8) / 16777216f;
}
