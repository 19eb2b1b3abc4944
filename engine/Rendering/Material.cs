namespace Ringleader.Engine;

/// <summary>
/// A named surface look. Materials are shared by reference: two renderers show "the same
/// material" when they hold the same object.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public string name { get; set; }

    /// <summary>The main colour.</summary>
    public Color color { get; set; }

    public override string ToString() => name;
}
