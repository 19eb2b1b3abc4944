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
            var session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir }, settings);
            if (options.Mute) Audio.Settings.MuteForRun();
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
