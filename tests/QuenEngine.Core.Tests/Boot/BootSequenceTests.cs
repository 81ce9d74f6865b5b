/*
 * Runs the whole boot by adding an AssemblyLoader component and checks its final status, the exact
 * log and which module was entered. Tests place module files in the persistent or packaged
 * location first, then call Boot, which on desktop finishes before it returns. On device platforms
 * the data arrives by web request, so the test must pump frames until the status leaves
 * WaitingForData. The platform, the device bridge, the preferences and the loader instance are
 * static, so the constructor resets state, Dispose puts it back, and the class belongs to the
 * engine state collection.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Storage;

namespace QuenEngine.Core.Tests.Boot;

[Collection(EngineStateCollection.Name)]
public sealed class BootSequenceTests : IDisposable
{
    private const string FileName = "QuenEngine.TavlinCustom.Runtime.dll.bytes";
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the activity that was set
    /// before the fake replaced it.
    /// </summary>
    private readonly IAppActivity? m_SavedActivity = DeviceBridge.currentActivity;
    private readonly RuntimePlatform m_SavedPlatform = Application.platform;
    private readonly FakeActivity m_Device = new();
    private readonly string m_PersistentModule = HotUpdateAssemblyInfoDefine.GetAssemblyPersistentPath(FileName);
    private readonly string m_PackagedModule = HotUpdateAssemblyInfoDefine.GetAssemblyStreamingAssetPath(FileName);
    private readonly string m_Root = HotUpdateAssemblyInfoDefine.k_PersistentRootPath;

    public BootSequenceTests()
    {
        // Files, loaded preferences and cached first-launch answers are three separate stores.
        // Leaving one uncleared could let an earlier test decide whether this boot counts as a
        // first launch.
        TestEnvironment.ClearData();
        Preferences.Unload();
        FirstEnterGameCheck.ResetCacheForNewProcess();
        DeviceBridge.currentActivity = m_Device;
        // Sets install and update time to 500. AlreadyLaunched and FirstInstallLine repeat that
        // number, so the three must change together.
        m_Device.Install(500);
    }

    public void Dispose()
    {
        // Destroying the objects clears AssemblyLoader.Instance, which would otherwise carry a
        // loader over into the next test.
        PlayerLoop.DestroyAll();
        DeviceBridge.currentActivity = m_SavedActivity;
        Application.platform = m_SavedPlatform;
        Preferences.Unload();
        FirstEnterGameCheck.ResetCacheForNewProcess();
    }

    private static void Put(string path, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>Marks this install as already launched once, so the next check is not a first launch.</summary>
    private void AlreadyLaunched() => Preferences.SetString("lastInstallTime_Assembly", "500");

    /// <summary>
    /// AddComponent runs the loader's startup inside the call, so files, platform and preferences
    /// must be set before this.
    /// </summary>
    private static AssemblyLoader Boot() => new GameObject("Launch").AddComponent<AssemblyLoader>();

    private const string FirstInstallLine = "[FirstEnterGameCheck](IsFirstEnterGame)firstInstallTime:[500], key:[Assembly]";

    [Fact]
    public void Persistent_copy_is_entered_before_creation_returns()
    {
        AlreadyLaunched();
        // The persistent module goes through PutSigned, while packaged modules in this class are
        // written with plain Put. The using keeps the release key in place until the boot is over.
        using var release = new ReleaseKey();
        release.PutSigned(m_PersistentModule, TestModules.Coded(TestModules.Build("persistent")));
        using var cap = LogCapture.Start();
        var loader = Boot();
        Assert.Equal(AssemblyLoader.BootStatus.Entered, loader.Status);
        Assert.Same(loader, AssemblyLoader.Instance);
        Assert.True(AssemblyLoader.s_EnableTavlin);
        // The full log is compared, so the absence of a StreamingAssetDataLoader line also proves
        // that the packaged copy was not asked for.
        Assert.Equal(new[]
        {
            FirstInstallLine,
            "[FirstEnterGameCheck](IsFirstEnterGame)lastUpdateTime:[500]",
            "[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Not FirstEnter",
            "entered:persistent",
        }, cap.Lines);
    }

    [Fact]
    public void First_launch_deletes_the_stale_tree_and_loads_the_packaged_copy()
    {
        // Had this copy been loaded, the log would not end in "entered:packaged". The unrelated
        // file beside it shows that the deletion takes the whole root, not just the module.
        Put(m_PersistentModule, TestModules.Coded(TestModules.Build("stale")));
        Put(Path.Combine(m_Root, "AOTMetadataAssemblies", "other.bytes"), new byte[] { 1 });
        Put(m_PackagedModule, TestModules.Coded(TestModules.Build("packaged")));
        using var cap = LogCapture.Start();
        var loader = Boot();
        Assert.Equal(AssemblyLoader.BootStatus.Entered, loader.Status);
        Assert.False(Directory.Exists(m_Root));
        // Order matters here: the stale tree is deleted before the module is looked up, so the
        // lookup falls through to the packaged path.
        Assert.Equal(new[]
        {
            FirstInstallLine,
            "[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)FirstEnter",
            $"[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Delete:[{m_Root}]",
            $"[StreamingAssetDataLoader](Load)filePath:[{m_PackagedModule}]",
            "entered:packaged",
        }, cap.Lines);
    }

    [Fact]
    public void First_launch_without_a_persistent_tree_deletes_nothing()
    {
        Put(m_PackagedModule, TestModules.Coded(TestModules.Build("packaged")));
        using var cap = LogCapture.Start();
        Boot();
        // Same as the stale case but without the Delete line, since there is no directory to
        // remove.
        Assert.Equal(new[]
        {
            FirstInstallLine,
            "[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)FirstEnter",
            $"[StreamingAssetDataLoader](Load)filePath:[{m_PackagedModule}]",
            "entered:packaged",
        }, cap.Lines);
    }

    [Fact]
    public void Module_missing_everywhere_stops_with_two_errors()
    {
        using var cap = LogCapture.Start();
        var loader = Boot();
        Assert.Equal(AssemblyLoader.BootStatus.Stopped, loader.Status);
        // Both layers report: the data loader finds no file, then the boot's callback receives no
        // data. The path named is the packaged one, the last place tried.
        Assert.Equal(new[]
        {
            $"[StreamingAssetDataLoader](Load)Invalid filePath:[{m_PackagedModule}]",
            $"[AssemblyLoader](OnLoadAssemblyDataCallback)Load [{m_PackagedModule}] failed",
        }, cap.Errors);
    }

    [Fact]
    public void Missing_entry_type_names_the_type_and_module_and_skips_the_method()
    {
        // Build hands back the module's full name, which the expected error must contain.
        Put(m_PackagedModule, TestModules.Coded(TestModules.Build("notype", TestModules.Entry.NoType, out string fullName)));
        using var cap = LogCapture.Start();
        var loader = Boot();
        Assert.Equal(AssemblyLoader.BootStatus.Stopped, loader.Status);
        Assert.Equal($"[AssemblyLoader](EnterGame)Type Not Found:[QuenEngine.Core.GameLoaderEntry][{fullName}]", Assert.Single(cap.Errors));
    }

    [Fact]
    public void Missing_entry_method_is_reported()
    {
        Put(m_PackagedModule, TestModules.Coded(TestModules.Build("nomethod", TestModules.Entry.NoMethod)));
        using var cap = LogCapture.Start();
        Assert.Equal(AssemblyLoader.BootStatus.Stopped, Boot().Status);
        Assert.Equal(new[] { "[AssemblyLoader](EnterGame)Method Not Found:[Start]" }, cap.Errors);
    }

    /// <summary>
    /// Files that load but cannot be entered, with the start of the errors expected. The uncoded
    /// module is a valid image that the decoding step scrambles, hence the bad image error. The
    /// empty file gives two errors: the XOR codec logs invalid data, and an ArgumentNullException
    /// follows.
    /// </summary>
    public static TheoryData<string, byte[], string[]> GuardedFailures => new()
    {
        { "entry throws", TestModules.Coded(TestModules.Build("throws", TestModules.Entry.Throws)), new[] { "System.InvalidOperationException: entry failed: throws" } },
        { "malformed image", TestModules.Coded(Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray()), new[] { "System.BadImageFormatException" } },
        { "uncoded image", TestModules.Build("plain"), new[] { "System.BadImageFormatException" } },
        { "empty file", Array.Empty<byte>(), new[] { "[BexoXOREncrypt](EncryptInternal)Invalid data", "System.ArgumentNullException" } },
    };

    [Theory]
    [MemberData(nameof(GuardedFailures))]
    public void Guard_reports_exceptions_and_leaves_the_component_alive(string _, byte[] file, string[] errorStarts)
    {
        Put(m_PackagedModule, file);
        using var cap = LogCapture.Start();
        var loader = Boot();
        Assert.Equal(AssemblyLoader.BootStatus.Stopped, loader.Status);
        // Uses the engine object's conversion to bool, which tests that the component still exists
        // rather than just that the reference is set.
        Assert.True(loader);
        Assert.Same(loader, AssemblyLoader.Instance);
        var errors = cap.Errors;
        Assert.Equal(errorStarts.Length, errors.Count);
        // Only the start is compared, because exception text goes on with details such as the
        // stack trace.
        for (int i = 0; i < errorStarts.Length; i++)
            Assert.StartsWith(errorStarts[i], errors[i]);
    }

    [Fact]
    public void Device_build_enters_from_the_web_request_in_a_later_frame()
    {
        // Must be set before Boot, since the loader picks between file access and web request
        // while starting.
        Application.platform = RuntimePlatform.Android;
        Put(m_PackagedModule, TestModules.Coded(TestModules.Build("device")));
        using var cap = LogCapture.Start();
        var loader = Boot();
        // Boot has returned without data; the module can only be entered while frames are pumped.
        Assert.Equal(AssemblyLoader.BootStatus.WaitingForData, loader.Status);
        Frames.PumpUntil(() => loader.Status != AssemblyLoader.BootStatus.WaitingForData);
        Assert.Equal(AssemblyLoader.BootStatus.Entered, loader.Status);
        // Skips the two first-launch lines, the install time and "FirstEnter". With no persistent
        // tree there is no Delete line, so the count of two holds.
        Assert.Equal(new[]
        {
            $"[StreamingAssetDataLoader](Load)filePath:[{m_PackagedModule}]",
            $"[StreamingAssetDataLoader](LoadByWebRequest)SendWebRequest:[{m_PackagedModule}]",
            "entered:device",
        }, cap.Lines.Skip(2));
    }

    [Fact]
    public void Device_build_failure_in_a_later_frame_stops_the_boot_and_is_reported_by_the_engine()
    {
        Application.platform = RuntimePlatform.Android;
        Put(m_PackagedModule, TestModules.Coded(TestModules.Build("late-throw", TestModules.Entry.Throws)));
        using var cap = LogCapture.Start();
        var loader = Boot();
        // The entry method throws inside a later frame, after Boot has returned, so the status and
        // the single error can only be checked once pumping ends.
        Frames.PumpUntil(() => loader.Status != AssemblyLoader.BootStatus.WaitingForData);
        Assert.Equal(AssemblyLoader.BootStatus.Stopped, loader.Status);
        Assert.StartsWith("System.InvalidOperationException: entry failed: late-throw", Assert.Single(cap.Errors));
    }

    [Fact]
    public void Destroying_the_component_clears_the_instance()
    {
        Put(m_PackagedModule, TestModules.Coded(TestModules.Build("d")));
        var loader = Boot();
        Assert.Same(loader, AssemblyLoader.Instance);
        GameObject.Destroy(loader.gameObject);
        Assert.Null(AssemblyLoader.Instance);
        // The switch stays on after the component is gone; only the instance is cleared.
        Assert.True(AssemblyLoader.s_EnableTavlin);
    }
}
