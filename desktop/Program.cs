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

    /// <summary>
    /// Makes the data directory, opens the log in it and starts a session with the level loaded;
    /// null (with the reason on standard error) when the directory or a settings file cannot work.
    /// </summary>
    internal static (GameSession Session, FileLogSink Log)? StartSession(Options options)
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
        var logFile = new FileLogSink(Path.Combine(dataDir, "ringleader.log"));
        try
        {
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            var session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir }, settings, options.Map);
            return (session, logFile);
        }
        catch (SettingsException e)
        {
            logFile.Dispose();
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
            session.Close();
        }
        return 0;
    }
}
