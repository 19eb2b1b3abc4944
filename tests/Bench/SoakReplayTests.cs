using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Bench;

/// <summary>A level of the rule check that raises leaves its replay, which raises again at the same frame.</summary>
public sealed class SoakReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ringleader-soak-replays", Guid.NewGuid().ToString("N"));
    private readonly TextWriter _out = Console.Out;

    // A fault planted in the game: the level timer's tick at 118 s left raises, while this is set.
    private static bool _faulty;

    static SoakReplayTests() => GameStatics.OnProgramStart(() =>
    {
        if (_faulty) EventManager.OnTimerTick += t => { if (t == 118) throw new InvalidOperationException("planted fault"); };
    });

    public void Dispose()
    {
        _faulty = false;
        Console.SetOut(_out);
        Reachability.Override = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_level_that_raises_writes_its_replay_beside_the_report_and_the_replay_raises_at_the_same_frame()
    {
        _faulty = true;
        var o = new StringWriter();
        Console.SetOut(o);
        int code = Ringleader.Bench.Program.Main(new[] { "soak", "--check", "--levels", "1", "--first", "4", "--rules", "risk", "--seconds", "5", "--jobs", "1", "--worker", "0", "--replays", _dir });
        Console.SetOut(_out);
        Assert.Equal(0, code); // a worker reports; the parent decides
        string line = Assert.Single(o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("#level", StringComparison.Ordinal));
        Assert.Contains("planted fault", line);
        string path = Path.Combine(_dir, "risk-seed4" + Replay.Extension);
        Assert.Contains("replay " + path, line);

        var replay = ReplayFile.Read(path);
        Assert.Equal(PlayerDataEnum.RiskAndRewardVersion, replay.RuleSet);
        Assert.Equal(4, replay.Seed);
        string data = Path.Combine(_dir, "playback");
        Directory.CreateDirectory(data);
        Reachability.Override = true;
        var player = new ReplayPlayer(replay, data, new ListLogSink());
        Assert.Throws<InvalidOperationException>(player.PlayToEnd);
        // The frame that raised is the replay's last: the fault is there to be watched.
        Assert.Equal(replay.Frames.Count - 1, player.Frame);
        Assert.InRange(player.Session.World.Clock.time, 2f, 3.1f);
        player.Close();
    }
}
