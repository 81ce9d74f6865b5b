using System.Reflection;
using QuenEngine.Platform.IO;

namespace QuenEngine.Core;

/// <summary>Reads key material that the build embeds from its settings (hex text, whitespace ignored).</summary>
internal static class BuildKeys
{
    public const string ModuleXorKeyResource = "QuenEngine.Core.ModuleXorKey";
    public const string AesKeyResource = "QuenEngine.Core.AesKey";
    public const string AesIvResource = "QuenEngine.Core.AesIv";
    public const string ReleasePublicKeyResource = "QuenEngine.Core.ReleasePublicKey";

    public static string ReadTextResource(string resourceName)
    {
        using var stream = typeof(BuildKeys).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException($"Build key resource '{resourceName}' is missing from {typeof(BuildKeys).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static byte[] ReadHexResource(string resourceName, int expectedLength)
    {
        return ParseHex(ReadTextResource(resourceName), expectedLength, resourceName);
    }

    public static byte[] ParseHex(string text, int expectedLength, string what)
    {
        byte[] bytes = ParseHex(text, what);
        if (bytes.Length != expectedLength)
            throw new InvalidDataException($"{what}: expected {expectedLength} bytes of hex, found {bytes.Length}.");
        return bytes;
    }

    /// <summary>Hex digits to bytes; white space between them is ignored.</summary>
    /// <remarks>
    /// Decoded by hand: the module key is read on the way to the module's entry, and the library's
    /// vectorised hex decoder is not precompiled (its first use JIT-compiles it, about 2 ms).
    /// </remarks>
    public static byte[] ParseHex(string text, string what)
    {
        int count = 0;
        foreach (char c in text)
        {
            if (!char.IsWhiteSpace(c))
                count++;
        }
        if (count == 0 || count % 2 != 0)
            throw new InvalidDataException($"{what}: expected an even, non-zero number of hex digits, found {count}.");
        var bytes = new byte[count / 2];
        int n = 0, high = -1;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c))
                continue;
            int digit = Hex.DigitValue(c);
            if (digit < 0)
                throw new InvalidDataException($"{what}: not a hex string.");
            if (high < 0)
            {
                high = digit;
                continue;
            }
            bytes[n++] = (byte)(high << 4 | digit);
            high = -1;
        }
        return bytes;
    }
}
