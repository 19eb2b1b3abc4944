using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The live crowd-size column: the leading crowds, largest first, one bar each, and below them
/// one more bar with the player's own rank while the player is not among them. Built when the
/// level announces its crowds, redrawn after the changes of a crowd's size.
/// </summary>
public sealed class ProgressBar : Component
{
    /// <summary>Copied for each bar. Set in the scene.</summary>
    public Template? barTemplate;

    /// <summary>The narrowest bar, in overlay units. Set in the scene.</summary>
    public int minWidthSize;

    /// <summary>The widest bar, in overlay units. Set in the scene.</summary>
    public int maxWidthSize;

    /// <summary>Width added per man. Set in the scene.</summary>
    public int offsetScore;

    /// <summary>The number of leading crowds shown; lowered at the start to the number of crowds.</summary>
    public int countLine;

    /// <summary>The bars in creation order: the leading ones, then the player's extra bar once needed.</summary>
    public readonly List<ProgressBarPlayer> progressBarPlayers = new();

    /// <summary>The crowds in ranked order; null until the level announces them.</summary>
    public List<PlayerUI>? players;

    private int[] _sizes = Array.Empty<int>();
    private bool _subscribed;

    protected override void Awake()
    {
        if (_subscribed) return;
        _subscribed = true;
        EventManager.OnInitPlayersBar += InitProgressBar;
        EventManager.OnUpdatePlayersBar += UpdateProgressBar;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        EventManager.OnInitPlayersBar -= InitProgressBar;
        EventManager.OnUpdatePlayersBar -= UpdateProgressBar;
    }

    /// <summary>The level announces its crowds: rank them and make the bars.</summary>
    public void InitProgressBar(List<PlayerUI> list)
    {
        players = new List<PlayerUI>(list);
        Rank();
        countLine = Math.Min(countLine, players.Count);
        for (int i = 0; i < countLine; i++) CreateBar()?.SetText(i, players[i], GetSize(i, _sizes[i]));
        int n = GetNumberPlayer();
        if (n > countLine - 1) CreateBar()?.SetText(n, players[n], GetSize(n, _sizes[n]));
    }

    /// <summary>
    /// A crowd's size changed: rank the crowds again and rewrite the bars. In a frame a crowd may
    /// change by the dozen; the column is seen once a frame, so in play it is ranked and
    /// rewritten once, at the end of the frame (equal crowds keep the order it showed).
    /// </summary>
    public void UpdateProgressBar()
    {
        if (players == null || players.Count == 0) return;
        if (Runtime.World.InStep && isActiveAndEnabled)
        {
            _redraw = true;
            return;
        }
        Redraw();
    }

    private bool _redraw;

    protected override void LateUpdate()
    {
        if (_redraw) Redraw();
    }

    // A column put away before the end of a frame with a change in it shows the change when it is back.
    protected override void OnEnable()
    {
        if (_redraw) Redraw();
    }

    private void Redraw()
    {
        _redraw = false;
        if (players == null || players.Count == 0) return;
        Rank();
        for (int i = 0; i < countLine && i < progressBarPlayers.Count; i++)
            progressBarPlayers[i].SetText(i, players[i], GetSize(i, _sizes[i]));
        int n = GetNumberPlayer();
        if (n > countLine - 1)
        {
            if (progressBarPlayers.Count == countLine) CreateBar();
            if (progressBarPlayers.Count <= countLine) return;
            var extra = progressBarPlayers[countLine];
            extra.SetActive(true);
            extra.SetText(n, players[n], GetSize(n, _sizes[n]));
        }
        else if (progressBarPlayers.Count > countLine)
        {
            progressBarPlayers[countLine].SetActive(false);
        }
    }

    /// <summary>Copies the bar template as the column's last child and appends it to the bars.</summary>
    public ProgressBarPlayer? CreateBar()
    {
        if (barTemplate == null) return null;
        var bar = Runtime.Instantiate(barTemplate, transform).GetComponent<ProgressBarPlayer>();
        if (bar == null) return null;
        bar.rectTransform ??= bar.image != null ? bar.image.rectTransform : bar.GetComponent<RectTransform>();
        progressBarPlayers.Add(bar);
        return bar;
    }

    /// <summary>
    /// The size of the bar at zero-based rank <paramref name="number"/> for a crowd of
    /// <paramref name="score"/> men: the width grows by <see cref="offsetScore"/> per man and
    /// shrinks by as much per rank, within the narrowest and widest widths; the height offset is 0.
    /// </summary>
    public Vector2 GetSize(int number, int score)
    {
        int w = unchecked(minWidthSize + (score - number) * offsetScore);
        float width = w;
        if (width < minWidthSize) width = minWidthSize;
        else if (width > maxWidthSize) width = maxWidthSize;
        return new Vector2(width, 0f);
    }

    /// <summary>The zero-based place of the player's crowd in the ranking, or -1.</summary>
    public int GetNumberPlayer()
    {
        if (players == null) return -1;
        for (int i = 0; i < players.Count; i++)
            if (players[i].mainPlayer) return i;
        return -1;
    }

    /// <summary>
    /// Orders <see cref="players"/> by crowd size, largest first, equal sizes keeping their order,
    /// and leaves the sizes in <see cref="_sizes"/> in the same order. In place: the list is short
    /// and this runs on every change of a crowd.
    /// </summary>
    private void Rank()
    {
        var list = players!;
        if (_sizes.Length < list.Count) _sizes = new int[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var crowd = list[i].man;
            _sizes[i] = crowd.IsAlive() ? crowd.GetCountMans() : 0;
        }
        for (int i = 1; i < list.Count; i++)
        {
            var entry = list[i];
            int size = _sizes[i];
            int j = i - 1;
            while (j >= 0 && _sizes[j] < size)
            {
                list[j + 1] = list[j];
                _sizes[j + 1] = _sizes[j];
                j--;
            }
            list[j + 1] = entry;
            _sizes[j + 1] = size;
        }
    }
}
