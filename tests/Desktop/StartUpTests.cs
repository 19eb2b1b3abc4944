/*
 * Checks the program's start-up from the outside, through its exit code, its two output streams
 * and the files it leaves. Most cases call the program's entry point inside the test process
 * through one helper that captures the console. The display case starts the built game as a child
 * process instead, so that it can have its own environment. The window-size cases call the fitting
 * function directly. Console writers and environment variables belong to the whole process, so the
 * originals are held in fields and put back after each case.
 */
using System.Diagnostics;
using Ringleader.Desktop;
using Ringleader.Engine;

namespace Ringleader.Tests.Desktop;

/// <summary>What the program does before a level starts: the usage, the data directory, the display, the window's size.</summary>
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the fresh GUID gives every case an empty
    /// directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ringleader-start", Guid.NewGuid().ToString("N"));
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _err = Console.Error;
    /// <summary>
    /// Null when the variable is unset; setting it back to null then removes it again.
    /// </summary>
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public StartUpTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the game in this process and returns what it wrote. The tuple is evaluated left to
    /// right, so Main has finished before the two writers are read. The finally restores the
    /// console even when Main throws.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally
        {
            Console.SetOut(_out);
            Console.SetError(_err);
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--seed", "4", "-h")]
    public void Help_prints_the_usage_and_exits_0(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.StartsWith("usage: Ringleader", output);
        Assert.Contains("--headless", output);
        Assert.Contains("--help, -h", output);
    }

    [Fact]
    public void A_headless_run_without_a_data_directory_plays_in_a_temporary_one_and_leaves_the_players_alone()
    {
        // The player's own data directory, with a save in it.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir);
        // Resolved only after the variable is set; the assertion below proves the redirection
        // worked before anything is written there.
        string players = DataPaths.DefaultDataDirectory();
        Assert.StartsWith(_dir, players);
        Directory.CreateDirectory(players);
        string store = Path.Combine(players, "store.json");
        File.WriteAllText(store, "{\"data\":\"{\\\"level\\\":4}\"}");
        // Maps each path to its text, so the comparison at the end catches a file added, removed
        // or changed.
        var before = Directory.GetFiles(players).ToDictionary(f => f, File.ReadAllText);

        var (code, output, err) = Run("--headless", "--seconds", "2", "--seed", "5");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("data: a temporary directory ", lines[0]);
        Assert.StartsWith("result: ", lines[^1]);
        // The path is what stands between the fixed prefix and the first comma.
        string temporary = lines[0]["data: a temporary directory ".Length..].Split(',')[0];
        Assert.False(Directory.Exists(temporary), $"the temporary directory {temporary} is still there");

        var after = Directory.GetFiles(players).ToDictionary(f => f, File.ReadAllText);
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_headless_run_with_a_data_directory_keeps_its_data_there()
    {
        var (code, output, _) = Run("--headless", "--seconds", "1", "--seed", "5", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.DoesNotContain("temporary", output);
        Assert.True(File.Exists(Path.Combine(_dir, "ringleader.log")));
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":4242")]   // a display that is not there
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_2(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display comes from DISPLAY or WAYLAND_DISPLAY on Linux only");
        var info = new ProcessStartInfo(Executable.Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Executable.Find());
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(_dir);
        info.Environment.Remove("WAYLAND_DISPLAY");
        // The child inherits this process's environment, so a null case must remove the variable
        // rather than skip it.
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        // Both pipes are read while the game runs; waiting first could hang if it filled one of
        // them.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000), "the game did not exit");
        Assert.Equal(2, process.ExitCode);
        Assert.Equal("", output.Result);
        var line = Assert.Single(error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>
    /// For 2560x1080, four fifths is 2048x864; a height of 864 allows a width of 864 * 16 / 9 =
    /// 1536, which fits. For 1080x1920, the width of 864 gives a height of 486. A saved size that
    /// is rejected falls back to this default and is not clamped.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1536, 864)]   // four fifths of a 16:9 screen
    [InlineData(1280, 720, 0, 0, 1024, 576)]
    [InlineData(2560, 1080, 0, 0, 1536, 864)]   // a wide screen: the height limits it
    [InlineData(1080, 1920, 0, 0, 864, 486)]    // a tall screen: the width limits it
    [InlineData(800, 600, 0, 0, 640, 360)]
    [InlineData(1920, 1080, 1000, 700, 1000, 700)]  // the size the player left it at
    [InlineData(1280, 720, 1600, 900, 1024, 576)]   // a saved size larger than this screen
    [InlineData(1920, 1080, 100, 50, 1536, 864)]    // a saved size too small to play in
    [InlineData(0, 0, 0, 0, 1280, 720)]             // the screen's size unknown
    public void The_window_opens_16_by_9_within_four_fifths_of_its_screen_or_as_the_player_left_it(int sw, int sh, int savedW, int savedH, int w, int h)
    {
        // A saved width of 0 in the data stands for no saved placement.
        var saved = savedW > 0 ? new WindowPlacement.Saved { width = savedW, height = savedH } : null;
        Assert.Equal((w, h), WindowPlacement.Fit(sw, sh, saved));
    }
}
