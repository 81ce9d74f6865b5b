/*
 * Fixes the directory layout for script modules, their info file and the AOT metadata, once under
 * the packaged root and once under the persistent one. The static constructor computes every path,
 * and the methods return these or append a file name to them. Only the two methods with
 * autoCreateDirectory can touch the disk, and only when it is true.
 */
using QuenEngine.Platform.IO;

namespace QuenEngine.Core;

/// <summary>
/// Names and paths of script modules below the persistent and packaged data directories.
/// The paths are taken from <see cref="IOUtil"/> once, when the class is first used.
/// </summary>
public static class HotUpdateAssemblyInfoDefine
{
    public static readonly string k_RootDirectory = "Assemblies";
    /// <summary>
    /// No method here appends this suffix; file names passed in are used as given.
    /// </summary>
    public static readonly string k_AssemblySuffix = ".bytes";
    public static readonly string k_AOTMetadataAssemblyOutputDirectory = "AOTMetadataAssembly";

    public const string k_FileNameSuffix = ".json";
    public const string k_FileNameWithoutSuffix = "hotUpdateAssemblyInfo";
    /// <summary>
    /// Evaluates to "hotUpdateAssemblyInfo.json".
    /// </summary>
    public const string k_FileName = k_FileNameWithoutSuffix + k_FileNameSuffix;
    public const string k_HotUpdateAssemblyDirectoryName = "HotUpdateAssemblies";
    public const string k_AOTMetadataAssemblyDirectoryName = "AOTMetadataAssemblies";

    public static readonly string k_StreamingAssetRootPath;
    public static readonly string k_PersistentRootPath;
    public static readonly string k_AssemblyInfoStreamingAssetPath;
    /// <summary>
    /// Private so that callers go through GetAssemblyInfoPersistentPath, which can create the
    /// directory first.
    /// </summary>
    private static readonly string k_AssemblyInfoPersistentPath;
    public static readonly string k_HotUpdateAssemblyRelativePath;
    public static readonly string k_AOTMetadataAssemblyRelativePath;
    public static readonly string k_HotUpdateAssemblyStreamingAssetPath;
    private static readonly string k_HotUpdateAssemblyPersistentPath;
    public static readonly string k_AOTMetadataAssemblyStreamingAssetPath;
    public static readonly string k_AOTMetadataAssemblyPersistentPath;

    // An explicit static constructor pins the path computation to first use.
    static HotUpdateAssemblyInfoDefine()
    {
        string packaged = IOUtil.StreamingAssetsPath;
        string persistent = IOUtil.PersistentDataPath;
        // The field initializers above run before this body, so k_RootDirectory is already set.
        // The order below matters too: the root and relative paths must be assigned before the
        // lines that combine them.
        k_StreamingAssetRootPath = FileSystem.Combine(packaged, k_RootDirectory);
        k_PersistentRootPath = FileSystem.Combine(persistent, k_RootDirectory);
        k_AssemblyInfoStreamingAssetPath = FileSystem.Combine(k_StreamingAssetRootPath, k_FileName);
        k_AssemblyInfoPersistentPath = FileSystem.Combine(k_PersistentRootPath, k_FileName);
        k_HotUpdateAssemblyRelativePath = FileSystem.Combine(k_RootDirectory, k_HotUpdateAssemblyDirectoryName);
        k_AOTMetadataAssemblyRelativePath = FileSystem.Combine(k_RootDirectory, k_AOTMetadataAssemblyDirectoryName);
        // The relative path already begins with "Assemblies", so it is joined to the data
        // directory itself; joining it to k_StreamingAssetRootPath would repeat that folder.
        k_HotUpdateAssemblyStreamingAssetPath = FileSystem.Combine(packaged, k_HotUpdateAssemblyRelativePath);
        k_HotUpdateAssemblyPersistentPath = FileSystem.Combine(persistent, k_HotUpdateAssemblyRelativePath);
        k_AOTMetadataAssemblyStreamingAssetPath = FileSystem.Combine(packaged, k_AOTMetadataAssemblyRelativePath);
        k_AOTMetadataAssemblyPersistentPath = FileSystem.Combine(persistent, k_AOTMetadataAssemblyRelativePath);
    }

    /// <summary>
    /// Creates at most the directory, not the info file, so the returned path may name a file that
    /// does not exist yet.
    /// </summary>
    public static string GetAssemblyInfoPersistentPath(bool autoCreateDirectory)
    {
        if (autoCreateDirectory && !IOUtil.DirectoryExists(k_PersistentRootPath))
            IOUtil.CreateDirectory(k_PersistentRootPath);
        return k_AssemblyInfoPersistentPath;
    }

    public static string GetHotUpdateAssemblyPersistentPath(bool autoCreateDirectory)
    {
        if (autoCreateDirectory && !IOUtil.DirectoryExists(k_HotUpdateAssemblyPersistentPath))
            IOUtil.CreateDirectory(k_HotUpdateAssemblyPersistentPath);
        return k_HotUpdateAssemblyPersistentPath;
    }

    /// <summary>
    /// Passes false so that a lookup leaves the disk unchanged. Code about to write a module can
    /// call GetHotUpdateAssemblyPersistentPath(true) first to have the directory created.
    /// </summary>
    public static string GetAssemblyPersistentPath(string fileName) =>
        FileSystem.Combine(GetHotUpdateAssemblyPersistentPath(false), fileName);

    public static string GetAssemblyStreamingAssetPath(string fileName) =>
        FileSystem.Combine(k_HotUpdateAssemblyStreamingAssetPath, fileName);

    /// <summary>
    /// Does not create the metadata directory; a writer has to make sure it exists.
    /// </summary>
    public static string GetAOTMetadataAssemblyPersistentPath(string fileName) =>
        FileSystem.Combine(k_AOTMetadataAssemblyPersistentPath, fileName);

    public static string GetAOTMetadataAssemblyStreamingAssetPath(string fileName) =>
        FileSystem.Combine(k_AOTMetadataAssemblyStreamingAssetPath, fileName);
}
