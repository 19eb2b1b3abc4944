/*
 * Drives a level frame by frame and checks its course: the first touch, the countdown, the end,
 * the revival and the saved progress. xUnit builds the class anew for each test, so the
 * constructor quiets the level and attaches the two recording lists before a scene is loaded. A
 * test then sets the timer or the stored record, brings the level up and steps time. Where the
 * timer itself is not under test, the end is raised by hand through the static
 * EventManager.OnEndGame. Results are read from the lists, the panels, the log and the store.
 */
using System.Numerics;
using System.Text.Json;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

public class LevelFlowTests : GameTestBase
{
    /// <summary>
    /// The frame is kept beside the value, so a test can check when a tick came as well as what it
    /// carried.
    /// </summary>
    private readonly List<(int Value, long Frame)> _ticks = new();
    private readonly List<(bool Win, long Frame)> _ends = new();

    public LevelFlowTests()
    {
        QuietLevel();
        EventManager.OnTimerTick += v => _ticks.Add((v, Runtime.Time.frameCount));
        EventManager.OnEndGame += s => _ends.Add((s.playerWin, Runtime.Time.frameCount));
    }

    [Fact]
    public void Level_waits_for_the_first_touch_then_counts_down_and_ends_in_the_second_of_the_last_tick()
    {
        Settings.gameSettings.timerSek = 3;
        LoadLevel();
        Step();
        Assert.True(GameManager.IsEndGame);
        // Two seconds without a touch would bring two ticks if the countdown ran from the load.
        StepSeconds(2);
        Assert.Empty(_ticks);

        // Ticks are measured from this frame. At 60 frames a second, a timer of 3 ticks 60, 120
        // and 180 frames later with 2, 1 and 0.
        long tapFrame = Runtime.Time.frameCount;
        MainUI.Joystick!.OnPointerDown();
        Assert.False(GameManager.IsEndGame);
        // One second longer than the timer, so a tick after 0 or a second end would show up in the
        // lists.
        StepSeconds(4);

        Assert.Equal(new[] { 2, 1, 0 }, _ticks.Select(t => t.Value));
        Assert.Equal(new long[] { tapFrame + 60, tapFrame + 120, tapFrame + 180 }, _ticks.Select(t => t.Frame));
        var end = Assert.Single(_ends);
        Assert.Equal(_ticks[^1].Frame, end.Frame);
        Assert.Contains("Game timer is end", LogLines.Lines);
        Assert.True(GameManager.IsEndGame);
    }

    [Fact]
    public void A_second_touch_does_not_start_the_level_again()
    {
        Settings.gameSettings.timerSek = 10;
        StartLevel();
        // The second touch falls half way between two ticks. A timer started by it would add ticks
        // at 2.5 and 3.5 seconds, while the first alone ticks at 1, 2 and 3.
        StepSeconds(1.5f);
        MainUI.Joystick!.OnPointerDown();
        StepSeconds(2);
        // One timer: one tick a second, not two.
        Assert.Equal(new[] { 9, 8, 7 }, _ticks.Select(t => t.Value));
    }

    [Fact]
    public void Ticks_freeze_after_an_early_end_and_resume_after_a_revival()
    {
        Settings.gameSettings.timerSek = 25;
        StartLevel();
        // Five whole seconds have ticked, so 25 - 5 = 20 remain. The odd half second keeps the end
        // and the revival clear of a tick, where the counts below could shift by one.
        StepSeconds(5.5f);
        Assert.Equal(20, GameManager.GetTimeGame());

        // The player's leader falls: the level ends with time left.
        EventManager.OnEndGame!(new EndGameStatus(false));
        _ticks.Clear();
        StepSeconds(3);
        // The tick event is still raised once a second after the end, but the time it carries is
        // held at 20.
        Assert.Equal(new[] { 20, 20, 20 }, _ticks.Select(t => t.Value));

        // The restart carries on with the same countdown: the next tick is 19, not one counted
        // from timerSek.
        GameManager.RestartLevel();
        _ticks.Clear();
        StepSeconds(2);
        Assert.Equal(new[] { 19, 18 }, _ticks.Select(t => t.Value));
        Assert.False(GameManager.IsEndGame);
    }

    [Fact]
    public void A_timer_of_zero_never_ends_the_level_by_time()
    {
        Settings.gameSettings.timerSek = 0;
        StartLevel();
        StepSeconds(5);
        Assert.Empty(_ticks);
        Assert.Empty(_ends);
    }

    /// <summary>
    /// Rounding up shows in the small crowds: four fifths of 3 is 2.4 and gives 3, of 1 is 0.8 and
    /// gives 1, while 10 and 5 come out whole at 8 and 4.
    /// </summary>
    [Theory]
    [InlineData(10, 8)]
    [InlineData(5, 4)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Revival_gives_the_player_ceil_of_four_fifths_of_the_top_bot_crowd(int topBot, int expected)
    {
        StartLevel();
        var spawner = ManStaySpawn.Instance!;
        spawner.stayManTemplate = new Template("TestMan", () =>
        {
            var man = new SceneObject("Man");
            man.AddComponent<StayManController>();
            return man;
        });
        var enemySpawn = GameManager.Instance!.enemySpawn!;
        // The smaller crowd goes in first, so a revival that took the first bot instead of the
        // biggest would fail: with 5 and 10 in the list it would give 4 men, not 8.
        enemySpawn.enemyList.Add(CrowdWith(topBot / 2, "small"));
        enemySpawn.enemyList.Add(CrowdWith(topBot, "top"));
        // Men already under the parent are counted here, so the children from this index on are
        // those the revival added.
        int before = spawner.parentStayMan!.childCount;

        var leader = PlayerController.instance!;
        leader.transform.position = new Vector3(7, 0, -3);
        EventManager.OnEndGame!(new EndGameStatus(false));
        // The end event is raised without a real fall, so the leader is switched off by hand; the
        // restart has to switch him on again.
        leader.gameObject.SetActive(false);
        GameManager.RestartLevel();

        Assert.True(leader.gameObject.activeSelf);
        Assert.True(leader.GetComponent<ColliderMan>()!.isRevivalMan);
        var spawned = Enumerable.Range(before, spawner.parentStayMan.childCount - before)
            .Select(i => spawner.parentStayMan.GetChild(i)).ToList();
        Assert.Equal(expected, spawned.Count);
        Assert.All(spawned, m => Assert.Equal(new Vector3(7, 0, -3), m.position));
        Assert.True(MainUI.GetPanel<GameplayMenu>()!.gameObject.activeSelf);
        Assert.False(MainUI.GetPanel<EndGameMenu>()!.gameObject.activeSelf);

        StepSeconds(5.1f);
        Assert.False(leader.GetComponent<ColliderMan>()!.isRevivalMan);
    }

    /// <summary>
    /// Builds a bot crowd of known size without spawning: a leader with a single ring whose list is
    /// filled directly. Math.Max keeps the circle's last argument at 1 or more, so a crowd of 0 men
    /// still has a ring.
    /// </summary>
    private static CircleController CrowdWith(int men, string name)
    {
        var leader = new SceneObject("Bot " + name);
        var crowd = leader.AddComponent<CircleController>();
        var ring = new CircleMan(new SceneObject("ring", leader.transform).transform, new Circle(1, 2, Math.Max(1, men)));
        for (int i = 0; i < men; i++) ring.Men().Add(new SceneObject("m").AddComponent<ColliderMan>());
        crowd.circlesMan.Add(ring);
        return crowd;
    }

    [Fact]
    public void A_first_run_shows_level_one_and_a_win_saves_level_one_while_a_loss_writes_nothing()
    {
        StartLevel();
        var startPanel = MainUI.GetPanel<StartGameMenu>()!;
        Assert.Equal("Level 1", startPanel.level!.text);

        // The loss has to come before the win, while the store is still empty; afterwards the
        // missing key and file could not be checked.
        EventManager.OnEndGame!(new EndGameStatus(false));
        Assert.False(Runtime.Store.HasKey("data"));
        Assert.False(File.Exists(Runtime.Store.FilePath));

        EventManager.OnEndGame!(new EndGameStatus(true));
        using var doc = JsonDocument.Parse(Runtime.Store.GetString("data")!);
        // The panel shows one more than the saved number: no record gives Level 1, and a saved 1
        // gives Level 2.
        Assert.Equal(1, doc.RootElement.GetProperty("level").GetInt32());
        Assert.Single(doc.RootElement.EnumerateObject());

        // The restart reloads the scene, which reads the record again and shows the next level.
        MainUI.GetPanel<EndGameMenu>()!.OnClickRestart();
        Step(2);
        Assert.Equal("Level 2", MainUI.GetPanel<StartGameMenu>()!.level!.text);
    }

    /// <summary>
    /// Each row pairs a bad record with the wording expected in the log. 2147483648 is one above
    /// the largest int, so it is refused like 1.5 and the quoted 3.
    /// </summary>
    [Theory]
    [InlineData("{not json", "it is not valid JSON")]
    [InlineData("{\"level\": -4}", "the level -4 is below 0")]
    [InlineData("{\"level\": 2147483648}", "the level 2147483648 is not a whole number")]
    [InlineData("{\"level\": 1.5}", "the level 1.5 is not a whole number")]
    [InlineData("{\"level\": \"3\"}", "the level \"3\" is not a whole number")]
    [InlineData("{\"lvl\": 3}", "it holds no level")]
    [InlineData("[3]", "it holds no level")]
    public void An_unreadable_saved_record_is_kept_aside_and_starts_afresh_and_the_stores_other_keys_survive(string record, string problem)
    {
        // Both keys must be stored before the level starts, because the start is when the record
        // is read and set aside.
        Runtime.Store.SetString("data", record);
        Runtime.Store.SetString("volume", "0.5");
        StartLevel();
        Assert.Equal(0, GameManager.SaveData().level);
        var aside = Assert.Single(Runtime.Store.Keys, k => k.StartsWith("data.unreadable-", StringComparison.Ordinal));
        Assert.Contains($"Saved progress is unreadable ({problem}), kept as {aside}; starting a new record", LogLines.Lines);
        Assert.Equal("Level 1", MainUI.GetPanel<StartGameMenu>()!.level!.text);

        EventManager.OnEndGame!(new EndGameStatus(true));
        // A second store opened on the same file shows what reached the disk, not what the first
        // one holds in memory.
        var reopened = new KeyValueStore(Runtime.Store.FilePath, new ListLogSink());
        Assert.Equal("{\"level\":1}", reopened.GetString("data"));
        Assert.Equal(record, reopened.GetString(aside));
        Assert.Equal("0.5", reopened.GetString("volume"));
    }

    [Theory]
    [InlineData("{\"level\": 0}", 0)]
    [InlineData("{\"level\": 7}", 7)]
    [InlineData("{\"level\": 2147483647}", 2147483647)]
    public void A_whole_number_of_levels_from_0_up_is_the_record(string record, int level)
    {
        Runtime.Store.SetString("data", record);
        StartLevel();
        Assert.Equal(level, GameManager.SaveData().level);
        // A good record leaves no data.unreadable- key beside it.
        Assert.Equal(new[] { "data" }, Runtime.Store.Keys);
    }

    [Fact]
    public void A_win_whose_save_fails_says_so_keeps_the_old_save_and_play_goes_on()
    {
        Runtime.Store.SetString("data", "{\"level\":4}");
        StartLevel();
        // The failure is switched on after the start, so it is the win's save that meets it.
        Runtime.Store.WriteStage = _ => throw new IOException("No space left on device");

        EventManager.OnEndGame!(new EndGameStatus(true));

        var end = MainUI.GetPanel<EndGameMenu>()!;
        Assert.Equal("Win!", end.textStatusGame!.text);
        Assert.EndsWith(EndGameMenu.NotSaved, end.textReason!.text);
        Assert.Contains($"Progress could not be saved to {Runtime.Store.FilePath}: No space left on device", LogLines.Lines);
        // A win that was not saved does not count in memory either: the level stays 4 here and in
        // the file, so the next scene shows Level 5.
        Assert.Equal(4, GameManager.SaveData().level);
        Assert.Equal("{\"level\":4}", new KeyValueStore(Runtime.Store.FilePath, new ListLogSink()).GetString("data"));

        // The next level comes as usual, and a win saves once the disk has room again.
        Runtime.Store.WriteStage = null;
        MainUI.GetPanel<EndGameMenu>()!.OnClickRestart();
        Step(2);
        Assert.Equal("Level 5", MainUI.GetPanel<StartGameMenu>()!.level!.text);
        MainUI.Joystick!.OnPointerDown();
        Step();
        EventManager.OnEndGame!(new EndGameStatus(true));
        Assert.Equal("{\"level\":5}", new KeyValueStore(Runtime.Store.FilePath, new ListLogSink()).GetString("data"));
    }

    [Fact]
    public void The_end_of_a_level_shows_the_end_panel_and_destroys_the_tutorial_hint()
    {
        StartLevel();
        var tutorial = MainUI.GetPanel<StartGameMenu>()!.tutorial!;
        Assert.True(tutorial.activeInHierarchy);
        // One second is well short of the three after which the hint goes by itself, so its loss
        // here comes from the end event.
        StepSeconds(1);
        EventManager.OnEndGame!(new EndGameStatus(false));
        Assert.False(tutorial.IsAlive());
        Assert.True(MainUI.GetPanel<EndGameMenu>()!.gameObject.activeSelf);
        Assert.False(MainUI.GetPanel<GameplayMenu>()!.gameObject.activeSelf);
        Assert.True(GameManager.IsEndGame);
    }

    [Fact]
    public void The_tutorial_hint_goes_by_itself_three_seconds_after_the_start()
    {
        StartLevel();
        var tutorial = MainUI.GetPanel<StartGameMenu>()!.tutorial!;
        // 2.9 and then 3.1 seconds close in on the three second limit from both sides.
        StepSeconds(2.9f);
        Assert.True(tutorial.IsAlive());
        StepSeconds(0.2f);
        Assert.False(tutorial.IsAlive());
    }

    /// <summary>
    /// The minutes get a 0 in front whatever their length: 75 is 1 minute 15 and gives 01:15, while
    /// 605 is 10 minutes 5 and gives 010:05. The seconds are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(9, "00:09")]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(75, "01:15")]
    [InlineData(605, "010:05")]
    public void Timer_text(int seconds, string expected) => Assert.Equal(expected, GameplayMenu.TimerText(seconds));
}
