using QuenEngine.Platform.IO;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Core;

/// <summary>Thin file-system wrappers and the two data directories. File-system errors propagate.</summary>
public static class IOUtil
{
    public static bool DirectoryExists(string directoryPath) => FileSystem.DirectoryExists(directoryPath);

    public static void CreateDirectory(string directoryPath) => FileSystem.CreateDirectory(directoryPath);

    /// <summary>Deletes the directory and everything below it; <paramref name="recursive"/> is accepted and ignored.</summary>
    public static void DeleteDirectory(string directoryPath, bool recursive) => FileSystem.DeleteDirectory(directoryPath);

    public static bool FileExists(string path) => FileSystem.FileExists(path);

    public static byte[] ReadAllBytes(string filePath) => FileSystem.ReadAllBytes(filePath);

    public static string ReadAllText(string filePath) => FileSystem.ReadAllText(filePath);

    public static string PersistentDataPath => Application.persistentDataPath;

    /// <summary>The packaged data directory; the application directory + "/StreamingAssets" when none is reported.</summary>
    public static string StreamingAssetsPath
    {
        get
        {
            string? path = Application.streamingAssetsPath;
            return string.IsNullOrEmpty(path) ? Application.dataPath + "/StreamingAssets" : path;
        }
    }
}
