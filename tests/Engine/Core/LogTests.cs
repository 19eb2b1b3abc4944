/*
 * Checks that log lines reach the run's sink as text, and that a file sink appends to an existing
 * file and passes lines on at once, alone or behind a tee.
 */
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

public class LogTests : EngineTestBase
{
    [Fact]
    public void Lines_go_to_the_sink_of_the_run_as_they_are()
    {
        Log.Write("Level 1 started");
        // A null object is logged as the word Null, not as an empty line.
        Log.Write((object?)null);
        Log.Write(42);

        Assert.Equal(new[] { "Level 1 started", "Null", "42" }, LogLines.Lines);
    }

    [Fact]
    public void A_log_file_keeps_every_line_across_runs_and_can_be_read_while_open()
    {
        var path = Path.Combine(DataDir, "logs", "game.log");
        using (var first = new FileLogSink(path)) first.Write("first run");
        using var second = new FileLogSink(path);
        var list = new ListLogSink();
        var tee = new TeeLogSink(second, list);

        tee.Write("second run");

        // Flushed line by line: readable before the sink is closed.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal("first run" + Environment.NewLine + "second run" + Environment.NewLine, reader.ReadToEnd());
        Assert.Equal(new[] { "second run" }, list.Lines);
    }
}
