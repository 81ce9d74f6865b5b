using System.Security.Cryptography;

namespace QuenEngine.Core.Tests.Boot;

/// <summary>A key pair made for the test run; the game trusts its public half while the scope lives.</summary>
internal sealed class ReleaseKey : IDisposable
{
    private readonly IDisposable m_Trust;

    public ReleaseKey()
    {
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        m_Trust = ModuleSignature.TrustPublicKey(ModuleSignature.PublicKeyPem(Key));
    }

    public ECDsa Key { get; }

    public byte[] Sign(byte[] data) => ModuleSignature.Sign(data, Key);

    /// <summary>Writes a module file and its signature beside it.</summary>
    public void PutSigned(string path, byte[] coded)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, coded);
        File.WriteAllBytes(ModuleSignature.SignaturePath(path), Sign(coded));
    }

    public void Dispose()
    {
        m_Trust.Dispose();
        Key.Dispose();
    }
}
