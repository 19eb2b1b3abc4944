using System.Numerics;

namespace Ringleader.Engine;

/// <summary>The shape of a static obstacle's footprint on the ground.</summary>
public enum NavObstacleShape
{
    Box,
    Circle,
    Polygon,
}

/// <summary>
/// The footprint of a static obstacle in the x-z plane, before it is grown by the agent's radius.
/// Two-dimensional points are (x, z): <c>Vector2.X</c> is world x and <c>Vector2.Y</c> is world z.
/// </summary>
public sealed class NavObstacle
{
    private readonly Vector2[] _points;

    private NavObstacle(NavObstacleShape shape, Vector2 centre, Vector2 halfExtents, Vector2 right, float radius, Vector2[] points)
    {
        Shape = shape;
        Centre = centre;
        HalfExtents = halfExtents;
        Right = right;
        Radius = radius;
        _points = points;
    }

    public NavObstacleShape Shape { get; }

    /// <summary>Centre (x, z) of a box or circle; the mean of the points of a polygon.</summary>
    public Vector2 Centre { get; }

    /// <summary>Half sizes of a box along its own right (x) and forward (z) axes.</summary>
    public Vector2 HalfExtents { get; }

    /// <summary>A box's own +x axis on the ground, as a unit (x, z) vector; +x for other shapes.</summary>
    public Vector2 Right { get; }

    /// <summary>A box's own +z axis on the ground, as a unit (x, z) vector.</summary>
    public Vector2 Forward => new(-Right.Y, Right.X);

    /// <summary>Radius of a circle; 0 for other shapes.</summary>
    public float Radius { get; }

    /// <summary>The outline of a polygon, or the four corners of a box; empty for a circle.</summary>
    public ReadOnlySpan<Vector2> Points => _points;

    /// <summary>
    /// A box turned by <paramref name="yawDegrees"/> about +y. The world is left-handed, so a positive
    /// turn is clockwise seen from above: the box's own +x axis points along (cos a, -sin a) in (x, z).
    /// Only x and z of <paramref name="centre"/> and <paramref name="halfExtents"/> are used.
    /// </summary>
    public static NavObstacle Box(Vector3 centre, Vector3 halfExtents, float yawDegrees)
    {
        float a = yawDegrees * (MathF.PI / 180f);
        return MakeBox(new Vector2(centre.X, centre.Z), new Vector2(halfExtents.X, halfExtents.Z), new Vector2(MathF.Cos(a), -MathF.Sin(a)));
    }

    /// <summary>
    /// A box with the given rotation. Only the turn about +y counts: the footprint is the box's
    /// own x-z rectangle laid flat, facing where the rotation turns +z.
    /// </summary>
    public static NavObstacle Box(Vector3 centre, Vector3 halfExtents, Quaternion rotation)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector2 right = new(f.Z, -f.X);
        if (right.LengthSquared() < 1e-8f)
        {
            // Forward points straight up or down: take the turn from the box's right axis instead.
            Vector3 r = Vector3.Transform(Vector3.UnitX, rotation);
            right = new Vector2(r.X, r.Z);
            if (right.LengthSquared() < 1e-8f) right = Vector2.UnitX;
        }
        return MakeBox(new Vector2(centre.X, centre.Z), new Vector2(halfExtents.X, halfExtents.Z), Vector2.Normalize(right));
    }

    /// <summary>A round footprint of <paramref name="radius"/> about (x, z) of <paramref name="centre"/>.</summary>
    public static NavObstacle Circle(Vector3 centre, float radius)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be positive");
        return new NavObstacle(NavObstacleShape.Circle, new Vector2(centre.X, centre.Z), Vector2.Zero, Vector2.UnitX, radius, []);
    }

    /// <summary>A simple polygon given by its outline points (x, z), in either winding, not closed.</summary>
    public static NavObstacle Polygon(IEnumerable<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        Vector2[] pts = outline.ToArray();
        if (pts.Length < 3) throw new ArgumentException("a polygon needs at least three points", nameof(outline));
        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in pts)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("polygon points must be finite", nameof(outline));
            sum += p;
        }
        return new NavObstacle(NavObstacleShape.Polygon, sum / pts.Length, Vector2.Zero, Vector2.UnitX, 0f, pts);
    }

    private static NavObstacle MakeBox(Vector2 centre, Vector2 half, Vector2 right)
    {
        if (!(half.X > 0f) || !(half.Y > 0f) || !float.IsFinite(half.X) || !float.IsFinite(half.Y))
            throw new ArgumentOutOfRangeException(nameof(half), half, "half extents in x and z must be positive");
        return new NavObstacle(NavObstacleShape.Box, centre, half, right, 0f, BoxCorners(centre, half, right));
    }

    /// <summary>Corners of a box footprint, counter-clockwise in (x, z).</summary>
    internal static Vector2[] BoxCorners(Vector2 centre, Vector2 half, Vector2 right)
    {
        Vector2 fwd = new(-right.Y, right.X);
        Vector2 ax = right * half.X, az = fwd * half.Y;
        return [centre - ax - az, centre + ax - az, centre + ax + az, centre - ax + az];
    }
}
