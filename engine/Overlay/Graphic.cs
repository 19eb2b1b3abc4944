namespace Ringleader.Engine;

/// <summary>Something the overlay draws in its object's <see cref="RectTransform"/>: a text or an image.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>The tint; its alpha fades the whole element.</summary>
    public Color color = Color.White;

    /// <summary>The layout of this element, or null when its object has none (then it is not drawn).</summary>
    public RectTransform? rectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed) _rect = GetComponent<RectTransform>();
            return _rect;
        }
    }
}
