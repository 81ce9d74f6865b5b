using System.Numerics;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core;

/// <summary>Repeating-key XOR, in place. Its own inverse.</summary>
public static class BexoXOREncrypt
{
    public const int KeyLength = 256;

    private static readonly byte[] k_Key = BuildKeys.ReadHexResource(BuildKeys.ModuleXorKeyResource, KeyLength);

    public static byte[]? Encrypt(byte[]? data) => EncryptInternal(data, k_Key);

    public static byte[]? Decrypt(byte[]? data) => EncryptInternal(data, k_Key);

    public static byte[]? Encrypt(byte[]? data, byte[]? key) => EncryptInternal(data, key);

    public static byte[]? Decrypt(byte[]? data, byte[]? key) => EncryptInternal(data, key);

    private static byte[]? EncryptInternal(byte[]? data, byte[]? key)
    {
        if (data == null || data.Length == 0)
        {
            Log.ErrorFormat("[BexoXOREncrypt](EncryptInternal)Invalid data");
            return null;
        }
        if (key == null || key.Length == 0)
        {
            Log.ErrorFormat("[BexoXOREncrypt](EncryptInternal)Invalid key");
            return data;
        }
        int keyLength = key.Length;
        int i = 0;
        // Whole key periods go through vector registers when the key length allows it; the module
        // is decoded on the main thread during the launch, so this is worth the few lines.
        int width = Vector<byte>.Count;
        if (Vector.IsHardwareAccelerated && keyLength % width == 0)
        {
            var keySpan = new ReadOnlySpan<byte>(key);
            for (; i + keyLength <= data.Length; i += keyLength)
            {
                var chunk = new Span<byte>(data, i, keyLength);
                for (int j = 0; j < keyLength; j += width)
                    (new Vector<byte>(chunk[j..]) ^ new Vector<byte>(keySpan[j..])).CopyTo(chunk[j..]);
            }
        }
        for (int k = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == keyLength)
                k = 0;
        }
        return data;
    }
}
