using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Under the stack rules, the part of a man (and of every sit man) that holds the sit-man
/// template. A man's column is counted by these parts: his own and one per sit man he carries.
/// </summary>
public sealed class UpperMan : Component
{
    /// <summary>The sit-man template. Set in the template.</summary>
    public Template? upperMan;

    /// <summary>Whether the template is switched on: sit men made from it start active.</summary>
    public bool upperManActive = true;

    /// <summary>Switches the sit-man template on.</summary>
    public void SetActiveUpperMan() => upperManActive = true;

    /// <summary>Switches the sit-man template off: sit men made from it start hidden.</summary>
    public void UnsetUpperMan() => upperManActive = false;

    /// <summary>A sit man made from the template at <paramref name="position"/>, unrotated; none without a template.</summary>
    public SceneObject? MakeSitMan(System.Numerics.Vector3 position)
    {
        if (upperMan == null) return null;
        var sit = Runtime.Instantiate(upperMan, position, System.Numerics.Quaternion.Identity);
        if (!upperManActive) sit.SetActive(false);
        return sit;
    }
}
