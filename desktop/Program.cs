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
            var session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir }, settings, options.NoAds);
            return (session, logFile);
        }
        catch (SettingsException e)
        {
            logFile.Dispose();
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
        if (StartSession(options) is not var (session, logFile)) return 2;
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
            session.Close();
        }
        return 0;
    }
}
