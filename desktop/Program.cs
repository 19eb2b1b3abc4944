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

    /// <summary>
    /// Makes the data directory, opens the log in it and starts a session with the level loaded;
    /// null (with the reason on standard error) when the directory or a settings file cannot work.
    /// <paramref name="dataDir"/> is the directory the run uses (a temporary one is announced on
    /// the run's first line); the caller removes it at the end when it is temporary.
    /// </summary>
    internal static (GameSession Session, FileLogSink Log)? StartSession(Options options, string dataDir)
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
        var logFile = new FileLogSink(Path.Combine(dataDir, "ringleader.log"));
        try
        {
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            var session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir }, settings);
            return (session, logFile);
        }
        catch (SettingsException e)
        {
            logFile.Dispose();
            Console.Error.WriteLine(e.Message);
            return null;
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

    private static int RunHeadless(Options options)
    {
        string dataDir = ChooseDataDirectory(options);
        try
        {
            if (StartSession(options, dataDir) is not var (session, logFile)) return 2;
            using (logFile)
            {
                session.EnableAutopilot();
                session.Run(GameSession.FrameTime); // the first frame: every component starts
                session.Tap();
                session.Run(options.Seconds);
                Console.WriteLine(session.Result().ToLine());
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
