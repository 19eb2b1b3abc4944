using System.Numerics;

namespace Ringleader.Engine;

public sealed partial class NavMesh
{
    // Two corners closer than this (squared, in world units) count as one.
    private const float SamePointEpsilonSq = 1e-6f;

    // Per-query scratch, sized to the mesh. A triangle's entries are valid only while its stamp
    // equals the current query's generation, so nothing is cleared between queries.
    private float[] _estimate = [];
    private float[] _apexCost = [];
    private Vector2[] _apex = [];
    private Vector2[] _wedgeLeft = [];
    private Vector2[] _wedgeRight = [];
    private int[] _parent = [];
    private int[] _openStamp = [];
    private int[] _closedStamp = [];
    private int _generation;

    // Binary min-heap of (estimate, triangle). A triangle is pushed again when its estimate
    // improves; stale entries are skipped when popped. A triangle is improved only from its three
    // neighbours, each once (when it is expanded), so 3 entries per triangle plus the start always fit.
    private float[] _heapKey = [];
    private int[] _heapTri = [];
    private int _heapCount;

    private int[] _corridor = [];
    private Vector2[] _portalLeft = [];
    private Vector2[] _portalRight = [];

    private void AllocateScratch(int triCount)
    {
        _estimate = new float[triCount];
        _apexCost = new float[triCount];
        _apex = new Vector2[triCount];
        _wedgeLeft = new Vector2[triCount];
        _wedgeRight = new Vector2[triCount];
        _parent = new int[triCount];
        _openStamp = new int[triCount];
        _closedStamp = new int[triCount];
        _generation = 0;
        _heapKey = new float[triCount * 3 + 1];
        _heapTri = new int[triCount * 3 + 1];
        _heapCount = 0;
        _corridor = new int[triCount];
        _portalLeft = new Vector2[triCount + 1];
        _portalRight = new Vector2[triCount + 1];
    }

    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="end"/> over the mesh and fills
    /// <paramref name="corners"/> with its corner points at y = 0: the start, each turning corner,
    /// the end. A start or end off the mesh is first moved to its nearest mesh point if that is
    /// within <see cref="SnapDistance"/> (3D distance; the corners then begin or end at the moved
    /// point). Returns false, with <paramref name="corners"/> left empty, when either point is too
    /// far from the mesh or the two lie in parts of the mesh that do not connect.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (!Sample(start, _snapDistance, out Vector2 s, out int startTri)) return false;
        if (!Sample(end, _snapDistance, out Vector2 e, out int endTri)) return false;
        if (_regions[startTri] != _regions[endTri]) return false;

        corners.Add(To3(s));
        if (startTri != endTri)
        {
            if (!Search(startTri, endTri, s, e, out int length)) return false;
            BuildPortals(length, s, e);
            PullString(length + 1, corners);
        }
        if (corners.Count > 1 && Vector2.DistanceSquared(Flat(corners[^1]), e) <= SamePointEpsilonSq)
            corners[^1] = To3(e);
        else
            corners.Add(To3(e));
        return true;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// A* over triangles. Each triangle reached keeps a rough funnel of the route that reached it:
    /// the last corner the route must turn round (the apex), the route's length up to there, and the
    /// two edge ends that bound what the apex sees ahead. Crossing an edge narrows the funnel, or
    /// moves the apex to the side of the funnel that the edge lies beyond. A triangle's estimate is
    /// the route to the apex plus the straight way on to the end, round the funnel's side when the
    /// end is out of its sight; the route with the smaller estimate wins. This picks the corridor
    /// that goes round an obstacle on its shorter side far more reliably than costs between edge
    /// midpoints do, though not always the very best one; the corners are then exact within it.
    /// On success the corridor from start to end is in _corridor[0 .. length).
    /// </summary>
    private bool Search(int startTri, int endTri, Vector2 s, Vector2 e, out int length)
    {
        length = 0;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _generation = 1;
        }
        int gen = _generation;
        _heapCount = 0;

        _estimate[startTri] = Vector2.Distance(s, e);
        _apexCost[startTri] = 0f;
        _apex[startTri] = s;
        _wedgeLeft[startTri] = s;
        _wedgeRight[startTri] = s;
        _parent[startTri] = -1;
        _openStamp[startTri] = gen;
        Push(_estimate[startTri], startTri);

        bool found = false;
        int[] tris = _triangles, nbs = _neighbours;
        Vector2[] verts = _vertices;
        while (_heapCount > 0)
        {
            int t = Pop();
            if (_closedStamp[t] == gen) continue;
            _closedStamp[t] = gen;
            if (t == endTri)
            {
                found = true;
                break;
            }
            int o = t * 3;
            for (int k = 0; k < 3; k++)
            {
                int n = nbs[o + k];
                if (n < 0 || _closedStamp[n] == gen) continue;

                // Leaving a counter-clockwise triangle across edge a -> b, b is on the left.
                Vector2 r = verts[tris[o + k]], l = verts[tris[o + (k == 2 ? 0 : k + 1)]];
                Vector2 apex = _apex[t], left = _wedgeLeft[t], right = _wedgeRight[t];
                float apexCost = _apexCost[t];
                bool openLeft = Same(apex, left), openRight = Same(apex, right);
                if (!openLeft && NavMeshGeometry.Cross(apex, left, r) > 0f)
                {
                    // The whole edge lies left of the funnel: the route turns round its left side.
                    apexCost += Vector2.Distance(apex, left);
                    apex = left;
                    left = l;
                    right = r;
                }
                else if (!openRight && NavMeshGeometry.Cross(apex, right, l) < 0f)
                {
                    apexCost += Vector2.Distance(apex, right);
                    apex = right;
                    left = l;
                    right = r;
                }
                else
                {
                    // The edge narrows the funnel on each side where its end lies inside it.
                    if (openLeft || NavMeshGeometry.Cross(apex, left, l) <= 0f) left = l;
                    if (openRight || NavMeshGeometry.Cross(apex, right, r) >= 0f) right = r;
                }

                // Straight on to the end if it is in sight of the funnel, else round the side it lies beyond.
                float estimate;
                if (!Same(apex, left) && NavMeshGeometry.Cross(apex, left, e) > 0f)
                    estimate = apexCost + Vector2.Distance(apex, left) + Vector2.Distance(left, e);
                else if (!Same(apex, right) && NavMeshGeometry.Cross(apex, right, e) < 0f)
                    estimate = apexCost + Vector2.Distance(apex, right) + Vector2.Distance(right, e);
                else
                    estimate = apexCost + Vector2.Distance(apex, e);

                if (_openStamp[n] == gen && estimate >= _estimate[n]) continue;
                _openStamp[n] = gen;
                _estimate[n] = estimate;
                _apexCost[n] = apexCost;
                _apex[n] = apex;
                _wedgeLeft[n] = left;
                _wedgeRight[n] = right;
                _parent[n] = t;
                Push(estimate, n);
            }
        }
        if (!found) return false;

        for (int t = endTri; t >= 0; t = _parent[t]) length++;
        int i = length;
        for (int t = endTri; t >= 0; t = _parent[t]) _corridor[--i] = t;
        return true;
    }

    /// <summary>
    /// Portals of the corridor, seen walking from start to end: portal 0 is the start, then each
    /// shared edge with its left and right end, and last the end point.
    /// </summary>
    private void BuildPortals(int length, Vector2 s, Vector2 e)
    {
        _portalLeft[0] = _portalRight[0] = s;
        for (int i = 0; i + 1 < length; i++)
        {
            int t = _corridor[i], next = _corridor[i + 1], o = t * 3;
            int k = _neighbours[o] == next ? 0 : _neighbours[o + 1] == next ? 1 : 2;
            // Leaving a counter-clockwise triangle across edge a -> b, b is on the left.
            _portalRight[i + 1] = _vertices[_triangles[o + k]];
            _portalLeft[i + 1] = _vertices[_triangles[o + (k == 2 ? 0 : k + 1)]];
        }
        _portalLeft[length] = _portalRight[length] = e;
    }

    /// <summary>
    /// String pulling through the portals: keeps a funnel from the last corner (the apex) to the
    /// portals' left and right ends, narrows it portal by portal, and when one side crosses the
    /// other, that other side's end becomes the next corner. Adds the corners after the start.
    /// </summary>
    private void PullString(int portalCount, List<Vector3> corners)
    {
        Vector2 apex = _portalLeft[0], left = apex, right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portalCount; i++)
        {
            Vector2 l = _portalLeft[i], r = _portalRight[i];

            // Right side: r must not lie to the right of the funnel's right edge...
            if (NavMeshGeometry.Cross(apex, right, r) >= 0f)
            {
                // ...and, to narrow the funnel, must stay right of its left edge.
                if (Same(apex, right) || NavMeshGeometry.Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    right = left = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // Left side, mirrored.
            if (NavMeshGeometry.Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || NavMeshGeometry.Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    right = left = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= SamePointEpsilonSq;

    private static void AddCorner(List<Vector3> corners, Vector2 p)
    {
        if (!Same(Flat(corners[^1]), p)) corners.Add(To3(p));
    }

    private void Push(float key, int tri)
    {
        int i = _heapCount++;
        float[] keys = _heapKey;
        int[] vals = _heapTri;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (keys[up] <= key) break;
            keys[i] = keys[up];
            vals[i] = vals[up];
            i = up;
        }
        keys[i] = key;
        vals[i] = tri;
    }

    private int Pop()
    {
        float[] keys = _heapKey;
        int[] vals = _heapTri;
        int top = vals[0];
        int n = --_heapCount;
        if (n == 0) return top;
        float key = keys[n];
        int tri = vals[n];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && keys[child + 1] < keys[child]) child++;
            if (keys[child] >= key) break;
            keys[i] = keys[child];
            vals[i] = vals[child];
            i = child;
        }
        keys[i] = key;
        vals[i] = tri;
        return top;
    }
}
