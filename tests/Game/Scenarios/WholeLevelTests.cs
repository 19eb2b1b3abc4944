using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Scenarios;

/// <summary>
/// Whole levels played headless under each rule set, the autopilot at the player's joystick: the level ends
/// one of its three ways, the result agrees with the ranking and the saved progress, and nothing
/// breaks on the way or in the seconds after the end.
/// </summary>
public sealed class WholeLevelTests : SessionTestBase
{
    private const float LevelSeconds = 120f;

    private enum Ending { Time, PlayerFell, LastBotFell }

    [Theory]
    [InlineData(1, "default")]
    [InlineData(2, "default")]
    [InlineData(3, "default")]
    [InlineData(4, "default")]
    [InlineData(5, "default")]
    [InlineData(1, "stack")]
    [InlineData(2, "stack")]
    [InlineData(1, "risk")]
    [InlineData(2, "risk")]
    public void A_level_under_each_rule_set_plays_to_a_coherent_end(int seed, string rules)
    {
        var log = new ListLogSink();
        Assert.True(RuleVariants.TryParse(rules, out var variant));
        var session = new GameSession(new RuntimeOptions { Seed = seed, LogSink = log, DataDirectory = DataDir }, variant: variant);
        var ends = new List<(EndGameStatus Status, float At)>();
        EventManager.OnEndGame += s => ends.Add((s, Runtime.Time.time));
        session.EnableAutopilot();
        session.Run(GameSession.FrameTime);
        Assert.Equal(LevelSeconds, GameManager.GetTimeGame());
        int bots = GameManager.Instance!.enemySpawn!.enemyList.Count;
        Assert.Equal(Assets.FindObjectOfType<DataInstaller>()!.enemy.Materials.Count - 1, bots);

        float start = Runtime.Time.time;
        session.Tap();
        Assert.False(GameManager.IsEndGame);
        for (int f = 0; f < (LevelSeconds + 1f) / GameSession.FrameTime && session.LastEnd == null; f++)
            session.World.Step(GameSession.FrameTime);

        var result = session.Result();
        Assert.True(result.Ended, "the level did not end in 121 s");
        var (status, at) = Assert.Single(ends);
        Assert.Equal(status.playerWin, result.PlayerWin);
        Assert.InRange(at - start, 0f, LevelSeconds + 0.05f);
        Assert.True(GameManager.IsEndGame);
        Assert.True(MainUI.GetPanel<EndGameMenu>()!.gameObject.activeSelf);
        Assert.StartsWith((status.playerWin ? "result: win" : "result: lose") + " | rules " + rules, result.ToLine());

        var player = PlayerController.instance!;
        var ending = result.TimeLeft == 0 ? Ending.Time : status.playerWin ? Ending.LastBotFell : Ending.PlayerFell;
        switch (ending)
        {
            case Ending.Time:
                Assert.Equal(LevelSeconds, at - start, 0.05f);
                Assert.Contains("Game timer is end", log.Lines);
                Assert.Equal(MansScore.mans.Count, result.Ranking.Count);
                AssertRanked(result.Ranking);
                Assert.Equal(result.Ranking[0].Player, status.playerWin);
                Assert.Single(result.Ranking, r => r.Player);
                break;
            case Ending.PlayerFell:
                Assert.False(player.gameObject.activeSelf);
                // Sit men on carriers who fell on their own (an obstacle) stay counted.
                int kept = rules == "stack" ? player.listMan!.circleControllerStackVersion!._sitMans.Count : 0;
                Assert.Equal(kept, player.listMan!.GetCountMans());
                Assert.InRange(result.TimeLeft, 1, (int)LevelSeconds);
                break;
            case Ending.LastBotFell:
                Assert.Equal(new[] { true }, result.Ranking.Select(r => r.Player));
                Assert.All(GameManager.Instance.enemySpawn.enemyList, c => Assert.False(c.IsAlive()));
                Assert.True(player.gameObject.activeSelf);
                break;
        }

        // A won level is counted and saved; a lost one never is.
        Assert.Equal(status.playerWin ? 1 : 0, result.SavedLevel);
        var saved = Runtime.Store.GetString(GameManager.NameSaveFile);
        if (status.playerWin) Assert.Equal(1, Json.FromJson<SaveData>(saved!)!.level);
        else Assert.Null(saved);

        // The seconds after the end: nothing moves on to a second end, nothing breaks.
        var frozen = player.transform.position;
        session.Run(3f);
        Assert.Single(ends);
        Assert.Equal(frozen, player.transform.position);
        Assert.Equal(status.playerWin ? 1 : 0, GameManager.SaveData().level);
        session.Close();
    }

    /// <summary>
    /// Largest first; among crowds of the player's size the player comes first when one bot
    /// shares it, and second within the group when more do.
    /// </summary>
    private static void AssertRanked(IReadOnlyList<(string Name, int Men, bool Player)> ranking)
    {
        for (int i = 0; i + 1 < ranking.Count; i++)
            Assert.True(ranking[i].Men >= ranking[i + 1].Men, $"{ranking[i].Name} {ranking[i].Men} before {ranking[i + 1].Name} {ranking[i + 1].Men}");
        var me = ranking.Single(r => r.Player);
        int larger = ranking.Count(r => !r.Player && r.Men > me.Men);
        int equal = ranking.Count(r => !r.Player && r.Men == me.Men);
        Assert.Equal(larger + Math.Max(0, equal - 1), ranking.ToList().IndexOf(me));
    }
}
