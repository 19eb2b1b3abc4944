using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// One bar of the crowd-size column: "rank. name size" in the crowd's colour, on a body whose
/// width grows with the crowd. The bar keeps its height from its place in the column; the redraw
/// sets its body's width.
/// </summary>
public sealed class ProgressBarPlayer : Component
{
    /// <summary>The label. Set in the template.</summary>
    public Text? text;

    /// <summary>The bar's body, which takes a dark shade of the crowd's colour. Set in the template.</summary>
    public Image? image;

    /// <summary>The bar's own rectangle, whose size the redraw sets; looked up when the bar is created.</summary>
    public RectTransform? rectTransform;

    private static readonly Color DarkRing = new(0.07f, 0.08f, 0.16f, 0.92f);
    private static readonly Color PaleRing = new(0.92f, 0.93f, 0.97f, 0.95f);

    // What the label shows now: the text is written again only when one of them changes.
    private int _number = -1;
    private int _size = -1;
    private string? _name;
    private Color _color;
    private bool _colored;

    /// <summary>Writes the bar: "rank. name size" (rank = <paramref name="number"/> + 1), all in the crowd's colour, and its size.</summary>
    public void SetText(int number, PlayerUI player, Vector2 size)
    {
        var crowd = player.man;
        int count = crowd.IsAlive() ? crowd.GetCountMans() : 0;
        string name = crowd.Name;
        if (text != null)
        {
            if (number != _number || count != _size || !ReferenceEquals(name, _name))
            {
                _number = number;
                _size = count;
                _name = name;
                // A crowd in a storm of joins changes many times a frame: the words are made once, when drawn.
                text.ComposeLater(_label ??= Label);
            }
            var color = crowd.GetManColor;
            if (!_colored || color != _color)
            {
                _colored = true;
                _color = color;
                Paint(color);
            }
        }
        if (rectTransform != null && rectTransform.sizeDelta != size) rectTransform.sizeDelta = size;
    }

    private Func<string>? _label;

    private string Label() => string.Concat(NumberText.Of(_number + 1), ". ", _name, " ", NumberText.Of(_size));

    /// <summary>The label in the crowd's colour, ringed so that it reads on the map; the body a dark shade of it.</summary>
    private void Paint(Color color)
    {
        text!.color = color;
        float luminance = 0.2126f * color.r + 0.7152f * color.g + 0.0722f * color.b;
        // A dark crowd colour gets a pale ring instead of the dark one, so that it still reads.
        text.outlineColor = luminance < 0.22f ? PaleRing : DarkRing;
        if (image != null)
            image.color = new Color(color.r * 0.35f + 0.03f, color.g * 0.35f + 0.03f, color.b * 0.35f + 0.08f, 0.78f);
    }

    /// <summary>Shows or hides the bar, touching its object only when that changes something.</summary>
    public void SetActive(bool value)
    {
        if (gameObject.activeSelf != value) gameObject.SetActive(value);
    }
}
