using System.Diagnostics;
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>
/// One big crowd on the move: a bot leader from the templates with 2,000 men seated through the
/// crowd's own join, the leader running round a circle at the crowd's speed and, as a moving
/// leader does every frame, turning his men along their rings (<c>ResetRotate</c>) and raising
/// the run animation. The rings swirl, the men run to their seats, the physics steps with every
/// man's volume. Prints the milliseconds per frame (median, 99th percentile), the bytes allocated
/// per frame, and where the time and the bytes go: the physics stage, the leader's own work,
/// the rest of the per-frame steps, and what follows them.
/// Options: --men N (default 2000), --frames N (measured, default 600), --warmup N (default 300).
/// </summary>
public sealed class CrowdBench : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const float CircleRadius = 25f;

    public string Name => "crowd";

    public string Description => "one moving, turning crowd of 2,000 men: ms per frame (median, p99), bytes per frame, by section";

    public void Run(string[] args)
    {
        int men = BenchOptions.Int(args, "--men", 2_000, 1, 1_000_000);
        int frames = BenchOptions.Int(args, "--frames", 600, 2, 10_000_000);
        int warmup = BenchOptions.Int(args, "--warmup", 300, 0, 10_000_000);
        var dataDir = Path.Combine(Path.GetTempPath(), "ringleader-bench-crowd-" + Environment.ProcessId);
        try
        {
            Measure(men, frames, warmup, dataDir);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(int menCount, int frames, int warmup, string dataDir)
    {
        var world = GameStatics.ProgramStart(new RuntimeOptions { Seed = 1, LogSink = new NullLogSink(), DataDirectory = dataDir });
        var settings = Assets.FindObjectOfType<DataInstaller>()!;
        settings.gameSettings.StartCountMan = 0;

        // The first per-frame step of the frame: everything made after it steps later.
        var first = new SceneObject("FirstMark").AddComponent<Mark>();

        var flow = new SceneObject("GameManager");
        var manager = flow.AddComponent<GameManager>();
        manager.dataInstaller = settings;
        manager.playerData = PlayerData.Instance;
        var pool = new SceneObject("RagdollPool").AddComponent<RagdollPool>();
        pool.ragdollManTemplate = Templates.Ragdoll;
        Layers.Configure();

        var leader = Runtime.Instantiate(Templates.BotLeader, new Vector3(CircleRadius, 0, 0), Quaternion.Identity);
        var bot = leader.GetComponent<EnemyController>();
        if (bot != null) bot.enabled = false; // the driver below walks him instead
        var crowd = leader.GetComponent<CircleController>()!;
        crowd.SetMaterial(settings.enemy.Materials[0]);
        var driver = leader.AddComponent<CircleWalk>();
        driver.crowd = crowd;
        world.Step(FrameTime); // the level manager and the crowd start
        GameManager.IsEndGame = false;

        // Men join one by one, each standing a little apart at the leader's side.
        var rng = new Random(7);
        for (int i = 0; i < menCount; i++)
        {
            var at = leader.transform.position + new Vector3((float)rng.NextDouble() * 4f - 2f, 0, (float)rng.NextDouble() * 4f - 2f);
            var man = Runtime.Instantiate(Templates.Man, at, Quaternion.Identity).GetComponent<ColliderMan>()!;
            man.SetParentMan(crowd);
            crowd.OnAddNewMan(man);
        }
        var last = new SceneObject("LastMark").AddComponent<Mark>();

        for (int i = 0; i < warmup; i++) world.Step(FrameTime);
        int running = crowd.GetMen().Count(m => m.isRun);
        int rings = crowd.GetListMan.Count;
        int seated = crowd.GetCountMans();

        var total = new double[frames];
        double physics = 0, lead = 0, rotate = 0, updates = 0, after = 0;
        long bytesPhysics = 0, bytesLead = 0, bytesUpdates = 0, bytesAfter = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            total[f] = Ms(t1 - t0);
            // Clock and first-frame steps are next to nothing here; the physics is what comes before the first mark.
            physics += Ms(first.At - t0);
            lead += Ms(driver.Ticks);
            rotate += Ms(driver.RotateTicks);
            updates += Ms(last.At - first.At - driver.Ticks);
            after += Ms(t1 - last.At);
            bytesPhysics += first.Bytes - b0;
            bytesLead += driver.Bytes;
            bytesUpdates += last.Bytes - first.Bytes - driver.Bytes;
            bytesAfter += b1 - last.Bytes;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        if (crowd.GetCountMans() != menCount) throw new InvalidOperationException($"the crowd lost men: {crowd.GetCountMans()} of {menCount}");

        Array.Sort(total);
        var physicsWorld = PhysicsWorld.Of(world);
        Console.WriteLine($"scene: 1 crowd of {seated} men in {rings} rings (ring 0: {settings.gameSettings.manSettings.FirstCircle.CountInCircle} men, outer radius {crowd.GetListMan[^1].Radius:0.0}), " +
                          $"leader on a circle of radius {CircleRadius} at {crowd.speed} units/s; {running} men still running after {warmup} warm-up frames");
        Console.WriteLine($"physics: {physicsWorld.ColliderCount} volumes, {physicsWorld.TouchingPairCount} touching pairs, {physicsWorld.CandidatePairCount} candidate pairs in the last frame");
        Console.WriteLine($"frame: median {Timings.Median(total):0.000} ms, p99 {Timings.P99(total):0.000} ms over {frames} frames");
        Console.WriteLine($"allocated: {(double)bytes / frames:0.#} bytes per frame ({gcs} gen-0 collections)");
        Console.WriteLine("by section (mean per frame):");
        Console.WriteLine($"  physics stage            {physics / frames,8:0.000} ms {(double)bytesPhysics / frames,10:0.#} B");
        Console.WriteLine($"  leader's crowd calls     {lead / frames,8:0.000} ms {(double)bytesLead / frames,10:0.#} B");
        Console.WriteLine($"    ResetRotate            {rotate / frames,8:0.000} ms");
        Console.WriteLine($"    SetRunAnimation        {(lead - rotate) / frames,8:0.000} ms");
        Console.WriteLine($"  other per-frame steps    {updates / frames,8:0.000} ms {(double)bytesUpdates / frames,10:0.#} B");
        Console.WriteLine($"  routines, late, end      {after / frames,8:0.000} ms {(double)bytesAfter / frames,10:0.#} B");
    }

    /// <summary>Notes when its per-frame step ran: the first one made runs first, the last one made runs last.</summary>
    private sealed class Mark : Component
    {
        public long At;
        public long Bytes;

        protected internal override void Update()
        {
            Bytes = GC.GetAllocatedBytesForCurrentThread();
            At = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Walks the leader round a circle and does each frame what a moving leader does for his crowd.</summary>
    private sealed class CircleWalk : Component
    {
        public CircleController? crowd;
        public long Ticks;
        public long RotateTicks;
        public long Bytes;
        private float _angle;

        protected internal override void Update()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var c = crowd!;
            c.ResetRotate();
            RotateTicks = Stopwatch.GetTimestamp() - t0;
            c.SetRunAnimation?.Invoke();
            c.IsManMovement = true;
            _angle += c.speed * Runtime.Time.deltaTime / CircleRadius;
            transform.position = new Vector3(CircleRadius * MathF.Cos(_angle), 0, CircleRadius * MathF.Sin(_angle));
            Ticks = Stopwatch.GetTimestamp() - t0;
            Bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
