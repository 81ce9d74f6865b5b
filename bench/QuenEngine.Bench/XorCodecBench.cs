using BenchmarkDotNet.Attributes;
using QuenEngine.Core;

namespace QuenEngine.Bench;

/// <summary>Decoding a module-sized image in place, against a plain copy of the same bytes.</summary>
[MemoryDiagnoser]
public class XorCodecBench
{
    private byte[] m_Data = Array.Empty<byte>();
    private byte[] m_Copy = Array.Empty<byte>();

    [Params(64 * 1024, 1024 * 1024)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = new byte[Size];
        m_Copy = new byte[Size];
        new Random(1).NextBytes(m_Data);
    }

    [Benchmark(Baseline = true)]
    public void CopyBytes() => Buffer.BlockCopy(m_Data, 0, m_Copy, 0, Size);

    [Benchmark]
    public byte[]? DecodeInPlace() => BexoXOREncrypt.Decrypt(m_Data);
}
