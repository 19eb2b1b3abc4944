/*
 * Checks the ranking table and the end panel in two ways. The ranking tests build a TableScore by
 * hand, give it crowds of known sizes and raise EventManager.OnInitPlayersBar, which fills its
 * rows. The others start a level, end it through fallen leaders or the end event, and read the
 * panels that MainUI holds. The table must exist before the event is raised, because the rows come
 * from its handler. Expected values are compared with the text of the active rows, so hidden rows
 * count only where a test looks at them directly.
 */
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Ui;

public class EndScreenTests : GameTestBase
{
    /// <summary>
    /// The crowd's size is the number of men put into its one ring. Math.Max keeps the circle's
    /// last argument at 1 or more for an eliminated crowd, whose ring then stays without men.
    /// </summary>
    private static CircleController CrowdWith(int men, string name)
    {
        var leader = new SceneObject("Bot " + name);
        var crowd = leader.AddComponent<CircleController>();
        crowd.Name = name;
        var ring = new CircleMan(new SceneObject("ring", leader.transform).transform, new Circle(1, 2, Math.Max(1, men)));
        for (int i = 0; i < men; i++) ring.Men().Add(new SceneObject("m").AddComponent<ColliderMan>());
        crowd.circlesMan.Add(ring);
        return crowd;
    }

    /// <summary>A table with one row per crowd of the given sizes (the player's crowd last, as the level announces it), ranked once.</summary>
    private static TableScore Table(int[] bots, int player)
    {
        var table = new SceneObject("TableScore").AddComponent<TableScore>();
        table.scoreTemplate = LevelOverlay.ScoreRow;
        table.defoltPlayerSize = LevelOverlay.RowSize;
        table.playerSize = LevelOverlay.PlayerRowSize;
        // Bots are named by index, so eleven of them run from A to K. An expected string can then
        // tell equal crowds apart.
        var entries = bots.Select((n, i) => new PlayerUI(CrowdWith(n, ((char)('A' + i)).ToString()), false)).ToList();
        entries.Add(new PlayerUI(CrowdWith(player, "YOU"), true));
        // The call needs a subscriber, which the table added above provides; with none the
        // delegate would be null and the call would throw.
        EventManager.OnInitPlayersBar!(entries);
        return table;
    }

    /// <summary>
    /// Joins the active rows in rank order. The position text already ends in a space, so a row
    /// reads "1. A=5".
    /// </summary>
    private static string Shown(TableScore t) =>
        string.Join(" ", t.fragments.Where(f => f.gameObject.activeSelf).Select(f => f.position!.text + f.name!.text + "=" + f.score!.text));

    /// <summary>
    /// Each row holds a reason, the bot sizes, the player's size and the expected text. In the tie
    /// the list arrives as A, B, YOU, all with 5, and comes out as A, YOU, B. In the long case the
    /// bots have 30 down to 20 men, so the player with 1 is twelfth and still gets a row.
    /// </summary>
    public static TheoryData<string, int[], int, string> Rankings => new()
    {
        { "a tie of three: the player passes one crowd, not two", new[] { 5, 5 }, 5, "1. A=5 2. YOU=5 3. B=5" },
        { "largest first, the player among them", new[] { 3, 9, 6 }, 7, "1. B=9 2. YOU=7 3. C=6 4. A=3" },
        { "twelve crowds, the player last: ranks 1 to 11 and the player's row",
            Enumerable.Range(0, 11).Select(i => 30 - i).ToArray(), 1,
            "1. A=30 2. B=29 3. C=28 4. D=27 5. E=26 6. F=25 7. G=24 8. H=23 9. I=22 10. J=21 11. K=20 12. YOU=1" },
        { "an eliminated bot is hidden, an eliminated player shown with 0", new[] { 4, 0 }, 0, "1. A=4 2. YOU=0" },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void The_table_ranks_by_size_and_shows_the_ranks_the_rules_ask_for(string why, int[] bots, int player, string shown)
    {
        var table = Table(bots, player);
        Assert.True(shown == Shown(table), why + ": " + Shown(table));
        // Hidden crowds keep their rows: with bots 4 and 0 and a player of 0 there are three rows,
        // of which two show.
        Assert.Equal(table.listScorePlayers.Count, table.fragments.Count);
    }

    [Fact]
    public void Thirteen_crowds_hide_the_ranks_beyond_eleven_and_the_player_row_is_sized_apart()
    {
        // The bots have 40 down to 29 men and the player 50, so he is first and index i holds rank
        // i + 1. Index 11 is therefore rank 12, the first hidden one.
        var table = Table(Enumerable.Range(0, 12).Select(i => 40 - i).ToArray(), 50);
        Assert.Equal("1. ", table.fragments[0].position!.text);
        Assert.Equal("10. ", table.fragments[9].position!.text);
        Assert.Equal(11, table.fragments.Count(f => f.gameObject.activeSelf)); // the player first, then ranks 2 to 11
        Assert.False(table.fragments[11].gameObject.activeSelf);
        Assert.Equal(LevelOverlay.PlayerRowSize, table.fragments[0].Rect!.sizeDelta);
        Assert.True(table.fragments[0].highlight!.enabled);
        Assert.Equal(LevelOverlay.RowSize, table.fragments[1].Rect!.sizeDelta);
        Assert.False(table.fragments[1].highlight!.enabled);
    }

    [Fact]
    public void A_later_ranking_keeps_equal_crowds_in_their_earlier_order()
    {
        var table = Table(new[] { 2, 5, 5 }, 1);
        Assert.Equal("1. B=5 2. C=5 3. A=2 4. YOU=1", Shown(table));
        // C grows past B, then B catches up: C stays ahead.
        var c = table.listScorePlayers[1].man;
        // The man goes straight into the ring, so the test calls UpdateList itself to rank again.
        // Index 1 is C here; after that call the order is C, B, A, YOU and index 1 is B.
        c.circlesMan[0].Men().Add(new SceneObject("m").AddComponent<ColliderMan>());
        table.UpdateList(new EndGameStatus(false));
        var b = table.listScorePlayers[1].man;
        b.circlesMan[0].Men().Add(new SceneObject("m").AddComponent<ColliderMan>());
        table.UpdateList(new EndGameStatus(false));
        Assert.Equal("1. C=6 2. B=6 3. A=2 4. YOU=1", Shown(table));
    }

    /// <summary>
    /// The columns are the reason for the case, win, seconds left, result text, whether the offer
    /// shows, and how the reason text begins.
    /// </summary>
    public static TheoryData<string, bool, int, string, bool, string> Endings => new()
    {
        { "a win", true, 40, "Win!", false, "Every rival leader fell" },
        { "a loss with time left", false, 30, "Failed!", true, "Your leader fell" },
        { "a loss at time zero", false, 0, "Failed!", false, "Time is up: " },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_end_panel_shows_the_result_its_picture_the_reason_and_the_offer_only_after_a_loss_with_time_left(
        string why, bool win, int timeLeft, string text, bool offer, string reason)
    {
        Settings.gameSettings.timerSek = 60;
        StartLevel();
        StepSeconds(1f);
        GameManager.Instance!.timer = timeLeft;
        // With time left the level ends through a fallen leader. At time zero the test raises the
        // end event itself and lets the ranking decide the result.
        if (win) GameSession.FellBotLeaders();
        else if (timeLeft > 0) GameSession.FellPlayerLeader();
        else EventManager.OnEndGame!(new EndGameStatus(MansScore.PlayerWin()));
        var end = MainUI.GetPanel<EndGameMenu>()!;
        // The time-out case is a loss only while a bot ranks first, as PlayerWin supplies the
        // result.
        if (!win && timeLeft == 0) Assert.False(MansScore.mans[0].mainPlayer, why + ": a bot ranks first at the start");

        Assert.True(end.gameObject.activeSelf, why);
        Assert.Equal(text, end.textStatusGame!.text);
        Assert.Same(win ? LevelOverlay.WinPicture : LevelOverlay.LosePicture, end.resaultSprite!.sprite);
        Assert.StartsWith(reason, end.textReason!.text);
        Assert.Equal(win ? "Next level" : "Play again", end.textNext!.text);
        Assert.Equal(offer, end.panelReward!.activeSelf);
        Assert.Equal(!offer, end.panelTable!.activeSelf);
        if (!offer) return;

        // The bar drains over about 5 seconds, then the table takes the offer's place.
        StepSeconds(2.5f);
        // Half of the 5 seconds have passed, so about half the bar is left. The next 2.6 seconds
        // bring the total to 5.1, just past the end.
        Assert.InRange(end.progressBarAd!.fillAmount, 0.45f, 0.55f);
        Assert.True(end.panelReward.activeSelf);
        StepSeconds(2.6f);
        Assert.False(end.panelReward.activeSelf);
        Assert.True(end.panelTable.activeSelf);
        Assert.Equal(0f, end.progressBarAd.fillAmount);
    }

    [Fact]
    public void The_table_starts_from_the_level_crowds_and_is_filled_again_at_the_end()
    {
        StartLevel();
        Step(); // the crowds are announced once the bot crowds have seated their starting men
        // Inactive objects are searched too, so the table is found even while its panel is closed.
        var table = MainUI.GetPanel<EndGameMenu>()!.GetComponentInChildren<TableScore>(includeInactive: true)!;
        Assert.Equal(MansScore.mans.Count, table.fragments.Count);
        Assert.True(table.listScorePlayers.Count(e => e.mainPlayer) == 1);
        StepSeconds(1f);
        GameSession.FellBotLeaders();
        // With the rival leaders fallen, only the player's row stays visible, at rank 1.
        var shown = table.fragments.Where(f => f.gameObject.activeSelf).ToList();
        Assert.Single(shown);
        Assert.Equal("1. ", shown[0].position!.text);
        Assert.Equal("<sprite=1>", shown[0].flag!.text);
    }
}
