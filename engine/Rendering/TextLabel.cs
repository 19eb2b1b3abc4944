namespace Ringleader.Engine;

/// <summary>
/// Rich text that floats in the world at its object's position, facing the camera. The text may
/// carry inline sprite tags ("&lt;sprite=N&gt;").
/// </summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public Color color = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float size = 1f;
}
