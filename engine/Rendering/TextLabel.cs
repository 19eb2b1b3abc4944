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

    // Where the render registry keeps this label while it is enabled on an active object.
    internal int RegistryIndex = -1;

    protected internal override void OnEnable() => RenderRegistry.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.Remove(this);
}
