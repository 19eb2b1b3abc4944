/*
 * Checks the level's overlay as a player meets it: where the panels lie at several window sizes,
 * what a click hits, and the shape of the shipped flag sheet. The layout and button tests load a
 * level, run frames so that panels open and settle, and compare screen rectangles taken with On.
 * Clicks go through the engine's Overlay.Click, whose result tells whether a button took them.
 * Screen y grows upwards throughout, so a panel near the top has a large yMin.
 */
using System.Buffers.Binary;
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Ui;

public class LevelOverlayTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this setup runs before every one.
    /// </summary>
    public LevelOverlayTests() => QuietLevel();

    private static Rect On(Component c) => c.GetComponent<RectTransform>()!.screenRect;

    private static void Inside(Rect screen, Rect r, string what) =>
        Assert.True(screen.Contains(r), $"{what} {r} lies outside the screen {screen}");

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(480, 270)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]   // tall windows
    [InlineData(480, 1280)]
    public void Every_panel_is_laid_out_inside_the_screen_where_a_player_looks_for_it(int w, int h)
    {
        // The size is set before the level loads, so the overlay is built for this window.
        Screen.width = w;
        Screen.height = h;
        var screen = new Rect(0, 0, w, h);
        LoadLevel();
        Step();

        var host = MainUI.Instance!;
        // Fixes the order of the panels as well as their types: start, gameplay, end.
        var start = Assert.IsType<StartGameMenu>(host.menus[0]);
        var gameplay = Assert.IsType<GameplayMenu>(host.menus[1]);
        var end = Assert.IsType<EndGameMenu>(host.menus[2]);

        // Start: the level big at the top centre, the hint near the bottom.
        var level = On(start.level!);
        Inside(screen, level, "the level text");
        // The bounds are fractions of the window, so the same test serves wide and tall shapes.
        Assert.InRange(level.center.X, w * 0.45f, w * 0.55f);
        Assert.True(level.yMin > h * 0.7f, $"the level text {level} is not at the top");
        // Font size times the canvas scale is the height in real pixels: at least 60 in a 1280x720
        // window and 40 in a 480x1280 one.
        Assert.True(start.level!.fontSize * host.GetComponent<Canvas>()!.scaleFactor >= Math.Min(w, h) / 12f, "the level text is not big");
        var tutorial = On(start.tutorial!.GetComponent<Text>()!);
        Inside(screen, tutorial, "the tutorial");
        Assert.True(tutorial.yMax < h * 0.3f, $"the tutorial {tutorial} is not near the bottom");
        Inside(screen, On(host.fpsText!), "the frame-rate readout");

        // Gameplay: the timer at the top centre, the kills at the top left, apart from each other.
        MainUI.Joystick!.OnPointerDown();
        Step();
        Assert.True(gameplay.gameObject.activeInHierarchy);
        var timer = On(gameplay.timer!);
        var kills = On(gameplay.countKillEnemy!);
        var fps = On(host.fpsText!);
        Inside(screen, timer, "the timer");
        Inside(screen, kills, "the kill counter");
        Assert.InRange(timer.center.X, w * 0.45f, w * 0.55f);
        Assert.True(timer.yMin > h * 0.75f, $"the timer {timer} is not at the top");
        Assert.True(kills.center.X < w * 0.3f && kills.yMin > h * 0.75f, $"the kill counter {kills} is not at the top left");
        Assert.False(Overlap(timer, kills), "the timer covers the kill counter");
        Assert.False(Overlap(timer, fps), "the timer covers the frame-rate readout");
        // The crowd-size column under the kill counter, clear of the timer, with room for six bars
        // (here one: the player's crowd is alone).
        var column = gameplay.GetComponentInChildren<ProgressBar>()!;
        var bars = On(column);
        Inside(screen, bars, "the crowd-size column");
        Assert.True(bars.yMax <= kills.yMin && bars.xMin < kills.center.X, $"the column {bars} is not under the kill counter {kills}");
        Assert.False(Overlap(bars, timer), $"the column {bars} covers the timer {timer}");
        // The layout is applied by hand so that the bar's rectangle is up to date when it is read.
        column.GetComponent<VerticalLayout>()!.Apply();
        var bar = On(Assert.Single(column.progressBarPlayers));
        Assert.True(bars.Contains(bar), $"the bar {bar} is outside its column {bars}");
        // A ratio of 1 means that the bar starts at the column's top; dividing lets the tolerance
        // scale with the window.
        Assert.Equal(1f, bar.yMax / bars.yMax, 0.001f);
        // The tutorial stays where it was when it moves out of the closed start panel.
        Assert.Equal(tutorial, On(start.tutorial!.GetComponent<Text>()!));

        // End: the result above the restart control, both on screen.
        host.EndGame(new EndGameStatus(true));
        var result = On(end.textStatusGame!);
        // The button is looked up under the table's panel, which a win shows at once because no
        // offer comes first.
        var restart = end.panelTable!.GetComponentInChildren<Button>()!;
        Inside(screen, result, "the result");
        Inside(screen, On(restart), "the restart button");
        Assert.True(On(restart).yMax <= result.yMin, "the restart button is not below the result");
    }

    [Fact]
    public void The_restart_button_starts_the_next_level_and_a_click_beside_it_does_nothing()
    {
        StartLevel();
        Step();
        MainUI.Instance!.EndGame(new EndGameStatus(true));
        Step();
        var button = MainUI.GetPanel<EndGameMenu>()!.panelTable!.GetComponentInChildren<Button>()!;
        var r = On(button);
        // Kept to detect a restart: a new level brings a new MainUI instance, while an ignored
        // click leaves this one in place.
        var before = MainUI.Instance;

        // Five pixels past the right edge, at the button's own height, so only the horizontal
        // bound can reject the click.
        Assert.False(Ringleader.Engine.Overlay.Click(World, new Vector2(r.xMax + 5f, r.center.Y)));
        Step();
        Assert.Same(before, MainUI.Instance);

        Assert.True(Ringleader.Engine.Overlay.Click(World, r.center));
        Step();
        Step();
        Assert.NotSame(before, MainUI.Instance);
        // The level number goes up because the level was ended as a win.
        Assert.Equal("Level 2", MainUI.GetPanel<StartGameMenu>()!.level!.text);
    }

    [Fact]
    public void The_start_panel_has_only_the_rule_set_buttons_at_the_top_and_the_first_touch_elsewhere_starts_play()
    {
        LoadLevel();
        Step();
        var buttons = new List<Button>();
        // Only active buttons are collected, so those of closed panels do not count.
        MainUI.Instance!.gameObject.GetComponentsInChildren(buttons, includeInactive: false);
        Assert.Equal(new[] { "RulesClassic", "RulesStack", "RulesRisk" }, buttons.Select(b => b.gameObject.name));
        // Under the level's badge, clear of it and of the middle of the screen.
        var badge = On(MainUI.GetPanel<StartGameMenu>()!.level!);
        foreach (var b in buttons)
        {
            var r = On(b);
            Assert.False(Overlap(r, badge));
            // The distance between the centres is at most 220 pixels, which together with the
            // overlap check keeps the buttons close to the badge but off it.
            Assert.True(MathF.Abs(r.center.Y - badge.center.Y) < 220f, $"{b.gameObject.name} at {r} is far from the top");
        }
        // No button takes a click in the middle of the screen, which leaves that area to the touch
        // that starts play.
        Assert.False(Ringleader.Engine.Overlay.Click(World, new Vector2(640, 360)));
    }

    [Fact]
    public void The_flag_sheet_holds_twenty_three_by_two_flags_in_five_columns_and_four_rows()
    {
        // Read from the test's output directory, so the assets must be copied there by the build.
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "flags.png");
        var bytes = File.ReadAllBytes(path);
        // A PNG starts with an 8-byte signature and a 4-byte chunk length, so the first chunk's
        // name is at offset 12, followed by the width at 16 and the height at 20, both big-endian.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        Assert.Equal(Sprite.FlagCount, 5 * 4);
        // Cells must be whole pixels, otherwise the flags' borders would fall between pixels.
        Assert.Equal(0, width % 5);
        Assert.Equal(0, height % 4);
        // Cells keep a margin of a thirty-second of their width on every side around a 3:2 flag.
        float cellW = width / 5f, cellH = height / 4f, margin = cellW / 32f;
        // For example, a cell 96 wide has a margin of 3 and a flag 90 wide; at 3:2 the flag is 60
        // high and the cell 66.
        Assert.Equal(1.5f, (cellW - 2 * margin) / (cellH - 2 * margin), 2);

        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Mplus1-Black-Latin.ttf")));
        // The font's licence text has to be shipped beside the font.
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "OFL.txt")));
    }
}
