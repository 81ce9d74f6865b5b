using System.Text;

namespace QuenEngine.Platform.IO;

/// <summary>File-system operations as the game sees them. Errors of the OS propagate.</summary>
public static class FileSystem
{
    /// <summary>The Windows prefix that lifts the 260-character path limit.</summary>
    public const string LongPathPrefix = @"\\?\";

    /// <summary>Whether this OS understands <see cref="LongPathPrefix"/>.</summary>
    public static bool SupportsLongPathPrefix { get; set; } = OperatingSystem.IsWindows();

    public static bool FileExists(string path) => File.Exists(path);

    public static bool DirectoryExists(string path) => Directory.Exists(path);

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public static void DeleteDirectory(string path) => Directory.Delete(path, recursive: true);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Decodes downloaded or read bytes the same way <see cref="ReadAllText"/> does.</summary>
    public static string DecodeText(byte[] data)
    {
        using var reader = new StreamReader(new MemoryStream(data, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Joins with one '/' between the parts; none is added when the left part already ends in a separator.</summary>
    public static string Combine(string left, string right)
    {
        if (string.IsNullOrEmpty(left))
            return right;
        if (string.IsNullOrEmpty(right))
            return left;
        char last = left[^1];
        return last == '/' || last == Path.DirectorySeparatorChar ? left + right : left + "/" + right;
    }
}
