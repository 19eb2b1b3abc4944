namespace Ringleader.Engine;

/// <summary>A picture on a sprite sheet: the sheet's name and the picture's number on it.</summary>
public sealed record Sprite(string sheet, int index)
{
    /// <summary>The sheet of the crowds' flags, which text sprite tags refer to.</summary>
    public const string FlagSheet = "flags";

    /// <summary>The number of flags on the flag sheet: flags 0 to 19.</summary>
    public const int FlagCount = 20;

    private static readonly Sprite[] Flags = CreateFlags();

    /// <summary>Flag <paramref name="index"/>, or null outside 0..19.</summary>
    public static Sprite? Flag(int index) => (uint)index < FlagCount ? Flags[index] : null;

    private static Sprite[] CreateFlags()
    {
        var flags = new Sprite[FlagCount];
        for (int i = 0; i < flags.Length; i++) flags[i] = new Sprite(FlagSheet, i);
        return flags;
    }
}

public enum ImageShape
{
    /// <summary>A rectangle, with rounded corners when <see cref="Image.cornerRadius"/> is above 0.</summary>
    Rectangle,

    /// <summary>The ellipse that fits the rectangle.</summary>
    Ellipse,

    /// <summary>A triangle with its tip at the middle of the right edge and its base on the left edge.</summary>
    Triangle,
}

public enum ImageType
{
    /// <summary>The whole image.</summary>
    Simple,

    /// <summary>Only the part that <see cref="Image.fillAmount"/> covers, from <see cref="Image.fillOrigin"/>.</summary>
    Filled,
}

public enum FillOrigin { Left, Right }

/// <summary>
/// An image of the overlay: a sprite, or when it has none a plain shape, tinted by
/// <see cref="Graphic.color"/> and filling its <see cref="RectTransform"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws the plain <see cref="shape"/>.</summary>
    public Sprite? sprite;

    public ImageShape shape = ImageShape.Rectangle;

    public ImageType type = ImageType.Simple;

    /// <summary>For a filled image, the covered part from 0 (nothing) to 1 (all), cut horizontally.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillOrigin fillOrigin = FillOrigin.Left;

    /// <summary>Radius of a rectangle's corners in canvas units; 0 for square corners. Plain shapes only.</summary>
    public float cornerRadius;

    /// <summary>Width of a soft edge that fades out beyond the shape, in canvas units (for shadows and glows).</summary>
    public float softness;

    /// <summary>Keeps a sprite's proportions, fitting it inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>The horizontal span the fill covers, as fractions 0..1 of the width.</summary>
    public (float from, float to) FillSpan()
    {
        if (type != ImageType.Filled) return (0f, 1f);
        return fillOrigin == FillOrigin.Left ? (0f, _fillAmount) : (1f - _fillAmount, 1f);
    }
}
