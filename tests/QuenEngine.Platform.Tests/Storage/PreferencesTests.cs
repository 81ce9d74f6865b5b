/*
 * Tests the static Preferences store against a real file in a temporary directory. Values set in
 * memory reach the file through Preferences.Save or after enough PlayerLoop.Tick calls, and
 * Preferences.Unload followed by a read plays the part of a new process. The store and
 * Application.persistentDataPath are shared by the whole process, so the constructor and Dispose
 * unload the one and switch the other around every test.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Storage;

namespace QuenEngine.Platform.Tests.Storage;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// path and the frame loop are static.
/// </summary>
[Collection(FrameLoopCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// switch and Dispose can restore it.
    /// </summary>
    private readonly string m_SavedPersistent = Application.persistentDataPath;
    private readonly string m_Dir = PlatformTestState.NewTempDir();

    public PreferencesTests()
    {
        Preferences.Unload();
        Application.persistentDataPath = m_Dir;
    }

    public void Dispose()
    {
        Preferences.Unload();
        Application.persistentDataPath = m_SavedPersistent;
    }

    private string FilePath => Path.Combine(m_Dir, Preferences.FileName);

    [Fact]
    public void Values_are_saved_on_the_platforms_schedule_and_read_back_by_a_new_process()
    {
        Assert.False(Preferences.HasKey("k"));
        Assert.Equal("fallback", Preferences.GetString("k", "fallback"));
        Preferences.SetString("k", "v1");
        Preferences.SetString("名前", "値");
        Assert.True(Preferences.HasKey("k"));
        Assert.False(File.Exists(FilePath)); // no explicit flush

        // The frame loop writes once the change has waited long enough.
        for (int i = 0; i < 10 && !File.Exists(FilePath); i++)
            PlayerLoop.Tick(0.5f);
        // The loop gives up after ten ticks of 0.5, so a save that never comes fails here instead
        // of hanging.
        Assert.True(File.Exists(FilePath));
        Assert.False(Preferences.IsDirty);

        // Dropping the values in memory forces the next read to go to the file; without this the
        // asserts would only prove that the setter worked.
        Preferences.Unload();
        Assert.Equal("v1", Preferences.GetString("k"));
        Assert.Equal("値", Preferences.GetString("名前"));
    }

    [Fact]
    public void Unsaved_changes_are_lost_without_a_save_and_kept_with_one()
    {
        Preferences.SetString("a", "1");
        // Unload discards the pending change and does not write it, as the next assert shows.
        Preferences.Unload();
        Assert.False(Preferences.HasKey("a"));
        Preferences.SetString("a", "2");
        Preferences.Save();
        Preferences.Unload();
        Assert.Equal("2", Preferences.GetString("a"));
    }

    [Fact]
    public void A_file_the_quick_reader_declines_is_read_by_the_serializer()
    {
        // Repeated keys: the hand-written reader leaves the file to the serializer, where the last one wins.
        File.WriteAllText(FilePath, """{ "a": "1", "b": "x", "a": "2" }""");
        using var cap = LogCapture.Start();
        Assert.Equal("2", Preferences.GetString("a"));
        Assert.Equal("x", Preferences.GetString("b"));
        // No error and no copy set aside: repeated keys count as a readable file, not as damage.
        Assert.Empty(cap.Errors);
        Assert.False(File.Exists(FilePath + ".unreadable"));
    }

    [Fact]
    public void Unreadable_file_starts_empty_and_is_kept_aside()
    {
        File.WriteAllText(FilePath, "{ not json");
        using var cap = LogCapture.Start();
        Assert.False(Preferences.HasKey("x"));
        Assert.Contains(FilePath, Assert.Single(cap.Errors));
        // The damaged text survives under another name, so the Save below cannot destroy the only
        // copy.
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".unreadable"));
        Preferences.SetString("x", "y");
        Preferences.Save();
        Preferences.Unload();
        Assert.Equal("y", Preferences.GetString("x"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_loses_nothing_and_is_retried_quietly()
    {
        Preferences.SetString("kept", "old");
        Preferences.Save();
        Preferences.SetString("kept", "new");
        Preferences.SetString("added", "1");
        // A directory where the write goes fails for every user, root included.
        Directory.CreateDirectory(FilePath + ".tmp");
        using (var cap = LogCapture.Start())
        {
            for (int i = 0; i < 20; i++)
                PlayerLoop.Tick(0.5f);
            // Twenty ticks leave room for several attempts, yet just one error may be logged.
            Assert.StartsWith($"[Preferences]Cannot write {FilePath}: ", Assert.Single(cap.Errors));
        }
        // The store has to stay dirty after a failed write, because that flag is what the loop
        // below waits on once the obstacle is gone.
        Assert.True(Preferences.IsDirty);
        Assert.Equal("new", Preferences.GetString("kept"));
        Assert.Contains("\"old\"", File.ReadAllText(FilePath)); // the stored file is untouched

        Directory.Delete(FilePath + ".tmp");
        for (int i = 0; i < 10 && Preferences.IsDirty; i++)
            PlayerLoop.Tick(0.5f);
        Assert.False(Preferences.IsDirty);
        Preferences.Unload();
        Assert.Equal(("new", "1"), (Preferences.GetString("kept"), Preferences.GetString("added")));
    }

    /// <summary>
    /// Files that do not hold a usable map of strings: extreme nesting, values or roots of the
    /// wrong kind, a lone surrogate escape and a text cut off after a repeated key.
    /// </summary>
    public static TheoryData<string> HostileFiles => new()
    {
        { new string('[', 5000) + new string(']', 5000) },
        { "{\"a\": 1}" },
        { "{\"a\": {\"b\": \"c\"}}" },
        { "[\"a\", \"b\"]" },
        { "null" },
        { "\"text\"" },
        { "{\"a\": \"\\ud800\"}" },
        { "{\"a\": \"1\", \"a\": \"2\"," },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_stored_files_start_empty_and_are_kept_aside(string content)
    {
        File.WriteAllText(FilePath, content);
        using var cap = LogCapture.Start();
        Assert.False(Preferences.HasKey("a"));
        // A file may be taken as empty without a complaint, but if an error is logged the exact
        // content must have been set aside.
        Assert.True(cap.Errors.Count <= 1);
        if (cap.Errors.Count == 1)
            Assert.Equal(content, File.ReadAllText(FilePath + ".unreadable"));
        // A bad file must not leave the store stuck: a new value still has to be saved and read
        // back.
        Preferences.SetString("a", "ok");
        Preferences.Save();
        Preferences.Unload();
        Assert.Equal("ok", Preferences.GetString("a"));
    }
}
