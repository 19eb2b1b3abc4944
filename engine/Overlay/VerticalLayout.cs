using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// Stacks the active children of its object from the top down, in child order: each child keeps
/// its own height (<see cref="RectTransform.sizeDelta"/>.Y) and, unless
/// <see cref="stretchWidth"/>, its width; children are placed <see cref="spacing"/> apart below
/// <see cref="paddingTop"/>. Score tables and bar columns are laid out this way. The layout is
/// applied when the overlay is walked for drawing or clicks, and touches a child only when its
/// place changes.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float spacing = 4f;
    public float paddingTop;

    /// <summary>Horizontal place of the children: 0 left, 0.5 centre, 1 right.</summary>
    public float childAlignment = 0.5f;

    /// <summary>Children take the full width of the layout's rectangle.</summary>
    public bool stretchWidth;

    /// <summary>Places the children; safe to call at any time.</summary>
    public void Apply()
    {
        float y = -paddingTop;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.activeSelf || o.IsDestroyed) continue;
            var r = o.GetComponent<RectTransform>();
            if (r == null) continue;
            float h = r.sizeDelta.Y;
            var anchorMin = stretchWidth ? new Vector2(0f, 1f) : new Vector2(childAlignment, 1f);
            var anchorMax = stretchWidth ? new Vector2(1f, 1f) : new Vector2(childAlignment, 1f);
            var pivot = new Vector2(stretchWidth ? 0.5f : childAlignment, 1f);
            if (r.anchorMin != anchorMin) r.anchorMin = anchorMin;
            if (r.anchorMax != anchorMax) r.anchorMax = anchorMax;
            if (r.pivot != pivot) r.pivot = pivot;
            if (stretchWidth && r.sizeDelta.X != 0f) r.sizeDelta = new Vector2(0f, h);
            var at = new Vector2(0f, y);
            if (r.anchoredPosition != at) r.anchoredPosition = at;
            y -= h + spacing;
        }
    }
}
