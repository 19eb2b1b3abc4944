using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The arrows overlay of the gameplay panel: one arrow per bot crowd, shown at the screen's edge
/// while that crowd is off screen, pointing at it. Margins are in screen pixels.
/// </summary>
public sealed class EnemyArrow : Component
{
    /// <summary>Copied for each crowd. Set in the scene.</summary>
    public Template? arrowTemplate;

    /// <summary>Margin between a shown arrow and the left and right edges.</summary>
    public float borderX = 80f;

    /// <summary>Margin between a shown arrow and the bottom and top edges.</summary>
    public float borderY = 80f;

    /// <summary>Horizontal margin of the on-screen test: below 0, a crowd must be that far beyond an edge to get its arrow.</summary>
    public float borderShowX = -10f;

    /// <summary>Vertical margin of the on-screen test.</summary>
    public float borderShowY = -10f;

    /// <summary>
    /// Panels an arrow never covers (the timer, the kill counter): an arrow that would is moved
    /// the shortest way off the panel that keeps it inside the place margins, which along the top
    /// edge is down, below the panel.
    /// </summary>
    public readonly List<RectTransform> keepClear = new();

    /// <summary>One arrow per bot crowd, in the order they were added.</summary>
    public readonly List<Arrow> arrows = new();

    // The screen the arrows were last placed on: placed again when it changes size.
    private float _width, _height;

    // The advertising banner while it shows, kept in keepClear for as long.
    private RectTransform? _banner;

    // The arrows shown this frame, the ones that keep their places first; reused every frame.
    private readonly List<Arrow> _shownArrows = new();

    /// <summary>Adds an arrow that points at <paramref name="target"/>, tinted <paramref name="color"/>; it starts hidden.</summary>
    public Arrow? AddArrow(CircleController target, Color color)
    {
        if (arrowTemplate == null) return null;
        var arrow = Runtime.Instantiate(arrowTemplate, transform).GetComponent<Arrow>();
        if (arrow == null) return null;
        arrow.Init(target, color);
        arrows.Add(arrow);
        return arrow;
    }

    // After the leaders and the camera have moved, so that the arrows show this frame's places.
    protected override void LateUpdate()
    {
        KeepBannerClear();
        var leader = PlayerController.instance;
        bool playing = leader.IsAlive() && leader!.gameObject.activeInHierarchy && Camera.main != null;
        float w = Screen.width, h = Screen.height;
        bool resized = w != _width || h != _height;
        _width = w;
        _height = h;
        _shownArrows.Clear();
        for (int i = 0; i < arrows.Count; i++)
        {
            var arrow = arrows[i];
            if (!arrow.IsAlive()) continue;
            var crowd = arrow.Target;
            if (!playing || !crowd.IsAlive() || !crowd!.gameObject.activeInHierarchy)
            {
                arrow.SetActiveArrow(false);
                continue;
            }
            var p = arrow.ScreenPosition();
            if (borderShowX <= p.X && p.X <= w - borderShowX && borderShowY <= p.Y && p.Y <= h - borderShowY)
            {
                arrow.SetActiveArrow(false);
                continue;
            }
            arrow.SetActiveArrow(true);
            arrow.Rotation();
            var at = new Vector2(Clamp(p.X, borderX, w - borderX), Clamp(p.Y, borderY, h - borderY));
            var rect = arrow.rectTransform;
            if (rect == null) continue;
            if (resized || !arrow.placed || arrow.placedAt != at)
            {
                // The box about the arrow's point, which stays while the screen and the arrow do.
                var box = rect.screenRect;
                var point = rect.position;
                arrow.boxFrom = box.min - point;
                arrow.boxSize = box.size;
                arrow.placedAt = at;
                arrow.placed = true;
            }
            // Along the left or right edge it gives way up or down; along the top or bottom,
            // sideways; in a corner, along the edge its crowd lies beyond the more.
            float beyondX = MathF.Abs(p.X - at.X), beyondY = MathF.Abs(p.Y - at.Y);
            arrow.alongY = beyondX > beyondY;
            arrow.aim = new Vector2(p.X, p.Y);
            arrow.size = crowd.GetCountMans();
            arrow.distance = arrow.Direction().LengthSquared();
            arrow.shownAt = keepClear.Count > 0 ? ClearOfPanels(arrow, at, w, h) : at;
            KeepBefore(arrow);
        }
        GiveWay(w, h);
        for (int i = 0; i < _shownArrows.Count; i++)
        {
            var rect = _shownArrows[i].rectTransform!;
            if (rect.position != _shownArrows[i].shownAt) rect.position = _shownArrows[i].shownAt;
        }
    }

    /// <summary>The banner strip, while it shows, is one more panel that no arrow covers.</summary>
    private void KeepBannerClear()
    {
        var banner = AdsSdk.BannerStrip;
        if (ReferenceEquals(banner, _banner)) return;
        if (_banner != null) keepClear.Remove(_banner);
        if (banner != null) keepClear.Add(banner);
        _banner = banner;
    }

    /// <summary>Puts a shown arrow among the others: the larger crowd's first, then the nearer's, then the one added first.</summary>
    private void KeepBefore(Arrow arrow)
    {
        int at = _shownArrows.Count;
        while (at > 0 && Keeps(arrow, _shownArrows[at - 1])) at--;
        _shownArrows.Insert(at, arrow);
    }

    private static bool Keeps(Arrow a, Arrow b) => a.size != b.size ? a.size > b.size : a.distance < b.distance;

    /// <summary>
    /// Two arrows never lie on each other: in turn, each that covers one before it moves along its
    /// edge to lie an arrow's size from it, on the side its crowd lies (away from the corner when
    /// both point the same way), or on the other side when that one leaves the margins.
    /// </summary>
    private void GiveWay(float w, float h)
    {
        for (int i = 1; i < _shownArrows.Count; i++)
        {
            var arrow = _shownArrows[i];
            int axis = arrow.alongY ? 1 : 0;
            float lo = axis == 1 ? borderY : borderX, hi = axis == 1 ? h - borderY : w - borderX;
            float dir = 0f;
            bool turned = false;
            for (int tries = 0; tries <= 2 * i + 1; tries++)
            {
                var keeper = Covered(arrow, i);
                if (keeper == null) break;
                var at = arrow.shownAt;
                float theirs = axis == 1 ? keeper.shownAt.Y : keeper.shownAt.X;
                float gap = 0.5f * ((axis == 1 ? arrow.boxSize.Y : arrow.boxSize.X) + (axis == 1 ? keeper.boxSize.Y : keeper.boxSize.X));
                if (dir == 0f)
                {
                    float side = axis == 1 ? arrow.aim.Y - keeper.aim.Y : arrow.aim.X - keeper.aim.X;
                    if (MathF.Abs(side) < 0.5f) side = (axis == 1 ? h : w) * 0.5f - (axis == 1 ? at.Y : at.X);
                    dir = side < 0f ? -1f : 1f;
                }
                // Once it gives way one way it goes on that way past every arrow it meets, and
                // turns back once when the edge runs out.
                float to = theirs + dir * gap;
                if ((to < lo || to > hi) && !turned)
                {
                    turned = true;
                    dir = -dir;
                    to = theirs + dir * gap;
                }
                if (to < lo || to > hi) break; // no room along this edge
                var moved = axis == 1 ? new Vector2(at.X, to) : new Vector2(to, at.Y);
                arrow.shownAt = keepClear.Count > 0 ? ClearOfPanels(arrow, moved, w, h) : moved;
            }
        }
    }

    /// <summary>The first arrow before the <paramref name="count"/>th that <paramref name="arrow"/> covers, or null.</summary>
    private Arrow? Covered(Arrow arrow, int count)
    {
        var a = arrow.shownAt + arrow.boxFrom;
        for (int j = 0; j < count; j++)
        {
            var other = _shownArrows[j];
            var b = other.shownAt + other.boxFrom;
            if (a.X + arrow.boxSize.X > b.X + 0.01f && b.X + other.boxSize.X > a.X + 0.01f &&
                a.Y + arrow.boxSize.Y > b.Y + 0.01f && b.Y + other.boxSize.Y > a.Y + 0.01f)
                return other;
        }
        return null;
    }

    private Vector2 ClearOfPanels(Arrow arrow, Vector2 at, float w, float h)
    {
        Span<Vector2> moves = stackalloc Vector2[4];
        for (int k = 0; k < keepClear.Count; k++)
        {
            var panel = keepClear[k];
            if (!panel.IsAlive() || !panel.gameObject.activeInHierarchy) continue;
            var p = panel.screenRect;
            var min = at + arrow.boxFrom;
            var box = new Rect(min.X, min.Y, arrow.boxSize.X, arrow.boxSize.Y);
            if (box.xMax <= p.xMin || box.xMin >= p.xMax || box.yMax <= p.yMin || box.yMin >= p.yMax) continue;
            // The four ways off the panel; only those that stay inside the place margins count.
            moves[0] = new(0f, p.yMin - box.yMax);
            moves[1] = new(0f, p.yMax - box.yMin);
            moves[2] = new(p.xMin - box.xMax, 0f);
            moves[3] = new(p.xMax - box.xMin, 0f);
            var best = Vector2.Zero;
            float shortest = float.MaxValue;
            foreach (var move in moves)
            {
                var to = at + move;
                if (to.X < borderX || to.X > w - borderX || to.Y < borderY || to.Y > h - borderY) continue;
                float length = MathF.Abs(move.X) + MathF.Abs(move.Y);
                if (length < shortest) { shortest = length; best = move; }
            }
            if (shortest == float.MaxValue) continue;
            at += best;
        }
        return at;
    }

    /// <summary>Clamps without failing when the screen is narrower than its two margins (then the low margin wins).</summary>
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
