using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Keeps a blob shadow flat on the ground whatever its parent's turn. The transform holds the
/// rotation and works it out when the pose is read, so thousands of men's shadows cost nothing
/// per frame.
/// </summary>
public sealed class Shadow : Component
{
    private static readonly System.Numerics.Quaternion Flat = MathUtil.Euler(90f, 0f, 0f);

    protected override void OnEnable() => transform.HoldWorldRotation(Flat);

    protected override void OnDisable() => transform.ReleaseWorldRotation();
}
