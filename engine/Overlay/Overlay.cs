using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// Walks of the overlay that the host's drawing and its clicks share. Draw order: canvases by
/// <see cref="Canvas.sortingOrder"/>; inside a canvas, an object before its children and
/// children in order, so later ones lie on top. Inactive objects, disabled components and
/// elements without a <see cref="RectTransform"/> are neither drawn nor clicked. Vertical layouts
/// are applied on the way down.
/// </summary>
public static class Overlay
{
    private static readonly List<Canvas> ScratchCanvases = new();

    /// <summary>
    /// The graphics of <paramref name="canvas"/>'s tree in draw order into <paramref name="results"/>
    /// (cleared first). Does not allocate once the list has room.
    /// </summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> results)
    {
        results.Clear();
        if (!canvas.isActiveAndEnabled) return;
        Collect(canvas.gameObject, results);
    }

    private static void Collect(SceneObject o, List<Graphic> results)
    {
        if (!o.activeInHierarchy || o.IsDestroyed) return;
        ApplyLayout(o);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed && g.rectTransform != null) results.Add(g);
        var children = o.transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, results);
    }

    private static void ApplyLayout(SceneObject o)
    {
        var layout = o.GetComponent<VerticalLayout>();
        if (layout != null && layout.enabled) layout.Apply();
    }

    /// <summary>
    /// The topmost enabled button on an active object whose rectangle holds
    /// <paramref name="screenPoint"/> (pixels, y up from the bottom), interactable or not; or null.
    /// </summary>
    public static Button? Raycast(World world, Vector2 screenPoint)
    {
        Canvas.GetActive(world, ScratchCanvases);
        for (int i = ScratchCanvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(ScratchCanvases[i].gameObject, screenPoint);
            if (hit != null)
            {
                ScratchCanvases.Clear();
                return hit;
            }
        }
        ScratchCanvases.Clear();
        return null;
    }

    private static Button? RaycastTree(SceneObject o, Vector2 p)
    {
        if (!o.activeInHierarchy || o.IsDestroyed) return null;
        ApplyLayout(o);
        // Reverse draw order: the last child (and what it holds) lies on top.
        var children = o.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(children[i].SceneObject, p);
            if (hit != null) return hit;
        }
        var button = o.GetComponent<Button>();
        if (button == null || !button.enabled) return null;
        var rect = o.GetComponent<RectTransform>();
        return rect != null && rect.ContainsScreenPoint(p) ? button : null;
    }

    /// <summary>
    /// A click at <paramref name="screenPoint"/> (pixels, y up from the bottom): the topmost button
    /// there takes it and is pressed if it is interactable. Returns whether a button took the click.
    /// </summary>
    public static bool Click(World world, Vector2 screenPoint)
    {
        var button = Raycast(world, screenPoint);
        if (button == null) return false;
        button.Press();
        return true;
    }
}
