using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Bots;

namespace Ringleader.Tests.Game.Ui;

/// <summary>
/// The crowd-size column with the real bar template, fed by real crowds that stand apart on a
/// field and grow when the test gives them men (every man seated raises the redraw).
/// </summary>
public class ProgressBarTests : BotTestBase
{
    private readonly ProgressBar _bar;

    public ProgressBarTests()
    {
        Settings.gameSettings.StartCountMan = 0;
        Settings.gameSettings.CountStayMan = 0;
        Field(200f);
        Arena();
        GameManager.IsEndGame = true; // nothing walks, nobody joins by contact
        var column = new SceneObject("Column");
        column.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(330f, 300f));
        column.AddComponent<VerticalLayout>().childAlignment = 0f;
        _bar = column.AddComponent<ProgressBar>();
        _bar.barTemplate = LevelOverlay.BarTemplate;
        _bar.minWidthSize = 100;
        _bar.maxWidthSize = 300;
        _bar.offsetScore = 2;
        _bar.countLine = 2;
    }

    /// <summary>Bot crowds then the player's, as the ranking lists them, with these sizes; then the announcement.</summary>
    private List<CircleController> Announce(int player, params int[] bots)
    {
        var crowds = new List<CircleController>();
        for (int i = 0; i < bots.Length; i++)
        {
            var bot = BotCrowd(new Vector3(-80 + 25 * i, 0, -60), i + 2);
            bot.GetComponent<EnemyController>()!.enabled = false;
            bot.GetComponent<EnemyUpperScore>()!.enabled = false;
            crowds.Add(bot);
        }
        var you = PlayerCrowd(new Vector3(0, 0, 60), 1);
        crowds.Add(you);
        Step(); // the crowds start and take their names
        for (int i = 0; i < bots.Length; i++)
        {
            crowds[i].Name = "Bot" + i;
            Grow(crowds[i], bots[i]);
        }
        Grow(you, player);
        EventManager.OnInitPlayersBar!(crowds.Select((c, i) => new PlayerUI(c, i == bots.Length)).ToList());
        return crowds;
    }

    private string[] Texts() => _bar.progressBarPlayers.Select(b => b.gameObject.activeSelf ? b.text!.text : "-").ToArray();

    [Fact]
    public void With_fewer_crowds_than_lines_every_crowd_has_a_bar_and_there_is_never_an_extra_one()
    {
        _bar.countLine = 5;
        var crowds = Announce(4, 6, 2);
        Assert.Equal(3, _bar.countLine);
        Assert.Equal(new[] { "1. Bot0 6", "2. YOU 4", "3. Bot1 2" }, Texts());

        Grow(crowds[2], 5);
        Grow(crowds[1], 20);
        Assert.Equal(new[] { "1. Bot1 22", "2. YOU 9", "3. Bot0 6" }, Texts());
    }

    [Fact]
    public void The_players_extra_bar_shows_his_rank_below_the_leaders_and_hides_while_he_is_one_of_them()
    {
        var crowds = Announce(3, 10, 8, 5);
        var you = crowds[^1];
        Assert.Equal(new[] { "1. Bot0 10", "2. Bot1 8", "4. YOU 3" }, Texts());
        var extra = _bar.progressBarPlayers[2];
        Assert.Equal(you.GetManColor, extra.text!.color);

        Grow(you, 6); // 9: second
        Assert.Equal(new[] { "1. Bot0 10", "2. YOU 9", "-" }, Texts());
        Grow(crowds[1], 4); // 12 against his 9: third again
        Assert.Equal(new[] { "1. Bot1 12", "2. Bot0 10", "3. YOU 9" }, Texts());
        Assert.Same(extra, _bar.progressBarPlayers[2]);
        Assert.Equal(3, _bar.progressBarPlayers.Count);
    }

    [Fact]
    public void The_extra_bar_is_made_the_first_time_the_player_falls_behind_the_leaders()
    {
        var crowds = Announce(9, 10, 8);
        Assert.Equal(new[] { "1. Bot0 10", "2. YOU 9" }, Texts());
        Grow(crowds[1], 2);
        Assert.Equal(new[] { "1. Bot0 10", "2. Bot1 10", "3. YOU 9" }, Texts());
        Grow(crowds[0], 1);
        Assert.Equal(3, _bar.progressBarPlayers.Count);
        // The bars stack in creation order, the player's last.
        _bar.GetComponent<VerticalLayout>()!.Apply();
        var tops = _bar.progressBarPlayers.Select(b => b.GetComponent<RectTransform>()!.screenRect.yMax).ToList();
        Assert.Equal(tops.OrderByDescending(y => y).Distinct(), tops);
    }

    [Fact]
    public void Equal_crowds_keep_their_order_and_the_lower_one_has_the_shorter_bar()
    {
        _bar.countLine = 3;
        var crowds = Announce(7, 7, 7);
        Assert.Equal(new[] { "1. Bot0 7", "2. Bot1 7", "3. YOU 7" }, Texts());
        var widths = _bar.progressBarPlayers.Select(b => b.rectTransform!.sizeDelta).ToArray();
        Assert.Equal(new[] { new Vector2(114, 0), new Vector2(112, 0), new Vector2(110, 0) }, widths);
        // Height from the bar's slot in the column, width from the redraw.
        Assert.Equal(new Vector2(114, 32), _bar.progressBarPlayers[0].rectTransform!.rect.size);

        // A change keeps the previous order among equals: the player stays below the bot he ties.
        Grow(crowds[0], 1);
        Assert.Equal(new[] { "1. Bot0 8", "2. Bot1 7", "3. YOU 7" }, Texts());
        Grow(crowds[2], 1);
        Grow(crowds[1], 1);
        Assert.Equal(new[] { "1. Bot0 8", "2. YOU 8", "3. Bot1 8" }, Texts());
    }

    [Fact]
    public void In_play_the_column_is_redrawn_once_at_the_end_of_a_frame_and_equal_crowds_keep_the_order_it_showed()
    {
        _bar.countLine = 3;
        var crowds = Announce(7, 7, 7);
        Assert.Equal(new[] { "1. Bot0 7", "2. Bot1 7", "3. YOU 7" }, Texts());
        var seen = new List<string[]>();
        int ranked = 0;
        EventManager.OnUpdatePlayersBar += () => ranked++;
        // In one frame the player passes both bots, then the first catches up, then the second
        // passes them both: one change after another, as a storm of joins brings them.
        using var changes = Runtime.Timer(0f, () =>
        {
            Grow(crowds[2], 1);
            Grow(crowds[0], 1);
            seen.Add(Texts());
            Grow(crowds[1], 2);
        });
        Step();

        Assert.Equal(4, ranked);
        // Nothing changed on the bars in the frame; at its end they show the ranking as the
        // column last showed it: of the bot and the player who tie, the bot stays above.
        Assert.Equal(new[] { new[] { "1. Bot0 7", "2. Bot1 7", "3. YOU 7" } }, seen);
        Assert.Equal(new[] { "1. Bot1 9", "2. Bot0 8", "3. YOU 8" }, Texts());

        // Out of play (a menu or a test that grows a crowd by hand) the column follows at once.
        Grow(crowds[2], 2);
        Assert.Equal(new[] { "1. YOU 10", "2. Bot1 9", "3. Bot0 8" }, Texts());
    }

    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(3, 2, 100)]              // not more men than the rank: the narrowest
    [InlineData(0, 50, 200)]
    [InlineData(1, 50, 198)]             // equal to the bar above: one step shorter
    [InlineData(0, 100, 300)]
    [InlineData(0, 5000, 300)]           // capped
    [InlineData(0, int.MaxValue, 100)]   // 100 + 2^32 - 2 wraps to 98 in 32 bits: the narrowest
    public void A_bar_grows_with_its_crowd_within_the_narrowest_and_widest_widths(int rank, int size, float width)
    {
        Assert.Equal(new Vector2(width, 0f), _bar.GetSize(rank, size));
    }

    [Fact]
    public void A_change_of_size_before_the_announcement_does_nothing()
    {
        var bot = BotCrowd(new Vector3(-40, 0, -40), 2);
        Step();
        Grow(bot, 3);
        EventManager.OnUpdatePlayersBar!();
        Assert.Null(_bar.players);
        Assert.Empty(_bar.progressBarPlayers);
        Assert.Equal(0, _bar.transform.childCount);
    }

    [Fact]
    public void A_fallen_crowd_stays_in_the_column_with_nothing_and_sinks_to_the_bottom()
    {
        _bar.countLine = 3;
        var crowds = Announce(4, 9, 6);
        Runtime.Destroy(crowds[0].gameObject);
        Step();
        Grow(crowds[1], 1);
        Assert.Equal(new[] { "1. Bot1 7", "2. YOU 4", "3. Bot0 0" }, Texts());
    }

    [Fact]
    public void The_column_leaves_the_events_when_it_is_destroyed()
    {
        Runtime.Destroy(_bar.gameObject);
        Step();
        Assert.Null(EventManager.OnInitPlayersBar);
        Assert.Null(EventManager.OnUpdatePlayersBar);
    }
}
