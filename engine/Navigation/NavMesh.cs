using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// A navigation mesh: the walkable ground, less static obstacles grown by the agent's radius, as
/// triangles lying flat at y = 0. Answers path queries (A* over triangles, then string pulling
/// through the shared edges for exact corners) and nearest-point queries.
/// <para>
/// Triangles are kept in flat arrays: vertex (x, z) positions, three vertex indices per triangle
/// (counter-clockwise in x-z), the triangle across each edge (edge k runs from vertex k to vertex
/// k + 1; -1 on the border) and centroids. A uniform grid over the mesh's bounds lists, per cell,
/// the triangles and the border edges that touch it.
/// </para>
/// <para>
/// Not thread-safe: queries share scratch buffers sized to the mesh, so use one mesh from one
/// thread (the game's main thread) at a time. Queries allocate nothing beyond growth of the
/// caller's corner list.
/// </para>
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>
    /// Default distance within which <see cref="CalculatePath"/> moves a start or end point that is
    /// off the mesh onto its nearest mesh point (measured in 3D, like <see cref="SamplePosition"/>).
    /// </summary>
    public const float DefaultSnapDistance = 1f;

    /// <summary>Tolerance for a point to count as inside a triangle, in world units.</summary>
    internal const float OnMeshTolerance = 1e-4f;

    private Vector2[] _vertices = [];
    private int[] _triangles = [];
    private int[] _neighbours = [];
    private Vector2[] _centroids = [];
    private int[] _regions = [];

    // Per triangle, three inward edge lines (nx, nz, d): a point p is inside when n.p >= d for all.
    private float[] _edgeLines = [];

    // Border edges (triangle edges with no neighbour), for nearest-point search.
    private Vector2[] _borderA = [];
    private Vector2[] _borderB = [];
    private int[] _borderTri = [];

    // Uniform grid: cell (ix, iz) is number iz * _gridW + ix; its items are
    // items[start[c] .. start[c + 1]).
    private Vector2 _gridMin;
    private float _cellSize = 1f;
    private float _invCellSize = 1f;
    private int _gridW;
    private int _gridH;
    private int[] _cellTriStart = [0];
    private int[] _cellTris = [];
    private int[] _cellBorderStart = [0];
    private int[] _cellBorders = [];

    private Vector2 _boundsMin;
    private Vector2 _boundsMax;
    private float _snapDistance = DefaultSnapDistance;

    private NavMesh()
    {
    }

    /// <summary>Builds a mesh from ground, obstacles and agent radius.</summary>
    public static NavMesh Build(NavMeshSource source)
    {
        var mesh = new NavMesh();
        mesh.Rebuild(source);
        return mesh;
    }

    /// <summary>Builds this mesh anew from <paramref name="source"/> (for example after obstacles changed).</summary>
    public void Rebuild(NavMeshSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var walkable = NavMeshGeometry.Walkable(source);
        NavMeshGeometry.Triangulate(walkable, out Vector2[] vertices, out int[] triangles);
        AgentRadius = source.AgentRadius;
        Load(vertices, triangles);
    }

    /// <summary>The radius the obstacles were grown by when this mesh was built.</summary>
    public float AgentRadius { get; private set; }

    /// <summary>How far <see cref="CalculatePath"/> may move an off-mesh start or end onto the mesh.</summary>
    public float SnapDistance
    {
        get => _snapDistance;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "snap distance must be zero or more");
            _snapDistance = value;
        }
    }

    public int TriangleCount => _triangles.Length / 3;

    public int VertexCount => _vertices.Length;

    /// <summary>Vertex positions as (x, z).</summary>
    public ReadOnlySpan<Vector2> Vertices => _vertices;

    /// <summary>Three vertex indices per triangle, counter-clockwise in (x, z).</summary>
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>Per triangle and edge k (vertex k to k + 1), the triangle across it, or -1.</summary>
    public ReadOnlySpan<int> Neighbours => _neighbours;

    /// <summary>Centroid (x, z) of each triangle.</summary>
    public ReadOnlySpan<Vector2> Centroids => _centroids;

    /// <summary>True when the mesh has no triangles (nothing is walkable).</summary>
    public bool IsEmpty => _triangles.Length == 0;

    /// <summary>Lower corner of the mesh's bounds (y = 0).</summary>
    public Vector3 BoundsMin => new(_boundsMin.X, 0f, _boundsMin.Y);

    /// <summary>Upper corner of the mesh's bounds (y = 0).</summary>
    public Vector3 BoundsMax => new(_boundsMax.X, 0f, _boundsMax.Y);

    /// <summary>Triangle <paramref name="triangle"/>'s corners at y = 0.</summary>
    public (Vector3 A, Vector3 B, Vector3 C) GetTriangle(int triangle)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(triangle);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(triangle, TriangleCount);
        int i = triangle * 3;
        return (To3(_vertices[_triangles[i]]), To3(_vertices[_triangles[i + 1]]), To3(_vertices[_triangles[i + 2]]));
    }

    /// <summary>
    /// An id of the connected part of the mesh that holds <paramref name="triangle"/>: two triangles
    /// are linked by a path exactly when their regions are equal.
    /// </summary>
    public int RegionOf(int triangle) => _regions[triangle];

    /// <summary>The triangle under (x, z) of <paramref name="point"/> (y is ignored), or -1.</summary>
    public int FindTriangle(Vector3 point) => Locate(new Vector2(point.X, point.Z));

    /// <summary>The triangle under the ground point (x, z), or -1.</summary>
    public int FindTriangle(Vector2 xz) => Locate(xz);

    /// <summary>Whether the ground point under <paramref name="point"/> is on the mesh (y is ignored).</summary>
    public bool IsOnMesh(Vector3 point) => Locate(new Vector2(point.X, point.Z)) >= 0;

    /// <summary>Whether the ground point (x, z) is on the mesh.</summary>
    public bool IsOnMesh(Vector2 xz) => Locate(xz) >= 0;

    /// <summary>
    /// The mesh point closest to <paramref name="point"/> (3D distance; the mesh lies at y = 0) if it is
    /// within <paramref name="maxDistance"/>. A point above the mesh gives the point below it.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit)
    {
        if (Sample(point, maxDistance, out Vector2 p, out _))
        {
            hit = new Vector3(p.X, 0f, p.Y);
            return true;
        }
        hit = default;
        return false;
    }

    internal bool Sample(Vector3 point, float maxDistance, out Vector2 hit, out int triangle)
    {
        hit = default;
        triangle = -1;
        float dy = MathF.Abs(point.Y);
        if (!(dy <= maxDistance)) return false; // also refuses NaN
        float flat = MathF.Sqrt(maxDistance * maxDistance - dy * dy);
        return Nearest(new Vector2(point.X, point.Z), flat, out hit, out triangle);
    }

    /// <summary>The closest mesh point to <paramref name="p"/> within <paramref name="maxDistance"/> in the plane.</summary>
    internal bool Nearest(Vector2 p, float maxDistance, out Vector2 hit, out int triangle)
    {
        triangle = Locate(p);
        if (triangle >= 0)
        {
            hit = p;
            return true;
        }
        hit = default;
        if (_borderA.Length == 0 || !(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;

        // Outside every triangle, the closest mesh point lies on a border edge. Search the grid in
        // square rings around p's cell; a cell in ring k is at least (k - 1) cells away.
        float best = maxDistance * maxDistance;
        int cx = CellCoord((p.X - _gridMin.X) * _invCellSize);
        int cz = CellCoord((p.Y - _gridMin.Y) * _invCellSize);
        int kMin = Math.Max(Math.Max(-cx, cx - (_gridW - 1)), Math.Max(-cz, cz - (_gridH - 1)));
        if (kMin < 0) kMin = 0;
        int kFar = Math.Max(Math.Max(cx, _gridW - 1 - cx), Math.Max(cz, _gridH - 1 - cz));
        int kReach = (int)MathF.Min(maxDistance * _invCellSize + 2f, int.MaxValue / 4);
        int kMax = Math.Min(kFar, kReach);
        for (int k = kMin; k <= kMax; k++)
        {
            if (k >= 1)
            {
                float gap = (k - 1) * _cellSize;
                if (gap * gap > best) break;
            }
            int x0 = cx - k, x1 = cx + k, z0 = cz - k, z1 = cz + k;
            if (k == 0)
            {
                ScanBorderCell(cx, cz, p, ref best, ref hit, ref triangle);
                continue;
            }
            // Rows z0 and z1 in full, then columns x0 and x1 without their ends.
            int xa = Math.Max(x0, 0), xb = Math.Min(x1, _gridW - 1);
            if (z0 >= 0 && z0 < _gridH)
                for (int x = xa; x <= xb; x++) ScanBorderCell(x, z0, p, ref best, ref hit, ref triangle);
            if (z1 >= 0 && z1 < _gridH)
                for (int x = xa; x <= xb; x++) ScanBorderCell(x, z1, p, ref best, ref hit, ref triangle);
            int za = Math.Max(z0 + 1, 0), zb = Math.Min(z1 - 1, _gridH - 1);
            if (x0 >= 0 && x0 < _gridW)
                for (int z = za; z <= zb; z++) ScanBorderCell(x0, z, p, ref best, ref hit, ref triangle);
            if (x1 >= 0 && x1 < _gridW)
                for (int z = za; z <= zb; z++) ScanBorderCell(x1, z, p, ref best, ref hit, ref triangle);
        }
        return triangle >= 0;
    }

    private void ScanBorderCell(int x, int z, Vector2 p, ref float best, ref Vector2 hit, ref int triangle)
    {
        if ((uint)x >= (uint)_gridW || (uint)z >= (uint)_gridH) return;
        int c = z * _gridW + x;
        int end = _cellBorderStart[c + 1];
        for (int i = _cellBorderStart[c]; i < end; i++)
        {
            int e = _cellBorders[i];
            Vector2 a = _borderA[e];
            Vector2 ab = _borderB[e] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            Vector2 q = a + ab * t;
            float d2 = Vector2.DistanceSquared(p, q);
            if (d2 <= best)
            {
                best = d2;
                hit = q;
                triangle = _borderTri[e];
            }
        }
    }

    private static int CellCoord(float f)
    {
        if (!(f > -1e6f)) return -1_000_000;
        if (!(f < 1e6f)) return 1_000_000;
        return (int)MathF.Floor(f);
    }

    /// <summary>The triangle that holds <paramref name="p"/> (within <see cref="OnMeshTolerance"/>), or -1.</summary>
    internal int Locate(Vector2 p)
    {
        if (_triangles.Length == 0) return -1;
        float fx = (p.X - _gridMin.X) * _invCellSize, fz = (p.Y - _gridMin.Y) * _invCellSize;
        if (!(fx >= 0f) || !(fz >= 0f)) return -1; // also NaN
        int x = (int)fx, z = (int)fz;
        if (x >= _gridW || z >= _gridH) return -1;
        int c = z * _gridW + x;
        int end = _cellTriStart[c + 1];
        float[] lines = _edgeLines;
        for (int i = _cellTriStart[c]; i < end; i++)
        {
            int t = _cellTris[i];
            int o = t * 9;
            if (lines[o] * p.X + lines[o + 1] * p.Y >= lines[o + 2] - OnMeshTolerance
                && lines[o + 3] * p.X + lines[o + 4] * p.Y >= lines[o + 5] - OnMeshTolerance
                && lines[o + 6] * p.X + lines[o + 7] * p.Y >= lines[o + 8] - OnMeshTolerance)
                return t;
        }
        return -1;
    }

    private static Vector3 To3(Vector2 p) => new(p.X, 0f, p.Y);

    /// <summary>Fills the arrays, the adjacency, the regions and the grid from triangles.</summary>
    private void Load(Vector2[] vertices, int[] triangles)
    {
        int triCount = triangles.Length / 3;
        _vertices = vertices;
        _triangles = triangles;
        _neighbours = new int[triangles.Length];
        _centroids = new Vector2[triCount];
        _edgeLines = new float[triCount * 9];

        // Adjacency across shared edges.
        Array.Fill(_neighbours, -1);
        var open = new Dictionary<long, int>(triangles.Length);
        for (int t = 0; t < triCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = triangles[t * 3 + k], b = triangles[t * 3 + (k + 1) % 3];
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (open.Remove(key, out int other))
                {
                    _neighbours[other] = t;
                    _neighbours[t * 3 + k] = other / 3;
                }
                else
                {
                    open.Add(key, t * 3 + k);
                }
            }
        }

        // Centroids and inward edge lines.
        for (int t = 0; t < triCount; t++)
        {
            Vector2 a = vertices[triangles[t * 3]], b = vertices[triangles[t * 3 + 1]], c = vertices[triangles[t * 3 + 2]];
            _centroids[t] = (a + b + c) / 3f;
            SetEdgeLine(t * 9, a, b);
            SetEdgeLine(t * 9 + 3, b, c);
            SetEdgeLine(t * 9 + 6, c, a);
        }

        // Connected regions, by flood fill.
        _regions = new int[triCount];
        Array.Fill(_regions, -1);
        var stack = new Stack<int>();
        int region = 0;
        for (int seed = 0; seed < triCount; seed++)
        {
            if (_regions[seed] >= 0) continue;
            _regions[seed] = region;
            stack.Push(seed);
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                for (int k = 0; k < 3; k++)
                {
                    int n = _neighbours[t * 3 + k];
                    if (n >= 0 && _regions[n] < 0)
                    {
                        _regions[n] = region;
                        stack.Push(n);
                    }
                }
            }
            region++;
        }

        // Border edges.
        var borderA = new List<Vector2>();
        var borderB = new List<Vector2>();
        var borderTri = new List<int>();
        for (int t = 0; t < triCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                if (_neighbours[t * 3 + k] >= 0) continue;
                borderA.Add(vertices[triangles[t * 3 + k]]);
                borderB.Add(vertices[triangles[t * 3 + (k + 1) % 3]]);
                borderTri.Add(t);
            }
        }
        _borderA = borderA.ToArray();
        _borderB = borderB.ToArray();
        _borderTri = borderTri.ToArray();

        BuildGrid();
        AllocateScratch(triCount);
    }

    private void SetEdgeLine(int o, Vector2 a, Vector2 b)
    {
        // Inward normal of a counter-clockwise edge a -> b is the edge turned left.
        Vector2 d = b - a;
        float len = d.Length();
        Vector2 n = len > 0f ? new Vector2(-d.Y, d.X) / len : Vector2.Zero;
        _edgeLines[o] = n.X;
        _edgeLines[o + 1] = n.Y;
        _edgeLines[o + 2] = Vector2.Dot(n, a);
    }

    private void BuildGrid()
    {
        int triCount = TriangleCount;
        if (triCount == 0)
        {
            _boundsMin = _boundsMax = _gridMin = Vector2.Zero;
            _gridW = _gridH = 0;
            _cellTriStart = [0];
            _cellTris = [];
            _cellBorderStart = [0];
            _cellBorders = [];
            return;
        }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector2 v in _vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        _boundsMin = min;
        _boundsMax = max;

        // About one cell per triangle, at most 256 cells a side; a margin so that border points
        // within the on-mesh tolerance still fall in a cell.
        Vector2 size = max - min + new Vector2(4 * OnMeshTolerance);
        float cell = MathF.Sqrt(MathF.Max(size.X * size.Y, 1e-6f) / triCount);
        cell = MathF.Max(cell, MathF.Max(size.X, size.Y) / 256f);
        cell = MathF.Max(cell, 1e-3f);
        _cellSize = cell;
        _invCellSize = 1f / cell;
        _gridMin = min - new Vector2(2 * OnMeshTolerance);
        _gridW = Math.Max(1, (int)MathF.Ceiling(size.X / cell));
        _gridH = Math.Max(1, (int)MathF.Ceiling(size.Y / cell));
        int cells = _gridW * _gridH;

        // Triangles, in every cell their (slightly grown) shape overlaps.
        var triCells = new List<(int Cell, int Item)>(triCount * 4);
        for (int t = 0; t < triCount; t++)
        {
            Vector2 a = _vertices[_triangles[t * 3]], b = _vertices[_triangles[t * 3 + 1]], c = _vertices[_triangles[t * 3 + 2]];
            ForCells(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), (lo, hi) => TriangleTouchesBox(t, lo, hi), triCells, t);
        }
        (_cellTriStart, _cellTris) = ToCsr(triCells, cells);

        var borderCells = new List<(int Cell, int Item)>(_borderA.Length * 2);
        for (int e = 0; e < _borderA.Length; e++)
        {
            Vector2 a = _borderA[e], b = _borderB[e];
            ForCells(Vector2.Min(a, b), Vector2.Max(a, b), (lo, hi) => SegmentTouchesBox(a, b, lo, hi), borderCells, e);
        }
        (_cellBorderStart, _cellBorders) = ToCsr(borderCells, cells);
    }

    private void ForCells(Vector2 lo, Vector2 hi, Func<Vector2, Vector2, bool> touches, List<(int, int)> into, int item)
    {
        float pad = 2 * OnMeshTolerance;
        int x0 = Math.Clamp((int)MathF.Floor((lo.X - pad - _gridMin.X) * _invCellSize), 0, _gridW - 1);
        int x1 = Math.Clamp((int)MathF.Floor((hi.X + pad - _gridMin.X) * _invCellSize), 0, _gridW - 1);
        int z0 = Math.Clamp((int)MathF.Floor((lo.Y - pad - _gridMin.Y) * _invCellSize), 0, _gridH - 1);
        int z1 = Math.Clamp((int)MathF.Floor((hi.Y + pad - _gridMin.Y) * _invCellSize), 0, _gridH - 1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                Vector2 cellLo = _gridMin + new Vector2(x, z) * _cellSize - new Vector2(pad);
                Vector2 cellHi = cellLo + new Vector2(_cellSize + 2 * pad);
                if (touches(cellLo, cellHi)) into.Add((z * _gridW + x, item));
            }
        }
    }

    private static (int[] Start, int[] Items) ToCsr(List<(int Cell, int Item)> pairs, int cells)
    {
        var start = new int[cells + 1];
        foreach (var (cell, _) in pairs) start[cell + 1]++;
        for (int c = 0; c < cells; c++) start[c + 1] += start[c];
        var items = new int[pairs.Count];
        var fill = new int[cells];
        foreach (var (cell, item) in pairs) items[start[cell] + fill[cell]++] = item;
        return (start, items);
    }

    /// <summary>Separating-axis test of a triangle against an axis-aligned box.</summary>
    private bool TriangleTouchesBox(int t, Vector2 lo, Vector2 hi)
    {
        // The box axes are covered by the caller's bounds; test the triangle's three edge normals.
        for (int k = 0; k < 3; k++)
        {
            int o = t * 9 + k * 3;
            float nx = _edgeLines[o], nz = _edgeLines[o + 1], d = _edgeLines[o + 2];
            // The box corner furthest along the inward normal.
            float px = nx >= 0 ? hi.X : lo.X, pz = nz >= 0 ? hi.Y : lo.Y;
            if (nx * px + nz * pz < d - OnMeshTolerance) return false;
        }
        return true;
    }

    private static bool SegmentTouchesBox(Vector2 a, Vector2 b, Vector2 lo, Vector2 hi)
    {
        Vector2 d = b - a;
        Vector2 n = new(-d.Y, d.X);
        // The box's corners must not all lie on one side of the segment's line.
        float s0 = Vector2.Dot(n, lo - a), s1 = Vector2.Dot(n, new Vector2(hi.X, lo.Y) - a);
        float s2 = Vector2.Dot(n, hi - a), s3 = Vector2.Dot(n, new Vector2(lo.X, hi.Y) - a);
        float smin = MathF.Min(MathF.Min(s0, s1), MathF.Min(s2, s3)), smax = MathF.Max(MathF.Max(s0, s1), MathF.Max(s2, s3));
        return smin <= 0f && smax >= 0f;
    }
}
