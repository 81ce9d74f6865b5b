/*
 * Pins where script modules and their metadata are looked up, in the packaged directory and in the
 * persistent one, and which calls create directories. The path table is compared with the
 * directories of the test environment, so it holds on whatever machine runs it. Other tests clear
 * the persistent data or replace the reported packaged directory, which is state shared with the
 * rest of the engine tests. They put back or clear what they change.
 */
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Core.Tests.Boot;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters here because
/// the data directories and Application paths are process-wide.
/// </summary>
[Collection(EngineStateCollection.Name)]
public class ModulePathTests
{
    /// <summary>
    /// The first value is the path the game derives, the second a pattern: a leading P stands for
    /// the packaged directory, D for the persistent one, and other patterns are compared literally.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { HotUpdateAssemblyInfoDefine.k_StreamingAssetRootPath, "P/Assemblies" },
        { HotUpdateAssemblyInfoDefine.k_PersistentRootPath, "D/Assemblies" },
        { HotUpdateAssemblyInfoDefine.k_AssemblyInfoStreamingAssetPath, "P/Assemblies/hotUpdateAssemblyInfo.json" },
        { HotUpdateAssemblyInfoDefine.GetAssemblyInfoPersistentPath(false), "D/Assemblies/hotUpdateAssemblyInfo.json" },
        { HotUpdateAssemblyInfoDefine.k_HotUpdateAssemblyRelativePath, "Assemblies/HotUpdateAssemblies" },
        { HotUpdateAssemblyInfoDefine.k_AOTMetadataAssemblyRelativePath, "Assemblies/AOTMetadataAssemblies" },
        { HotUpdateAssemblyInfoDefine.k_HotUpdateAssemblyStreamingAssetPath, "P/Assemblies/HotUpdateAssemblies" },
        { HotUpdateAssemblyInfoDefine.GetHotUpdateAssemblyPersistentPath(false), "D/Assemblies/HotUpdateAssemblies" },
        { HotUpdateAssemblyInfoDefine.k_AOTMetadataAssemblyStreamingAssetPath, "P/Assemblies/AOTMetadataAssemblies" },
        { HotUpdateAssemblyInfoDefine.k_AOTMetadataAssemblyPersistentPath, "D/Assemblies/AOTMetadataAssemblies" },
        { HotUpdateAssemblyInfoDefine.GetAssemblyPersistentPath("m.dll.bytes"), "D/Assemblies/HotUpdateAssemblies/m.dll.bytes" },
        { HotUpdateAssemblyInfoDefine.GetAssemblyStreamingAssetPath("m.dll.bytes"), "P/Assemblies/HotUpdateAssemblies/m.dll.bytes" },
        { HotUpdateAssemblyInfoDefine.GetAOTMetadataAssemblyPersistentPath("a.dll.bytes"), "D/Assemblies/AOTMetadataAssemblies/a.dll.bytes" },
        { HotUpdateAssemblyInfoDefine.GetAOTMetadataAssemblyStreamingAssetPath("a.dll.bytes"), "P/Assemblies/AOTMetadataAssemblies/a.dll.bytes" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Derived_paths_join_the_data_directories(string actual, string pattern)
    {
        // Cutting one character keeps the slash, so "P/Assemblies" becomes the packaged directory
        // followed by "/Assemblies".
        string expected = pattern.StartsWith("P/") ? TestEnvironment.Packaged + pattern[1..]
            : pattern.StartsWith("D/") ? TestEnvironment.Persistent + pattern[1..]
            : pattern;
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("/", "b", "/b")]
    [InlineData("", "b", "b")]
    [InlineData("a", "", "a")]
    public void Path_join_puts_exactly_one_separator(string left, string right, string expected) =>
        Assert.Equal(expected, FileSystem.Combine(left, right));

    [Fact]
    public void Persistent_module_directory_is_created_only_on_request()
    {
        // Starts without leftovers, since a directory made by an earlier test would make the check
        // for its absence fail.
        TestEnvironment.ClearData();
        string dir = HotUpdateAssemblyInfoDefine.GetHotUpdateAssemblyPersistentPath(false);
        // Called for its possible side effect alone: asking for a file path must not create the
        // directory.
        HotUpdateAssemblyInfoDefine.GetAssemblyPersistentPath("x.bytes");
        Assert.False(Directory.Exists(dir));
        Assert.Equal(dir, HotUpdateAssemblyInfoDefine.GetHotUpdateAssemblyPersistentPath(true));
        Assert.True(Directory.Exists(dir));
        HotUpdateAssemblyInfoDefine.GetHotUpdateAssemblyPersistentPath(true); // already there: no error
        // Cleared again so that the root found below must come from the info path call and not
        // from the module directory created above.
        TestEnvironment.ClearData();
        HotUpdateAssemblyInfoDefine.GetAssemblyInfoPersistentPath(true);
        Assert.True(Directory.Exists(HotUpdateAssemblyInfoDefine.k_PersistentRootPath));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Packaged_directory_falls_back_to_the_application_directory(string? reported)
    {
        // The property is static, so the finally block restores it even when the assertion throws;
        // the last assertion then confirms that the normal directory is reported again.
        string? saved = Application.streamingAssetsPath;
        try
        {
            Application.streamingAssetsPath = reported;
            Assert.Equal(Application.dataPath + "/StreamingAssets", IOUtil.StreamingAssetsPath);
        }
        finally
        {
            Application.streamingAssetsPath = saved;
        }
        Assert.Equal(TestEnvironment.Packaged, IOUtil.StreamingAssetsPath);
    }

    [Fact]
    public void Delete_without_recursion_still_removes_a_full_tree()
    {
        string dir = Path.Combine(TestEnvironment.Root, "tree");
        // Two nested levels with a file at the bottom make a tree that a plain non-recursive
        // Directory.Delete would refuse.
        Directory.CreateDirectory(Path.Combine(dir, "a", "b"));
        File.WriteAllText(Path.Combine(dir, "a", "b", "f.txt"), "x");
        IOUtil.DeleteDirectory(dir, false);
        Assert.False(IOUtil.DirectoryExists(dir));
    }
}
