using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Keeps the player's leader on the walkable ground of the map: a step that would take him off
/// the field or into a crate ends on the nearest walkable point instead, so he slides along edges.
/// </summary>
public sealed class StayOnGround : Component
{
    /// <summary>How far off the ground a leader is still brought back.</summary>
    public float reach = 50f;

    protected override void LateUpdate()
    {
        var mesh = Navigation.Active;
        if (mesh == null) return;
        var p = transform.position;
        if (mesh.IsOnMesh(p)) return;
        if (mesh.SamplePosition(new System.Numerics.Vector3(p.X, 0f, p.Z), reach, out var hit))
            transform.position = new System.Numerics.Vector3(hit.X, p.Y, hit.Z);
    }
}
