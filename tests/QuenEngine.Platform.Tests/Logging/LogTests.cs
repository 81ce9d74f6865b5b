/*
 * Checks the static log through what comes out of it: captured entries, a file on disk, or the
 * console's two streams. Formatting and capture tests read a LogCapture. File tests log lines,
 * close the file and only then read it back, with FileLines picking out their own lines by prefix.
 * Console tests run inside WithConsole, which swaps the streams and puts them back. The order of
 * hold, log, open or release, and close matters throughout: lines logged under a hold must come
 * out first and in order, or be dropped if no file ever opens.
 */
using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.Tests.Logging;

/// <summary>
/// The log's file, holds and console switch are process-wide, so these tests join the collection
/// that runs without parallelism.
/// </summary>
[Collection(FrameLoopCollection.Name)]
public class LogTests
{
    [Fact]
    public void Formats_placeholders_in_argument_order_and_keeps_literal_text()
    {
        using var cap = LogCapture.Start();
        Log.InfoFormat("[A](B)x:[{0}], y:[{1}]", 1.5, "two");
        Log.ErrorFormat("[A](B)子类未实现此函数");
        // Info takes finished text, not a format, so the braces must come through and no argument
        // is missed.
        Log.Info("{0} stays literal");
        Assert.Equal(new[] { "[A](B)x:[1.5], y:[two]", "[A](B)子类未实现此函数", "{0} stays literal" }, cap.Lines);
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Error, LogLevel.Info }, cap.Entries.Select(e => e.Level));
    }

    // Formats the log formats itself, without a culture, and the ones it leaves to the framework (null).
    public static TheoryData<string, object?[], bool> PlainFormats => new()
    {
        { "[SpriteAtlas](Load){0}: {1} sprites in {2} x {3}", ["a/hud.json", 12, 512, 256], true },
        { "{0}{0}-{1}", ["x", -7], true },
        { "{{{0}}} {{ }}", [int.MinValue], true },
        { "{1} then {0}", [long.MinValue, long.MaxValue], true },
        { "null:[{0}] 0:[{1}]", [null, 0], true },
        { "{00} 子类", ["leading zeros"], true },
        { "{0:X}", [255], false },
        { "{0,5}", [3], false },
        { "{0}", [1.5], false },
        { "{0}", [(short)2], false },
        { "{0} }", [1], false },
        { "{0", [1], false },
        { "{2}", [1, 2], false },
    };

    [Theory]
    [MemberData(nameof(PlainFormats))]
    public void Plain_formats_come_out_as_the_invariant_culture_formats_them(string format, object?[] args, bool plain)
    {
        // A null result means the format was declined, which the third column of the table
        // predicts. For a handled one, "{{{0}}} {{ }}" with int.MinValue must give "{-2147483648}
        // { }": doubled braces shrink to one and the middle pair is the placeholder.
        string? mine = Log.FormatPlain(format, args);
        Assert.Equal(plain, mine != null);
        // Declined formats are not compared, because some of them, such as "{0" and "{2}" with two
        // arguments, make string.Format itself throw.
        if (mine != null)
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), mine);
    }

    [Fact]
    public void Formatted_lines_do_not_follow_the_current_culture()
    {
        // Swedish writes a minus sign that is not '-' and a decimal comma.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
        try
        {
            using var cap = LogCapture.Start();
            // Int and long arguments take the log's own formatting, while the double on the next
            // call is one FormatPlain declines, so both routes are checked against the Swedish
            // culture.
            Log.InfoFormat("{0} {1}", -5, 12345678901L);
            Log.InfoFormat("{0}", -1.5);
            // A placeholder without an argument throws to the caller, and the two lines expected
            // below show that the failed call logs nothing.
            Assert.Throws<FormatException>(() => Log.InfoFormat("{1}", 1));
            Assert.Equal(new[] { "-5 12345678901", "-1.5" }, cap.Lines);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Captures_nest_and_are_private_to_their_flow()
    {
        using var outer = LogCapture.Start();
        Log.Info("outer 1");
        // While the inner capture is open it takes the lines alone; disposing it hands logging
        // back to the outer one, which never sees "inner".
        using (var inner = LogCapture.Start())
        {
            Log.Info("inner");
            Assert.Equal(new[] { "inner" }, inner.Lines);
        }
        // A capture started on another flow must neither replace the outer one nor leak into it.
        // Waiting here ensures that "elsewhere" has been logged before the outer lines are
        // checked.
        Task.Run(() =>
        {
            using var other = LogCapture.Start();
            Log.Info("elsewhere");
        }).Wait();
        Log.Info("outer 2");
        Assert.Equal(new[] { "outer 1", "outer 2" }, outer.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writes_lines_to_the_log_file(bool previousRunLeftOne)
    {
        // NewTempDir creates only the parent, so without an earlier run OpenFile has to create the
        // Logs directory itself.
        string path = Path.Combine(PlatformTestState.NewTempDir(), "Logs", "game.log");
        if (previousRunLeftOne)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "[I] an earlier run\n[I] with more lines than this one\n[I] and a third\n");
        }
        Log.OpenFile(path);
        try
        {
            Log.Info("to file");
            Log.Error("bad thing");
        }
        finally
        {
            // Closing comes before the read so that the lines are on disk, and sits in a finally
            // so that a failure leaves no file open for the next test.
            Log.CloseFile();
        }
        // Exactly these: the file replaces an earlier run's, whatever its length.
        Assert.Equal("[I] to file\n[E] bad thing\n", File.ReadAllText(path).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_log_file_closed_before_any_line_is_empty()
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), "Logs", "game.log");
        Log.OpenFile(path);
        Log.CloseFile();
        // A length of zero also rules out a header or byte order mark written on opening.
        Assert.Equal(0, new FileInfo(path).Length);
    }

    /// <summary>
    /// Matches anywhere in the line because the level tag, such as "[I] ", stands before the
    /// message. File order is kept, so callers can compare sequences.
    /// </summary>
    private static string[] FileLines(string path, string prefix) =>
        File.ReadAllLines(path).Where(l => l.Contains(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Lines_held_before_the_file_opens_are_written_to_it_first_in_order()
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), "Logs", "game.log");
        // Without this hold, lines logged while no file is open would not be kept for the file.
        Log.HoldFileLines();
        Log.Info("held: one");
        Log.Error("held: two");
        Log.OpenFile(path);
        try
        {
            Log.Info("held: after");
        }
        finally
        {
            Log.CloseFile();
        }
        Assert.Equal(new[] { "[I] held: one", "[E] held: two", "[I] held: after" }, FileLines(path, "held: "));
    }

    [Fact]
    public void Lines_logged_on_another_thread_while_the_file_opens_are_none_of_them_lost()
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), "Logs", "game.log");
        const int Count = 2000;
        Log.HoldFileLines();
        using var started = new ManualResetEventSlim();
        var writer = new Thread(() =>
        {
            for (int i = 0; i < Count; i++)
            {
                Log.Info("racing: " + i);
                // Signals after eleven lines (0 to 10), so the file opens with lines already held
                // and the writer normally still running.
                if (i == 10)
                    started.Set();
            }
        });
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            writer.Start();
            started.Wait();
            Log.OpenFile(path);
            // The writer must finish before the file is closed, or its last lines would have no
            // file to go to.
            writer.Join();
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = console;
        }
        // Comparing the whole sequence catches lost, repeated and reordered lines, including at
        // the switch from held to direct writing.
        Assert.Equal(Enumerable.Range(0, Count).Select(i => "[I] racing: " + i), FileLines(path, "racing: "));
    }

    [Fact]
    public void A_file_opened_in_the_background_gets_every_line_in_order_and_closing_waits_for_it()
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), "Logs", "game.log");
        const int Count = 500;
        var failures = new List<Exception>();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.Info("background: before");
            Log.OpenFileInBackground(path, failures.Add);
            // Logged while the opening may still be under way: held, then written first.
            for (int i = 0; i < Count; i++)
                Log.Info("background: " + i);
            // Blocks until the opening has ended, so the path can be checked and the next line is
            // logged with the file open.
            Log.WaitForFile();
            Assert.Equal(path, Log.FilePath);
            Log.Error("background: after");
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = console;
        }
        Assert.Empty(failures);
        // The line before the call is not held (no hold was asked for then), the rest all arrive.
        var expected = Enumerable.Range(0, Count).Select(i => "[I] background: " + i).Append("[E] background: after");
        Assert.Equal(expected, FileLines(path, "background: "));
    }

    [Fact]
    public void A_background_open_that_fails_reports_once_and_drops_what_it_held()
    {
        string dir = PlatformTestState.NewTempDir();
        string blocker = Path.Combine(dir, "blocker");
        // A plain file stands where a directory is needed, so creating "blocker/Logs" must fail
        // with an IOException.
        File.WriteAllText(blocker, "a file where the log directory would go");
        var failures = new List<Exception>();
        Log.OpenFileInBackground(Path.Combine(blocker, "Logs", "game.log"), e =>
        {
            // The callback may run on another thread than the test's. The list is read only after
            // WaitForFile has returned.
            lock (failures)
                failures.Add(e);
        });
        Log.Info("failed open: held");
        Log.WaitForFile();
        // Single proves one report; the assignable check also accepts subclasses of IOException.
        Assert.IsAssignableFrom<IOException>(Assert.Single(failures));
        Assert.Null(Log.FilePath);

        // Nothing held survives the failure into a file opened later.
        AssertALaterFileHoldsOnlyItsOwnLine(Path.Combine(dir, "Logs", "game.log"), "failed open: ");
    }

    [Fact]
    public void Held_lines_are_dropped_when_the_file_is_closed_before_it_opened()
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), "Logs", "game.log");
        Log.HoldFileLines();
        Log.Info("dropped: before");
        // Closing must end the hold and discard its lines even though no file was ever opened.
        Log.CloseFile();
        AssertALaterFileHoldsOnlyItsOwnLine(path, "dropped: ");
    }

    [Fact]
    public void Console_lines_held_during_the_set_up_come_out_first_and_in_order_even_with_a_writer_racing_the_release()
    {
        WithConsole((output, errors) =>
        {
            var done = Log.HoldConsoleLines();
            Log.Info("held: a");
            Log.Error("held: b");
            Log.Info("held: c");
            // A hold covers both streams, so errors wait as well.
            Assert.Empty(Lines(output, "held: "));
            Assert.Empty(Lines(errors, "held: "));

            // The writer logs all along: thousands of lines are held when the release starts, and it
            // goes on logging while they are written out.
            int logged = 0;
            bool stop = false;
            var writer = new Thread(() =>
            {
                for (int i = 0; !Volatile.Read(ref stop); i++)
                {
                    Log.Info("held: racing " + i);
                    // Stored after the line is logged, so the count never runs ahead of the
                    // output. Once the writer is joined it is the exact number of racing lines,
                    // which the expected array relies on.
                    Volatile.Write(ref logged, i + 1);
                }
            });
            writer.Start();
            SpinWait.SpinUntil(() => Volatile.Read(ref logged) >= 20000);
            Log.ReleaseConsoleLines();
            done.Set();
            int released = Volatile.Read(ref logged);
            // Makes sure lines are also logged after the release: if it returned at 20500, the
            // writer goes on to at least 23500.
            SpinWait.SpinUntil(() => Volatile.Read(ref logged) >= released + 3000);
            Volatile.Write(ref stop, true);
            writer.Join();
            Log.Info("held: d");

            // "held: b" is missing here because errors go to the other stream; order is checked
            // within each stream, not between them.
            string[] expected = ["held: a", "held: c", .. Enumerable.Range(0, logged).Select(i => "held: racing " + i), "held: d"];
            Assert.Equal(expected, Lines(output, "held: "));
            Assert.Equal(["held: b"], Lines(errors, "held: "));
        });
    }

    [Fact]
    public void A_console_set_up_in_the_background_writes_every_line_logged_meanwhile()
    {
        WithConsole((output, errors) =>
        {
            Log.PrepareConsole();
            for (int i = 0; i < 50; i++)
                Log.Info("set-up: " + i);
            Log.Error("set-up: error");
            // Lines above may be logged during the set-up, while the one below comes after it; the
            // output must show no seam between them.
            Log.WaitForConsole();
            Log.Info("set-up: after");

            Assert.Equal([.. Enumerable.Range(0, 50).Select(i => "set-up: " + i), "set-up: after"], Lines(output, "set-up: "));
            Assert.Equal(["set-up: error"], Lines(errors, "set-up: "));
        });
    }

    /// <summary>Runs <paramref name="test"/> with the log's console on and the console's two streams captured.</summary>
    private static void WithConsole(Action<StringWriter, StringWriter> test)
    {
        var (oldOut, oldError, enabled) = (Console.Out, Console.Error, Log.ConsoleEnabled);
        var (output, errors) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(errors);
        Log.ConsoleEnabled = true;
        try
        {
            test(output, errors);
        }
        finally
        {
            Log.ConsoleEnabled = enabled;
            // A test that failed midway may have left a hold. Releasing it before the streams are
            // restored sends the leftovers to the captured writers and not to the real console.
            Log.ReleaseConsoleLines();
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    // Tests elsewhere may log to the same console meanwhile; only this test's lines count.
    private static string[] Lines(StringWriter writer, string prefix)
    {
        lock (writer)
            return writer.ToString().Split(Environment.NewLine).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Opens <paramref name="path"/>, logs one line into it and expects no other line with <paramref name="prefix"/> there.</summary>
    private static void AssertALaterFileHoldsOnlyItsOwnLine(string path, string prefix)
    {
        Log.OpenFile(path);
        try
        {
            Log.Info(prefix + "later");
        }
        finally
        {
            Log.CloseFile();
        }
        // The dropped lines carried the same prefix, so one that survived would appear here as an
        // extra element.
        Assert.Equal(new[] { "[I] " + prefix + "later" }, FileLines(path, prefix));
    }
}
