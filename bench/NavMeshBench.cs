/*
 * Builds a navigation mesh from a seeded random map and measures how long building and querying it
 * take and how much the queries allocate. Run makes the map once and rebuilds it repeatedly; the
 * mesh from the last build serves all the queries that follow. Each kind of query is warmed up
 * before it is measured, and timing arrays are sorted before medians and extremes are read from
 * them. Results are printed against fixed targets, and a missed target changes only the printed
 * verdict, not the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Bench;

/// <summary>
/// Navigation mesh on a 100 by 100 map with 50 random boxes: build time, path queries between
/// random points on the mesh, nearest-point queries, and bytes allocated per query.
/// </summary>
public sealed class NavMeshBench : IBenchmark
{
    private const int Seed = 20240611;
    private const int Boxes = 50;
    private const int Builds = 15;
    private const int PathQueries = 5000;
    private const int SampleQueries = 100_000;
    private const float SampleDistance = 2f;

    private const double BuildTargetMs = 30;
    private const double PathTargetUs = 20;
    private const double SampleTargetUs = 2;

    public string Name => "navmesh";

    public string Description => "navigation mesh: build, path and nearest-point queries, allocations";

    public void Run(string[] args)
    {
        // The fixed seed gives the same boxes on each run, so figures from different runs describe
        // the same map.
        NavMeshSource source = MakeMap(new Random(Seed));

        // Build: warm up, then the median of several builds.
        NavMesh mesh = source.Build();
        for (int i = 0; i < 3; i++) mesh = source.Build();
        var buildMs = new double[Builds];
        for (int i = 0; i < Builds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh = source.Build();
            buildMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Ascending order is what lets the report take buildMs[0] as the minimum and buildMs[^1]
        // as the maximum.
        Array.Sort(buildMs);

        // Random points on the mesh, in pairs.
        var rng = new Random(Seed + 1);
        var points = new Vector3[PathQueries * 2];
        // The header has no increment: i moves on only when a point is accepted, so rejected
        // points are drawn again until the array is full. Query i later uses entries 2i and 2i +
        // 1.
        for (int i = 0; i < points.Length;)
        {
            var p = new Vector3(Range(rng, -50, 50), 0, Range(rng, -50, 50));
            if (mesh.IsOnMesh(p)) points[i++] = p;
        }

        var corners = new List<Vector3>(64);
        int found = 0, cornerSum = 0;
        // Warm up long enough for the runtime to finish optimising the query code.
        var warm = Stopwatch.StartNew();
        // The clock is read only between rounds, so a round that has begun always finishes, even
        // past 500 ms.
        while (warm.ElapsedMilliseconds < 500)
        {
            for (int i = 0; i < PathQueries; i++) mesh.CalculatePath(points[2 * i], points[2 * i + 1], corners);
            for (int i = 0; i < 1000; i++) mesh.SamplePosition(points[i] + new Vector3(0.7f, 0f, -0.4f), SampleDistance, out _);
        }
        var pathUs = new double[PathQueries];
        for (int i = 0; i < PathQueries; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool ok = mesh.CalculatePath(points[2 * i], points[2 * i + 1], corners);
            pathUs[i] = Micros(Stopwatch.GetTimestamp() - t0);
            // Only successful queries count towards the corner average; the report divides by at
            // least 1, so no paths found prints 0.0.
            if (ok)
            {
                found++;
                cornerSum += corners.Count;
            }
        }
        Array.Sort(pathUs);

        // Allocation gets its own pass over the same pairs. The earlier passes have already grown
        // the corner list as far as these paths need, so its growth is not charged here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < PathQueries; i++) mesh.CalculatePath(points[2 * i], points[2 * i + 1], corners);
        double pathBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / PathQueries;

        // Nearest-point queries at random places over the whole map, obstacles included.
        var probes = new Vector3[SampleQueries];
        // The range of 51 goes one unit past the 50 used for the path points, so some probes fall
        // outside that square.
        for (int i = 0; i < probes.Length; i++) probes[i] = new Vector3(Range(rng, -51, 51), Range(rng, -0.2f, 0.2f), Range(rng, -51, 51));
        // Hits are counted in the warm-up pass, which keeps the counting out of the timed loop;
        // both passes use the same probes.
        int hits = 0;
        for (int i = 0; i < probes.Length; i++) if (mesh.SamplePosition(probes[i], SampleDistance, out _)) hits++; // warm up

        before = GC.GetAllocatedBytesForCurrentThread();
        long batch0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < probes.Length; i++) mesh.SamplePosition(probes[i], SampleDistance, out _);
        // One pair of timer reads is spread over 100,000 calls, so the timer adds almost nothing
        // to this mean. That is why the verdict uses it and not the median.
        double sampleMeanUs = Micros(Stopwatch.GetTimestamp() - batch0) / probes.Length;
        double sampleBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / probes.Length;

        // Per-call timing of a subset for the median; the timer's own cost is included.
        var sampleUs = new double[20_000];
        for (int i = 0; i < sampleUs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh.SamplePosition(probes[i], SampleDistance, out _);
            sampleUs[i] = Micros(Stopwatch.GetTimestamp() - t0);
        }
        Array.Sort(sampleUs);

        double buildMedian = Timings.Median(buildMs), pathMedian = Timings.Median(pathUs), pathP99 = Timings.P99(pathUs), sampleMedian = Timings.Median(sampleUs);
        Console.WriteLine($"map: 100 x 100, {Boxes} boxes, agent radius {source.AgentRadius}; mesh: {mesh.TriangleCount} triangles, {mesh.VertexCount} vertices");
        Console.WriteLine($"build            median {buildMedian,8:F2} ms   (min {buildMs[0]:F2}, max {buildMs[^1]:F2}; {Builds} builds)   target <= {BuildTargetMs} ms   {Verdict(buildMedian <= BuildTargetMs)}");
        Console.WriteLine($"path query       median {pathMedian,8:F2} us   p99 {pathP99:F2} us   ({PathQueries} queries, {found} found, {(double)cornerSum / Math.Max(found, 1):F1} corners on average)   target median <= {PathTargetUs} us   {Verdict(pathMedian <= PathTargetUs)}");
        Console.WriteLine($"nearest point    mean   {sampleMeanUs,8:F3} us   median {sampleMedian:F3} us (timed one by one, timer included)   ({SampleQueries} queries within {SampleDistance}, {hits} found)   target <= {SampleTargetUs} us   {Verdict(sampleMeanUs <= SampleTargetUs)}");
        // The comparison is with exactly zero: one byte over 5000 path queries is 0.0002 per
        // query, which prints as 0.0 yet gives MISSED.
        Console.WriteLine($"allocated        path {pathBytes:F1} B/query, nearest point {sampleBytes:F1} B/query (corner list reused)   target 0   {Verdict(pathBytes == 0 && sampleBytes == 0)}");
    }

    /// <summary>The benchmark's map: a 100 by 100 ground and randomly placed, sized and turned boxes.</summary>
    internal static NavMeshSource MakeMap(Random rng)
    {
        var source = new NavMeshSource { AgentRadius = 0.5f };
        source.AddGroundRectangle(Vector3.Zero, 100, 100);
        for (int i = 0; i < Boxes; i++)
        {
            // The order of the draws is part of the map: adding, removing or swapping one changes
            // the boxes that follow for the same seed.
            var centre = new Vector3(Range(rng, -45, 45), 0, Range(rng, -45, 45));
            var half = new Vector3(Range(rng, 0.5f, 4f), 1, Range(rng, 0.5f, 4f));
            source.AddBox(centre, half, Range(rng, 0, 180));
        }
        return source;
    }

    // From raw timer ticks: TimeSpan would round to 0.1 microseconds.
    private static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// Scales a draw from 0 up to 1 linearly: for -50 to 50, a draw of 0.75 gives 25.
    /// </summary>
    private static float Range(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static string Verdict(bool ok) => ok ? "ok" : "MISSED";
}
