using System.Reflection;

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
    public static byte[] ParseHex(string text, string what)
    {
        var digits = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsWhiteSpace(c))
                digits.Append(c);
        }
        if (digits.Length == 0 || digits.Length % 2 != 0)
            throw new InvalidDataException($"{what}: expected an even, non-zero number of hex digits, found {digits.Length}.");
        try
        {
            return Convert.FromHexString(digits.ToString());
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"{what}: not a hex string.");
        }
    }
}
