using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The score table of the end panel: one row per crowd of the level, ranked by size, the
/// player's row always shown and sized apart. It keeps its own list: a crowd that is eliminated
/// stays in it with 0 men (and its row is hidden, unless it is the player's).
/// </summary>
public sealed class TableScore : Component
{
    /// <summary>Copied once per crowd. Set in the scene.</summary>
    public Template? scoreTemplate;

    /// <summary>Width and height of every row but the player's. Set in the scene.</summary>
    public Vector2 defoltPlayerSize;

    /// <summary>Width and height of the player's row. Set in the scene.</summary>
    public Vector2 playerSize;

    /// <summary>The highest zero-based rank shown for other crowds.</summary>
    public int maxCountVisible = 10;

    public List<PlayerUI> listScorePlayers = new();
    public List<FragmentScore> fragments = new();

    private bool _subscribed;

    protected override void Awake()
    {
        EventManager.OnInitPlayersBar += SetScoreTable;
        EventManager.OnEndGame += UpdateList;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        EventManager.OnInitPlayersBar -= SetScoreTable;
        EventManager.OnEndGame -= UpdateList;
        _subscribed = false;
    }

    /// <summary>The crowds of the level, announced at its start: a row for each, then the ranking.</summary>
    public void SetScoreTable(List<PlayerUI> listScore)
    {
        foreach (var entry in listScore) Add(entry);
        UpdateList(new EndGameStatus(false));
    }

    /// <summary>One more crowd, unless it is in the table already; then the ranking.</summary>
    public void SetScoreTable(PlayerUI listScore)
    {
        if (!listScorePlayers.Contains(listScore)) Add(listScore);
        UpdateList(new EndGameStatus(false));
    }

    private void Add(PlayerUI entry)
    {
        listScorePlayers.Add(entry);
        if (scoreTemplate == null) return;
        var row = Runtime.Instantiate(scoreTemplate, transform);
        var fragment = row.GetComponent<FragmentScore>() ?? row.AddComponent<FragmentScore>();
        fragments.Add(fragment);
    }

    /// <summary>Ranks the crowds by size and fills the rows; the status is not read.</summary>
    public void UpdateList(EndGameStatus status)
    {
        Rank(listScorePlayers);
        for (int i = 0; i < fragments.Count && i < listScorePlayers.Count; i++)
        {
            var entry = listScorePlayers[i];
            var fragment = fragments[i];
            if (!fragment.IsAlive()) continue;
            var size = entry.mainPlayer ? playerSize : defoltPlayerSize;
            fragment.SetContent(entry, i + 1, new Vector3(size.X, size.Y, 0f));
            bool visible = entry.mainPlayer || (Size(entry) != 0 && i <= maxCountVisible);
            if (fragment.gameObject.activeSelf != visible) fragment.gameObject.SetActive(visible);
        }
    }

    /// <summary>
    /// Largest first; equal crowds keep their order from before (a stable sort); then the player
    /// moves ahead of one equal crowd directly above it, no further.
    /// </summary>
    public static void Rank(List<PlayerUI> entries)
    {
        var sorted = entries
            .Select((entry, index) => (entry, index, size: Size(entry)))
            .OrderByDescending(x => x.size)
            .ThenBy(x => x.index)
            .Select(x => x.entry)
            .ToList();
        for (int i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].mainPlayer && Size(sorted[i]) == Size(sorted[i - 1]))
                (sorted[i - 1], sorted[i]) = (sorted[i], sorted[i - 1]);
        }
        entries.Clear();
        entries.AddRange(sorted);
    }

    private static int Size(PlayerUI entry) => entry.man.IsAlive() ? entry.man.GetCountMans() : 0;
}
