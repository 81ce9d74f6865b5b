/*
 * Encrypts and decrypts whole byte arrays with AES in memory, using either the embedded key and IV
 * or a pair given by the caller. The public overloads only choose the key; the two workers run
 * CheckInputs, get a configured cipher from CreateCipher and stream the data through it. Empty
 * data gives null, while a missing key or IV gives back the caller's own array unencrypted, so a
 * non-null result alone does not prove success.
 */
using System.Security.Cryptography;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core;

/// <summary>AES-CBC without padding for script data. Never changes its input; success returns a new array.</summary>
public static class BexoAESEncrypt
{
    /// <summary>
    /// Read during type initialization: a missing resource or a length other than 32 bytes surfaces
    /// as a TypeInitializationException.
    /// </summary>
    private static readonly byte[] k_Key = BuildKeys.ReadHexResource(BuildKeys.AesKeyResource, 32);
    private static readonly byte[] k_IV = BuildKeys.ReadHexResource(BuildKeys.AesIvResource, 16);

    public static byte[]? Encrypt(byte[]? data) => EncryptInternal(data, k_Key, k_IV);

    public static byte[]? Encrypt(byte[]? data, byte[]? key, byte[]? iv) => EncryptInternal(data, key, iv);

    public static byte[]? Decrypt(byte[]? data) => DecryptInternal(data, k_Key, k_IV);

    public static byte[]? Decrypt(byte[]? data, byte[]? key, byte[]? iv) => DecryptInternal(data, key, iv);

    private static byte[]? EncryptInternal(byte[]? data, byte[]? key, byte[]? iv)
    {
        if (!CheckInputs(data, key, iv, "EncryptInternal", out var early))
            return early;
        using var aes = CreateCipher(key!, iv!);
        using var encryptor = aes.CreateEncryptor(aes.Key, aes.IV);
        using var buffer = new MemoryStream(data!.Length);
        // Closed before ToArray because disposal flushes the final block. Without padding, 32
        // bytes in give 32 out, but 20 bytes throw a CryptographicException here.
        using (var crypto = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write, leaveOpen: true))
        {
            crypto.Write(data, 0, data.Length);
        }
        return buffer.ToArray();
    }

    private static byte[]? DecryptInternal(byte[]? data, byte[]? key, byte[]? iv)
    {
        if (!CheckInputs(data, key, iv, "DecryptInternal", out var early))
            return early;
        using var aes = CreateCipher(key!, iv!);
        using var decryptor = aes.CreateDecryptor(aes.Key, aes.IV);
        using var source = new MemoryStream(data!, writable: false);
        using var crypto = new CryptoStream(source, decryptor, CryptoStreamMode.Read);
        using var buffer = new MemoryStream(data!.Length);
        crypto.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>False with the value to return when an input is missing; the message names the worker.</summary>
    private static bool CheckInputs(byte[]? data, byte[]? key, byte[]? iv, string worker, out byte[]? result)
    {
        // Preset for the key and IV failures; only the data check replaces it with null.
        result = data;
        if (data == null || data.Length == 0)
        {
            Log.ErrorFormat("[BexoAESEncrypt](" + worker + ")Invalid data");
            result = null;
            return false;
        }
        if (key == null || key.Length == 0)
        {
            Log.ErrorFormat("[BexoAESEncrypt](" + worker + ")Invalid key");
            return false;
        }
        if (iv == null || iv.Length == 0)
        {
            Log.ErrorFormat("[BexoAESEncrypt](" + worker + ")Invalid iv");
            return false;
        }
        return true;
    }

    private static Aes CreateCipher(byte[] key, byte[] iv)
    {
        var aes = Aes.Create();
        // The setters throw on sizes AES does not accept, before the caller's using owns the
        // object, so it is disposed here.
        try
        {
            aes.Key = key;
            aes.IV = iv;
            aes.Padding = PaddingMode.None;
            aes.Mode = CipherMode.CBC;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
