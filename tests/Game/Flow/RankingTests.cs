/*
 * Tests how the score list orders the crowds and when the level ends as a win or a loss. In
 * RankingTests, Level builds the crowds and the list, Grow sets the sizes, and the tests then let
 * the time run out, make bots fall through Kill or call the death notice directly. The events
 * raised are collected in _ends and _inits, and Order turns the static list into text to compare.
 * RankingOnTheLevelTests checks the first announcement and the state after the end on the loaded
 * level instead.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Bots;

namespace Ringleader.Tests.Game.Flow;

/// <summary>
/// The score list and the win decision with real crowds of chosen sizes standing apart on a
/// field: bot crowds that neither walk nor catch up, and the player's crowd, which stands.
/// </summary>
public class RankingTests : BotTestBase
{
    private readonly EnemySpawn _spawner;
    /// <summary>
    /// Each end of the level raised during a test, so that a second one shows up as a failed
    /// Assert.Single.
    /// </summary>
    private readonly List<EndGameStatus> _ends = new();
    /// <summary>
    /// Keeps the announced lists themselves, not copies, so a test can check that the list handed
    /// out is the live one.
    /// </summary>
    private readonly List<List<PlayerUI>> _inits = new();
    private CircleController? _player;
    private MansScore? _score;

    public RankingTests()
    {
        // With both counts at zero the men that Level adds through Grow are the only ones, and the
        // sizes in the test data are exact.
        Settings.gameSettings.StartCountMan = 0;
        Settings.gameSettings.CountStayMan = 0;
        Field(200f);
        Arena();
        _spawner = new SceneObject("EnemySpawn").AddComponent<EnemySpawn>();
        EventManager.OnEndGame += s => _ends.Add(s);
        // The handlers are attached before Level runs, because the list is announced while Level
        // steps the world.
        EventManager.OnInitPlayersBar += l => _inits.Add(l);
    }

    /// <summary>The player's crowd and the bot crowds with these sizes, then the score list's creation.</summary>
    private List<CircleController> Level(int player, params int[] bots)
    {
        var crowds = new List<CircleController>();
        for (int i = 0; i < bots.Length; i++)
        {
            // The bots stand 25 apart along z = -60 (x = -80, -55, -30, -5 for four) and the
            // player at z = 60, so no crowds touch until a test moves one.
            var bot = BotCrowd(new Vector3(-80 + 25 * i, 0, -60), i + 1);
            bot.gameObject.name = "bot" + i;
            bot.GetComponent<EnemyController>()!.enabled = false;
            bot.GetComponent<EnemyUpperScore>()!.enabled = false;
            crowds.Add(bot);
        }
        // The list takes its bots from the spawner, in this order, so they must be there before
        // MansScore runs its first frame.
        _spawner.enemyList.AddRange(crowds);
        _player = PlayerCrowd(new Vector3(0, 0, 60), 0);
        _score = new SceneObject("MansScore").AddComponent<MansScore>();
        _score.player = _player;
        _score.enemySpawn = _spawner;
        // One frame lets the new components start before men are added to their crowds.
        Step();
        Grow(_player, player);
        for (int i = 0; i < bots.Length; i++) Grow(crowds[i], bots[i]);
        Step();
        return crowds;
    }

    /// <summary>
    /// The list in its present order, with P for the player, such as "bot0 P bot1".
    /// </summary>
    private string Order() => string.Join(" ", MansScore.mans.Select(e => e.mainPlayer ? "P" : e.man.name));

    /// <summary>
    /// The rows fix the ties as well. Against one bot of its own size the player stands ahead of
    /// it, so 12 against 12 and 5 wins. Against two it comes between them, so 12 against 12 and 12
    /// gives "bot0 P bot1" and loses. In the row with 7 the order is 9, then bot2, the player and
    /// bot3 with 7 each, then 3.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 12, 5 }, "P bot0 bot1", true)]
    [InlineData(12, new[] { 5, 12 }, "P bot1 bot0", true)]
    [InlineData(12, new[] { 12, 12 }, "bot0 P bot1", false)]
    [InlineData(12, new[] { 15, 12 }, "bot0 P bot1", false)]
    [InlineData(12, new[] { 12, 15 }, "bot1 P bot0", false)]
    [InlineData(3, new[] { 4 }, "bot0 P", false)]
    [InlineData(13, new[] { 12, 12 }, "P bot0 bot1", true)]
    [InlineData(7, new[] { 3, 9, 7, 7 }, "bot1 bot2 P bot3 bot0", false)]
    [InlineData(0, new[] { 0, 0 }, "bot0 P bot1", false)]
    [InlineData(4, new int[0], "P", true)]
    public void At_time_zero_the_crowds_are_ranked_by_size_and_the_player_wins_only_when_first(int player, int[] bots, string order, bool win)
    {
        Settings.gameSettings.timerSek = 2;
        GameManager.Instance!.timer = 2;
        var crowds = Level(player, bots);
        // The sizes are confirmed before the clock starts, so a wrong order later cannot come from
        // a crowd that failed to grow.
        Assert.Equal(player, _player!.GetCountMans());
        Assert.Equal(bots, crowds.Select(c => c.GetCountMans()));

        GameManager.OnClickStartGame();
        // Slightly more than the 2 seconds on the timer, so time zero is passed within these
        // steps.
        StepSeconds(2.1f);

        var end = Assert.Single(_ends);
        Assert.Equal(win, end.playerWin);
        Assert.Equal(order, Order());
    }

    [Fact]
    public void The_score_list_holds_the_bots_in_the_spawners_order_and_the_player_last()
    {
        var crowds = Level(2, 1, 5, 3);
        var init = Assert.Single(_inits);
        Assert.Same(MansScore.mans, init);
        // The sizes are 1, 5, 3 and 2, so this order shows that the list is not sorted when it is
        // made.
        Assert.Equal(crowds.Append(_player), init.Select(e => e.man));
        Assert.Equal(new[] { false, false, false, true }, init.Select(e => e.mainPlayer));
    }

    /// <summary>Puts the bot's leader on a man of the player's crowd: the leader falls in the next frame's contacts.</summary>
    private void Kill(CircleController bot)
    {
        // Needs a player's crowd with at least one man; an empty one would fail here on the index.
        var victim = _player!.GetMen()[0];
        bot.transform.position = victim.transform.position;
        Step();
        Assert.False(bot.IsAlive());
    }

    [Fact]
    public void The_level_is_won_the_moment_the_last_bot_falls_whatever_the_time_left()
    {
        // The timer is long enough that only the fall of the last bot can end the level within
        // this test.
        Settings.gameSettings.timerSek = 100;
        GameManager.Instance!.timer = 100;
        var crowds = Level(30, 25, 40, 2);
        GameManager.OnClickStartGame();
        StepSeconds(3f);

        Kill(crowds[1]);
        // The sizes left are 25, 2 and 30, yet the player stays last: a fall removes its entry and
        // does not sort the rest.
        Assert.Equal("bot0 bot2 P", Order());
        Kill(crowds[0]);
        Assert.Equal("bot2 P", Order());
        // Two of three bots are down and no end has been raised, so one remaining bot keeps the
        // level going.
        Assert.Empty(_ends);
        Kill(crowds[2]);

        var end = Assert.Single(_ends);
        Assert.True(end.playerWin);
        Assert.Equal("P", Order());
        Assert.True(GameManager.GetTimeGame() > 90);
        // A fallen crowd's notice reaches the score list no more.
        Assert.All(crowds, c => Assert.DoesNotContain(c.OnEnemyDied?.GetInvocationList() ?? Array.Empty<Delegate>(), d => d.Target == _score));
    }

    [Fact]
    public void The_player_ranks_first_once_the_larger_bots_fall()
    {
        Settings.gameSettings.timerSek = 2;
        GameManager.Instance!.timer = 2;
        var crowds = Level(10, 25, 3);
        // The bot of 25 falls before the level is started, so the removal does not depend on a
        // running clock. Only the bot of 3 is left to compare with at time zero.
        Kill(crowds[0]);
        GameManager.OnClickStartGame();
        StepSeconds(2.1f);
        Assert.True(Assert.Single(_ends).playerWin);
        Assert.Equal("P bot1", Order());
    }

    [Fact]
    public void A_death_notice_for_a_crowd_not_in_the_list_removes_nothing()
    {
        Level(5, 4, 4);
        // A copy, because comparing the live list with itself would pass whatever was removed.
        var before = MansScore.mans.ToList();
        // This crowd is made after the list, so it has no entry there.
        var stranger = BotCrowd(new Vector3(80, 0, 80), 5);
        Step();
        _score!.EnemyDied(stranger);
        Assert.Equal(before, MansScore.mans);
        Assert.Empty(_ends);
    }

    [Fact]
    public void With_only_the_player_in_the_list_a_notice_for_a_stranger_still_ends_the_level_as_a_win()
    {
        Level(5);
        var stranger = BotCrowd(new Vector3(80, 0, 80), 5);
        Step();
        // Nothing is removed by this notice. The win follows from the player being alone in the
        // list when a notice comes in, not from a bot having been taken out.
        _score!.EnemyDied(stranger);
        Assert.True(Assert.Single(_ends).playerWin);
        Assert.Equal("P", Order());
    }
}

/// <summary>The win decision on the real level, with its menu host and saved progress.</summary>
public class RankingOnTheLevelTests : BotTestBase
{
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void The_crowds_are_announced_once_every_crowd_has_seated_its_starting_men(int startMen)
    {
        Settings.gameSettings.StartCountMan = startMen;
        var announced = new List<(bool Player, int Size)>();
        int announcements = 0;
        EventManager.OnInitPlayersBar += list =>
        {
            announcements++;
            // The sizes are read inside the handler, at the moment of the announcement, since the
            // crowds can change in the frames after it.
            announced.AddRange(list.Select(e => (e.mainPlayer, e.man.GetCountMans())));
        };
        LoadLevel();
        Step(3);

        Assert.Equal(1, announcements);
        int bots = GameManager.Instance!.enemySpawn!.enemyList.Count;
        // Without bots the comparison below would pass on the player's entry alone.
        Assert.True(bots > 0);
        // Bots first and the player last, each with its full starting size: three men per crowd in
        // one case and none in the other.
        Assert.Equal(Enumerable.Repeat((false, startMen), bots).Append((true, startMen)), announced);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bot_that_falls_after_the_end_does_not_end_the_level_again(bool byTime)
    {
        Settings.enemy.Materials.RemoveRange(2, Settings.enemy.Materials.Count - 2); // one bot
        Settings.gameSettings.CountStayMan = 0;
        Settings.gameSettings.timerSek = 3;
        var ends = new List<bool>();
        EventManager.OnEndGame += s => ends.Add(s.playerWin);
        StartLevel();
        var bot = GameManager.Instance!.enemySpawn!.enemyList.Single();
        var player = PlayerController.instance!.listMan!;
        bot.GetComponent<EnemyController>()!.enabled = false;
        bot.transform.position = new Vector3(30, 0, 30);
        // The leaders stand about 85 apart, so no contact can make the bot fall before the end.
        player.transform.position = new Vector3(-30, 0, -30);
        Step();
        Grow(bot, 10);
        if (byTime) StepSeconds(3.1f);                                 // the larger bot wins at time zero
        else EventManager.OnEndGame!(new EndGameStatus(false));       // the player's leader fell
        Assert.Equal(new[] { false }, ends);

        // After the end a man of the player's crowd touches the bot's leader, who falls as the
        // contact rule has him fall.
        bot.OnDiedCircles();
        bot.OnPlayerDied?.Invoke();
        // This notice leaves the player alone in the list, which during play would be a win. The
        // loss already given has to stand.
        bot.OnEnemyDied?.Invoke(bot);
        Runtime.Destroy(bot.gameObject);
        Step();

        Assert.Equal(new[] { false }, ends);
        Assert.Equal(0, GameManager.SaveData().level);
        // A second end as a win would have moved the level on and written a save, so progress is
        // still 0 and the store holds nothing under the save name.
        Assert.Null(Runtime.Store.GetString(GameManager.NameSaveFile));
    }
}
