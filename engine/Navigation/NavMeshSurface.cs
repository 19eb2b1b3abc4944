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
            var s = Vector3.Abs(t.lossyScale); // a mirrored volume is as solid as any other
            switch (col)
            {
                case BoxCollider box:
                    var centre = t.TransformPoint(box.center);
                    var halfExtents = Vector3.Abs(box.size) * s * 0.5f;
                    if (halfExtents.X > 0f && halfExtents.Z > 0f) source.AddBox(centre, halfExtents, t.rotation);
                    break;
                case SphereCollider sphere:
                    // The physics grows a ball's radius with the largest axis of its scale.
                    float r = MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                    if (r > 0f) source.AddCircle(t.TransformPoint(sphere.center), r);
                    break;
                case CapsuleCollider capsule:
                    AddCapsule(source, capsule, t, s);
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

    /// <summary>Sides of each rounded end of a lying capsule's footprint.</summary>
    private const int CapSides = 8;

    /// <summary>
    /// A capsule's footprint, sized as the physics sizes it: the ground shadow of its axis grown by
    /// its radius. A standing one leaves a disc; one that lies leaves a long shape with round ends,
    /// drawn as polygons around the rounds so that the whole shadow is covered.
    /// </summary>
    private static void AddCapsule(NavMeshSource source, CapsuleCollider capsule, Transform t, Vector3 s)
    {
        Vector3 axis;
        float axisScale, radiusScale;
        switch (capsule.direction)
        {
            case 0: axis = Vector3.UnitX; axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); break;
        }
        float radius = MathF.Abs(capsule.radius) * radiusScale;
        float half = MathF.Max(0f, MathF.Abs(capsule.height) * axisScale * 0.5f - radius);
        var centre = t.TransformPoint(capsule.center);
        var along = Flat(Vector3.Transform(axis, t.rotation) * half);
        if (along.Length() < 1e-3f || radius <= 0f)
        {
            if (radius > 0f) source.AddCircle(centre, radius);
            return;
        }
        var c = Flat(centre);
        var dir = Vector2.Normalize(along);
        // Each end: the two points where the sides meet the round, and between them the corners of
        // a half polygon whose edges touch the round.
        float outer = radius / MathF.Cos(MathF.PI / (2 * CapSides));
        float start = MathF.Atan2(dir.Y, dir.X) - MathF.PI / 2f;
        var outline = new Vector2[2 * (CapSides + 2)];
        for (int i = 0; i < CapSides + 2; i++)
        {
            Vector2 rim;
            if (i == 0) rim = new Vector2(MathF.Cos(start), MathF.Sin(start)) * radius;
            else if (i == CapSides + 1) rim = new Vector2(MathF.Cos(start + MathF.PI), MathF.Sin(start + MathF.PI)) * radius;
            else
            {
                float a = start + MathF.PI * (i - 0.5f) / CapSides;
                rim = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            }
            outline[i] = c + along + rim;
            outline[CapSides + 2 + i] = c - along - rim;
        }
        source.AddPolygon(outline);
    }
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
