/*
 * Checks when FirstEnterGameCheck reports a first launch, asked per key. The answer rests on the
 * package times from FakeActivity and on a time stored in the preferences under "lastInstallTime_"
 * plus the key. Within a process the first answer is cached, so a change in package times shows
 * only after NewProcess. The cache, the preferences and the device bridge are static, which is why
 * the constructor and Dispose both reset them.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Storage;

namespace QuenEngine.Core.Tests.Boot;

[Collection(EngineStateCollection.Name)]
public sealed class FirstLaunchTests : IDisposable
{
    private readonly IAppActivity? m_SavedActivity = DeviceBridge.currentActivity;
    private readonly FakeActivity m_Device = new();

    public FirstLaunchTests()
    {
        TestEnvironment.ClearData();
        NewProcess();
        DeviceBridge.currentActivity = m_Device;
    }

    public void Dispose()
    {
        DeviceBridge.currentActivity = m_SavedActivity;
        NewProcess();
    }

    /// <summary>What a restart does: the platform saves preferences at exit, the next process starts with no answers.</summary>
    private static void NewProcess()
    {
        // Save must come before Unload, or the times recorded by this process would be lost and
        // the next one would see a first launch again.
        Preferences.Save();
        Preferences.Unload();
        FirstEnterGameCheck.ResetCacheForNewProcess();
    }

    /// <summary>
    /// Steps: "install T" and "update T" change the package times, "restart" starts a new
    /// process, "warm" runs the boot's warm-up, "K?" expects a first launch for key K, "K-" expects none.
    /// </summary>
    [Theory]
    [InlineData("fresh install", "install 100, A?, restart, A-, restart, A-")]
    [InlineData("repeat in one process keeps the first answer", "install 100, A?, A?, restart, A-, A-")]
    [InlineData("update answers once", "install 100, A?, restart, A-, update 250, restart, A?, A?, restart, A-")]
    [InlineData("update while running counts from the next process", "install 100, A?, restart, A-, update 250, A-, restart, A?")]
    [InlineData("keys are independent", "install 100, A?, B?, restart, A-, update 300, restart, B?, restart, A?, B-")]
    [InlineData("a key first asked after an update", "install 100, A?, update 200, restart, B?, restart, B?, restart, B-")]
    [InlineData("the boot's warm-up answers nothing and records nothing", "install 100, warm, A?, restart, warm, A-, update 250, restart, warm, A?, restart, A-")]
    public void First_launch_follows_installs_and_updates(string _, string script)
    {
        // Steps run in order against one device. In "update answers once", A is new at install 100
        // and not after a restart. The update to 250 makes it new again in the next process, where
        // the repeated question gets the same cached answer, and one more restart ends it.
        foreach (var raw in script.Split(','))
        {
            // Trimming removes the space after the comma. The slices then cut off the word:
            // "install 100" leaves "100", and for a question the last character is the expectation
            // and the rest the key.
            string step = raw.Trim();
            if (step.StartsWith("install "))
                m_Device.Install(long.Parse(step[8..]));
            else if (step.StartsWith("update "))
                m_Device.LastUpdateTime = long.Parse(step[7..]);
            else if (step == "restart")
                NewProcess();
            else if (step == "warm")
                AssemblyLoader.WarmUp();
            else
                Assert.True(step.EndsWith('?') == FirstEnterGameCheck.IsFirstTimeEnterGame(step[..^1]), $"step '{step}' of '{script}'");
        }
    }

    [Fact]
    public void Package_is_queried_and_logged_once_per_key_and_process()
    {
        m_Device.Install(1234);
        using var cap = LogCapture.Start();
        Assert.True(FirstEnterGameCheck.IsFirstTimeEnterGame("Assembly"));
        Assert.True(FirstEnterGameCheck.IsFirstTimeEnterGame("Assembly"));
        // The second call is answered from the cache, so the package is not queried or logged
        // again.
        Assert.Equal(1, m_Device.Queries);
        Assert.Equal(new[] { "[FirstEnterGameCheck](IsFirstEnterGame)firstInstallTime:[1234], key:[Assembly]" }, cap.Lines);
        Assert.Equal("1234", Preferences.GetString("lastInstallTime_Assembly"));

        // Only the update time moves, so the answer below must come from comparing it with the
        // stored 1234.
        m_Device.LastUpdateTime = 5678;
        NewProcess();
        Assert.True(FirstEnterGameCheck.IsFirstTimeEnterGame("Assembly"));
        // The capture spans both processes. The first line is from the first one; the second
        // process logs the unchanged install time and then the update time.
        Assert.Equal(new[]
        {
            "[FirstEnterGameCheck](IsFirstEnterGame)firstInstallTime:[1234], key:[Assembly]",
            "[FirstEnterGameCheck](IsFirstEnterGame)firstInstallTime:[1234], key:[Assembly]",
            "[FirstEnterGameCheck](IsFirstEnterGame)lastUpdateTime:[5678]",
        }, cap.Lines);
        // The update time replaces the stored one, so the same update is not reported again in a
        // later process.
        Assert.Equal("5678", Preferences.GetString("lastInstallTime_Assembly"));
    }

    /// <summary>
    /// None of these is accepted as a number. "1,000" matters most: read with a thousands separator
    /// it would equal the install time of 1000 and wrongly mean "not first".
    /// </summary>
    [Theory]
    [InlineData("12ab")]
    [InlineData("")]
    [InlineData("1,000")]
    public void Unreadable_stored_value_counts_as_first_launch_and_is_rewritten(string stored)
    {
        m_Device.Install(1000);
        Preferences.SetString("lastInstallTime_K", stored);
        using var cap = LogCapture.Start();
        Assert.True(FirstEnterGameCheck.IsFirstTimeEnterGame("K"));
        Assert.Equal("1000", Preferences.GetString("lastInstallTime_K"));
        // The error quotes the stored text in brackets, so an empty value must appear as "[]".
        Assert.Contains(cap.Errors, e => e.Contains($"[{stored}]"));
        // The rewritten value is readable, so the next process gets a normal answer instead of
        // repeating the error.
        NewProcess();
        Assert.False(FirstEnterGameCheck.IsFirstTimeEnterGame("K"));
    }

    [Fact]
    public void Failed_query_propagates_and_is_not_cached()
    {
        m_Device.Failure = new InvalidOperationException("no activity");
        Assert.Throws<InvalidOperationException>(() => FirstEnterGameCheck.IsFirstTimeEnterGame("A"));
        m_Device.Failure = null;
        Assert.True(FirstEnterGameCheck.IsFirstTimeEnterGame("A"));
        // One query failed and one succeeded. Had the failure been cached, the second call would
        // not have reached the package.
        Assert.Equal(2, m_Device.Queries);
    }

    [Fact]
    public void Answer_survives_in_stored_preferences_on_disk()
    {
        m_Device.Install(77);
        Assert.True(FirstEnterGameCheck.IsFirstTimeEnterGame("Disk"));
        NewProcess();
        // Reads the file itself, which shows that the time is stored as a quoted string and that
        // the answer below does not depend on memory.
        string file = Path.Combine(TestEnvironment.Persistent, Preferences.FileName);
        Assert.Contains("\"lastInstallTime_Disk\": \"77\"", File.ReadAllText(file));
        Assert.False(FirstEnterGameCheck.IsFirstTimeEnterGame("Disk"));
    }
}
