using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// Builds the scene's navigation mesh: the walkable ground is every active "ground" renderer (a
/// square of <see cref="GroundMeshSize"/> units in its object's x-z plane, scaled by its transform),
/// less every static solid volume (a box, sphere or capsule that is not a trigger and has no rigid
/// body), grown by the agent's radius. The mesh built last is the one <see cref="Navigation"/> answers from.
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Side of the "ground" mesh at scale 1.</summary>
    public const float GroundMeshSize = 10f;

    public float agentRadius = 0.5f;

    public NavMesh? navMesh { get; private set; }

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Collider> _colliders = new();

    /// <summary>Builds the mesh from the scene as it is now.</summary>
    public NavMesh BuildNavMesh()
    {
        var source = new NavMeshSource { AgentRadius = agentRadius };
        Runtime.World.FindObjectsOfType(_renderers);
        foreach (var r in _renderers)
        {
            if (r.mesh != "ground" || !r.isActiveAndEnabled) continue;
            var t = r.transform;
            var s = t.lossyScale;
            var half = new Vector3(GroundMeshSize * 0.5f * s.X, 0f, GroundMeshSize * 0.5f * s.Z);
            var right = Vector3.Transform(new Vector3(half.X, 0, 0), t.rotation);
            var fwd = Vector3.Transform(new Vector3(0, 0, half.Z), t.rotation);
            var c = t.position;
            source.AddGround(new[]
            {
                Flat(c - right - fwd), Flat(c + right - fwd), Flat(c + right + fwd), Flat(c - right + fwd),
            });
        }
        Runtime.World.FindObjectsOfType(_colliders);
        foreach (var col in _colliders)
        {
            if (col.isTrigger || !col.isActiveAndEnabled || col.attachedRigidbody != null) continue;
            var t = col.transform;
            var s = t.lossyScale;
            switch (col)
            {
                case BoxCollider box:
                    var centre = t.TransformPoint(box.center);
                    var halfExtents = new Vector3(box.size.X * s.X, box.size.Y * s.Y, box.size.Z * s.Z) * 0.5f;
                    source.AddBox(centre, halfExtents, t.rotation);
                    break;
                case SphereCollider sphere:
                    source.AddCircle(t.TransformPoint(sphere.center), sphere.radius * MathF.Max(s.X, s.Z));
                    break;
                case CapsuleCollider capsule:
                    source.AddCircle(t.TransformPoint(capsule.center), capsule.radius * MathF.Max(s.X, s.Z));
                    break;
            }
        }
        _renderers.Clear();
        _colliders.Clear();
        navMesh = source.Build();
        Navigation.Active = navMesh;
        return navMesh;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>Path and nearest-point queries against the scene's navigation mesh.</summary>
public static class Navigation
{
    /// <summary>The mesh built last; none until a surface is built.</summary>
    public static NavMesh? Active { get; internal set; }

    internal static void Reset() => Active = null;

    /// <summary>Fills <paramref name="corners"/> with a path's corners; false (and empty) when there is no path.</summary>
    public static bool CalculatePath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        return Active != null && Active.CalculatePath(start, end, corners);
    }

    /// <summary>The mesh point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>, if any.</summary>
    public static bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit)
    {
        hit = default;
        return Active != null && Active.SamplePosition(point, maxDistance, out hit);
    }
}
