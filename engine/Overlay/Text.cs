namespace Ringleader.Engine;

/// <summary>
/// A text element of the overlay. The text may carry inline sprite tags ("&lt;sprite=N&gt;")
/// that the host draws as images.
/// </summary>
public sealed class Text : Component
{
    public string text = "";
    public Color color = Color.White;
}
