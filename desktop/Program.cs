using System.Globalization;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop;

/// <summary>The command line of the game.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public float Seconds { get; init; } = 120f;
    public int Seed { get; init; } = Environment.TickCount;
    public bool SeedGiven { get; init; }
    public string? DataDir { get; init; }
    public string? SettingsDir { get; init; }

    public const string Usage =
        "usage: Ringleader [--headless] [--seconds S] [--seed N] [--data-dir DIR]\n" +
        "  --headless      play without a window, the autopilot steering, and print the result\n" +
        "  --seconds S     game seconds a headless run lasts (default 120)\n" +
        "  --seed N        seed of the random generator (default: a new one each run)\n" +
        "  --data-dir DIR  where the saved progress, the log and analytics go\n" +
        "  --settings-dir DIR  read DataInstaller.json and PlayerData.json from DIR";

    /// <summary>Parses the command line; an unknown option or a bad value is an error with a reason.</summary>
    public static Options Parse(string[] args, out string? error)
    {
        error = null;
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--seconds":
                {
                    var v = Value();
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0 || s > 24 * 3600)
                    { error = $"--seconds needs a number of seconds from 0 to 86400, got '{v}'"; return o; }
                    o = o with { Seconds = s };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    { error = $"--seed needs a whole number, got '{v}'"; return o; }
                    o = o with { Seed = n, SeedGiven = true };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a directory"; return o; }
                    o = o with { DataDir = v };
                    break;
                }
                case "--settings-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--settings-dir needs a directory"; return o; }
                    o = o with { SettingsDir = v };
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return o;
            }
        }
        return o;
    }
}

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
        // The window arrives with the desktop host; until then every run is a headless one.
        return RunHeadless(options);
    }

    private static int RunHeadless(Options options)
    {
        string dataDir = options.DataDir ?? DataPaths.DefaultDataDirectory();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ringleader: cannot use data directory '{dataDir}': {e.Message}");
            return 2;
        }
        using var logFile = new FileLogSink(Path.Combine(dataDir, "ringleader.log"));
        GameSession session;
        try
        {
            var settings = options.SettingsDir != null ? new GameSettingsFiles(options.SettingsDir) : null;
            session = new GameSession(new RuntimeOptions { Seed = options.Seed, LogSink = logFile, DataDirectory = dataDir }, settings);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        session.Run(GameSession.FrameTime); // the first frame: every component starts
        session.Tap();
        session.Run(options.Seconds);
        Console.WriteLine(session.Result().ToLine());
        session.Close();
        return 0;
    }
}
