using BenchmarkDotNet.Attributes;
using QuenEngine.Core;

namespace QuenEngine.Bench;

/// <summary>
/// Decoding a module-sized image in place, against a plain copy of the same bytes (the memory
/// limit) and the byte loop the codec replaces.
/// </summary>
[MemoryDiagnoser]
public class XorCodecBench
{
    private byte[] m_Data = Array.Empty<byte>();
    private byte[] m_Copy = Array.Empty<byte>();
    private byte[] m_Key = BuildKeys.ReadHexResource(BuildKeys.ModuleXorKeyResource, BexoXOREncrypt.KeyLength);
    private byte[] m_OddKey = Array.Empty<byte>();

    [Params(1024 * 1024, 16 * 1024 * 1024)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = new byte[Size];
        m_Copy = new byte[Size];
        var rng = new Random(1);
        rng.NextBytes(m_Data);
        // A key length that shares no factor with the vector width: every vector straddles a key wrap.
        m_OddKey = new byte[251];
        rng.NextBytes(m_OddKey);
    }

    [Benchmark(Baseline = true)]
    public void CopyBytes() => Buffer.BlockCopy(m_Data, 0, m_Copy, 0, Size);

    [Benchmark]
    public byte[]? DecodeInPlace() => BexoXOREncrypt.Decrypt(m_Data);

    [Benchmark]
    public byte[]? DecodeInPlaceOddKey() => BexoXOREncrypt.Decrypt(m_Data, m_OddKey);

    [Benchmark]
    public byte[] ByteLoop()
    {
        byte[] data = m_Data, key = m_Key;
        for (int i = 0, k = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length)
                k = 0;
        }
        return data;
    }
}
