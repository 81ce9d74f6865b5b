using QuenEngine.Platform.IO;

namespace QuenEngine.Core;

/// <summary>Reads the persistent copy of a data file when there is one, else the packaged copy.</summary>
public static class FileDataLoader
{
    public const int k_LongPathLength = 260;

    public static void Load(string persistentPath, string streamingAssetPath, Action<string, byte[]?> callback) =>
        Load(persistentPath, streamingAssetPath, callback, IOUtil.ReadAllBytes, StreamingAssetDataLoader.Load);

    public static void Load(string persistentPath, string streamingAssetPath, Action<string, string?> callback) =>
        Load(persistentPath, streamingAssetPath, callback, IOUtil.ReadAllText, StreamingAssetDataLoader.Load);

    /// <summary>
    /// Applies the long-path prefix to paths of 260 or more UTF-16 units, on platforms whose file
    /// system knows that prefix; elsewhere a prefixed path would name no file, so paths stay as they are.
    /// </summary>
    public static string CheckFilePath(string filePath)
    {
        if (filePath.Length >= k_LongPathLength && FileSystem.SupportsLongPathPrefix)
            return FileSystem.LongPathPrefix + filePath;
        return filePath;
    }

    private static void Load<T>(string persistentPath, string streamingAssetPath, Action<string, T?> callback,
        Func<string, T> readFile, Action<string, Action<T?>> loadPackaged)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IOUtil.FileExists(persistentPath))
        {
            string path = CheckFilePath(persistentPath);
            callback(path, readFile(path));
            return;
        }
        loadPackaged(streamingAssetPath, data => callback(streamingAssetPath, data));
    }
}
