/*
 * Runs the program with command lines as a player would give them and judges it by exit code,
 * standard output, error output and the files left in the data directory. Run, from the fixture,
 * returns those three results, and Dir is the data directory that the runs of one test share. Code
 * 0 goes with result lines and an empty error output, code 2 with an explanation on the error
 * output and nothing on the standard one. Several tests first put a file, a directory or a lock in
 * the way, or write a changed settings file, and then start the run. Fixed seeds make outputs
 * comparable between runs.
 */
using Ringleader.Desktop;
using Ringleader.Engine;

namespace Ringleader.Tests.Game.Flow;

public class CommandLineTests : ProgramRunFixture
{
    [Fact]
    public void A_headless_run_plays_the_given_seconds_and_prints_one_result_line()
    {
        var (code, output, err) = Run("--headless", "--seconds", "3", "--seed", "7", "--data-dir", Dir);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // Exactly one line: other messages belong in the log file and must not mix with the result
        // that a script would read.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("result: ", line);
        Assert.Contains("seconds 3.02", line); // the first frame, then three seconds
        Assert.True(File.Exists(Path.Combine(Dir, "ringleader.log")));
    }

    [Fact]
    public void A_run_of_levels_starts_on_the_given_map_and_takes_the_next_each_time()
    {
        var settings = Path.Combine(Dir, "settings");
        Directory.CreateDirectory(settings);
        // Four-second levels keep the test short. The replacement depends on the exact spelling in
        // the shipped file; if that changes, nothing is replaced and the levels last their full
        // time.
        var json = Ringleader.Game.GameSettingsFiles.ReadShippedDefault("DataInstaller.json").Replace("\"timerSek\": 120", "\"timerSek\": 4");
        File.WriteAllText(Path.Combine(settings, "DataInstaller.json"), json);
        var (code, output, err) = Run("--headless", "--map", "1", "--levels", "4", "--seed", "7", "--data-dir", Dir, "--settings-dir", settings);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The map name is the last field of a result line, so all after the last " | map ", seven
        // characters long, is taken.
        var maps = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("result: ", StringComparison.Ordinal))
            .Select(l => l[(l.LastIndexOf(" | map ", StringComparison.Ordinal) + 7)..])
            .ToList();
        // More than four result lines are accepted; the order is judged on the first four.
        Assert.True(maps.Count >= 4, output);
        // Map 1 is the Beach, and after the last of the three maps the count returns to 0: 1, 2,
        // 0, 1.
        Assert.Equal(new[] { "Beach", "Town square", "Field", "Beach" }, maps.Take(4));
    }

    [Fact]
    public void A_muted_headless_run_records_its_sound_cues_in_the_log_and_keeps_no_mute()
    {
        var (code, _, err) = Run("--headless", "--mute", "--seconds", "5", "--seed", "7", "--data-dir", Dir);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // Run works inside the test's own process, so the static audio state it leaves can be read
        // here.
        Assert.True(Ringleader.Engine.Audio.Settings.IsMuted);
        var cues = Assert.Single(File.ReadAllLines(Path.Combine(Dir, "ringleader.log")), l => l.StartsWith("Sound cues: ", StringComparison.Ordinal));
        // Cues are recorded even when muted, so the log shows which sounds the run asked for.
        Assert.Contains("button 1", cues);
        Assert.Contains("join ", cues);
        Assert.Equal(Ringleader.Engine.Audio.Recorder.Total, Ringleader.Engine.Audio.Recorder.Counts.Values.Sum());
        // A mute for one run is not the player's choice: nothing is kept in the store.
        var store = Path.Combine(Dir, "store.json");
        // Passes when there is no store at all or when it has no sound entry; the file is read
        // only if it exists.
        Assert.False(File.Exists(store) && File.ReadAllText(store).Contains("\"sound\""));
    }

    [Fact]
    public void The_threads_given_go_to_the_run_and_one_thread_plays_the_level_as_every_core_does()
    {
        int cores = Environment.ProcessorCount;
        // The machine's own core count is used because a count can be too high, as the 100000 case
        // among the bad values shows.
        Assert.Equal(cores, Options.Parse(new[] { "--threads", cores.ToString(System.Globalization.CultureInfo.InvariantCulture) }, out var error).Threads);
        Assert.Null(error);
        // Without the option the value stays null, which tells "not given" from any number.
        Assert.Null(Options.Parse(new[] { "--headless" }, out _).Threads);
        var one = Run("--headless", "--seconds", "15", "--seed", "4", "--threads", "1", "--data-dir", Dir);
        var all = Run("--headless", "--seconds", "15", "--seed", "4", "--data-dir", Dir);
        Assert.Equal(0, one.Code);
        Assert.Equal("", one.Err);
        Assert.StartsWith("result: ", one.Out);
        // The whole output is compared, so a result that depends on how work is divided among
        // threads fails here.
        Assert.Equal(all.Out, one.Out);
    }

    [Theory]
    [InlineData("stack")]
    [InlineData("risk")]
    public void A_headless_run_under_each_rule_set_gives_the_same_result_for_the_same_seed(string rules)
    {
        // Both runs use the same data directory, so what the first leaves there must not alter the
        // second's output either.
        var first = Run("--headless", "--seconds", "20", "--seed", "1", "--variant", rules, "--data-dir", Dir);
        var second = Run("--headless", "--seconds", "20", "--seed", "1", "--variant", rules, "--data-dir", Dir);
        Assert.Equal(0, first.Code);
        Assert.Equal("", first.Err);
        Assert.Contains("| rules " + rules + " |", first.Out);
        Assert.Contains("ranking 1. ", first.Out);
        Assert.Equal(first.Out, second.Out);
    }

    /// <summary>
    /// The cases cover unknown names, values missing, malformed or out of range, and an option
    /// standing where a value belongs: "--seconds --seed 3" must not take "--seed" as the seconds.
    /// Names of rule sets are matched by case, so "Stack" is refused where "stack" works. Several
    /// levels need --headless, so "--levels 3" alone is refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds")]
    [InlineData("--seed", "1.5")]
    [InlineData("--data-dir")]
    [InlineData("--settings-dir")]
    [InlineData("--variant", "hard")]
    [InlineData("--variant", "Stack")]
    [InlineData("--variant")]
    [InlineData("--end-screen", "draw")]
    [InlineData("--end-screen")]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "3")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--settings-dir", "--headless")]
    [InlineData("--headless", "--seconds", "--seed", "3")]
    [InlineData("--headless", "--seed", "--seconds", "3")]
    [InlineData("--headless", "--data-dir", "--settings-dir", "x")]
    [InlineData("--map", "3")]
    [InlineData("--map", "-1")]
    [InlineData("--map", "beach")]
    [InlineData("--threads", "0")]
    [InlineData("--threads", "-2")]
    [InlineData("--threads", "all")]
    [InlineData("--threads", "100000")]
    [InlineData("--threads")]
    [InlineData("--threads", "--headless")]
    public void An_unknown_option_or_a_bad_value_prints_the_usage_and_exits_2(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("usage: Ringleader", err);
        // In the cases where "--headless" follows a directory option, it must not have been used
        // as a directory name.
        Assert.False(Directory.Exists("--headless"));
    }

    [Theory]
    [InlineData("data-dir is a file", "cannot use data directory")]
    [InlineData("ringleader.log", "cannot write the log")]
    [InlineData("store.json", "cannot read the saved progress")]
    public void A_data_file_that_cannot_be_used_stops_start_up_with_one_line_and_exit_code_2(string inTheWay, string says)
    {
        string dataDir = Dir;
        if (inTheWay == "data-dir is a file")
        {
            // Only the parent is made, so that a plain file can take the very path where the data
            // directory should be.
            Directory.CreateDirectory(Path.GetDirectoryName(Dir)!);
            File.WriteAllText(Dir, "not a directory");
        }
        else
        {
            // Opening a directory as a file fails, which makes the log or the store unusable; the
            // call creates Dir on the way.
            Directory.CreateDirectory(Path.Combine(Dir, inTheWay)); // a directory where the file goes
        }

        var (code, output, err) = Run("--headless", "--seconds", "1", "--data-dir", dataDir);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        // The message has to name the path in the way, so that the player knows what to move.
        Assert.Contains(inTheWay == "data-dir is a file" ? Dir : Path.Combine(Dir, inTheWay), line);
        Assert.DoesNotContain("Exception", line);
        // Removes the plain file standing at Dir. File.Exists is false for a directory, so the
        // other cases pass this by.
        if (File.Exists(Dir)) File.Delete(Dir);
    }

    [Fact]
    public void Analytics_that_cannot_be_written_say_so_once_in_the_log_and_the_run_goes_on()
    {
        // A directory blocks this file as in the start-up cases, but analytics are not needed to
        // play, so the run must finish with code 0.
        Directory.CreateDirectory(Path.Combine(Dir, "analytics.jsonl"));
        var (code, output, err) = Run("--headless", "--seconds", "3", "--seed", "7", "--data-dir", Dir);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.StartsWith("result: ", output);
        var log = File.ReadAllLines(Path.Combine(Dir, "ringleader.log"));
        // One line for the run, however many events could not be written.
        Assert.Single(log, l => l.StartsWith("Analytics could not be written to " + Path.Combine(Dir, "analytics.jsonl"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_run_on_a_data_directory_in_use_says_so_and_exits_2()
    {
        Directory.CreateDirectory(Dir);
        // The lock is held until the block ends, standing in for a first run still in progress.
        using (var held = DataDirectoryLock.TryTake(Dir, out _))
        {
            Assert.NotNull(held);
            // A second try gives null and the reason, even within one process; the program prints
            // that same reason after the path below.
            Assert.Null(DataDirectoryLock.TryTake(Dir, out var problem));
            Assert.Equal("it is in use by another run of the game", problem);

            var (code, output, err) = Run("--headless", "--seconds", "1", "--data-dir", Dir);
            Assert.Equal(2, code);
            Assert.Equal("", output);
            Assert.Equal($"Ringleader: cannot use data directory '{Dir}': it is in use by another run of the game", err.Trim());
        }
        // Once the first run has ended, the directory is free again.
        Assert.Equal(0, Run("--headless", "--seconds", "1", "--data-dir", Dir).Code);
    }

    [Theory]
    [InlineData("lose", "result: lose", "time left 1")]
    [InlineData("win", "result: win", "time left 1")]
    public void An_early_end_of_the_first_level_is_played_headless_with_or_without_advertisements(string end, string result, string timeLeft)
    {
        var (code, output, err) = Run("--headless", "--end-screen", end, "--no-ads", "--seconds", "4", "--seed", "7", "--data-dir", Dir);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // Only the start is compared, since the run goes on to four seconds, past the early end.
        Assert.StartsWith(result, output);
        Assert.Contains(timeLeft, output); // ended 2.5 s into a level of two minutes: 117 s left
    }

    [Fact]
    public void A_run_of_levels_prints_each_result_and_a_summary()
    {
        var settings = Path.Combine(Dir, "settings");
        Directory.CreateDirectory(settings);
        // Two levels of five seconds instead of two minutes each.
        var json = Ringleader.Game.GameSettingsFiles.ReadShippedDefault("DataInstaller.json").Replace("\"timerSek\": 120", "\"timerSek\": 5");
        File.WriteAllText(Path.Combine(settings, "DataInstaller.json"), json);
        var (code, output, err) = Run("--headless", "--levels", "2", "--seed", "7", "--data-dir", Dir, "--settings-dir", settings);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Count(l => l.StartsWith("result: ", StringComparison.Ordinal)) >= 2, output);
        // The summary comes after the results, as the last line.
        Assert.StartsWith("levels: 2 |", lines[^1]);
    }

    [Fact]
    public void A_settings_file_that_cannot_work_stops_start_up_with_one_line_and_exit_code_2()
    {
        var settings = Path.Combine(Dir, "settings");
        Directory.CreateDirectory(settings);
        var shipped = Ringleader.Game.GameSettingsFiles.ReadShippedDefault("DataInstaller.json");
        // A ring without seats could hold nobody, so the settings must be refused before a level
        // starts.
        File.WriteAllText(Path.Combine(settings, "DataInstaller.json"), shipped.Replace("\"CountInCircle\": 6", "\"CountInCircle\": 0"));
        var (code, output, err) = Run("--headless", "--seconds", "1", "--data-dir", Dir, "--settings-dir", settings);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("DataInstaller.json", line);
        // The full path to the value is given, so that it can be found in the file.
        Assert.Contains("gameSettings.manSettings.FirstCircle.CountInCircle", line);
        Assert.DoesNotContain("Exception", line);
    }
}
