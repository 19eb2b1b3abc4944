using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// What a navigation mesh is built from: the walkable ground (one or more outlines in the x-z plane),
/// the static obstacles standing on it, and the radius of the agents that walk it. Every obstacle is
/// grown by the radius and the ground's border is shrunk by it, so a path keeps an agent's centre at
/// least that far from walls. Two-dimensional points are (x, z).
/// </summary>
public sealed class NavMeshSource
{
    /// <summary>Default number of sides of the polygon that stands in for a grown circle.</summary>
    public const int DefaultCircleSides = 12;

    private readonly List<Vector2[]> _ground = [];
    private readonly List<NavObstacle> _obstacles = [];
    private float _agentRadius = 0.5f;
    private int _circleSides = DefaultCircleSides;

    /// <summary>Distance kept between an agent's centre and any obstacle or the ground's border.</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "agent radius must be zero or more");
            _agentRadius = value;
        }
    }

    /// <summary>Sides of the polygon that encloses a grown circle (at least 6).</summary>
    public int CircleSides
    {
        get => _circleSides;
        set
        {
            if (value < 6) throw new ArgumentOutOfRangeException(nameof(value), value, "a circle needs at least 6 sides");
            _circleSides = value;
        }
    }

    public IReadOnlyList<Vector2[]> Ground => _ground;

    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    /// <summary>Adds a walkable outline (x, z), in either winding. Overlapping outlines are merged.</summary>
    public NavMeshSource AddGround(IEnumerable<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        Vector2[] pts = outline.ToArray();
        if (pts.Length < 3) throw new ArgumentException("a ground outline needs at least three points", nameof(outline));
        _ground.Add(pts);
        return this;
    }

    /// <summary>Adds an axis-aligned walkable rectangle of <paramref name="sizeX"/> by <paramref name="sizeZ"/> centred on (x, z) of <paramref name="centre"/>.</summary>
    public NavMeshSource AddGroundRectangle(Vector3 centre, float sizeX, float sizeZ)
    {
        if (!(sizeX > 0f) || !(sizeZ > 0f)) throw new ArgumentOutOfRangeException(nameof(sizeX), "rectangle sizes must be positive");
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        _ground.Add([
            new(centre.X - hx, centre.Z - hz), new(centre.X + hx, centre.Z - hz),
            new(centre.X + hx, centre.Z + hz), new(centre.X - hx, centre.Z + hz)]);
        return this;
    }

    public NavMeshSource AddObstacle(NavObstacle obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        _obstacles.Add(obstacle);
        return this;
    }

    /// <summary>Adds a box turned by <paramref name="yawDegrees"/> about +y (clockwise seen from above).</summary>
    public NavMeshSource AddBox(Vector3 centre, Vector3 halfExtents, float yawDegrees) =>
        AddObstacle(NavObstacle.Box(centre, halfExtents, yawDegrees));

    public NavMeshSource AddBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation) =>
        AddObstacle(NavObstacle.Box(centre, halfExtents, rotation));

    public NavMeshSource AddCircle(Vector3 centre, float radius) =>
        AddObstacle(NavObstacle.Circle(centre, radius));

    public NavMeshSource AddPolygon(IEnumerable<Vector2> outline) =>
        AddObstacle(NavObstacle.Polygon(outline));

    public NavMesh Build() => NavMesh.Build(this);
}
