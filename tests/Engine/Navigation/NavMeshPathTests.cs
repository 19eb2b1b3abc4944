/*
 * Checks NavMesh path finding on maps built by NavTestMaps: seeded lattices of random obstacles
 * for general properties, and hand-placed boxes where the exact corners can be worked out. Each
 * test fills a NavMeshSource, builds a mesh from it and has CalculatePath write its answer into a
 * corners list that is reused from call to call. The answers are judged by means that don't depend
 * on the path search, namely the ungrown footprints' own distances and a brute-force shortest
 * length. Random points come from seeded generators, so a failing pair comes up again on the next
 * run.
 */
using System.Numerics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Navigation.NavTestMaps;

namespace Ringleader.Tests.Engine.Navigation;

public class NavMeshPathTests
{
    /// <summary>
    /// Largest gap between the points sampled along a path segment, in world units. An obstacle
    /// clipped for less than this could slip between two samples.
    /// </summary>
    private const float Step = 0.05f;
    /// <summary>
    /// Slack for float rounding: with a radius of 0.5, a path may come as near as 0.499 to a
    /// footprint.
    /// </summary>
    private const float Tolerance = 1e-3f;

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void PathsStayOnTheMeshAndClearOfTheObstacles(int seed)
    {
        var (source, footprints) = Lattice(seed);
        NavMesh mesh = source.Build();
        // A seed different from the map's, 341 for map 11, so the points don't replay the numbers
        // that placed the obstacles.
        var rng = new Random(seed * 31);
        var corners = new List<Vector3>();
        int turning = 0;
        for (int pair = 0; pair < 300; pair++)
        {
            Vector3 start = RandomOnMesh(mesh, rng), end = RandomOnMesh(mesh, rng);
            // The lattice's walkable area is one piece, so every pair connects.
            Assert.True(mesh.CalculatePath(start, end, corners), $"no path from {start} to {end}");
            // Compared exactly: a point already on the mesh must come back unmoved, not merely
            // close.
            Assert.Equal(start, corners[0]);
            Assert.Equal(end, corners[^1]);
            if (corners.Count > 2) turning++;
            for (int i = 0; i + 1 < corners.Count; i++)
            {
                Vector3 a = corners[i], b = corners[i + 1];
                Assert.Equal(0f, a.Y);
                // A segment 0.12 long gives 3 steps and so 4 sampled points, both ends included.
                // The minimum of 1 keeps the division below from being 0 / 0 when two corners
                // coincide.
                int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / Step));
                for (int s = 0; s <= steps; s++)
                {
                    Vector2 p = Flat(Vector3.Lerp(a, b, s / (float)steps));
                    if (!mesh.IsOnMesh(p)) Assert.Fail($"{p} on segment {i} of the path {start} -> {end} is off the mesh");
                    // The ground reaches 24 from the origin and is shrunk by the radius, so
                    // neither coordinate may pass 23.5.
                    if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > LatticeHalfSize - Radius + Tolerance) Assert.Fail($"{p} is too near the ground's edge");
                    // Distances are to the ungrown shapes, so the agent's radius has to show up
                    // here as clearance.
                    foreach (Footprint f in footprints)
                        if (f.Distance(p) < Radius - Tolerance) Assert.Fail($"{p} on the path {start} -> {end} passes {f.Distance(p)} from {f}");
                }
            }
        }
        // Keeps the test meaningful: if nearly all the pairs saw each other directly, the
        // clearance checks would say little about routing around obstacles.
        Assert.True(turning > 100, $"only {turning} of the paths turn a corner");
    }

    [Fact]
    public void PathsAreCloseToTheShortest()
    {
        var (source, _) = Lattice(seed: 14);
        NavMesh mesh = source.Build();
        var rng = new Random(77);
        var corners = new List<Vector3>();
        Vector2[] vertices = mesh.Vertices.ToArray();
        int n = vertices.Length;
        // The shortest path turns only at mesh vertices: a visibility graph over them, searched
        // with Dijkstra, gives the true shortest length to compare with.
        var sight = new float[n, n];
        // Sight is symmetric, so each pair is sampled once and stored both ways. Infinity marks a
        // blocked pair, which lets the search add it up like any other length without a special
        // case.
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                sight[i, j] = sight[j, i] = Visible(mesh, vertices[i], vertices[j]) ? Vector2.Distance(vertices[i], vertices[j]) : float.PositiveInfinity;

        double sumRatio = 0, worst = 1;
        const int pairs = 100;
        for (int q = 0; q < pairs; q++)
        {
            Vector3 start = RandomOnMesh(mesh, rng), end = RandomOnMesh(mesh, rng);
            Assert.True(mesh.CalculatePath(start, end, corners));
            float length = 0;
            for (int i = 0; i + 1 < corners.Count; i++) length += Vector3.Distance(corners[i], corners[i + 1]);
            float shortest = Shortest(mesh, vertices, sight, Flat(start), Flat(end));
            // A shorter path would have to leave the mesh, or the reference length would be wrong,
            // so this checks both sides of the comparison.
            Assert.True(length >= shortest - 1e-3f, $"{length} is shorter than the shortest {shortest}");
            double ratio = length / shortest;
            sumRatio += ratio;
            worst = Math.Max(worst, ratio);
        }
        // The average is held far tighter than the worst case: single paths may take a poor turn,
        // but one path at 1.2 among 99 perfect ones moves the average only to 1.002.
        Assert.True(sumRatio / pairs < 1.01, $"paths are {sumRatio / pairs:F4} times the shortest on average");
        Assert.True(worst < 1.25, $"the worst path is {worst:F3} times the shortest");
    }

    /// <summary>
    /// Samples the segment about every 0.02 units. The ends are left out, so they must be known to
    /// lie on the mesh, as vertices and RandomOnMesh points do. At least the midpoint is tested:
    /// 0.05 apart gives 2 steps and only i = 1.
    /// </summary>
    private static bool Visible(NavMesh mesh, Vector2 a, Vector2 b)
    {
        int steps = Math.Max(2, (int)(Vector2.Distance(a, b) / 0.02f));
        for (int i = 1; i < steps; i++)
            if (!mesh.IsOnMesh(Vector2.Lerp(a, b, i / (float)steps))) return false;
        return true;
    }

    /// <summary>
    /// Length of the shortest route, by Dijkstra's search over the vertices. Start and end are not
    /// in the sight table; they are joined to it through dist, which starts as the direct lengths
    /// from start, and toEnd. Gives infinity if no chain of visible vertices connects them.
    /// </summary>
    private static float Shortest(NavMesh mesh, Vector2[] vertices, float[,] sight, Vector2 start, Vector2 end)
    {
        if (Visible(mesh, start, end)) return Vector2.Distance(start, end);
        int n = vertices.Length;
        var toEnd = new float[n];
        var dist = new float[n];
        var done = new bool[n];
        for (int i = 0; i < n; i++)
        {
            dist[i] = Visible(mesh, start, vertices[i]) ? Vector2.Distance(start, vertices[i]) : float.PositiveInfinity;
            toEnd[i] = Visible(mesh, vertices[i], end) ? Vector2.Distance(vertices[i], end) : float.PositiveInfinity;
        }
        float best = float.PositiveInfinity;
        for (int round = 0; round < n; round++)
        {
            int u = -1;
            // A linear scan for the nearest unfinished vertex, which needs no priority queue at
            // this size; u stays -1 only when all are done.
            for (int i = 0; i < n; i++)
                if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            // Vertices finish in order of distance, so once the nearest is no closer than the best
            // full route, nothing left can improve on it.
            if (u < 0 || float.IsPositiveInfinity(dist[u]) || dist[u] >= best) break;
            done[u] = true;
            best = MathF.Min(best, dist[u] + toEnd[u]);
            // A blocked pair adds infinity, which is never less than dist[v], so it changes
            // nothing.
            for (int v = 0; v < n; v++)
                if (!done[v] && dist[u] + sight[u, v] < dist[v]) dist[v] = dist[u] + sight[u, v];
        }
        return best;
    }

    /// <summary>
    /// The box grows to cover 7.5 to 12.5 on both axes, and none of these segments enters it.
    /// </summary>
    [Theory]
    [InlineData(-15f, -15f, 15f, -15f)]
    [InlineData(-15f, -15f, 15f, -2f)]
    [InlineData(0f, 0f, -10f, 15f)]
    [InlineData(19.5f, 19.5f, -19.5f, 19.5f)] // along the ground's shrunk edge
    [InlineData(4f, 4f, 4f, 4f)] // start and end the same
    public void StraightPathWithNothingInBetweenIsStartAndEnd(float sx, float sz, float ex, float ez)
    {
        NavMesh mesh = Square(40, 0.5f, (10, 10, 2, 2, 0)).Build();
        var start = new Vector3(sx, 0, sz);
        var end = new Vector3(ex, 0, ez);
        var corners = new List<Vector3>();
        Assert.True(mesh.CalculatePath(start, end, corners));
        // Equal start and end still give two corners, not one.
        Assert.Equal([start, end], corners);
    }

    /// <summary>
    /// The sides grow from 2 to 2.5, and turned by 45 degrees the corner lies 2.5 * sqrt 2 = 3.5355
    /// out. Starting at z = 0.5 makes the way round the +z side the shorter one; at z = 0 both
    /// sides would tie.
    /// </summary>
    [Theory]
    // yaw of a 4 by 4 box at the origin, then the corners expected between start (-10, 0.5) and end (10, 0.5)
    [InlineData(0f, new[] { -2.5f, 2.5f, 2.5f, 2.5f })]
    [InlineData(45f, new[] { 0f, 3.5355339f })]
    [InlineData(90f, new[] { -2.5f, 2.5f, 2.5f, 2.5f })]
    public void PathAroundABoxTurnsAtItsGrownCorners(float yaw, float[] turns)
    {
        NavMesh mesh = Square(40, 0.5f, (0, 0, 2, 2, yaw)).Build();
        var corners = new List<Vector3>();
        Assert.True(mesh.CalculatePath(new Vector3(-10, 0, 0.5f), new Vector3(10, 0, 0.5f), corners));
        // The turns are flattened x, z pairs: four numbers mean two turns, plus start and end.
        Assert.Equal(turns.Length / 2 + 2, corners.Count);
        for (int i = 0; i < turns.Length / 2; i++)
        {
            Assert.Equal(turns[2 * i], corners[i + 1].X, 1e-4f);
            Assert.Equal(0f, corners[i + 1].Y);
            Assert.Equal(turns[2 * i + 1], corners[i + 1].Z, 1e-4f);
        }
    }

    /// <summary>
    /// A 40 by 40 ground with a big block at (-10, -10) and a walled yard around (10, 10) whose
    /// inside is walkable but cannot be reached.
    /// </summary>
    private static NavMesh BlockAndYard() => Square(40, 0.5f,
        (-10, -10, 4, 4, 0),
        (10, 14.5f, 5, 0.5f, 0), (10, 5.5f, 5, 0.5f, 0), (5.5f, 10, 0.5f, 5, 0), (14.5f, 10, 0.5f, 5, 0)).Build();

    [Theory]
    [InlineData(0f, 0f, 0f, -10f, 0f, -10f)] // end in the middle of the block
    [InlineData(-7f, 0f, -10f, 0f, 0f, 0f)] // start inside the block, 1.5 from its grown side
    [InlineData(0f, 0f, 0f, 10f, 0f, 10f)] // end in the walled yard
    [InlineData(10f, 0f, 10f, 0f, 0f, 0f)] // start in the walled yard
    [InlineData(0f, 0f, 0f, 30f, 0f, 0f)] // end far off the ground
    [InlineData(0f, 0f, 0f, 0f, 5f, 2f)] // end high above the ground
    public void UnreachablePointGivesNoCorners(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        NavMesh mesh = BlockAndYard();
        // Starts with stale entries, so an empty list afterwards proves that a failed query clears
        // it.
        var corners = new List<Vector3> { Vector3.One, Vector3.UnitX };
        Assert.False(mesh.CalculatePath(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void WalledYardIsOnTheMeshButApart()
    {
        // The yard's walls grow inwards to leave 6.5 to 13.5 walkable on both axes, which holds
        // both points of the path below.
        NavMesh mesh = BlockAndYard();
        var corners = new List<Vector3>();
        Assert.True(mesh.IsOnMesh(new Vector3(10, 0, 10)));
        Assert.True(mesh.CalculatePath(new Vector3(9, 0, 9), new Vector3(12, 0, 11), corners));
        Assert.NotEqual(mesh.RegionOf(mesh.FindTriangle(new Vector3(10, 0, 10))), mesh.RegionOf(mesh.FindTriangle(Vector3.Zero)));
    }

    /// <summary>
    /// The reach counts height too: 0.3 across and 0.5 up is 0.58 away and snaps, while 0.3 across
    /// and 1 up is 1.04 away and doesn't.
    /// </summary>
    [Theory]
    // end point, whether a path is found, and where it ends (the grown block's side is x = -5.5)
    [InlineData(-5.8f, 0f, -10f, true, -5.5f, -10f)]
    [InlineData(-6.45f, 0f, -10f, true, -5.5f, -10f)]
    [InlineData(-5.8f, 0.5f, -10f, true, -5.5f, -10f)]
    [InlineData(-6.55f, 0f, -10f, false, 0f, 0f)]
    [InlineData(-5.8f, 1f, -10f, false, 0f, 0f)]
    [InlineData(3f, 0f, 20.4f, true, 3f, 19.5f)] // beyond the ground's shrunk edge
    [InlineData(3f, 0f, 20.6f, false, 0f, 0f)]
    public void OffMeshEndWithinTheSnapDistanceMovesOntoTheMesh(float x, float y, float z, bool found, float endX, float endZ)
    {
        NavMesh mesh = BlockAndYard();
        mesh.SnapDistance = 1f;
        var corners = new List<Vector3>();
        var start = new Vector3(0, 0, 0);
        Assert.Equal(found, mesh.CalculatePath(start, new Vector3(x, y, z), corners));
        // The end values in the rows without a path are only fillers.
        if (!found)
        {
            Assert.Empty(corners);
            return;
        }
        Assert.Equal(start, corners[0]);
        Assert.Equal(endX, corners[^1].X, 1e-4f);
        Assert.Equal(0f, corners[^1].Y);
        Assert.Equal(endZ, corners[^1].Z, 1e-4f);
    }

    [Fact]
    public void SnapDistanceDefaultsToOneUnit()
    {
        NavMesh mesh = BlockAndYard();
        var corners = new List<Vector3>();
        Assert.Equal(NavMesh.DefaultSnapDistance, mesh.SnapDistance);
        // The two ends lie 0.95 and 1.05 inside the grown side at x = -5.5, which brackets a reach
        // of 1.
        Assert.True(mesh.CalculatePath(Vector3.Zero, new Vector3(-6.45f, 0, -10), corners));
        Assert.False(mesh.CalculatePath(Vector3.Zero, new Vector3(-6.55f, 0, -10), corners));
    }

    [Fact]
    public void RebuiltMeshRoutesAroundANewObstacle()
    {
        NavMeshSource source = Square(40, 0.5f);
        NavMesh mesh = source.Build();
        var start = new Vector3(-10, 0, 1);
        var end = new Vector3(10, 0, 0);
        var corners = new List<Vector3>();
        Assert.True(mesh.CalculatePath(start, end, corners));
        Assert.Equal([start, end], corners);

        // The same footprint serves as the obstacle and as the measure of clearance, so the two
        // can't drift apart. The straight line crosses it near z = 0.5.
        var wall = new BoxFootprint(Vector2.Zero, new Vector2(1, 6), 20);
        source.AddObstacle(wall.ToObstacle());
        mesh.Rebuild(source);

        Assert.True(mesh.CalculatePath(start, end, corners));
        Assert.Equal(start, corners[0]);
        Assert.Equal(end, corners[^1]);
        Assert.True(corners.Count > 2, $"{corners.Count} is not > 2");
        float length = 0;
        for (int i = 0; i + 1 < corners.Count; i++)
        {
            length += Vector3.Distance(corners[i], corners[i + 1]);
            for (float t = 0; t <= 1f; t += 0.01f)
            {
                Vector2 p = Flat(Vector3.Lerp(corners[i], corners[i + 1], t));
                if (wall.Distance(p) < 0.5f - Tolerance) Assert.Fail($"{p} passes {wall.Distance(p)} from the wall");
            }
        }
        // The straight way is about 20.02 long; getting round an end of the wall, some 6 units off
        // that line, must cost clearly more.
        Assert.True(length > Vector3.Distance(start, end) + 1f, $"length {length}");
    }

    [Fact]
    public void QueriesAllocateNothing()
    {
        var (source, _) = Lattice(seed: 12);
        NavMesh mesh = source.Build();
        var rng = new Random(5);
        var points = new Vector3[200];
        for (int i = 0; i < points.Length; i++) points[i] = RandomOnMesh(mesh, rng);
        var corners = new List<Vector3>(256);
        // An unmeasured pass over the same pairs, so that buffers which grow on demand have
        // reached their size before counting starts.
        for (int i = 0; i + 1 < points.Length; i++) mesh.CalculatePath(points[i], points[i + 1], corners);

        // Counts this thread only, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            if (mesh.CalculatePath(points[i], points[i + 1], corners)) found++;
            if (mesh.SamplePosition(points[i] + new Vector3(0.3f, 0.2f, -0.4f), 2f, out _)) found++;
        }
        // Read before the asserts, whose message strings allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // There are 199 pairs and two queries for each, so passing 300 takes successes from both
        // kinds of query.
        Assert.True(found > 300, $"{found} is not > 300");
    }

    /// <summary>
    /// Draws points in the bounding rectangle until one lands on the mesh, which spreads them
    /// evenly over the walkable area. The mesh must have some walkable area for the loop to end.
    /// </summary>
    private static Vector3 RandomOnMesh(NavMesh mesh, Random rng)
    {
        Vector3 lo = mesh.BoundsMin, hi = mesh.BoundsMax;
        while (true)
        {
            var p = new Vector3(Range(rng, lo.X, hi.X), 0, Range(rng, lo.Z, hi.Z));
            if (mesh.IsOnMesh(p)) return p;
        }
    }
}
