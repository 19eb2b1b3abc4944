using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Navigation;

/// <summary>
/// An obstacle footprint as the tests see it, with its own geometry (distance to the ungrown
/// shape), written independently of the mesh code so that the tests can check the mesh against it.
/// </summary>
internal abstract record Footprint
{
    /// <summary>Distance from ground point (x, z) to the ungrown footprint; 0 inside it.</summary>
    public abstract float Distance(Vector2 p);

    /// <summary>Largest distance from the footprint that growing by <paramref name="radius"/> may reach.</summary>
    public abstract float MaxGrowth(float radius, int circleSides);

    public abstract NavObstacle ToObstacle();
}

/// <summary>A box turned by <paramref name="Yaw"/> degrees clockwise seen from above.</summary>
internal sealed record BoxFootprint(Vector2 Centre, Vector2 Half, float Yaw) : Footprint
{
    // A positive turn about +y takes +x towards -z in this left-handed world.
    public Vector2 Right => new(MathF.Cos(Yaw * MathF.PI / 180f), -MathF.Sin(Yaw * MathF.PI / 180f));

    public Vector2 Forward => new(MathF.Sin(Yaw * MathF.PI / 180f), MathF.Cos(Yaw * MathF.PI / 180f));

    public Vector2 Local(Vector2 p) => new(Vector2.Dot(p - Centre, Right), Vector2.Dot(p - Centre, Forward));

    public override float Distance(Vector2 p)
    {
        Vector2 l = Local(p);
        float dx = MathF.Max(MathF.Abs(l.X) - Half.X, 0f), dz = MathF.Max(MathF.Abs(l.Y) - Half.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Whether p lies in the box grown by <paramref name="radius"/> with square corners, within <paramref name="margin"/>.</summary>
    public bool InGrown(Vector2 p, float radius, float margin)
    {
        Vector2 l = Local(p);
        return MathF.Abs(l.X) <= Half.X + radius + margin && MathF.Abs(l.Y) <= Half.Y + radius + margin;
    }

    public override float MaxGrowth(float radius, int circleSides) => radius * MathF.Sqrt(2f);

    public override NavObstacle ToObstacle() => NavObstacle.Box(new Vector3(Centre.X, 0, Centre.Y), new Vector3(Half.X, 1, Half.Y), Yaw);
}

internal sealed record CircleFootprint(Vector2 Centre, float Radius) : Footprint
{
    public override float Distance(Vector2 p) => MathF.Max(Vector2.Distance(p, Centre) - Radius, 0f);

    public override float MaxGrowth(float radius, int circleSides) =>
        (Radius + radius) / MathF.Cos(MathF.PI / circleSides) - Radius;

    public override NavObstacle ToObstacle() => NavObstacle.Circle(new Vector3(Centre.X, 0, Centre.Y), Radius);
}

internal sealed record PolygonFootprint(Vector2[] Points) : Footprint
{
    public override float Distance(Vector2 p)
    {
        bool inside = false;
        float best = float.MaxValue;
        for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
        {
            Vector2 a = Points[j], b = Points[i];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            Vector2 ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return inside ? 0f : best;
    }

    // Mitre joins reach at most five radii out from a corner.
    public override float MaxGrowth(float radius, int circleSides) => radius * 5f;

    public override NavObstacle ToObstacle() => NavObstacle.Polygon(Points);
}

/// <summary>Seeded maps for the navigation tests.</summary>
internal static class NavTestMaps
{
    public const float LatticeHalfSize = 24f;
    public const float Radius = 0.5f;

    /// <summary>
    /// A 48 by 48 ground with a 5 by 5 lattice of boxes, circles and polygons, 8 apart with some
    /// jitter, sized so that no two grown shapes meet: the walkable area is one connected piece.
    /// One more box sticks out over the ground's right-hand border.
    /// </summary>
    public static (NavMeshSource Source, List<Footprint> Footprints) Lattice(int seed)
    {
        var rng = new Random(seed);
        var footprints = new List<Footprint>();
        for (int ix = -2; ix <= 2; ix++)
        {
            for (int iz = -2; iz <= 2; iz++)
            {
                var c = new Vector2(ix * 8 + Range(rng, -1, 1), iz * 8 + Range(rng, -1, 1));
                switch (rng.Next(3))
                {
                    case 0:
                        footprints.Add(new BoxFootprint(c, new Vector2(Range(rng, 0.3f, 1.6f), Range(rng, 0.3f, 1.6f)), Range(rng, -180, 180)));
                        break;
                    case 1:
                        footprints.Add(new CircleFootprint(c, Range(rng, 0.3f, 1.8f)));
                        break;
                    default:
                    {
                        // A convex polygon of 3 to 6 corners on a circle, no angle much sharper than 60 degrees.
                        int n = rng.Next(3, 7);
                        float r = Range(rng, 0.6f, 1.6f), a0 = Range(rng, 0, 2 * MathF.PI);
                        var pts = new Vector2[n];
                        for (int k = 0; k < n; k++)
                        {
                            float a = a0 + 2 * MathF.PI * (k + Range(rng, -0.1f, 0.1f)) / n;
                            pts[k] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
                        }
                        footprints.Add(new PolygonFootprint(pts));
                        break;
                    }
                }
            }
        }
        footprints.Add(new BoxFootprint(new Vector2(LatticeHalfSize, 4), new Vector2(2f, 1.5f), 0));

        var source = new NavMeshSource { AgentRadius = Radius };
        source.AddGroundRectangle(Vector3.Zero, 2 * LatticeHalfSize, 2 * LatticeHalfSize);
        foreach (Footprint f in footprints) source.AddObstacle(f.ToObstacle());
        return (source, footprints);
    }

    /// <summary>A square ground of <paramref name="size"/> centred on the origin, with the given boxes (centre x, z, half x, z, yaw).</summary>
    public static NavMeshSource Square(float size, float radius, params (float X, float Z, float HalfX, float HalfZ, float Yaw)[] boxes)
    {
        var source = new NavMeshSource { AgentRadius = radius };
        source.AddGroundRectangle(Vector3.Zero, size, size);
        foreach (var b in boxes) source.AddBox(new Vector3(b.X, 0, b.Z), new Vector3(b.HalfX, 1, b.HalfZ), b.Yaw);
        return source;
    }

    public static float Range(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
