namespace Ringleader.Engine;

/// <summary>
/// A named factory for a hierarchy with its components and designer values. Copies are made with
/// <see cref="Runtime.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>,
/// which places the copy before its creation steps run.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build() => _build();

    public override string ToString() => Name;
}
