using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Text.RegularExpressions;
using Ringleader.Desktop.Rendering;
using Ringleader.Engine;
using Ringleader.Tests.Engine;

namespace Ringleader.Tests.Desktop;

/// <summary>
/// The real game in a real window: the built executable runs under a virtual display with
/// --screenshot, and the picture is checked for what a player must see. Without a display or
/// xvfb-run the tests skip, unless RINGLEADER_REQUIRE_WINDOW_TEST=1 makes that a failure.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ringleader-window", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Where the overlay's panels put their texts on a 1280x720 screen (game/content/LevelOverlay.cs).
    private static readonly (int X0, int Y0, int X1, int Y1) LevelBadge = (440, 20, 840, 160);
    private static readonly (int X0, int Y0, int X1, int Y1) TimerBox = (520, 0, 760, 110);
    private static readonly (int X0, int Y0, int X1, int Y1) CrowdColumn = (20, 92, 350, 300);

    [SkippableFact]
    public void The_start_panel_shows_the_level_the_field_the_neutral_men_and_the_players_crowd()
    {
        var shot = Shoot("start.png", "--frames", "30", "--seed", "11");
        Assert.Equal("waiting for the first touch", shot.Level);
        AssertLightText(shot, LevelBadge, minPixels: 1200, what: "\"Level 1\"");

        // Grass everywhere the men and boxes are not: the field fills the view.
        Assert.True(shot.Share(Pixels.IsGrass) > 0.5, $"grass covers {shot.Share(Pixels.IsGrass):P1}");
        AssertNeutralMen(shot);
        // The leader and his three starting men.
        double player = shot.Share(p => Pixels.IsLitColour(p, shot.PlayerColour));
        Assert.True(player > 0.0006, $"the player's colour covers {player:P2}");
    }

    [SkippableFact]
    public void In_play_the_timer_the_players_crowd_and_the_neutral_men_are_drawn()
    {
        var shot = Shoot("play.png", "--autoplay", "--frames", "120", "--seed", "3");
        // Two seconds in, the autopilot's crowd is still in the game (another seed if a rule change ends it sooner).
        Assert.Equal("playing", shot.Level);
        AssertLightText(shot, TimerBox, minPixels: 450, what: "the timer");

        Assert.True(shot.Share(Pixels.IsGrass) > 0.5, $"grass covers {shot.Share(Pixels.IsGrass):P1}");
        AssertNeutralMen(shot);
        double player = shot.Share(p => Pixels.IsLitColour(p, shot.PlayerColour));
        Assert.True(player > 0.0006, $"the player's colour covers {player:P2}");
        // The crowd-size column at the top left has the player's row, written in his colour
        // (his crowd itself is at the centre, under the camera).
        int row = shot.Count(p => Pixels.IsLitColour(p, shot.PlayerColour), CrowdColumn.X0, CrowdColumn.Y0, CrowdColumn.X1, CrowdColumn.Y1);
        Assert.True(row >= 200, $"{row} pixels of the player's colour in the crowd-size column");
    }

    // Where the end panel puts its parts on a 1280x720 screen, and the bright gold and green they are drawn in.
    private static readonly (int X0, int Y0, int X1, int Y1) OfferBar = (424, 334, 856, 358);
    private static readonly (int X0, int Y0, int X1, int Y1) ReviveButton = (480, 396, 800, 480);
    private static readonly (int X0, int Y0, int X1, int Y1) NextButton = (400, 540, 660, 595);
    private static readonly (int X0, int Y0, int X1, int Y1) KeepReplayButton = (700, 540, 900, 595);
    private static bool IsKeepBlue(Rgb p) => p.B > 130 && p.B - p.R > 40 && p.G < 110;
    private static readonly (int X0, int Y0, int X1, int Y1) BannerStrip = (330, 672, 950, 720);
    private static bool IsGold(Rgb p) => p.R > 230 && p.G > 170 && p.G < 225 && p.B < 90;
    private static bool IsButtonGreen(Rgb p) => p.G > 180 && p.R < 90 && p.B < 120;
    private static bool IsDimmedWhite(Rgb p) => p.R is > 125 and < 165 && Math.Abs(p.R - p.G) < 10 && Math.Abs(p.G - p.B) < 16;

    [SkippableFact]
    public void The_end_screen_offers_the_revival_plays_the_advertisement_and_shows_the_table()
    {
        var variables = new Dictionary<string, string>
        {
            ["RINGLEADER_ADS_SDK_KEY"] = "k0k1k2k3k4k5k6k7k8k9-_aBcDeFgHiJkLmNoPqRsTuVwXyZ0123456789abcdefghijklmnopqrstuvwxyzAB",
            ["RINGLEADER_INTERSTITIAL_AD_UNIT"] = "0123456789abcdef",
            ["RINGLEADER_REWARDED_AD_UNIT"] = "fedcba9876543210",
            ["RINGLEADER_BANNER_AD_UNIT"] = "00112233445566ff",
        };
        var before = variables.Keys.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        try
        {
            foreach (var (k, v) in variables) Environment.SetEnvironmentVariable(k, v);

            // A loss with time left: the offer with its bar part drained, the revive button, and below
            // the card the banner strip, white dimmed with the rest of the game behind the card.
            var offer = Shoot("offer.png", "--end-screen", "lose", "--frames", "200", "--seed", "3");
            Assert.Equal("lost", offer.Level);
            int bar = offer.Count(IsGold, OfferBar.X0, OfferBar.Y0, OfferBar.X1, OfferBar.Y1);
            int full = (OfferBar.X1 - OfferBar.X0) * (OfferBar.Y1 - OfferBar.Y0);
            Assert.InRange(bar, full / 4, full * 9 / 10);
            Assert.True(offer.Count(IsButtonGreen, ReviveButton.X0, ReviveButton.Y0, ReviveButton.X1, ReviveButton.Y1) > 10000, "no revive button");
            Assert.True(offer.Count(IsDimmedWhite, BannerStrip.X0, BannerStrip.Y0, BannerStrip.X1, BannerStrip.Y1) > 15000, "no banner strip");

            // The offer taken: the advertisement covers the whole game.
            var advert = Shoot("advert.png", "--end-screen", "revive", "--frames", "300", "--seed", "3");
            Assert.True(advert.Share(Pixels.IsGrass) < 0.01, $"the game shows through the advertisement: grass covers {advert.Share(Pixels.IsGrass):P1}");

            // The advertisement watched: the leader is back and the level goes on.
            var revived = Shoot("revived.png", "--end-screen", "revive", "--frames", "1000", "--seed", "4", "--map", "1", "--variant", "risk");
            Assert.Equal("playing on after a revival", revived.Level);

            // A win: the table at once with the button that goes on; also on a seed and map where
            // a leader left standing falls before the win is called.
            foreach (var seed in new[] { new[] { "--seed", "3" }, new[] { "--seed", "4", "--map", "1", "--variant", "risk" } })
            {
                var win = Shoot($"win-{seed[1]}.png", new[] { "--end-screen", "win", "--frames", "200" }.Concat(seed).ToArray());
                Assert.Equal("won", win.Level);
                Assert.True(win.Count(IsButtonGreen, NextButton.X0, NextButton.Y0, NextButton.X1, NextButton.Y1) > 8000, "no next-level button");
                Assert.True(win.Count(IsKeepBlue, KeepReplayButton.X0, KeepReplayButton.Y0, KeepReplayButton.X1, KeepReplayButton.Y1) > 5000, "no keep-replay control");
                Assert.True(win.Count(IsButtonGreen, ReviveButton.X0, ReviveButton.Y0, ReviveButton.X1, ReviveButton.Y1) < 500, "a revival offered after a win");
            }
        }
        finally
        {
            foreach (var (k, v) in before) Environment.SetEnvironmentVariable(k, v);
        }
    }

    [SkippableFact]
    public void A_saved_level_plays_back_in_the_window_with_the_playback_panel()
    {
        // A level played headless keeps its replay in the data directory.
        var display = Display.Find();
        Skip.If(display == null && !Display.Required, "no display and no xvfb-run: the window test cannot run here");
        string data = Path.Combine(_dir, "recorded");
        var (code, output, error) = display!.Run(Executable.Dotnet(), new[] { Executable.Find(), "--headless", "--seconds", "30", "--seed", "3", "--data-dir", data }, TimeSpan.FromSeconds(50));
        Assert.True(code == 0, output + error);
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.rlreplay"));

        // Ten seconds into its thirty: the level plays on the field, and at the top right the
        // playback panel shows the state and the time over a progress line, a third of it gold.
        var shot = Shoot("replay.png", "--replay", replay, "--frames", "600");
        Assert.Equal("playing", shot.Level);
        Assert.True(shot.Share(Pixels.IsGrass) > 0.4, $"grass covers {shot.Share(Pixels.IsGrass):P1}");
        int played = shot.Count(IsGold, 824, 81, 930, 90), ahead = shot.Count(IsGold, 990, 81, 1218, 90);
        Assert.True(played > 400 && ahead < 50, $"the progress line: {played} gold pixels played, {ahead} ahead");
        int dark = shot.Count(p => p.R < 50 && p.G < 70 && p.B < 100, 820, 20, 1230, 95);
        Assert.True(dark > 15000, $"the playback panel: {dark} dark pixels");
        AssertLightText(shot, (820, 25, 1100, 55), minPixels: 300, what: "the playback state and time");
    }

    [SkippableTheory]
    [InlineData("1", "sand")]
    [InlineData("2", "cobbles")]
    public void Each_map_is_drawn_with_its_own_ground_under_the_crowds(string map, string ground)
    {
        var shot = Shoot($"map{map}.png", "--map", map, "--frames", "30", "--seed", "11");
        Func<Rgb, bool> isGround = ground == "sand" ? Pixels.IsSand : Pixels.IsCobbles;
        Assert.True(shot.Share(isGround) > 0.4, $"{ground} covers {shot.Share(isGround):P1}");
        Assert.True(shot.Share(Pixels.IsGrass) < 0.05, $"grass covers {shot.Share(Pixels.IsGrass):P1} of a map without grass");
        // Men far off pale in the town's mist: count the figures, not how much of the frame they fill.
        var men = shot.Blobs(Pixels.IsNeutralGrey, minArea: 15, maxArea: 2500);
        Assert.True(men.Count >= 25, $"{men.Count} man-sized grey shapes");
        double player = shot.Share(p => Pixels.IsLitColour(p, shot.PlayerColour));
        Assert.True(player > 0.0006, $"the player's colour covers {player:P2}");
    }

    /// <summary>White letters in the region, many more there than in the frame at large.</summary>
    private static void AssertLightText(Screenshot shot, (int X0, int Y0, int X1, int Y1) r, int minPixels, string what)
    {
        int inRegion = shot.Count(Pixels.IsTextWhite, r.X0, r.Y0, r.X1, r.Y1);
        int inFrame = shot.Count(Pixels.IsTextWhite, 0, 0, shot.Width, shot.Height);
        Assert.True(inRegion >= minPixels, $"{what}: {inRegion} white pixels where it belongs");
        double density = inRegion / (double)((r.X1 - r.X0) * (r.Y1 - r.Y0));
        double overall = inFrame / (double)(shot.Width * shot.Height);
        Assert.True(density > 4 * overall, $"{what}: white pixels are not gathered where it belongs ({density:P2} there, {overall:P2} overall)");
    }

    /// <summary>Many small grey figures, not one large grey thing (the walls are grey too).</summary>
    private static void AssertNeutralMen(Screenshot shot)
    {
        var blobs = shot.Blobs(Pixels.IsNeutralGrey, minArea: 15, maxArea: 2500);
        Assert.True(blobs.Count >= 25, $"{blobs.Count} man-sized grey shapes");
        double share = blobs.Sum() / (double)(shot.Width * shot.Height);
        Assert.True(share > 0.008, $"neutral men cover {share:P2}");
    }

    [Fact]
    public void The_drawing_mirror_shows_world_plus_x_on_the_right_as_the_engine_projects_it()
    {
        using var _ = new ProgramStart();
        Screen.width = 1280;
        Screen.height = 720;
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        // A camera above and behind, looking down along +z, turned a little to its right (yaw is clockwise).
        cameraObject.transform.SetPositionAndRotation(new Vector3(2f, 22f, -16f), MathUtil.Euler(54f, 20f, 0f));

        var view = Mirror.View(cameraObject.transform.position, cameraObject.transform.rotation);
        var projection = Mirror.Projection(camera.fieldOfView, camera.aspect, camera.nearClipPlane, camera.farClipPlane);
        var points = new[]
        {
            new Vector3(0, 0, 0), new Vector3(6, 0, 0), new Vector3(-6, 0, 3), new Vector3(3, 1.8f, 9), new Vector3(-4, 0, -2),
        };
        foreach (var p in points)
        {
            var engine = camera.WorldToScreenPoint(p);
            var drawn = DrawnPixel(Mirror.Point(p), view, projection);
            Assert.Equal(engine.X, drawn.X, 0.05f);
            Assert.Equal(engine.Y, drawn.Y, 0.05f);
        }
        // +x lies to the right of the origin on the screen.
        Assert.True(DrawnPixel(Mirror.Point(new Vector3(5, 0, 0)), view, projection).X > DrawnPixel(Vector3.Zero, view, projection).X);

        // A man's instance matrix places his local +x (his right hand) where the world has it.
        var man = Matrix4x4.CreateFromQuaternion(MathUtil.YawDegrees(90f)) * Matrix4x4.CreateTranslation(3f, 0f, 4f);
        var instance = Mirror.Instance(man, new Vector4(1, 1, 1, 1));
        var rightHand = Vector3.Transform(Mirror.Point(Vector3.UnitX), Matrix4x4.Transpose(instance with { M41 = 0, M42 = 0, M43 = 0, M44 = 1 }));
        var expected = Mirror.Point(Vector3.Transform(Vector3.UnitX, man));
        Assert.Equal(expected.X, rightHand.X, 0.0001f);
        Assert.Equal(expected.Y, rightHand.Y, 0.0001f);
        Assert.Equal(expected.Z, rightHand.Z, 0.0001f);
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--frames", "10")]
    [InlineData("--screenshot", "a.png", "--frames", "0")]
    [InlineData("--screenshot", "a.png", "--frames", "ten")]
    [InlineData("--frames", "10")]
    [InlineData("--bench-draw", "-5")]
    [InlineData("--bench-draw", "many")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--autoplay")]
    public void A_bad_window_option_prints_the_usage_and_exits_2_without_opening_a_window(params string[] args)
    {
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Ringleader.Desktop.Program.Main(args); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        Assert.Contains("usage: Ringleader", err.ToString());
    }

    /// <summary>Where the drawing's matrices (the drawing library's column layout) put a drawing-space point: x from the left, y from the bottom.</summary>
    private static Vector2 DrawnPixel(Vector3 drawn, Matrix4x4 view, Matrix4x4 projection)
    {
        // Both matrices are in the column-vector layout: transposed, they act on row vectors.
        var clip = Vector4.Transform(new Vector4(drawn, 1f), Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection));
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1f) * 0.5f * Screen.width, (ndc.Y + 1f) * 0.5f * Screen.height);
    }

    // ---- running the game ----

    private Screenshot Shoot(string name, params string[] args)
    {
        var display = Display.Find();
        Skip.If(display == null && !Display.Required, "no display and no xvfb-run: the window test cannot run here");
        Assert.True(display != null, "RINGLEADER_REQUIRE_WINDOW_TEST=1 but there is neither a display nor xvfb-run");

        string dll = Executable.Find();
        string file = Path.Combine(_dir, name);
        var gameArgs = new List<string> { dll, "--screenshot", file, "--data-dir", Path.Combine(_dir, "data-" + name) };
        gameArgs.AddRange(args);
        var (code, output, error) = display!.Run(Executable.Dotnet(), gameArgs, TimeSpan.FromSeconds(50));
        Assert.True(code == 0, $"the game exited with {code}\n{output}\n{error}");
        Assert.True(File.Exists(file), $"no screenshot at {file}\n{output}\n{error}");
        // Without a sound card (Xvfb, CI) the game plays silently and says so once, quietly.
        var sound = File.ReadAllLines(Path.Combine(_dir, "data-" + name, "ringleader.log"))
            .Where(l => l.StartsWith("Sound: ", StringComparison.Ordinal) && !l.StartsWith("Sound: played ", StringComparison.Ordinal)).ToList();
        Assert.True(sound is ["Sound: no audio device, playing silently"] or ["Sound: playing on the audio device"], "sound said: " + string.Join(" | ", sound));
        Assert.DoesNotContain("ALSA lib", error);

        var m = Regex.Match(output, @"level ([^;]+); player colour (#[0-9A-F]{6})");
        Assert.True(m.Success, "the game did not say the level's state and the player's colour: " + output);
        Assert.True(Color.TryParseHex(m.Groups[2].Value, out var player));
        return Screenshot.Load(file, player, m.Groups[1].Value);
    }

    private sealed class ProgramStart : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "ringleader-window", Guid.NewGuid().ToString("N"));

        public ProgramStart() => Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = new ListLogSink(), DataDirectory = _data });

        public void Dispose()
        {
            try { Directory.Delete(_data, true); } catch (IOException) { }
        }
    }
}

/// <summary>Where a window can open: the display there is, or a virtual one through xvfb-run.</summary>
internal sealed class Display
{
    private readonly bool _xvfb;

    private Display(bool xvfb) => _xvfb = xvfb;

    public static bool Required => Environment.GetEnvironmentVariable("RINGLEADER_REQUIRE_WINDOW_TEST") == "1";

    public static Display? Find()
    {
        if (!OperatingSystem.IsLinux()) return new Display(false);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new Display(false);
        return OnPath("xvfb-run") ? new Display(true) : null;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    public (int Code, string Output, string Error) Run(string program, IReadOnlyList<string> args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (_xvfb)
        {
            info.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", program }) info.ArgumentList.Add(a);
        }
        else
        {
            info.FileName = program;
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}

/// <summary>The built game: beside the tests (the tests reference it), or in the desktop project's output.</summary>
internal static class Executable
{
    public static string Find()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Ringleader.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Ringleader.runtimeconfig.json"))) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Ringleader.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var built = Path.Combine(dir.FullName, "desktop", "bin", config, "net10.0", "Ringleader.dll");
                if (File.Exists(built)) return built;
            }
        }
        throw new FileNotFoundException("the built game (Ringleader.dll) was not found beside the tests or under desktop/bin");
    }

    /// <summary>The dotnet host that runs these tests, or the one on the path.</summary>
    public static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}

/// <summary>How the picture's pixels are told apart.</summary>
internal static class Pixels
{
    /// <summary>Red, green and blue as parts of their sum: the same for a colour in light and in shade.</summary>
    private static (double R, double G) Chroma(Rgb p)
    {
        double s = p.R + p.G + p.B;
        return s <= 0 ? (1 / 3.0, 1 / 3.0) : (p.R / s, p.G / s);
    }

    /// <summary>A colour as the scene's light shows it: its hue, and a brightness between deep shade and full light.</summary>
    public static bool IsLitColour(Rgb p, Color albedo)
    {
        var a = new Rgb((byte)(albedo.r * 255), (byte)(albedo.g * 255), (byte)(albedo.b * 255));
        if (p.R + p.G + p.B < 30) return false;
        var (pr, pg) = Chroma(p);
        var (ar, ag) = Chroma(a);
        if (Math.Abs(pr - ar) > 0.05 || Math.Abs(pg - ag) > 0.05) return false;
        int max = Math.Max(p.R, Math.Max(p.G, p.B)), amax = Math.Max(a.R, Math.Max(a.G, a.B));
        return max >= amax * 0.35 && max <= Math.Min(255, amax * 1.3 + 8);
    }

    /// <summary>The neutral men's light grey (the walls are grey too: tell them apart by size).</summary>
    public static bool IsNeutralGrey(Rgb p)
    {
        var (r, g) = Chroma(p);
        int max = Math.Max(p.R, Math.Max(p.G, p.B));
        return Math.Abs(r - 1 / 3.0) < 0.03 && Math.Abs(g - 1 / 3.0) < 0.03 && max >= 120 && max <= 240;
    }

    public static bool IsTextWhite(Rgb p) => p.R >= 235 && p.G >= 235 && p.B >= 235;

    public static bool IsGrass(Rgb p) => p.G > 120 && p.G > p.R * 1.25 && p.G > p.B * 1.6;

    /// <summary>The beach's pale warm sand.</summary>
    public static bool IsSand(Rgb p) => p.R > 190 && p.G > 160 && p.R > p.B * 1.25 && p.R >= p.G && p.R - p.G < 45;

    /// <summary>The town square's greyish beige cobbles: a little warmer than grey, never saturated.</summary>
    public static bool IsCobbles(Rgb p) => p.R > 120 && p.R < 235 && p.R >= p.B && p.R - p.B < 40 && Math.Abs(p.R - p.G) < 20 && p.R - p.B > 4;
}

internal readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>A decoded screenshot and what the game said about it.</summary>
internal sealed class Screenshot
{
    private readonly Rgb[] _pixels;

    private Screenshot(int width, int height, Rgb[] pixels, Color player, string level)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        PlayerColour = player;
        Level = level;
    }

    public int Width { get; }
    public int Height { get; }
    public Color PlayerColour { get; }

    /// <summary>The level's state when the picture was taken, as the game said it.</summary>
    public string Level { get; }

    public int Count(Func<Rgb, bool> test, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public Rgb this[int x, int y] => _pixels[y * Width + x];

    public double Share(Func<Rgb, bool> test) => _pixels.Count(test) / (double)_pixels.Length;

    /// <summary>The areas of the connected shapes of matching pixels whose area lies in the range.</summary>
    public List<int> Blobs(Func<Rgb, bool> test, int minArea, int maxArea)
    {
        var match = _pixels.Select(test).ToArray();
        var seen = new bool[match.Length];
        var areas = new List<int>();
        var stack = new Stack<int>();
        for (int start = 0; start < match.Length; start++)
        {
            if (!match[start] || seen[start]) continue;
            int area = 0;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                area++;
                int x = i % Width, y = i / Width;
                void Visit(int nx, int ny)
                {
                    if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) return;
                    int j = ny * Width + nx;
                    if (!match[j] || seen[j]) return;
                    seen[j] = true;
                    stack.Push(j);
                }
                Visit(x + 1, y); Visit(x - 1, y); Visit(x, y + 1); Visit(x, y - 1);
            }
            if (area >= minArea && area <= maxArea) areas.Add(area);
        }
        return areas;
    }

    /// <summary>Reads an 8-bit RGB or RGBA PNG without interlacing (what the game writes).</summary>
    public static Screenshot Load(string path, Color player, string level)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', "not a PNG");
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            int data = at + 8;
            if (type == "IHDR")
            {
                width = (bytes[data] << 24) | (bytes[data + 1] << 16) | (bytes[data + 2] << 8) | bytes[data + 3];
                height = (bytes[data + 4] << 24) | (bytes[data + 5] << 16) | (bytes[data + 6] << 8) | bytes[data + 7];
                Assert.Equal(8, (int)bytes[data + 8]);
                channels = bytes[data + 9] switch { 2 => 3, 6 => 4, var t => throw new InvalidDataException($"PNG colour type {t}") };
                Assert.Equal(0, (int)bytes[data + 12]);
            }
            else if (type == "IDAT") idat.Write(bytes, data, length);
            else if (type == "IEND") break;
            at = data + length + 4;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        int stride = width * channels;
        var image = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = rows[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? image[dst + i - channels] : 0;
                int b = y > 0 ? image[dst - stride + i] : 0;
                int c = i >= channels && y > 0 ? image[dst - stride + i - channels] : 0;
                int v = rows[src + i];
                image[dst + i] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                });
            }
        }
        var pixels = new Rgb[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Rgb(image[i * channels], image[i * channels + 1], image[i * channels + 2]);
        return new Screenshot(width, height, pixels, player, level);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>The render registry: what the window finds to draw each frame without scanning the scene.</summary>
public sealed class RenderRegistryTests : EngineTestBase
{
    private static List<string> Names(string mesh)
    {
        RenderRegistry.Refresh();
        var group = RenderRegistry.Renderers(mesh);
        var names = new List<string>();
        for (int i = 0; i < group.Count; i++) names.Add(group[i].name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static MeshRenderer Renderer(string name, string mesh, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        return r;
    }

    [Fact]
    public void Renderers_are_grouped_by_mesh_and_leave_when_disabled_deactivated_or_destroyed()
    {
        var a = Renderer("a", "man");
        var b = Renderer("b", "man");
        var c = Renderer("c", "man");
        var d = Renderer("d", "box");
        Assert.Equal(new[] { "a", "b", "c" }, Names("man"));
        Assert.Equal(new[] { "d" }, Names("box"));
        Assert.Empty(Names("puff"));

        a.enabled = false;                  // the first leaves: the last takes its place
        Assert.Equal(new[] { "b", "c" }, Names("man"));
        b.gameObject.SetActive(false);
        Assert.Equal(new[] { "c" }, Names("man"));
        Runtime.Destroy(c.gameObject);
        Step();
        Assert.Empty(Names("man"));

        a.enabled = true;
        b.gameObject.SetActive(true);
        Assert.Equal(new[] { "a", "b" }, Names("man"));
        Assert.Equal(new[] { "d" }, Names("box"));
    }

    [Fact]
    public void A_renderer_under_an_object_that_is_switched_off_leaves_with_it_and_comes_back()
    {
        var crowd = new SceneObject("crowd");
        Renderer("m1", "man", crowd.transform);
        Renderer("m2", "man", crowd.transform);
        Renderer("loose", "man");
        crowd.SetActive(false);
        Assert.Equal(new[] { "loose" }, Names("man"));
        crowd.SetActive(true);
        Assert.Equal(new[] { "loose", "m1", "m2" }, Names("man"));
    }

    [Fact]
    public void A_mesh_named_after_the_renderer_woke_is_filed_under_its_name_on_refresh()
    {
        // Outside a build a component wakes as it is added, before its fields are set.
        var o = new SceneObject("late");
        var r = o.AddComponent<MeshRenderer>();
        Assert.Equal(new[] { "late" }, Names(""));
        r.mesh = "puff";
        Assert.Equal(new[] { "late" }, Names("puff"));
        Assert.Empty(Names(""));
        r.mesh = "box";
        Assert.Equal(new[] { "late" }, Names("box"));
        Assert.Empty(Names("puff"));
    }

    [Fact]
    public void Labels_and_cameras_are_kept_while_enabled()
    {
        var label = new SceneObject("label").AddComponent<TextLabel>();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        Assert.Equal(1, RenderRegistry.LabelCount);
        Assert.Same(label, RenderRegistry.Label(0));
        Assert.Equal(1, RenderRegistry.CameraCount);
        Assert.Same(camera, RenderRegistry.CameraAt(0));

        label.enabled = false;
        Runtime.Destroy(camera.gameObject);
        Step();
        Assert.Equal(0, RenderRegistry.LabelCount);
        Assert.Equal(0, RenderRegistry.CameraCount);
    }

    [Fact]
    public void A_program_start_leaves_nothing_of_the_earlier_world()
    {
        Renderer("old", "man");
        new SceneObject("label").AddComponent<TextLabel>();
        Runtime.Reset(new RuntimeOptions { Seed = 2, LogSink = new ListLogSink(), DataDirectory = DataDir });
        Assert.Empty(Names("man"));
        Assert.Equal(0, RenderRegistry.LabelCount);
        Renderer("new", "man");
        Assert.Equal(new[] { "new" }, Names("man"));
    }
}
