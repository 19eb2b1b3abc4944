namespace Ringleader.Engine;

/// <summary>Shows a named mesh with a material. The host decides how a mesh name is drawn.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh to draw, by name (a figure part, a puff, a rock...).</summary>
    public string mesh = "";

    public Material? material;

    // Where the render registry keeps this renderer while it is enabled on an active object.
    internal int RegistryIndex = -1;
    internal string? RegisteredMesh;

    protected internal override void OnEnable() => RenderRegistry.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.Remove(this);
}
