using System.Globalization;

namespace Ringleader.Desktop;

/// <summary>The command line of the game.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public float Seconds { get; init; } = 120f;
    public bool SecondsGiven { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool SeedGiven { get; init; }
    public string? DataDir { get; init; }
    public string? SettingsDir { get; init; }

    /// <summary>The rule set of this run; null for the remembered choice or the designers' default.</summary>
    public Ringleader.Game.PlayerDataEnum? Variant { get; init; }

    /// <summary>The map the first level is played on: 0 the field, 1 the beach, 2 the town square.</summary>
    public int Map { get; init; }
    public bool MapGiven { get; init; }

    /// <summary>--help or -h: print the usage and exit.</summary>
    public bool Help { get; init; }

    /// <summary>The sound starts muted for this run; the player's kept choice is left as it is.</summary>
    public bool Mute { get; init; }

    /// <summary>The autopilot plays in the window, and the start is tapped for it.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Where to save a picture of the last frame; the window closes after <see cref="Frames"/> frames.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames a screenshot run or a draw benchmark lasts; null for the default.</summary>
    public int? Frames { get; init; }

    /// <summary>A replay file to play back instead of a new level; null for a new level.</summary>
    public string? Replay { get; init; }

    /// <summary>Extra neutral men a draw benchmark puts in view; null when no benchmark runs.</summary>
    public int? BenchDraw { get; init; }

    /// <summary>Every advertisement load fails for the run; the game is otherwise the same.</summary>
    public bool NoAds { get; init; }

    /// <summary>Ends the first level at once to show the end panel: "win", "lose" (the revival offer) or "revive" (the offer taken).</summary>
    public string? EndScreen { get; init; }

    /// <summary>Levels a headless run plays one after another, the end panel played as a player would; null plays one level for --seconds.</summary>
    public int? Levels { get; init; }

    /// <summary>Threads the frame's parallel work may use, 1 to the machine's cores; null for every core.</summary>
    public int? Threads { get; init; }

    public static readonly string[] EndScreens = { "win", "lose", "revive" };

    public const int DefaultScreenshotFrames = 120;
    public const int DefaultBenchFrames = 300;
    public const int MaxBenchMen = 50000;

    public int FrameCount => Frames ?? (BenchDraw != null ? DefaultBenchFrames : DefaultScreenshotFrames);

    public const string Usage =
        "usage: Ringleader [--headless] [--seconds S] [--seed N] [--data-dir DIR] [--settings-dir DIR]\n" +
        "                  [--variant default|stack|risk] [--autoplay] [--mute] [--screenshot FILE --frames N]\n" +
        "                  [--bench-draw N] [--no-ads] [--end-screen win|lose|revive] [--levels N] [--map N] [--replay FILE]\n" +
        "                  [--threads N] [--help]\n" +
        "  --headless          play without a window, the autopilot steering, and print the result\n" +
        "  --seconds S         game seconds a headless run lasts (default 120)\n" +
        "  --seed N            seed of the random generator (default: a new one each run)\n" +
        "  --data-dir DIR      where the saved progress, the log and analytics go (default: the user's\n" +
        "                      data directory; a fresh temporary one for --headless, --autoplay,\n" +
        "                      --screenshot and --bench-draw runs, removed at the end)\n" +
        "  --settings-dir DIR  read DataInstaller.json and PlayerData.json from DIR\n" +
        "  --variant V         the rule set of this run: default, stack or risk (default: the last one chosen)\n" +
        "  --autoplay          in the window, the autopilot starts the level and plays it\n" +
        "  --mute              start with the sound off (M turns it on)\n" +
        "  --screenshot FILE   draw --frames frames (default 120), save the last as a PNG in FILE, exit\n" +
        "  --frames N          frames a screenshot or a draw benchmark lasts\n" +
        "  --bench-draw N      start the level with N extra men in view and report draw calls and frames per second\n" +
        "  --no-ads            every advertisement load fails (the revival offer reports not_available)\n" +
        "  --end-screen E      end the first level early: win, lose (the revival offer) or revive (the offer taken)\n" +
        "  --levels N          headless: play N levels in a row, taking every revival offered (--seconds caps the run)\n" +
        "  --replay FILE       play a saved level back (headless: as fast as it runs, printing its result line)\n" +
        "  --map N             start on map N: 0 the field, 1 the beach, 2 the town square (default 0)\n" +
        "  --threads N         threads the game's parallel work may use, 1 to the number of cores (default: every core)\n" +
        "  --help, -h          print this and exit";

    /// <summary>Parses the command line; an unknown option or a bad value is an error with a reason.</summary>
    public static Options Parse(string[] args, out string? error)
    {
        error = null;
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // The next word, unless it is the next option: "--data-dir --headless" lacks its directory.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    return new Options { Help = true };
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--mute":
                    o = o with { Mute = true };
                    break;
                case "--seconds":
                {
                    var v = Value();
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0 || s > 24 * 3600)
                    { error = $"--seconds needs a number of seconds from 0 to 86400, got '{v}'"; return o; }
                    o = o with { Seconds = s, SecondsGiven = true };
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
                case "--variant":
                {
                    var v = Value();
                    if (!Ringleader.Game.RuleVariants.TryParse(v, out var variant))
                    { error = $"--variant needs default, stack or risk, got '{v}'"; return o; }
                    o = o with { Variant = variant };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) { error = "--screenshot needs a file name"; return o; }
                    o = o with { Screenshot = v };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1_000_000)
                    { error = $"--frames needs a whole number of frames from 1 to 1000000, got '{v}'"; return o; }
                    o = o with { Frames = n };
                    break;
                }
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--replay needs a replay file"; return o; }
                    o = o with { Replay = v };
                    break;
                }
                case "--bench-draw":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > MaxBenchMen)
                    { error = $"--bench-draw needs a whole number of men from 0 to {MaxBenchMen}, got '{v}'"; return o; }
                    o = o with { BenchDraw = n };
                    break;
                }
                case "--map":
                {
                    var v = Value();
                    int maps = Ringleader.Game.Maps.All().Length;
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n >= maps)
                    { error = $"--map needs a map number from 0 to {maps - 1}, got '{v}'"; return o; }
                    o = o with { Map = n, MapGiven = true };
                    break;
                }
                case "--no-ads":
                    o = o with { NoAds = true };
                    break;
                case "--end-screen":
                {
                    var v = Value();
                    if (v == null || Array.IndexOf(EndScreens, v) < 0)
                    { error = $"--end-screen needs one of {string.Join(", ", EndScreens)}, got '{v}'"; return o; }
                    o = o with { EndScreen = v };
                    break;
                }
                case "--levels":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 10_000)
                    { error = $"--levels needs a whole number of levels from 1 to 10000, got '{v}'"; return o; }
                    o = o with { Levels = n };
                    break;
                }
                case "--threads":
                {
                    var v = Value();
                    int cores = Environment.ProcessorCount;
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > cores)
                    { error = $"--threads needs a whole number of threads from 1 to {cores}, got '{v}'"; return o; }
                    o = o with { Threads = n };
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return o;
            }
        }
        if (o.Headless && (o.Screenshot != null || o.BenchDraw != null || o.Autoplay))
            error = "--headless runs without a window: --autoplay, --screenshot and --bench-draw need one";
        else if (o.Replay != null && (o.Autoplay || o.BenchDraw != null || o.SeedGiven || o.SecondsGiven || o.Levels != null || o.EndScreen != null || o.MapGiven || o.Variant != null))
            error = "--replay plays what its file holds: --autoplay, --bench-draw, --seed, --seconds, --levels, --end-screen, --map and --variant cannot go with it";
        else if (o.Levels != null && !o.Headless)
            error = "--levels goes with --headless";
        else if (o.EndScreen != null && o.BenchDraw != null)
            error = "--end-screen and --bench-draw do not go together";
        else if (o.Frames != null && o.Screenshot == null && o.BenchDraw == null)
            error = "--frames goes with --screenshot or --bench-draw";
        return o;
    }
}
