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
        var leader = PlayerController.instance;
        bool playing = leader.IsAlive() && leader!.gameObject.activeInHierarchy && Camera.main != null;
        float w = Screen.width, h = Screen.height;
        bool resized = w != _width || h != _height;
        _width = w;
        _height = h;
        for (int i = 0; i < arrows.Count; i++)
        {
            var arrow = arrows[i];
            if (!arrow.IsAlive()) continue;
            var crowd = arrow.TargetCrowd;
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
            if (rect != null && (resized || !arrow.placed || arrow.placedAt != at))
            {
                rect.position = at;
                if (keepClear.Count > 0) rect.position = ClearOfPanels(rect, at, w, h);
                arrow.placedAt = at;
                arrow.placed = true;
            }
        }
    }

    private Vector2 ClearOfPanels(RectTransform arrow, Vector2 at, float w, float h)
    {
        Span<Vector2> moves = stackalloc Vector2[4];
        for (int k = 0; k < keepClear.Count; k++)
        {
            var panel = keepClear[k];
            if (!panel.IsAlive() || !panel.gameObject.activeInHierarchy) continue;
            var p = panel.screenRect;
            var box = arrow.screenRect;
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
            arrow.position = at;
        }
        return at;
    }

    /// <summary>Clamps without failing when the screen is narrower than its two margins (then the low margin wins).</summary>
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
