namespace Ringleader.Engine;

/// <summary>Where a text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text element of the overlay. The text may carry inline sprite tags ("&lt;sprite=N&gt;")
/// that the host draws as images one line high (see <see cref="RichText"/>); "\n" starts a new
/// line. Lines are not wrapped: a text wider than its rectangle runs over its edges, aligned as
/// <see cref="alignment"/> says.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private Func<string>? _compose;

    /// <summary>The words shown; one left to <see cref="ComposeLater"/> is made when first read.</summary>
    public string text
    {
        get
        {
            if (_compose != null)
            {
                _text = _compose();
                _compose = null;
            }
            return _text;
        }
        set
        {
            _text = value;
            _compose = null;
        }
    }

    /// <summary>
    /// The text becomes what <paramref name="compose"/> gives, made only when the text is next
    /// read (drawn, laid out or asked for): a label that changes many times within a frame is
    /// written once. <paramref name="compose"/> reads its parts when it runs.
    /// </summary>
    public void ComposeLater(Func<string> compose) => _compose = compose;

    /// <summary>The height of a line in canvas units.</summary>
    public float fontSize = 32f;

    public TextAlignment alignment = TextAlignment.MiddleCenter;

    /// <summary>Width of the outline around the letters in canvas units; 0 draws none.</summary>
    public float outlineWidth;

    public Color outlineColor = new(0.08f, 0.08f, 0.16f, 0.9f);

    /// <summary>Offset of a drop shadow in canvas units (x right, y up); zero draws none.</summary>
    public System.Numerics.Vector2 shadowOffset;

    public Color shadowColor = new(0f, 0f, 0f, 0.35f);

    /// <summary>Extra space between letters, in canvas units.</summary>
    public float letterSpacing;

    /// <summary>Distance between baselines as a multiple of <see cref="fontSize"/>.</summary>
    public float lineSpacing = 1.1f;
}
