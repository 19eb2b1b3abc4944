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
        return options.Headless ? RunHeadless(options) : GameWindow.Run(options);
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
    /// the saved progress or a settings file cannot work.
    /// </summary>
    internal static (GameSession Session, RunFiles Files)? StartSession(Options options)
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
        var files = new RunFiles(logFile, hold);
        try
        {
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            var session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir }, settings, options.Map);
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

    private static int RunHeadless(Options options)
    {
        if (StartSession(options) is not var (session, logFile)) return 2;
        using (logFile)
        {
            session.EnableAutopilot();
            for (int level = 1; level <= options.Levels; level++)
            {
                if (level > 1)
                {
                    session.NextLevel();
                    session.Run(GameSession.FrameTime); // the reload at the end of this frame
                }
                session.Run(GameSession.FrameTime); // the first frame: every component starts
                session.Tap();
                // A run of several levels plays each to its end (the clock of a level ends it within --seconds and a moment).
                session.Run(options.Levels > 1 ? options.Seconds + 2f : options.Seconds, untilEnd: options.Levels > 1);
                string line = session.Result().ToLine();
                Console.WriteLine(options.Levels > 1 ? $"level {level} on the {session.MapName.ToLowerInvariant()}: {line}" : line);
            }
            Log.Write("Sound cues: " + Audio.Recorder.Summary());
            session.Close();
        }
        return 0;
    }
}
