using System.Numerics;

namespace Ringleader.Engine;

/// <summary>An axis-aligned rectangle: its lower-left corner (x, y) and its size; y grows upwards.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Whether the point lies inside, edges included.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>Whether the whole of <paramref name="other"/> lies inside this one.</summary>
    public bool Contains(Rect other) =>
        other.x >= x && other.y >= y && other.xMax <= xMax && other.yMax <= yMax;

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})");
}
