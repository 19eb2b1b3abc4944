/*
 * Runs the game's command line to record levels and play them back, and checks that a replay
 * prints the line of the level it came from. RecordOne makes one recording in the Data directory;
 * the tests then find the kept file on disk and pass it to --replay, or to a run that must refuse
 * it. The last test leaves the command line out and drives ReplayKeeper directly, for how many
 * files it keeps and how it names them.
 */
using Ringleader.Desktop;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

/// <summary>The replays a run keeps in its data directory, and <c>--replay</c> without a window.</summary>
public sealed class ReplayCommandLineTests : ProgramRunFixture
{
    /// <summary>
    /// A directory below Dir, so the altered replays and settings that a test writes into Dir do
    /// not mix with the game's own data.
    /// </summary>
    private string Data => Path.Combine(Dir, "data");

    private string RecordOne(int seed, float seconds)
    {
        // The invariant culture keeps a decimal point in the argument, whatever the machine's own
        // settings are.
        var (code, output, err) = Run("--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Data);
        // Compares the code and the error text together, so a failed run shows its message in the
        // test's output.
        Assert.Equal((0, ""), (code, err));
        return output.Trim();
    }

    [Fact]
    public void A_headless_level_is_kept_and_its_replay_prints_the_same_line_leaving_the_progress_alone()
    {
        string line = RecordOne(7, 70f);
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(Data, ReplayKeeper.FolderName), "*" + Replay.Extension));
        Assert.Contains("Replay: " + kept, File.ReadAllText(Path.Combine(Data, "ringleader.log")));
        string storePath = Path.Combine(Data, "store.json");
        // Null stands for a store that does not exist, so the check after the playback also
        // catches a store that it creates.
        string? store = File.Exists(storePath) ? File.ReadAllText(storePath) : null;

        var (code, output, err) = Run("--headless", "--replay", kept, "--data-dir", Data);
        Assert.Equal((0, ""), (code, err));
        Assert.Equal(line, output.Trim());
        Assert.Equal(store, File.Exists(storePath) ? File.ReadAllText(storePath) : null);
        // The playback's own directory inside the data directory must be gone once the run is
        // over.
        Assert.False(Directory.Exists(Path.Combine(Data, "replay-playback")));
        // Playing a replay keeps no replay of its own.
        Assert.Single(Directory.GetFiles(Path.Combine(Data, ReplayKeeper.FolderName), "*" + Replay.Extension));
    }

    [Fact]
    public void Each_level_of_a_run_of_levels_replays_to_the_line_it_printed_on_its_end_panel()
    {
        var (code, output, err) = Run("--headless", "--levels", "2", "--seed", "4", "--data-dir", Data);
        Assert.Equal((0, ""), (code, err));
        var printed = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("result: ", StringComparison.Ordinal)).ToList();
        // The names sort by age, so ordinal order pairs the first file with the first printed
        // line. Directory.GetFiles promises no order of its own.
        var kept = Directory.GetFiles(Path.Combine(Data, ReplayKeeper.FolderName), "*" + Replay.Extension).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, printed.Count);
        // More files than levels are accepted, as only the first two are compared.
        Assert.True(kept.Count >= 2, string.Join(", ", kept));
        for (int i = 0; i < 2; i++)
        {
            var (c, o, e) = Run("--headless", "--replay", kept[i], "--data-dir", Data);
            Assert.Equal((0, ""), (c, e));
            Assert.Equal(printed[i], o.Trim());
        }
    }

    [Fact]
    public void Replays_that_cannot_be_played_as_recorded_are_refused_with_one_line_and_exit_2()
    {
        RecordOne(3, 2f);
        var kept = Directory.GetFiles(Path.Combine(Data, ReplayKeeper.FolderName), "*" + Replay.Extension).Single();
        var bytes = File.ReadAllBytes(kept);

        string cut = Path.Combine(Dir, "cut" + Replay.Extension);
        // Half of the bytes, so the file begins like a real replay and breaks off.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        var replay = ReplayFile.Read(kept);
        string old = Path.Combine(Dir, "old" + Replay.Extension);
        // A well-formed file that differs from the kept one in its version alone, so the refusal
        // can only be about that.
        File.WriteAllBytes(old, ReplayFile.Write(replay with { GameVersion = "0.9.0" }));
        string settings = Path.Combine(Dir, "settings");
        Directory.CreateDirectory(settings);
        // The shipped settings with one number changed, the timer from 120 to 90. The text to
        // replace must match the shipped file exactly; otherwise the settings stay the same and
        // the replay is not refused.
        File.WriteAllText(Path.Combine(settings, GameSettingsFiles.DataInstallerFile),
            GameSettingsFiles.ReadShippedDefault(GameSettingsFiles.DataInstallerFile).Replace("\"timerSek\": 120", "\"timerSek\": 90"));

        foreach (var (args, says) in new[]
        {
            (new[] { "--replay", cut }, "is truncated"),
            (new[] { "--replay", old }, "recorded by version 0.9.0 of the game"),
            (new[] { "--replay", kept, "--settings-dir", settings }, "recorded with other settings"),
            (new[] { "--replay", Path.Combine(Dir, "none" + Replay.Extension) }, "cannot be read"),
        })
        {
            var (code, output, err) = Run(new[] { "--headless", "--data-dir", Data }.Concat(args).ToArray());
            Assert.Equal(2, code);
            Assert.Equal("", output);
            // The reason has to fit on one line, with no stack trace or second message after it.
            var errLine = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(says, errLine);
        }

        // The replay itself is good here. It is the added --seed that is refused, because the file
        // already fixes what is played.
        var (c, _, e) = Run("--headless", "--replay", kept, "--seed", "4", "--data-dir", Data);
        Assert.Equal(2, c);
        Assert.Contains("--replay plays what its file holds", e);
    }

    [Fact]
    public void The_last_five_levels_are_kept_and_a_kept_name_never_leaves_its_folder()
    {
        var keeper = new ReplayKeeper(Dir, new ListLogSink());
        // The smallest replay that is worth keeping: one frame and one event.
        var replay = new Replay { Frames = { new ReplayFrame { FrameTime = 0.01f, TimeScale = 1f } }, Events = { new ReplayEvent(0, ReplayEventKind.JoystickPress) } };
        // ToList makes the seven writes happen once, here; a lazy sequence would write again each
        // time it is read.
        var written = Enumerable.Range(0, 7).Select(_ => keeper.KeepRecent(replay)!).ToList();
        var left = Directory.GetFiles(keeper.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Seven were written and five stay, so the first two are the ones deleted.
        Assert.Equal(written.Skip(2).Select(Path.GetFileName).Order(StringComparer.Ordinal), left);
        Assert.Null(keeper.KeepRecent(replay with { Events = new() })); // a level never started is not worth a file

        // The leading dots and slashes are dropped and the slash inside becomes a dash, so the
        // name cannot lead to another directory.
        var named = keeper.KeepAs(replay, "../../my best/level")!;
        Assert.Equal(keeper.KeptFolder, Path.GetDirectoryName(named));
        Assert.Equal("my best-level" + Replay.Extension, Path.GetFileName(named));
        // A name already taken gets a number, and the earlier file is not overwritten.
        var again = keeper.KeepAs(replay, "../../my best/level")!;
        Assert.Equal("my best-level (2)" + Replay.Extension, Path.GetFileName(again));
        // Nothing usable is left of this name, so the file is called "replay".
        Assert.Equal("replay" + Replay.Extension, Path.GetFileName(keeper.KeepAs(replay, " /// ")));
        // Kept ones are not among the recent, which stay five.
        keeper.KeepRecent(replay);
        Assert.Equal(5, Directory.GetFiles(keeper.Folder).Length);
        // The two called "my best-level" and the one called "replay": the limit of five does not
        // touch them.
        Assert.Equal(3, Directory.GetFiles(keeper.KeptFolder).Length);
    }
}
