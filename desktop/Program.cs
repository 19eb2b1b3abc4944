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
        if (options.Replay != null && options.Headless) return RunReplayHeadless(options);
        return options.Headless ? RunHeadless(options) : GameWindow.Run(options);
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

        /// <summary>Where the levels' replays are kept; null for a replay's own run.</summary>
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
    /// the saved progress or a settings file cannot work.
    /// </summary>
    internal static (GameSession Session, RunFiles Files)? StartSession(Options options)
    {
        if (OpenRunFiles(options) is not { } files) return null;
        var logFile = files.Log;
        string dataDir = files.DataDirectory;
        try
        {
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            var session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir }, settings);
            // Saved progress that is there but cannot be read: playing on would win levels that are never kept.
            if (session.World.Store.ReadProblem is { } unreadable)
            {
                session.Close();
                files.Dispose();
                Console.Error.WriteLine($"Ringleader: cannot read the saved progress '{session.World.Store.FilePath}': {unreadable}");
                return null;
            }
            if (options.Mute) Audio.Settings.MuteForRun();
            // Every level played goes among the last few replays in the data directory.
            var keeper = new ReplayKeeper(dataDir, logFile);
            files.Replays = keeper;
            session.Recorder!.LevelFinished += replay =>
            {
                if (keeper.KeepRecent(replay) is { } path) Log.Write("Replay: " + path);
            };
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
    internal static (ReplayPlayer Player, RunFiles Files)? StartReplay(Options options)
    {
        if (OpenRunFiles(options) is not { } files) return null;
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
            string playback = Path.Combine(files.DataDirectory, "replay-playback");
            if (Directory.Exists(playback)) Directory.Delete(playback, recursive: true);
            Directory.CreateDirectory(playback);
            files.Scratch = playback;
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            var player = new ReplayPlayer(replay, playback, files.Log, settings);
            if (options.Mute) Audio.Settings.MuteForRun();
            Log.Write($"Replay: playing '{options.Replay}' (seed {replay.Seed}, rules {replay.RuleSet}, map {replay.Map}, level {replay.Level + 1}, {replay.Frames.Count} frames)");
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
    private static RunFiles? OpenRunFiles(Options options)
    {
        string dataDir = options.DataDir ?? DataPaths.DefaultDataDirectory();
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

    /// <summary>Plays a replay without a window as fast as it runs and prints its result line; 1 when it played differently from its recording.</summary>
    private static int RunReplayHeadless(Options options)
    {
        if (StartReplay(options) is not var (player, files)) return 2;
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
    }

    private static int RunHeadless(Options options)
    {
        if (StartSession(options) is not var (session, logFile)) return 2;
        using (logFile)
        {
            session.EnableAutopilot();
            session.Run(GameSession.FrameTime); // the first frame: every component starts
            session.Tap();
            session.Run(options.Seconds);
            Console.WriteLine(session.Result().ToLine());
            Log.Write("Sound cues: " + Audio.Recorder.Summary());
            session.Close();
        }
        return 0;
    }
}
