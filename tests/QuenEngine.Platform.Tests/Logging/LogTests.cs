using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.Tests.Logging;

[Collection(FrameLoopCollection.Name)]
public class LogTests
{
    [Fact]
    public void Formats_placeholders_in_argument_order_and_keeps_literal_text()
    {
        using var cap = LogCapture.Start();
        Log.InfoFormat("[A](B)x:[{0}], y:[{1}]", 1.5, "two");
        Log.ErrorFormat("[A](B)子类未实现此函数");
        Log.Info("{0} stays literal");
        Assert.Equal(new[] { "[A](B)x:[1.5], y:[two]", "[A](B)子类未实现此函数", "{0} stays literal" }, cap.Lines);
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Error, LogLevel.Info }, cap.Entries.Select(e => e.Level));
    }

    [Fact]
    public void Captures_nest_and_are_private_to_their_flow()
    {
        using var outer = LogCapture.Start();
        Log.Info("outer 1");
        using (var inner = LogCapture.Start())
        {
            Log.Info("inner");
            Assert.Equal(new[] { "inner" }, inner.Lines);
        }
        Task.Run(() =>
        {
            using var other = LogCapture.Start();
            Log.Info("elsewhere");
        }).Wait();
        Log.Info("outer 2");
        Assert.Equal(new[] { "outer 1", "outer 2" }, outer.Lines);
    }

    [Fact]
    public void Writes_lines_to_the_log_file()
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), "Logs", "game.log");
        Log.OpenFile(path);
        try
        {
            Log.Info("to file");
            Log.Error("bad thing");
        }
        finally
        {
            Log.CloseFile();
        }
        Assert.Equal(new[] { "[I] to file", "[E] bad thing" }, File.ReadAllLines(path));
    }
}
