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
        return options.Headless ? RunHeadless(options) : GameWindow.Run(options);
    }

    /// <summary>
    /// Runs that a machine plays (headless, the autopilot, a screenshot, a draw benchmark) leave
    /// the player's own saves alone: without --data-dir they get a fresh temporary directory.
    /// </summary>
    internal static bool UsesTemporaryData(Options options) =>
        options.DataDir == null && (options.Headless || options.Autoplay || options.Screenshot != null || options.BenchDraw != null);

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

    /// <summary>What a run holds in its data directory until it ends: the log and the lock.</summary>
    internal sealed class RunFiles : IDisposable
    {
        public RunFiles(FileLogSink log, DataDirectoryLock hold)
        {
            Log = log;
            Hold = hold;
        }

        public FileLogSink Log { get; }
        public DataDirectoryLock Hold { get; }

        public void Dispose()
        {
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
        var files = new RunFiles(logFile, hold);
        try
        {
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            var session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir }, settings, options.NoAds, firstMap: options.Map, variant: options.Variant);
            // Saved progress that is there but cannot be read: playing on would win levels that are never kept.
            if (session.World.Store.ReadProblem is { } unreadable)
            {
                session.Close();
                files.Dispose();
                Console.Error.WriteLine($"Ringleader: cannot read the saved progress '{session.World.Store.FilePath}': {unreadable}");
                return null;
            }
            if (options.Mute) Audio.Settings.MuteForRun();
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
    /// Ends the level now for --end-screen: the bot leaders fall (a win) or the player's leader
    /// falls (a loss with time left, so the revival is offered); "revive" also takes the offer.
    /// </summary>
    internal static void EndEarly(string endScreen)
    {
        if (endScreen == "win") GameSession.FellBotLeaders();
        else GameSession.FellPlayerLeader();
        if (endScreen == "revive") MainUI.GetPanel<EndGameMenu>()?.OnClickReward();
    }

    private static int RunHeadless(Options options)
    {
        string dataDir = ChooseDataDirectory(options);
        try
        {
            if (StartSession(options, dataDir) is not var (session, logFile)) return 2;
            using (logFile)
            {
                session.EnableAutopilot();
                if (options.Levels is { } levels)
                {
                    // A run of levels: --seconds is the cap of the whole run, a level's own length is its timer.
                    float cap = options.Seconds > 0f && options.SecondsGiven ? options.Seconds : levels * 600f;
                    var played = session.PlayLevels(levels, cap, r => Console.WriteLine(r.ToLine() + " | map " + session.MapName));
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
        }
        finally
        {
            if (UsesTemporaryData(options)) RemoveTemporaryData(dataDir);
        }
    }
}
