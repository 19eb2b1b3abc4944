namespace Ringleader.Engine;

/// <summary>Shows a named mesh with a material. The host decides how a mesh name is drawn.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh to draw, by name (a figure part, a puff, a rock...).</summary>
    public string mesh = "";

    public Material? material;
}
