/*
 * Starts the desktop host as a child process and judges it from outside, by its exit code, its
 * stdout and stderr, and the files it leaves in the persistent directory. Tests that change the
 * build's files do so in a private copy from HostProcess.CopyBuild, so the shared output behind
 * BuiltHostDll stays intact for the others. The persistent directory carries state between
 * launches: passing the same one again makes a second launch, a new TempDir starts clean. The exit
 * codes checked are 0 for a completed run, 1 for a stopped boot and 2 for bad arguments.
 */
using System.Text.Json.Nodes;

namespace QuenEngine.Desktop.Tests;

public class HeadlessBootTests
{
    /// <summary>
    /// Checks add "\n" to pin the end of the line; HostProcess rejoins the output with '\n', so
    /// that holds whatever line ending the host wrote.
    /// </summary>
    private const string FirstEnter = "[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)FirstEnter";
    private const string NotFirstEnter = "[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Not FirstEnter";
    private const string Started = "[GameLoaderEntry](Start)Game started";

    [Fact]
    public void Real_build_boots_into_the_module_and_remembers_the_first_launch()
    {
        // A developer's output folder has seen many builds (updates); test a fresh install of it.
        string host = HostProcess.CopyBuild();
        HostProcess.FreshInstall(host);
        string data = HostProcess.TempDir("data");
        var first = HostProcess.Run(host, "--headless", "--frames", "5", "--persistent-dir", data);
        Assert.True(first.ExitCode == 0, first.All);
        Assert.Contains(FirstEnter + "\n", first.Stdout);
        Assert.Contains(Started, first.Stdout);
        Assert.Contains("[GameMain](Update)First frame", first.Stdout);
        Assert.Contains("[GameLoaderEntry](Start)Config plat:[global] gameCode:[zpk3] installPack:[base_assets]", first.Stdout);
        // Both texts were found above, so neither index can be -1 and the comparison really shows
        // the order.
        Assert.True(first.Stdout.IndexOf(FirstEnter) < first.Stdout.IndexOf(Started));

        // The same data directory is what makes this a second launch; a new one would report
        // FirstEnter again.
        var second = HostProcess.Run(host, "--headless", "--frames", "5", "--persistent-dir", data);
        Assert.True(second.ExitCode == 0, second.All);
        Assert.Contains(NotFirstEnter, second.Stdout);
        Assert.DoesNotContain(FirstEnter + "\n", second.Stdout);
        Assert.Contains(Started, second.Stdout);

        string log = File.ReadAllText(Path.Combine(data, "Logs", "QuenEngine.log"));
        Assert.Contains(NotFirstEnter, log);
        Assert.Contains("lastInstallTime_Assembly", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void Start_up_marks_come_once_each_in_order_and_leave_the_log_lines_as_they_were()
    {
        // The marks are written on the way out; they must still all arrive, in the order taken,
        // and the boot's own lines must not move.
        var plain = HostProcess.Run(HostProcess.BuiltHostDll, "--headless", "--frames", "3", "--persistent-dir", HostProcess.TempDir("plain"));
        // Only the environment variable and the data directory differ from the plain run. Both
        // directories start empty, so the two outputs can be compared whole.
        var traced = HostProcess.Run(HostProcess.BuiltHostDll, null, new Dictionary<string, string> { ["QUEN_STARTUP_TRACE"] = "1" },
            "--headless", "--frames", "3", "--persistent-dir", HostProcess.TempDir("traced"));
        Assert.True(plain.ExitCode == 0, plain.All);
        Assert.True(traced.ExitCode == 0, traced.All);
        // A mark is three fields split by spaces: the prefix, a name in m[1] and a whole number in
        // m[2].
        var marks = traced.Stderr.Split('\n').Where(l => l.StartsWith("startup-mark ")).Select(l => l.Split(' ')).ToArray();
        // Comparing the whole sequence rejects a missing, repeated or swapped mark, and guarantees
        // the three entries that the time check indexes.
        Assert.Equal(new[] { "main", "entered", "first-frame" }, marks.Select(m => m[1]));
        var times = marks.Select(m => long.Parse(m[2])).ToArray();
        // Equal neighbours pass, since two marks may fall on the same reading.
        Assert.True(times[0] <= times[1] && times[1] <= times[2], string.Join(' ', times));
        // Stdout must match to the character, so a mark written there, or a line naming the data
        // directory, would fail this.
        Assert.Equal(plain.Stdout, traced.Stdout);
        Assert.Contains(Started, traced.Stdout);
    }

    [Fact]
    public void The_log_file_has_every_line_of_the_launch_readers_and_the_boot_in_order()
    {
        // The launch readers start before the log file is open; what they log must still reach it.
        // A damaged launch template gives its reader an error line too.
        string host = HostProcess.CopyBuild();
        // Invalid JSON in the copy's template; the run below must still exit with 0, so the damage
        // costs an error line and not the boot.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(host)!, "StreamingAssets", "UI", "LaunchScreen.json"), "{ broken");
        string data = HostProcess.TempDir("data");
        var run = HostProcess.Run(host, "--headless", "--frames", "2", "--persistent-dir", data);
        Assert.True(run.ExitCode == 0, run.All);
        string[] file = File.ReadAllLines(Path.Combine(data, "Logs", "QuenEngine.log"));
        // Keeps only lines that open with '[', the form of the log calls, so the host's own plain
        // lines such as "warning: ..." drop out before the comparison with the file.
        static string[] Logged(string output) => output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith('[')).ToArray();
        // The file puts a four-character level tag before the message: "[I]
        // [SpriteAtlas](Load)..." becomes "[SpriteAtlas](Load)..." after l[4..]. Stdout is matched
        // with the [I] lines and stderr with the [E] lines, in order and in number.
        Assert.Equal(Logged(run.Stdout), file.Where(l => l.StartsWith("[I] ")).Select(l => l[4..]));
        Assert.Equal(Logged(run.Stderr), file.Where(l => l.StartsWith("[E] ")).Select(l => l[4..]));
        int atlas = Array.FindIndex(file, l => l.StartsWith("[I] [SpriteAtlas](Load)"));
        int template = Array.FindIndex(file, l => l.StartsWith("[E] [JsonAsset](Load)") && l.Contains("LaunchScreen.json"));
        int boot = Array.FindIndex(file, l => l == "[I] " + FirstEnter);
        // FindIndex gives -1 for a line that is absent, so both reader lines are checked for
        // presence first; boot being greater than them then proves that it was found too.
        Assert.True(atlas >= 0 && template >= 0 && boot > atlas && boot > template, string.Join('\n', file));
    }

    [Fact]
    public void A_log_file_that_cannot_be_made_is_a_warning_and_the_game_still_starts()
    {
        // The log file opens beside the boot; where it cannot, the player still gets the game.
        string data = HostProcess.TempDir("data");
        // A plain file named Logs takes the directory's place, so the directory cannot be created
        // and the log cannot be opened.
        File.WriteAllText(Path.Combine(data, "Logs"), "a file where the log directory would go");
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--headless", "--frames", "3", "--persistent-dir", data);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains(Started, run.Stdout);
        // Exactly one such line may appear, and it must name the data directory.
        Assert.Single(run.Stderr.Split('\n'), l => l.StartsWith("warning: no log file under " + data + ": "));
    }

    [Fact]
    public void A_new_build_is_an_update_that_clears_stale_modules()
    {
        string host = HostProcess.CopyBuild();
        HostProcess.FreshInstall(host);
        string data = HostProcess.TempDir("data");
        // This launch leaves its record in data. Without it the next launch would be a first one
        // anyway, and FirstEnter would prove nothing about updates.
        Assert.Equal(0, HostProcess.Run(host, "--headless", "--frames", "2", "--persistent-dir", data).ExitCode);

        // A stale persistent module that would break the boot if it were loaded.
        string stale = Path.Combine(data, "Assemblies", "HotUpdateAssemblies", "QuenEngine.TavlinCustom.Runtime.dll.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllBytes(stale, new byte[] { 1, 2, 3 });
        string manifestPath = Path.Combine(Path.GetDirectoryName(host)!, "package-manifest.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        // FreshInstall made firstInstallTime equal to lastUpdateTime. Raising only the latter
        // leaves them 60000 apart, so the package reads as updated, and its time is newer than at
        // the previous launch.
        manifest["lastUpdateTime"] = manifest["lastUpdateTime"]!.GetValue<long>() + 60_000;
        File.WriteAllText(manifestPath, manifest.ToJsonString());

        var run = HostProcess.Run(host, "--headless", "--frames", "2", "--persistent-dir", data);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains(FirstEnter + "\n", run.Stdout);
        Assert.Contains($"[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Delete:[{Path.Combine(data, "Assemblies")}]", run.Stdout);
        // The log line only announces the deletion; this checks that the file is really gone.
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void Game_module_walks_the_launch_steps_and_asks_for_a_retry_when_a_file_is_missing()
    {
        string host = HostProcess.CopyBuild();
        // The undamaged copy is run first as a baseline, so the failure further down can only come
        // from the deleted texture.
        var run = HostProcess.Run(host, "--headless", "--frames", "20", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[LaunchFlow](Finish)read 10 files", run.Stdout);
        Assert.DoesNotContain("[AOTLaunchView]", run.All);
        Assert.DoesNotContain("[UITemplateLoader]", run.All);

        string missing = Path.Combine(Path.GetDirectoryName(host)!, "StreamingAssets", "Textures", "line_otherarmy.png");
        // The bytes are kept so that the retry run can put the same file back.
        byte[] content = File.ReadAllBytes(missing);
        File.Delete(missing);
        var broken = HostProcess.Run(host, "--headless", "--frames", "20", "--persistent-dir", HostProcess.TempDir("data"));
        // A missing game file does not end the host: it runs out its frames and exits with 0, and
        // only the absent Finish line shows that the launch did not complete.
        Assert.True(broken.ExitCode == 0, broken.All);
        Assert.Contains("[LaunchFlow](OnLoaded)could not read Textures/line_otherarmy.png", broken.All);
        Assert.DoesNotContain("[LaunchFlow](Finish)", broken.Stdout);

        // The player presses OK in the message box: the flow reads the same file again, and once it
        // is back the launch completes. The file returns as soon as the first failure is reported;
        // should it come late, the next OK meets the box again and presses once more.
        const string Failure = "[LaunchFlow](OnLoaded)could not read Textures/line_otherarmy.png";
        // Written by the output callback and read after Run returns. HostProcess calls the
        // callback under a lock, and Run waits for both streams to end, so the count is complete
        // by then.
        int failures = 0;
        var retried = HostProcess.Run(host, line =>
        {
            // The counter moves only on failure lines, because && skips it otherwise. The first
            // one sees 0 and restores the file; later ones only count, so three failures give
            // failures = 3 and one write.
            if (line.Contains(Failure) && failures++ == 0)
                File.WriteAllBytes(missing, content);
        }, "--headless", "--frames", "300", "--confirm-message-box", "30", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(retried.ExitCode == 0, retried.All);
        Assert.True(failures >= 1, retried.All);
        string confirmed = "host: confirmed the message box \"Could not read game data: Textures/line_otherarmy.png  Press OK to try again.\"";
        int confirm = retried.Stdout.IndexOf(confirmed, StringComparison.Ordinal);
        int finish = retried.Stdout.IndexOf("[LaunchFlow](Finish)read 10 files", StringComparison.Ordinal);
        // A missing Finish line gives -1, which can't exceed confirm, so this also fails when the
        // launch never completes.
        Assert.True(confirm >= 0 && finish > confirm, retried.All);
        // Every OK answered one failure: no box was pressed that the flow had not shown.
        Assert.Equal(failures, retried.Stdout.Split('\n').Count(l => l.StartsWith("host: confirmed the message box", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row pairs a kind of damage with fragments that must all appear on stderr. The names
    /// have to match the switch in the test, where an unlisted name is treated as garbage.
    /// </summary>
    public static TheoryData<string, string[]> BrokenModules => new()
    {
        { "missing", new[] { "[StreamingAssetDataLoader](Load)Invalid filePath:[", "](OnLoadAssemblyDataCallback)Load [" } },
        { "empty", new[] { "[BexoXOREncrypt](EncryptInternal)Invalid data", "System.ArgumentNullException" } },
        { "garbage", new[] { "System.BadImageFormatException" } },
    };

    [Theory]
    [MemberData(nameof(BrokenModules))]
    public void Broken_module_stops_the_boot_cleanly_with_a_non_zero_exit(string damage, string[] expected)
    {
        string host = HostProcess.CopyBuild();
        string module = HostProcess.ModuleIn(host);
        switch (damage)
        {
            case "missing":
                File.Delete(module);
                break;
            case "empty":
                File.WriteAllBytes(module, Array.Empty<byte>());
                break;
            default:
                // A fixed pattern keeps the failure repeatable: the cast keeps the low byte, so i
                // = 8 gives 248 and i = 9 gives 279, stored as 23.
                File.WriteAllBytes(module, Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
                break;
        }
        var run = HostProcess.Run(host, "--headless", "--frames", "3", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.Equal(1, run.ExitCode);
        // The boot has to report the stop itself; together with the check for "Unhandled
        // exception" below, this tells a handled failure from a crash.
        Assert.Contains("boot: did not enter the game module (status Stopped)", run.Stderr);
        foreach (var text in expected)
            Assert.Contains(text, run.Stderr);
        Assert.DoesNotContain("Game started", run.Stdout);
        Assert.DoesNotContain("Unhandled exception", run.All);
    }

    [Fact]
    public void Device_platform_loads_the_packaged_module_through_a_web_request()
    {
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--headless", "--frames", "60", "--platform", "android", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        // Shows that the platform option really switched the loading path; the next check shows
        // that the module loaded this way also runs.
        Assert.Contains("[StreamingAssetDataLoader](LoadByWebRequest)SendWebRequest:[", run.Stdout);
        Assert.Contains("[GameLoaderEntry](Start)Game started", run.Stdout);
    }

    /// <summary>
    /// An empty value means that the flag is passed alone. The screenshot case has a value and is
    /// still refused, here in combination with --headless.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--platform", "amiga")]
    [InlineData("--bogus", "")]
    [InlineData("--screenshot", "shot.png")]
    public void Bad_arguments_print_usage_and_exit_2(string flag, string value)
    {
        // Leaves the empty string out, so "--bogus" arrives as the last argument and not followed
        // by an empty one.
        var args = value.Length > 0 ? new[] { "--headless", flag, value } : new[] { "--headless", flag };
        var run = HostProcess.Run(HostProcess.BuiltHostDll, args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage:", run.Stderr);
        Assert.Contains(flag, run.Stderr);
    }

    [Fact]
    public void Headless_stats_report_the_frames_and_the_HUD_benchmark_against_a_plain_copy()
    {
        // The quad count fixes the figures expected below: 30000 quads with 4 vertices each are
        // 120000 vertices.
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--headless", "--frames", "5", "--stats", "--bench-hud", "30000",
            "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("stats: frames=5 ", run.Stdout);
        // Two meshes of 15 000 quads, the HUD's split, each drawn once by the HUD camera.
        Assert.Contains("draw_calls=2 meshes=2 vertices=120000", run.Stdout);
        Assert.Contains("bench-hud: quads=30000 meshes=2 ", run.Stdout);
        // Timing varies between machines, so only the form of the ratio is checked, digits with
        // two decimals such as 1.05, and not its size.
        Assert.Matches(@"gpu_upload_vs_plain=\d+\.\d\d", run.Stdout);
    }
}
