using QuenEngine.Core;

namespace QuenEngine.Tools;

/// <summary>Codes a module image with the same XOR the game decodes it with.</summary>
public static class ModuleCoder
{
    /// <summary>Reads <paramref name="input"/>, codes it (built-in key unless one is given) and writes <paramref name="output"/>.</summary>
    public static void CodeFile(string input, string output, byte[]? key = null)
    {
        byte[] data = File.ReadAllBytes(input);
        if (data.Length == 0)
            throw new InvalidDataException($"{input}: module image is empty.");
        byte[] coded = (key == null ? BexoXOREncrypt.Encrypt(data) : BexoXOREncrypt.Encrypt(data, key))
            ?? throw new InvalidDataException($"{input}: coding failed.");
        string? dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string tmp = output + ".tmp";
        File.WriteAllBytes(tmp, coded);
        File.Move(tmp, output, overwrite: true);
    }
}
