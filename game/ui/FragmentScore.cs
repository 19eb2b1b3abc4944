using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>One row of the score table: rank, flag, name and size of one crowd, in its colour.</summary>
public sealed class FragmentScore : Component
{
    public Text? position;
    public Text? score;
    public new Text? name;

    /// <summary>Shows the crowd's flag through its sprite tag.</summary>
    public Text? flag;

    /// <summary>The band behind the player's own row; hidden on the others. Set in the template.</summary>
    public Image? highlight;

    private static readonly Color DarkInk = new(0.07f, 0.08f, 0.16f, 0.92f);
    private static readonly Color PaleInk = new(0.92f, 0.93f, 0.97f, 0.9f);

    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    /// <summary>The row's rectangle, looked up again if it went missing.</summary>
    public RectTransform? Rect
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed) _rect = GetComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Fills the row: its size, the crowd's colour on the texts, "N. ", the crowd's size, name and flag.</summary>
    public void SetContent(PlayerUI Score, int number, Vector3 size)
    {
        var rect = Rect;
        if (rect != null) rect.sizeDelta = new Vector2(size.X, size.Y);
        var crowd = Score.man;
        bool alive = crowd.IsAlive();
        if (alive)
        {
            var colour = crowd.GetManColor;
            // Dark ink round light colours; a dark crowd colour gets a pale outline, so that it still reads.
            float luminance = 0.2126f * colour.r + 0.7152f * colour.g + 0.0722f * colour.b;
            var ink = luminance < 0.22f ? PaleInk : DarkInk;
            foreach (var t in new[] { position, this.score, name })
            {
                if (t == null) continue;
                t.color = colour;
                t.outlineColor = ink;
            }
        }
        if (position != null) position.text = RankText(number);
        if (this.score != null) this.score.text = (alive ? crowd.GetCountMans() : 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A crowd that is gone keeps the name and flag it last showed.
        if (alive && name != null) name.text = crowd.Name;
        if (alive && flag != null) flag.text = crowd.Flag;
        if (highlight != null) highlight.enabled = Score.mainPlayer;
    }

    /// <summary>The rank as the row shows it: the number, a full stop and a space.</summary>
    public static string RankText(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ". ";
}
