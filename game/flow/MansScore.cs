using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The level's score list: one entry per crowd. Ends the level when only the player's crowd is
/// left and decides at the end whether the player has won.
/// </summary>
public sealed class MansScore : Component
{
    /// <summary>The player's crowd. Set in the scene.</summary>
    public CircleController? player;

    /// <summary>The bot spawner. Set in the scene.</summary>
    public EnemySpawn? enemySpawn;

    /// <summary>The score list: bot crowds in the spawner's order, the player's last until sorted.</summary>
    public static List<PlayerUI> mans { get; internal set; } = new();

    private readonly List<CircleController> _subscribed = new();

    /// <summary>
    /// Level creation, in the first frame, after the bot spawner made the bot crowds. The crowds
    /// are announced a frame later: the bot crowds made in this frame seat their starting men
    /// when they start, at the beginning of the next one, and the bar and the table must begin
    /// from the crowds' true sizes.
    /// </summary>
    protected override void Start()
    {
        mans = new List<PlayerUI>();
        if (enemySpawn != null)
        {
            foreach (var crowd in enemySpawn.enemyList)
            {
                crowd.OnEnemyDied += EnemyDied;
                _subscribed.Add(crowd);
                mans.Add(new PlayerUI(crowd, false));
            }
        }
        if (player != null) mans.Add(new PlayerUI(player, true));
        StartCoroutine(AnnounceCrowds());
    }

    private System.Collections.IEnumerator AnnounceCrowds()
    {
        yield return null;
        EventManager.OnInitPlayersBar?.Invoke(mans);
    }

    protected override void OnDestroy()
    {
        foreach (var crowd in _subscribed) crowd.OnEnemyDied -= EnemyDied;
        _subscribed.Clear();
    }

    /// <summary>A bot crowd's leader fell.</summary>
    public void EnemyDied(CircleController circleController)
    {
        circleController.OnEnemyDied -= EnemyDied;
        _subscribed.Remove(circleController);
        int index = mans.FindIndex(e => e.man == circleController);
        if (index >= 0) mans.RemoveAt(index);
        // A level that is over stays over: crowds that stand after the end still touch, and a bot
        // falling then must not end a lost level a second time, as a win that would be saved.
        if (mans.Count == 1 && !GameManager.IsEndGame) EventManager.OnEndGame?.Invoke(new EndGameStatus(PlayerWin()));
    }

    /// <summary>Sorts the list by crowd size and tells whether the player's crowd ranks first.</summary>
    public static bool PlayerWin()
    {
        // Stable sort, largest first: equal crowds keep their list order.
        var sorted = mans
            .Select((entry, index) => (entry, index, size: entry.man.IsAlive() ? entry.man.GetCountMans() : 0))
            .OrderByDescending(x => x.size)
            .ThenBy(x => x.index)
            .ToList();
        // Tie step: the player's entry moves up past one bot of equal size, at most once.
        for (int i = 0; i + 1 < sorted.Count; i++)
        {
            if (sorted[i + 1].entry.mainPlayer && sorted[i + 1].size == sorted[i].size)
                (sorted[i], sorted[i + 1]) = (sorted[i + 1], sorted[i]);
        }
        mans = sorted.Select(x => x.entry).ToList();
        return mans.Count > 0 && mans[0].mainPlayer;
    }
}
