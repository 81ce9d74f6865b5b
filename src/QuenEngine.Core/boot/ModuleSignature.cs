using System.Security.Cryptography;

namespace QuenEngine.Core;

/// <summary>
/// Detached signatures of updated module files: ECDSA P-256 over SHA-256 of the file exactly as it
/// lies on disk (coded), DER-encoded in "&lt;module file&gt;.sig", so `openssl dgst -sha256 -sign`
/// produces the same thing. Only the release public key ships; it is a build setting.
/// </summary>
internal static class ModuleSignature
{
    public const string k_SignatureSuffix = ".sig";

    /// <summary>A DER signature of a P-256 key is at most 72 bytes; anything far larger is not one.</summary>
    private const int k_MaxSignatureLength = 256;

    private const string k_P256Oid = "1.2.840.10045.3.1.7";

    private static readonly object s_Lock = new();
    private static string? s_PublicKeyPem;
    private static ECDsa? s_PublicKey;
    private static string? s_PublicKeyProblem;

    public static string SignaturePath(string modulePath) => modulePath + k_SignatureSuffix;

    /// <summary>Signs with a private key (tools only: the game never holds one).</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, ECDsa privateKey) =>
        privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>True when <paramref name="signature"/> verifies <paramref name="data"/> against the release key; else the reason.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, out string reason)
    {
        lock (s_Lock)
        {
            var key = ReleaseKey(out reason);
            if (key == null)
                return false;
            if (signature.Length == 0 || signature.Length > k_MaxSignatureLength)
            {
                reason = $"signature file holds {signature.Length} bytes, not a signature";
                return false;
            }
            try
            {
                if (key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
                {
                    reason = string.Empty;
                    return true;
                }
            }
            catch (CryptographicException)
            {
                // A malformed DER sequence is just another signature that does not verify.
            }
            reason = "signature does not verify against the release public key";
            return false;
        }
    }

    /// <summary>The PEM text of a key pair's public half, as the build setting expects it.</summary>
    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>Trusts <paramref name="publicKeyPem"/> instead of the built-in key until disposed (tests and tools).</summary>
    public static IDisposable TrustPublicKey(string publicKeyPem)
    {
        string? previous;
        lock (s_Lock)
        {
            previous = s_PublicKeyPem;
            SetPem(publicKeyPem);
        }
        return new Restore(previous);
    }

    private static ECDsa? ReleaseKey(out string problem)
    {
        if (s_PublicKey == null && s_PublicKeyProblem == null)
            SetPem(s_PublicKeyPem ?? BuildKeys.ReadTextResource(BuildKeys.ReleasePublicKeyResource));
        problem = s_PublicKeyProblem ?? string.Empty;
        return s_PublicKey;
    }

    private static void SetPem(string? pem)
    {
        s_PublicKey?.Dispose();
        s_PublicKey = null;
        s_PublicKeyProblem = null;
        s_PublicKeyPem = pem;
        if (pem == null)
            return;
        if (pem.Contains("PRIVATE KEY", StringComparison.Ordinal))
        {
            // A private key must never ship inside the game, whatever the build was given.
            s_PublicKeyProblem = "release public key setting holds a private key; refusing it";
            return;
        }
        try
        {
            var key = ECDsa.Create();
            key.ImportFromPem(pem);
            if (key.ExportParameters(false).Curve.Oid?.Value != k_P256Oid)
            {
                key.Dispose();
                s_PublicKeyProblem = "release public key is not a P-256 key";
                return;
            }
            s_PublicKey = key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            s_PublicKeyProblem = "release public key is unusable: " + e.Message;
        }
    }

    private sealed class Restore(string? pem) : IDisposable
    {
        private bool m_Done;

        public void Dispose()
        {
            lock (s_Lock)
            {
                if (m_Done)
                    return;
                m_Done = true;
                SetPem(pem);
            }
        }
    }
}
