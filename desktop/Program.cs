using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine("Ringleader: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Replay != null && options.Headless) return RunReplayHeadless(options);
        return options.Headless ? RunHeadless(options) : GameWindow.Run(options);
    }

    /// <summary>
    /// Runs that a machine plays (headless, the autopilot, a screenshot, a draw benchmark) leave
    /// the player's own saves alone: without --data-dir they get a fresh temporary directory.
    /// </summary>
    internal static bool UsesTemporaryData(Options options) =>
        options.DataDir == null && (options.Headless || options.Autoplay || options.Screenshot != null || options.BenchDraw != null || options.Replay != null);

    /// <summary>A new, empty directory under the system's temporary directory.</summary>
    internal static string NewTemporaryDataDirectory() =>
        Path.Combine(Path.GetTempPath(), "ringleader-run-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>Removes a run's temporary data directory; a failure only leaves it behind.</summary>
    internal static void RemoveTemporaryData(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ringleader: could not remove the temporary data directory '{dir}': {e.Message}");
        }
    }

    /// <summary>The data directory of a run: --data-dir, a temporary one (said on the first line), or the player's own.</summary>
    internal static string ChooseDataDirectory(Options options)
    {
        if (options.DataDir != null) return options.DataDir;
        if (!UsesTemporaryData(options)) return DataPaths.DefaultDataDirectory();
        string dir = NewTemporaryDataDirectory();
        Console.WriteLine($"data: a temporary directory {dir}, removed at the end (--data-dir DIR keeps the data)");
        return dir;
    }

    /// <summary>
    /// Runs <paramref name="run"/> in the run's data directory (<see cref="ChooseDataDirectory"/>)
    /// and removes that directory afterwards when it is a temporary one, however the run ends.
    /// </summary>
    internal static int InDataDirectory(Options options, Func<string, int> run)
    {
        string dataDir = ChooseDataDirectory(options);
        try
        {
            return run(dataDir);
        }
        finally
        {
            if (UsesTemporaryData(options)) RemoveTemporaryData(dataDir);
        }
    }

    /// <summary>What a run holds in its data directory until it ends: the log and the lock.</summary>
    internal sealed class RunFiles : IDisposable
    {
        public RunFiles(FileLogSink log, DataDirectoryLock hold, string dataDirectory)
        {
            Log = log;
            Hold = hold;
            DataDirectory = dataDirectory;
        }

        public FileLogSink Log { get; }
        public DataDirectoryLock Hold { get; }
        public string DataDirectory { get; }

        /// <summary>Where the levels' replays are kept; null when the run keeps none.</summary>
        public ReplayKeeper? Replays { get; set; }

        /// <summary>A directory of the run's own, removed at its end (a replayed level's store).</summary>
        public string? Scratch { get; set; }

        public void Dispose()
        {
            if (Scratch != null)
            {
                try { Directory.Delete(Scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            Log.Dispose();
            Hold.Dispose();
        }
    }

    /// <summary>
    /// Makes the data directory, takes it for this run, opens the log in it and starts a session
    /// with the level loaded; null (with one line on standard error) when the directory, the log,
    /// the saved progress or a settings file cannot work. <paramref name="dataDir"/> is the
    /// directory the run uses (<see cref="ChooseDataDirectory"/>); the caller removes it at the
    /// end when it is temporary.
    /// </summary>
    internal static (GameSession Session, RunFiles Files)? StartSession(Options options, string dataDir)
    {
        if (OpenRunFiles(dataDir) is not { } files) return null;
        var logFile = files.Log;
        try
        {
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            // A draw benchmark puts men in the level from outside the game: it is no level to replay.
            var session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir, Threads = options.Threads }, settings, options.NoAds,
                firstMap: options.Map, variant: options.Variant, record: options.BenchDraw == null);
            // Saved progress that is there but cannot be read: playing on would win levels that are never kept.
            if (session.World.Store.ReadProblem is { } unreadable)
            {
                session.Close();
                files.Dispose();
                Console.Error.WriteLine($"Ringleader: cannot read the saved progress '{session.World.Store.FilePath}': {unreadable}");
                return null;
            }
            if (options.Mute) Audio.Settings.MuteForRun();
            if (session.Recorder is { } recorder)
            {
                // Every level played goes among the last few replays in the data directory.
                var keeper = new ReplayKeeper(dataDir, logFile);
                files.Replays = keeper;
                recorder.LevelFinished += replay =>
                {
                    if (keeper.KeepRecent(replay) is { } path) Log.Write("Replay: " + path);
                };
            }
            return (session, files);
        }
        catch (SettingsException e)
        {
            files.Dispose();
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads a replay and starts its level, in a directory of its own inside the data directory
    /// (a replayed level's store is its own: the player's progress is never touched); null, with
    /// one line on standard error, when the replay cannot be played as it was recorded.
    /// </summary>
    internal static (ReplayPlayer Player, RunFiles Files)? StartReplay(Options options, string dataDir)
    {
        if (OpenRunFiles(dataDir) is not { } files) return null;
        Replay replay;
        try
        {
            replay = ReplayFile.Read(options.Replay!);
        }
        catch (ReplayException e)
        {
            files.Dispose();
            Console.Error.WriteLine("Ringleader: " + e.Message);
            return null;
        }
        try
        {
            string playback = Path.Combine(dataDir, "replay-playback");
            if (Directory.Exists(playback)) Directory.Delete(playback, recursive: true);
            Directory.CreateDirectory(playback);
            files.Scratch = playback;
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            var player = new ReplayPlayer(replay, playback, files.Log, settings);
            // The threads change nothing of what plays, only how fast.
            if (options.Threads is int threads) player.Session.World.Threads = threads;
            if (options.Mute) Audio.Settings.MuteForRun();
            Log.Write($"Replay: playing '{options.Replay}' (seed {replay.Seed}, rules {replay.RuleSet}, map {replay.Map}, level {replay.Level.Level + 1}, {replay.LevelFrames} frames)");
            return (player, files);
        }
        catch (ReplayException e)
        {
            files.Dispose();
            Console.Error.WriteLine($"Ringleader: cannot play '{options.Replay}': {e.Message}");
            return null;
        }
        catch (SettingsException e)
        {
            files.Dispose();
            Console.Error.WriteLine(e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            files.Dispose();
            Console.Error.WriteLine($"Ringleader: cannot play '{options.Replay}': {e.Message}");
            return null;
        }
    }

    /// <summary>Makes the data directory, takes it for this run and opens the log in it; null (with one line on standard error) when one cannot work.</summary>
    private static RunFiles? OpenRunFiles(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ringleader: cannot use data directory '{dataDir}': {e.Message}");
            return null;
        }
        if (DataDirectoryLock.TryTake(dataDir, out var problem) is not { } hold)
        {
            Console.Error.WriteLine($"Ringleader: cannot use data directory '{dataDir}': {problem}");
            return null;
        }
        string logPath = Path.Combine(dataDir, "ringleader.log");
        FileLogSink logFile;
        try
        {
            logFile = new FileLogSink(logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            hold.Dispose();
            Console.Error.WriteLine($"Ringleader: cannot write the log '{logPath}': {e.Message}");
            return null;
        }
        return new RunFiles(logFile, hold, dataDir);
    }

    /// <summary>
    /// Ends the level now for --end-screen: the bot leaders fall (a win) or the player's leader
    /// falls (a loss with time left, so the revival is offered); "revive" also takes the offer.
    /// </summary>
    internal static void EndEarly(string endScreen)
    {
        GameSession.EndEarly(endScreen switch { "win" => 0, "lose" => 1, _ => 2 });
    }

    /// <summary>Plays a replay without a window as fast as it runs and prints its result line; 1 when it played differently from its recording.</summary>
    private static int RunReplayHeadless(Options options)
    {
        return InDataDirectory(options, dataDir =>
        {
            if (StartReplay(options, dataDir) is not var (player, files)) return 2;
            using (files)
            {
                player.PlayToEnd();
                Console.WriteLine(player.ResultLine());
                var mismatch = player.Mismatch();
                player.Close();
                if (mismatch == null) return 0;
                Console.Error.WriteLine("Ringleader: " + mismatch);
                return 1;
            }
        });
    }

    private static int RunHeadless(Options options)
    {
        return InDataDirectory(options, dataDir =>
        {
            if (StartSession(options, dataDir) is not var (session, logFile)) return 2;
            using (logFile)
            {
                session.EnableAutopilot();
                if (options.Levels is { } levels)
                {
                    // A run of levels: --seconds is the cap of the whole run, a level's own length is its timer.
                    float cap = options.Seconds > 0f && options.SecondsGiven ? options.Seconds : levels * 600f;
                    var played = session.PlayLevels(levels, cap, r => Console.WriteLine(r.ToLine()));
                    Console.WriteLine(played.ToLine());
                    session.Close();
                    return 0;
                }
                session.Run(GameSession.FrameTime); // the first frame: every component starts
                session.Tap();
                float seconds = options.Seconds;
                if (options.EndScreen != null)
                {
                    // As in the window: the level ends once the advertisements have had time to load.
                    float before = Math.Min(seconds, GameWindow.EndScreenFrame * GameSession.FrameTime);
                    session.Run(before);
                    seconds -= before;
                    EndEarly(options.EndScreen);
                }
                session.Run(seconds);
                Console.WriteLine(session.Result().ToLine());
                Log.Write("Sound cues: " + Audio.Recorder.Summary());
                session.Close();
            }
            return 0;
        });
    }
}
