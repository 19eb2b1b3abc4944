using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Keeps a blob shadow flat on the ground whatever its parent's turn.</summary>
public sealed class Shadow : Component
{
    private static readonly System.Numerics.Quaternion Flat = MathUtil.Euler(90f, 0f, 0f);

    protected override void Update() => transform.rotation = Flat;
}
