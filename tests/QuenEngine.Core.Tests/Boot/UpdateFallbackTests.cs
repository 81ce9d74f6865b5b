/*
 * Boots the game's module loader with a good or bad update in persistent data and a packaged copy
 * beside the application, and checks which one runs. Each test writes its files, starts a log
 * capture, calls Boot, and reads the loader's status and the log; the tag a module logs shows
 * which copy was entered. The constructor sets up a fake device, a fresh signing key and
 * preferences that look like a repeat launch, and Dispose restores the global state. Undeletable,
 * at the end, makes a file resist deletion for the test of stale modules.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Scripting;
using QuenEngine.Platform.Storage;

namespace QuenEngine.Core.Tests.Boot;

/// <summary>Updated modules in persistent data run only when signed, and a bad one never stops the game.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class UpdateFallbackTests : IDisposable
{
    private const string FileName = AssemblyLoader.k_GameLoaderAssemblyFileName;
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// the test changes them.
    /// </summary>
    private readonly IAppActivity? m_SavedActivity = DeviceBridge.currentActivity;
    private readonly RuntimePlatform m_SavedPlatform = Application.platform;
    private readonly FakeActivity m_Device = new();
    /// <summary>
    /// xunit creates a new instance for each test case, so each one signs with its own key and
    /// trusts it until Dispose.
    /// </summary>
    private readonly ReleaseKey m_Release = new();
    private readonly string m_Update = HotUpdateAssemblyInfoDefine.GetAssemblyPersistentPath(FileName);
    private readonly string m_Packaged = HotUpdateAssemblyInfoDefine.GetAssemblyStreamingAssetPath(FileName);

    public UpdateFallbackTests()
    {
        TestEnvironment.ClearData();
        Preferences.Unload();
        // The first-launch answer is cached for the process, so it has to be dropped along with
        // the preferences for this test to get its own.
        FirstEnterGameCheck.ResetCacheForNewProcess();
        DeviceBridge.currentActivity = m_Device;
        m_Device.Install(500);
        // Equals the install time given to the fake device, so the boot does not take this for the
        // first launch after an app update and leaves the persistent modules in place. The
        // stale-tree test breaks this match with 900.
        Preferences.SetString("lastInstallTime_Assembly", "500");
    }

    public void Dispose()
    {
        // Destroys the loader and its objects while the test's device and platform are still set,
        // then puts the shared values back.
        PlayerLoop.DestroyAll();
        DeviceBridge.currentActivity = m_SavedActivity;
        Application.platform = m_SavedPlatform;
        Preferences.Unload();
        FirstEnterGameCheck.ResetCacheForNewProcess();
        m_Release.Dispose();
    }

    private static void Put(string path, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>
    /// Finds the module by its simple name and returns the load context holding it, which tells
    /// whether it was loaded as collectible or resident.
    /// </summary>
    private static System.Runtime.Loader.AssemblyLoadContext ContextOf(string fullName) =>
        System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(ScriptRuntime.Load(new System.Reflection.AssemblyName(fullName).Name!))!;

    /// <summary>
    /// Outside device builds the boot has finished when this returns, so tests read Status at once;
    /// on Android it may still be WaitingForData.
    /// </summary>
    private static AssemblyLoader Boot() => new GameObject("Launch").AddComponent<AssemblyLoader>();

    /// <summary>
    /// Names starting with Signed carry a valid signature, apart from SignedByAnotherKey, so the
    /// module is refused for its content. SameNameWithoutEntryType is signed too.
    /// </summary>
    public enum Bad
    {
        Unsigned,
        Tampered,
        SignedByAnotherKey,
        GarbageSignature,
        HugeSignature,
        SignedEmptyFile,
        SignedRandomImage,
        SignedTruncatedImage,
        SignedUncodedImage,
        SignedWithoutEntryType,
        SignedWithoutEntryMethod,
        SignedEntryThrows,
        SameNameWithoutEntryType,
    }

    /// <summary>
    /// The text is the beginning of the reason in the error line, and shows which check refused the
    /// update: signature, size, image, entry type, entry method or the entry's own exception.
    /// </summary>
    public static TheoryData<Bad, string> BadUpdates => new()
    {
        { Bad.Unsigned, "no signature file " + FileName + ".sig" },
        { Bad.Tampered, "signature does not verify against the release public key" },
        { Bad.SignedByAnotherKey, "signature does not verify against the release public key" },
        { Bad.GarbageSignature, "signature does not verify against the release public key" },
        { Bad.HugeSignature, "signature file holds 100000 bytes, not a signature" },
        { Bad.SignedEmptyFile, "empty module file" },
        { Bad.SignedRandomImage, "not a loadable module image: BadImageFormatException" },
        { Bad.SignedTruncatedImage, "not a loadable module image: BadImageFormatException" },
        { Bad.SignedUncodedImage, "not a loadable module image: BadImageFormatException" },
        { Bad.SignedWithoutEntryType, "entry type QuenEngine.Core.GameLoaderEntry not found in TestModule_notype" },
        { Bad.SignedWithoutEntryMethod, "no public static entry method Start() in QuenEngine.Core.GameLoaderEntry" },
        { Bad.SignedEntryThrows, "entry failed: InvalidOperationException: entry failed: update-throws" },
        { Bad.SameNameWithoutEntryType, "entry type QuenEngine.Core.GameLoaderEntry not found in QuenEngine.TavlinCustom.Runtime" },
    };

    private void WriteBadUpdate(Bad bad)
    {
        byte[] good = TestModules.Coded(TestModules.Build("update"));
        switch (bad)
        {
            case Bad.Unsigned:
                Put(m_Update, good);
                break;
            case Bad.Tampered:
                // The signature is made for the intact bytes. Flipping one bit in the middle and
                // rewriting just the module leaves that signature beside content it no longer
                // matches.
                m_Release.PutSigned(m_Update, good);
                good[good.Length / 2] ^= 0x01;
                File.WriteAllBytes(m_Update, good);
                break;
            case Bad.SignedByAnotherKey:
                // The signature does match the file, but under a key that the game was not told to
                // trust.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    Put(m_Update, good);
                    Put(ModuleSignature.SignaturePath(m_Update), ModuleSignature.Sign(good, other));
                }
                break;
            case Bad.GarbageSignature:
                Put(m_Update, good);
                // At 70 bytes this gets past the size check that stops the next case, so it is
                // refused by the verification itself.
                Put(ModuleSignature.SignaturePath(m_Update), Enumerable.Range(0, 70).Select(i => (byte)(i * 31)).ToArray());
                break;
            case Bad.HugeSignature:
                Put(m_Update, good);
                Put(ModuleSignature.SignaturePath(m_Update), new byte[100000]);
                break;
            case Bad.SignedEmptyFile:
                // An empty file can be signed like any other, so the refusal has to come from the
                // check for empty content.
                m_Release.PutSigned(m_Update, Array.Empty<byte>());
                break;
            case Bad.SignedRandomImage:
                var random = new byte[4096];
                // The fixed seed keeps the bytes the same from run to run.
                new Random(17).NextBytes(random);
                m_Release.PutSigned(m_Update, random);
                break;
            case Bad.SignedTruncatedImage:
                // Cut before signing, so the signature covers the shortened file and the failure
                // comes from loading the image.
                m_Release.PutSigned(m_Update, good[..(good.Length / 2)]);
                break;
            case Bad.SignedUncodedImage:
                // This image is valid but was not coded, so the loader's decoding turns it into
                // something that does not load.
                m_Release.PutSigned(m_Update, TestModules.Build("plain"));
                break;
            case Bad.SignedWithoutEntryType:
                m_Release.PutSigned(m_Update, TestModules.Coded(TestModules.Build("notype", TestModules.Entry.NoType)));
                break;
            case Bad.SignedWithoutEntryMethod:
                m_Release.PutSigned(m_Update, TestModules.Coded(TestModules.Build("nomethod", TestModules.Entry.NoMethod)));
                break;
            case Bad.SignedEntryThrows:
                m_Release.PutSigned(m_Update, TestModules.Coded(TestModules.Build("update-throws", TestModules.Entry.Throws)));
                break;
            case Bad.SameNameWithoutEntryType:
                // A wrong build under the game's own module name must not block the packaged copy's load.
                m_Release.PutSigned(m_Update, TestModules.Coded(TestModules.Build("x", TestModules.Entry.NoType, out _, "QuenEngine.TavlinCustom.Runtime")));
                break;
        }
    }

    [Fact]
    public void Signed_update_is_entered_and_the_packaged_copy_is_not_read()
    {
        // Both copies are valid and carry different tags, so the log alone shows which one ran.
        m_Release.PutSigned(m_Update, TestModules.Coded(TestModules.Build("signed", TestModules.Entry.Logs, out string updateName)));
        Put(m_Packaged, TestModules.Coded(TestModules.Build("packaged")));
        using var cap = LogCapture.Start();
        Assert.Equal(AssemblyLoader.BootStatus.Entered, Boot().Status);
        Assert.Empty(cap.Errors);
        Assert.Contains("entered:signed", cap.Lines);
        // An update stays droppable: a later boot may have to replace it.
        Assert.True(ContextOf(updateName).IsCollectible);
        // The streaming loader logs under this prefix, so the absence of such a line shows that
        // the packaged file was not even requested.
        Assert.DoesNotContain(cap.Lines, l => l.StartsWith("[StreamingAssetDataLoader]") || l == "entered:packaged");
    }

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void Bad_update_is_one_error_and_the_packaged_copy_runs(Bad bad, string reason)
    {
        WriteBadUpdate(bad);
        // Taken before the boot, to compare with the file afterwards.
        byte[] updateOnDisk = File.ReadAllBytes(m_Update);
        // For the same-name case the packaged module gets the update's assembly name as well, so
        // the rejected one must not stand in for it.
        Put(m_Packaged, TestModules.Coded(TestModules.Build("packaged", TestModules.Entry.Logs, out string packagedName, bad == Bad.SameNameWithoutEntryType ? "QuenEngine.TavlinCustom.Runtime" : null)));
        using var cap = LogCapture.Start();
        var loader = Boot();

        Assert.Equal(AssemblyLoader.BootStatus.Entered, loader.Status);
        string error = Assert.Single(cap.Errors);
        // The start and the end are checked separately because the reason can carry further
        // detail, such as an exception message, between them.
        Assert.StartsWith($"[AssemblyLoader](OnLoadAssemblyDataCallback)Rejected [{m_Update}]: {reason}", error);
        Assert.EndsWith("; loading the packaged copy", error);
        // Being the last line, it also shows that nothing was logged after the packaged module was
        // entered.
        Assert.Equal("entered:packaged", cap.Lines[^1]);
        // The packaged copy is the last resort and never replaced: it is loaded resident, also
        // when the rejected update had its name.
        var packaged = ContextOf(packagedName);
        Assert.False(packaged.IsCollectible);
        Assert.Contains(packaged.Assemblies, a => a.FullName == packagedName);
        // The player's files stay as they were: the update is not deleted or rewritten.
        Assert.Equal(updateOnDisk, File.ReadAllBytes(m_Update));
        ScriptRuntime.UnloadAll();
    }

    [Fact]
    public void When_the_packaged_copy_fails_too_the_boot_stops_with_its_lines_and_a_message_box()
    {
        // Created before the boot, so that there is a live view to show the message box when the
        // boot stops.
        using var view = new LaunchViewFixture();
        Put(m_Update, TestModules.Coded(TestModules.Build("unsigned")));
        Put(m_Packaged, TestModules.Coded(TestModules.Build("notype", TestModules.Entry.NoType, out string fullName)));
        using var cap = LogCapture.Start();
        var loader = Boot();

        Assert.Equal(AssemblyLoader.BootStatus.Stopped, loader.Status);
        // Comparing the whole list fixes the number and order of the errors: first the rejected
        // update, then the packaged copy's missing type.
        Assert.Equal(new[]
        {
            $"[AssemblyLoader](OnLoadAssemblyDataCallback)Rejected [{m_Update}]: no signature file {FileName}.sig; loading the packaged copy",
            $"[AssemblyLoader](EnterGame)Type Not Found:[QuenEngine.Core.GameLoaderEntry][{fullName}]",
        }, cap.Errors);
        Assert.True(view.MessageBox.activeSelf);
        Assert.Equal(AssemblyLoader.k_BootFailedTips, view.Tips);
    }

    /// <summary>
    /// No update exists in these cases, so the packaged copy is the first and last candidate. The
    /// random bytes are coded so that decoding gives back i * 13 modulo 256, which is not an image.
    /// </summary>
    public static TheoryData<string, byte[]?> PackagedFailures => new()
    {
        { "missing", null },
        { "entry throws", TestModules.Coded(TestModules.Build("throws", TestModules.Entry.Throws)) },
        { "random image", TestModules.Coded(Enumerable.Range(0, 500).Select(i => (byte)(i * 13)).ToArray()) },
    };

    /// <summary>
    /// The first argument just labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackagedFailures))]
    public void Every_stop_of_the_boot_tells_the_player(string _, byte[]? packaged)
    {
        using var view = new LaunchViewFixture();
        if (packaged != null)
            Put(m_Packaged, packaged);
        using var cap = LogCapture.Start();
        Assert.Equal(AssemblyLoader.BootStatus.Stopped, Boot().Status);
        Assert.NotEmpty(cap.Errors);
        Assert.True(view.MessageBox.activeSelf);
        Assert.Equal(AssemblyLoader.k_BootFailedTips, view.Tips);
    }

    [Fact]
    public void Device_build_falls_back_to_the_packaged_copy_over_a_web_request()
    {
        Application.platform = RuntimePlatform.Android;
        WriteBadUpdate(Bad.Tampered);
        Put(m_Packaged, TestModules.Coded(TestModules.Build("device")));
        using var cap = LogCapture.Start();
        var loader = Boot();
        // On this platform the packaged copy arrives through a web request, so the boot cannot
        // finish inside Boot and needs frames to be pumped.
        Assert.Equal(AssemblyLoader.BootStatus.WaitingForData, loader.Status);
        Frames.PumpUntil(() => loader.Status != AssemblyLoader.BootStatus.WaitingForData);
        Assert.Equal(AssemblyLoader.BootStatus.Entered, loader.Status);
        Assert.StartsWith($"[AssemblyLoader](OnLoadAssemblyDataCallback)Rejected [{m_Update}]", Assert.Single(cap.Errors));
        Assert.Equal("entered:device", cap.Lines[^1]);
    }

    [Fact]
    public void Device_build_whose_packaged_copy_fails_in_a_later_frame_shows_the_message_box()
    {
        // Neither an update nor a packaged copy is written, so the request fails and the stop
        // happens frames after Boot has returned.
        using var view = new LaunchViewFixture();
        Application.platform = RuntimePlatform.Android;
        using var cap = LogCapture.Start();
        var loader = Boot();
        Frames.PumpUntil(() => loader.Status != AssemblyLoader.BootStatus.WaitingForData);
        Assert.Equal(AssemblyLoader.BootStatus.Stopped, loader.Status);
        // Checks the last error, since the failed request may log lines of its own before it.
        Assert.Equal($"[AssemblyLoader](OnLoadAssemblyDataCallback)Load [{m_Packaged}] failed", cap.Errors[^1]);
        Assert.True(view.MessageBox.activeSelf);
    }

    [SkippableFact]
    public void Stale_tree_that_cannot_be_deleted_is_skipped_and_deleted_on_a_later_launch()
    {
        // The stale module is properly signed, so the signature check would let it run; if it is
        // not entered, that is because it is marked as stale.
        m_Release.PutSigned(m_Update, TestModules.Coded(TestModules.Build("stale")));
        Put(m_Packaged, TestModules.Coded(TestModules.Build("packaged")));
        // Pinned after both files are written, because the pin may take away write permission on
        // the directory. The using covers an early failure; on the normal path it is disposed a
        // second time, after the directory is gone, and that failed command is ignored.
        using var pin = Undeletable.Pin(m_Update);
        Skip.If(pin == null, "this machine lets every file be deleted (no chmod or chattr effect)");
        m_Device.LastUpdateTime = 900; // an app update: first launch, stale modules must go
        string root = HotUpdateAssemblyInfoDefine.k_PersistentRootPath;

        using (var cap = LogCapture.Start())
        {
            Assert.Equal(AssemblyLoader.BootStatus.Entered, Boot().Status);
            string error = Assert.Single(cap.Errors);
            Assert.StartsWith($"[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Delete [{root}] failed: ", error);
            Assert.Equal("entered:packaged", cap.Lines[^1]);
            Assert.DoesNotContain("entered:stale", cap.Lines);
        }
        // Stores the preferences before Unload drops them from memory, so the note about the
        // pending deletion reaches the second launch.
        Preferences.Save();

        // Next process, not a first launch any more: the pending deletion is retried and now succeeds.
        pin!.Dispose();
        // These three calls imitate a new process: no live objects, no loaded preferences and no
        // cached first-launch answer.
        PlayerLoop.DestroyAll();
        Preferences.Unload();
        FirstEnterGameCheck.ResetCacheForNewProcess();
        using (var cap = LogCapture.Start())
        {
            Assert.Equal(AssemblyLoader.BootStatus.Entered, Boot().Status);
            Assert.Empty(cap.Errors);
            Assert.Contains($"[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Delete:[{root}]", cap.Lines);
            Assert.Equal("entered:packaged", cap.Lines[^1]);
        }
        Assert.False(Directory.Exists(root));
        // The note must go once the deletion has succeeded, or later launches would try it again.
        Assert.False(Preferences.HasKey("pendingDelete_Assembly"));
    }

    [Fact]
    public void A_private_key_given_as_the_release_key_is_refused()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] data = { 1, 2, 3 };
        using (ModuleSignature.TrustPublicKey(key.ExportECPrivateKeyPem()))
        {
            // The signature matches this key pair, so the refusal is due to the form of the
            // trusted key, which the reason must say.
            Assert.False(ModuleSignature.Verify(data, ModuleSignature.Sign(data, key), out string reason));
            Assert.Contains("private key", reason);
        }
        // The same data and key verify once the public half is given, which rules out a faulty
        // signature as the cause above.
        using (ModuleSignature.TrustPublicKey(ModuleSignature.PublicKeyPem(key)))
            Assert.True(ModuleSignature.Verify(data, ModuleSignature.Sign(data, key), out _));
    }
}

/// <summary>Makes a file's directory refuse deletion: chmod for ordinary users, the immutable flag for root.</summary>
internal sealed class Undeletable : IDisposable
{
    private readonly string m_File;
    /// <summary>
    /// Remembers which command was applied, so that Dispose can undo the matching one.
    /// </summary>
    private readonly bool m_Chattr;

    private Undeletable(string file, bool chattr)
    {
        m_File = file;
        m_Chattr = chattr;
    }

    /// <summary>
    /// Returns null when the file could not be pinned, which the caller treats as a reason to skip.
    /// A non-null result has been tried out and must be disposed, or the file cannot be cleaned up.
    /// </summary>
    public static Undeletable? Pin(string file)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string dir = Path.GetDirectoryName(file)!;
        // Root is not held back by permission bits, so it needs the immutable flag. For other
        // users, deleting a file needs write permission on its directory, so the directory is
        // changed and not the file: mode 755 becomes 555.
        bool root = Environment.UserName == "root";
        bool ok = root ? Run("chattr", "+i", file) : Run("chmod", "a-w", dir);
        if (!ok)
            return null;
        var pin = new Undeletable(file, root);
        // A command can report success without effect on some file systems, so the pin is tested
        // and undone if the file still moves.
        if (CanDelete(file))
        {
            pin.Dispose();
            return null;
        }
        return pin;
    }

    /// <summary>
    /// Renaming needs the same directory permission as deleting but keeps the file. After a true
    /// result it is back under its own name.
    /// </summary>
    private static bool CanDelete(string file)
    {
        string probe = file + ".probe";
        try
        {
            File.Move(file, probe);
            File.Move(probe, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Run(string tool, string arg, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool) { ArgumentList = { arg, path }, RedirectStandardError = true, UseShellExecute = false });
            // A missing process, a run longer than ten seconds and a non-zero exit code all count
            // as failure.
            if (p == null || !p.WaitForExit(10_000))
                return false;
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // The result is ignored, so a directory that is already gone does no harm. The chmod gives
        // write permission back to the owner alone, turning 555 into 755.
        if (m_Chattr)
            Run("chattr", "-i", m_File);
        else
            Run("chmod", "u+w", Path.GetDirectoryName(m_File)!);
    }
}
