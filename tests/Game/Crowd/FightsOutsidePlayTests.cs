/*
 * Checks that GameManager.IsEndGame decides whether a touch between rival crowds has any effect.
 * TwoCrowds sets up a player and a bot crowd far apart with play running. Each test then sets the
 * flag, drops a rival man onto his target and steps one frame for the contact. The results are
 * read from the head counts, the fallen flags and the list of level ends gathered from
 * EventManager.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>Crowds fight only while the level runs: not before the first touch and not after the end.</summary>
public class FightsOutsidePlayTests : CrowdTestBase
{
    /// <summary>
    /// Each end of the level adds one entry, so the list shows repeated ends as well as the kind.
    /// xUnit makes a new instance for each test, so it starts empty.
    /// </summary>
    private readonly List<string> _ends = new();

    public FightsOutsidePlayTests() => EventManager.OnEndGame += s => _ends.Add(s.ToString());

    /// <summary>
    /// Thirty units between the leaders keep the men apart, so the first contact is the one a test
    /// makes with Put.
    /// </summary>
    private (CircleController Player, CircleController Bot) TwoCrowds()
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var player = Player(Vector3.Zero);
        var bot = Bot(new Vector3(30, 0, 0), colour: 6);
        Step();
        Settle(player, bot);
        player.IsManMovement = true;
        bot.IsManMovement = true;
        return (player, bot);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rival_man_on_the_players_leader_does_nothing_while_the_level_is_not_running(bool playStartsAfterwards)
    {
        var (player, bot) = TwoCrowds();
        GameManager.IsEndGame = true;
        var striker = bot.GetMen()[0];
        var leader = LeaderOf(player);

        Put(striker, player.transform.position + new Vector3(0.3f, 0, 0));
        Step();

        Assert.True(leader.gameObject.activeSelf);
        Assert.Equal(3, player.GetCountMans());
        Assert.Equal(0, bot.countKill);
        Assert.Empty(_ends);

        if (!playStartsAfterwards) return;
        // Once play runs, the next touch counts as usual.
        GameManager.IsEndGame = false;
        // The striker leaves for a frame first, so that putting him back makes a new touch and not
        // the rest of the old one.
        Put(striker, Far);
        Step();
        Put(striker, player.transform.position + new Vector3(0.3f, 0, 0));
        Step();
        Assert.False(leader.gameObject.activeSelf);
        Assert.Equal(new[] { "lose" }, _ends);
    }

    [Fact]
    public void After_a_loss_a_further_touch_on_the_fallen_players_leader_does_not_end_the_level_again()
    {
        var (player, bot) = TwoCrowds();
        var striker = bot.GetMen()[0];
        Put(striker, player.transform.position + new Vector3(0.3f, 0, 0));
        Step();
        Assert.Equal(new[] { "lose" }, _ends);

        // The level manager's end step is not in this arena; the end screen would set this.
        GameManager.IsEndGame = true;
        // The loss switched the leader off; he is switched on again so that there is something to
        // touch, and only the flag can hold back a second "lose".
        LeaderOf(player).gameObject.SetActive(true);
        Put(striker, Far);
        Step();
        Put(striker, player.transform.position + new Vector3(0.3f, 0, 0));
        Step();
        Assert.Equal(new[] { "lose" }, _ends);
    }

    [Fact]
    public void Rival_members_who_meet_after_the_end_both_stay_up()
    {
        var (player, bot) = TwoCrowds();
        GameManager.IsEndGame = true;
        var mine = player.GetMen()[0];
        var theirs = bot.GetMen()[0];
        // Both stand on the very same point, so a contact is certain and only the ended level can
        // keep them up.
        Put(theirs, mine.transform.position);
        Step();
        Assert.False(mine.isDied);
        Assert.False(theirs.isDied);
        Assert.Equal(3, player.GetCountMans());
        Assert.Equal(3, bot.GetCountMans());
    }
}
