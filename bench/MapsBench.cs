using System.Diagnostics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>
/// Each shipped map: the navigation mesh built from the level's scene as the map's arena builds
/// it (median of 15 builds after 3 for warm-up; target at most 30 ms), and whole frames of the
/// default level played on it by the autopilot (as the "level" benchmark, target a median of at
/// most 1 ms). Options: --seed N (default 2), --seconds S of play per map (default 30),
/// --warmup S (default 10), --only-mesh.
/// </summary>
public sealed class MapsBench : IBenchmark
{
    private const double BuildTargetMs = 30;
    private const double FrameTargetMs = 1.0;
    private const int Builds = 15;

    public string Name => "maps";

    public string Description => "every map: navigation mesh build (ms) and whole frames of the default level on it";

    public void Run(string[] args)
    {
        int seed = BenchOptions.Int(args, "--seed", 2, int.MinValue / 2, int.MaxValue / 2);
        float seconds = BenchOptions.Float(args, "--seconds", 30f, 1f, 24 * 3600f);
        float warmup = BenchOptions.Float(args, "--warmup", 10f, 0f, 24 * 3600f);
        bool meshOnly = BenchOptions.Flag(args, "--only-mesh");
        int? threads = BenchOptions.Threads(args);
        int maps = Maps.All().Length;
        string root = Path.Combine(Path.GetTempPath(), "ringleader-bench-maps-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(root);
            var builds = new (string Map, double Median, double Max, int Triangles)[maps];
            for (int map = 0; map < maps; map++) builds[map] = Build(root, seed, map);
            var frames = new (string Map, LevelBench.Figures Figures)[meshOnly ? 0 : maps];
            if (!meshOnly)
            {
                if (warmup > 0) LevelBench.Play(root, "warm-up", seed, warmup, null, protect: false, report: false, threads: threads);
                for (int map = 0; map < maps; map++)
                    frames[map] = (Maps.All()[map].Name, LevelBench.Play(root, $"level {map}", seed, seconds, null, protect: false, report: true, map: map, threads: threads));
            }
            Console.WriteLine();
            foreach (var b in builds)
                Console.WriteLine($"{"mesh build, " + b.Map.ToLowerInvariant(),-26} median {b.Median,7:0.000} ms, max {b.Max:0.000} ({b.Triangles} triangles; target <= {BuildTargetMs:0}) {(b.Median <= BuildTargetMs ? "met" : "MISSED")}");
            foreach (var f in frames) LevelBench.Verdict("level, " + f.Map.ToLowerInvariant(), f.Figures, FrameTargetMs);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static (string Map, double Median, double Max, int Triangles) Build(string root, int seed, int map)
    {
        string dataDir = Path.Combine(root, "mesh-" + map);
        Directory.CreateDirectory(dataDir);
        var session = new GameSession(new RuntimeOptions { Seed = seed, LogSink = new NullLogSink(), DataDirectory = dataDir }, null, firstMap: map);
        session.Run(GameSession.FrameTime);
        var surface = Runtime.FindObjectOfType<RebakeNavMesh>()!.navMesh!;
        for (int i = 0; i < 3; i++) surface.BuildNavMesh();
        var ms = new double[Builds];
        NavMesh mesh = surface.navMesh!;
        for (int i = 0; i < Builds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh = surface.BuildNavMesh();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        string name = session.MapName;
        session.Close();
        return (name, Timings.Median(ms), ms.Max(), mesh.TriangleCount);
    }
}
