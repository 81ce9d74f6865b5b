using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core;

/// <summary>Repeating-key XOR, in place. Its own inverse.</summary>
public static class BexoXOREncrypt
{
    public const int KeyLength = 256;

    // Keys up to this length are laid out repeated on the stack so that every data vector meets a
    // whole key vector, whatever the key length; longer keys are rare enough to go period by period.
    private const int k_MaxRepeatedKeyLength = 1024;
    private const int k_MinPatternLength = 512;
    private const int k_Unroll = 4;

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
        // The module is decoded on the main thread during the launch; this keeps it at memory speed.
        // Fixed 16-byte vectors rather than Vector<T>: code over Vector<T> is never precompiled, and
        // JIT-compiling these methods cost the launch more (about 4 ms) than decoding the module.
        if (!Vector128.IsHardwareAccelerated || data.Length < Vector128<byte>.Count)
            XorScalar(data, 0, key, 0);
        else if (key.Length <= k_MaxRepeatedKeyLength)
            XorWithRepeatedKey(data, key);
        else
            XorPeriodByPeriod(data, key);
        return data;
    }

    /// <summary>
    /// The key is repeated into a pattern whose length is a multiple of the key's and which runs one
    /// step (four vectors) past its end, so a step read at any pattern offset below that length sees
    /// the key stream exactly; advancing the offset with the data index and wrapping it by the
    /// pattern length keeps it in phase with the data index modulo the key length.
    /// </summary>
    private static void XorWithRepeatedKey(byte[] data, byte[] key)
    {
        int width = Vector128<byte>.Count;
        int keyLength = key.Length;
        int period = keyLength * ((k_MinPatternLength + keyLength - 1) / keyLength);
        Span<byte> pattern = stackalloc byte[period + k_Unroll * width];
        for (int m = 0; m < pattern.Length; m += keyLength)
            key.AsSpan(0, Math.Min(keyLength, pattern.Length - m)).CopyTo(pattern[m..]);

        ref byte d = ref MemoryMarshal.GetArrayDataReference(data);
        ref byte p = ref MemoryMarshal.GetReference(pattern);
        nuint length = (nuint)data.Length;
        nuint w = (nuint)width;
        nuint step = k_Unroll * w;
        nuint wrap = (nuint)period;
        nuint i = 0, k = 0;
        // Four vectors a step, read from one pattern offset (the pattern runs four vectors past its
        // period): independent loads and stores keep the 16-byte loop near the memory speed.
        for (; i + step <= length; i += step)
        {
            ref byte pk = ref Unsafe.Add(ref p, k);
            Vector128.StoreUnsafe(Vector128.LoadUnsafe(ref d, i) ^ Vector128.LoadUnsafe(ref pk), ref d, i);
            Vector128.StoreUnsafe(Vector128.LoadUnsafe(ref d, i + w) ^ Vector128.LoadUnsafe(ref pk, w), ref d, i + w);
            Vector128.StoreUnsafe(Vector128.LoadUnsafe(ref d, i + 2 * w) ^ Vector128.LoadUnsafe(ref pk, 2 * w), ref d, i + 2 * w);
            Vector128.StoreUnsafe(Vector128.LoadUnsafe(ref d, i + 3 * w) ^ Vector128.LoadUnsafe(ref pk, 3 * w), ref d, i + 3 * w);
            k += step;
            if (k >= wrap)
                k -= wrap;
        }
        for (; i + w <= length; i += w)
        {
            Vector128.StoreUnsafe(Vector128.LoadUnsafe(ref d, i) ^ Vector128.LoadUnsafe(ref p, k), ref d, i);
            k += w;
            if (k >= wrap)
                k -= wrap;
        }
        XorScalar(data, (int)i, key, (int)(k % (nuint)keyLength));
    }

    /// <summary>Long keys: each key period is XORed as two contiguous runs, with a byte loop only at the tail of each.</summary>
    private static void XorPeriodByPeriod(byte[] data, byte[] key)
    {
        for (int i = 0; i < data.Length; i += key.Length)
        {
            int run = Math.Min(key.Length, data.Length - i);
            XorRun(ref MemoryMarshal.GetArrayDataReference(data), i, ref MemoryMarshal.GetArrayDataReference(key), run);
        }
    }

    private static void XorRun(ref byte d, int start, ref byte key, int count)
    {
        ref byte dst = ref Unsafe.Add(ref d, start);
        nuint w = (nuint)Vector128<byte>.Count;
        nuint n = (nuint)count;
        nuint j = 0;
        for (; j + w <= n; j += w)
            Vector128.StoreUnsafe(Vector128.LoadUnsafe(ref dst, j) ^ Vector128.LoadUnsafe(ref key, j), ref dst, j);
        for (; j < n; j++)
            Unsafe.Add(ref dst, j) ^= Unsafe.Add(ref key, j);
    }

    private static void XorScalar(byte[] data, int start, byte[] key, int keyIndex)
    {
        for (int i = start, k = keyIndex; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length)
                k = 0;
        }
    }
}
