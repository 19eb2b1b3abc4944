using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;

namespace Ringleader.Engine;

/// <summary>
/// Turns a <see cref="NavMeshSource"/> into triangles: grows the obstacles and shrinks the ground by
/// the agent's radius, cuts the obstacles out of the ground and triangulates what is left.
/// </summary>
internal static class NavMeshGeometry
{
    private static readonly GeometryFactory Factory = new();

    private static readonly BufferParameters MitreBuffer = new()
    {
        JoinStyle = JoinStyle.Mitre,
        EndCapStyle = EndCapStyle.Flat,
        MitreLimit = 5.0,
    };

    /// <summary>The walkable area: ground shrunk by the radius, less the grown obstacles.</summary>
    public static Geometry Walkable(NavMeshSource source)
    {
        if (source.Ground.Count == 0) return Factory.CreatePolygon();
        double r = source.AgentRadius;

        var grounds = new List<Geometry>(source.Ground.Count);
        foreach (Vector2[] outline in source.Ground) grounds.Add(Valid(Ring(outline)));
        Geometry ground = grounds.Count == 1 ? grounds[0] : CascadedPolygonUnion.Union(grounds);
        if (r > 0) ground = ground.Buffer(-r, MitreBuffer);
        if (ground.IsEmpty || source.Obstacles.Count == 0) return ground;

        var grown = new List<Geometry>(source.Obstacles.Count);
        Envelope groundBox = ground.EnvelopeInternal;
        foreach (NavObstacle o in source.Obstacles)
        {
            Geometry g = Grow(o, r, source.CircleSides);
            if (!g.IsEmpty && g.EnvelopeInternal.Intersects(groundBox)) grown.Add(g);
        }
        if (grown.Count == 0) return ground;
        return ground.Difference(UnionOverlapping(grown));
    }

    /// <summary>
    /// The union of <paramref name="shapes"/>: shapes that touch or overlap are gathered into
    /// groups and each group gets a cascaded union; shapes that touch nothing are kept as they
    /// are. Most obstacles stand alone, and this saves the overlay work on them.
    /// </summary>
    internal static Geometry UnionOverlapping(List<Geometry> shapes)
    {
        int n = shapes.Count;
        if (n == 1) return shapes[0];
        var envelopes = new Envelope[n];
        var order = new int[n];
        var group = new int[n];
        for (int i = 0; i < n; i++)
        {
            envelopes[i] = shapes[i].EnvelopeInternal;
            order[i] = i;
            group[i] = i;
        }

        int Root(int i)
        {
            while (group[i] != i) i = group[i] = group[group[i]];
            return i;
        }

        // Sweep along x: only shapes whose x ranges overlap can touch.
        Array.Sort(order, (a, b) => envelopes[a].MinX.CompareTo(envelopes[b].MinX));
        for (int oi = 0; oi < n; oi++)
        {
            int i = order[oi];
            Envelope ei = envelopes[i];
            for (int oj = oi + 1; oj < n; oj++)
            {
                int j = order[oj];
                Envelope ej = envelopes[j];
                if (ej.MinX > ei.MaxX) break;
                if (!ei.Intersects(ej)) continue;
                int ri = Root(i), rj = Root(j);
                if (ri != rj && shapes[i].Intersects(shapes[j])) group[ri] = rj;
            }
        }

        var members = new Dictionary<int, List<Geometry>>();
        var parts = new List<Polygon>();
        for (int i = 0; i < n; i++)
        {
            int r = Root(i);
            if (!members.TryGetValue(r, out var list)) members.Add(r, list = []);
            list.Add(shapes[i]);
        }
        foreach (List<Geometry> list in members.Values)
        {
            Geometry merged = list.Count == 1 ? list[0] : CascadedPolygonUnion.Union(list);
            for (int i = 0; i < merged.NumGeometries; i++)
                if (merged.GetGeometryN(i) is Polygon { IsEmpty: false } part) parts.Add(part);
        }
        return parts.Count == 1 ? parts[0] : Factory.CreateMultiPolygon(parts.ToArray());
    }

    /// <summary>
    /// Triangulates <paramref name="walkable"/> (polygons with holes) into shared vertices and
    /// counter-clockwise (in x, z) triangles, three vertex indices each.
    /// </summary>
    public static void Triangulate(Geometry walkable, out Vector2[] vertices, out int[] triangles)
    {
        // Vertices are keyed by their single-precision position, so that points that only differ
        // below float precision become one vertex and the triangles round them still join up.
        var index = new Dictionary<Vector2, int>();
        var verts = new List<Vector2>();
        var tris = new List<int>();
        Span<int> t = stackalloc int[3];
        for (int p = 0; p < walkable.NumGeometries; p++)
        {
            if (walkable.GetGeometryN(p) is not Polygon poly || poly.IsEmpty || poly.Area <= 0) continue;
            Geometry result = ConstrainedDelaunayTriangulator.Triangulate(poly);
            for (int i = 0; i < result.NumGeometries; i++)
            {
                if (result.GetGeometryN(i) is not Polygon tri) continue;
                Coordinate[] c = tri.ExteriorRing.Coordinates;
                if (c.Length < 4) continue;
                for (int k = 0; k < 3; k++)
                {
                    var key = new Vector2((float)c[k].X, (float)c[k].Y);
                    if (!index.TryGetValue(key, out int vi))
                    {
                        vi = verts.Count;
                        index.Add(key, vi);
                        verts.Add(key);
                    }
                    t[k] = vi;
                }
                // A triangle that lost a corner to rounding is dropped; its neighbours then meet
                // across the merged edge. A flat one with three corners is kept, so that the
                // triangles on either side stay linked through it.
                if (t[0] == t[1] || t[1] == t[2] || t[2] == t[0]) continue;
                if (Cross(verts[t[0]], verts[t[1]], verts[t[2]]) < 0f) (t[1], t[2]) = (t[2], t[1]);
                tris.Add(t[0]);
                tris.Add(t[1]);
                tris.Add(t[2]);
            }
        }
        vertices = verts.ToArray();
        triangles = tris.ToArray();
    }

    /// <summary>
    /// An obstacle's footprint grown by <paramref name="r"/>: boxes keep square corners, circles
    /// become a polygon that encloses the grown circle, polygons are buffered with mitre joins.
    /// </summary>
    internal static Geometry Grow(NavObstacle o, double r, int circleSides)
    {
        switch (o.Shape)
        {
            case NavObstacleShape.Box:
                return Ring(NavObstacle.BoxCorners(o.Centre, o.HalfExtents + new Vector2((float)r), o.Right));
            case NavObstacleShape.Circle:
            {
                // The polygon's edges touch the grown circle, so its corners lie a little outside it.
                double outer = (o.Radius + r) / Math.Cos(Math.PI / circleSides);
                var coords = new Coordinate[circleSides + 1];
                for (int i = 0; i < circleSides; i++)
                {
                    double a = 2 * Math.PI * i / circleSides;
                    coords[i] = new Coordinate(o.Centre.X + outer * Math.Cos(a), o.Centre.Y + outer * Math.Sin(a));
                }
                coords[circleSides] = coords[0].Copy();
                return Factory.CreatePolygon(coords);
            }
            default:
            {
                Geometry g = Valid(Ring(o.Points.ToArray()));
                return r > 0 ? g.Buffer(r, MitreBuffer) : g;
            }
        }
    }

    private static Polygon Ring(Vector2[] pts)
    {
        var coords = new Coordinate[pts.Length + 1];
        for (int i = 0; i < pts.Length; i++) coords[i] = new Coordinate(pts[i].X, pts[i].Y);
        coords[pts.Length] = coords[0].Copy();
        return Factory.CreatePolygon(coords);
    }

    /// <summary>A self-crossing or badly wound outline is repaired into the area it encloses.</summary>
    private static Geometry Valid(Polygon p) => p.IsValid ? p : p.Buffer(0);

    internal static float Cross(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
