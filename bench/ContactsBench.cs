/*
 * Measures the physics step on a crowd of moving trigger volumes and prints the figures with a
 * verdict against fixed targets. Run plays RunScene once per shape, and each scene resets the
 * runtime, so nothing carries over between them. Within a scene the phases follow on the same
 * moving men: warm-up, steps with stale poses, the main timed steps, steps timed by part, and
 * steps with every pair tested. The local functions Move and Touch prepare each step outside the
 * timed span, and the EnterCounter components count what physics delivers.
 */
using System.Diagnostics;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Bench;

/// <summary>
/// Contacts of a crowded map: 10,000 men on kinematic bodies running about a 100 by 100 area (one
/// man per square unit) and moved every step, first as trigger balls of radius 0.5 (a man overlaps
/// about three others at any time), then as the game makes them: upright trigger capsules of radius
/// 0.35 and height 1.8, turned to face where they run. For each, times the physics step with the grid,
/// then the same scene with every pair tested, and counts the bytes allocated per step.
/// </summary>
public sealed class ContactsBench : IBenchmark
{
    /// <summary>
    /// Fixed, so each scene starts from the same random draws in every run and results can be
    /// compared.
    /// </summary>
    private const int Seed = 20240611;
    private const float Dt = 1f / 60f;
    private const float Speed = 3f;

    /// <summary>
    /// The targets only choose between ok and MISSED in the printed lines; they do not stop the
    /// run.
    /// </summary>
    private const double TargetMs = 0.5;
    private const double TargetRatio = 50.0;

    public string Name => "contacts";

    public string Description => "physics step with 10,000 moving trigger volumes (balls, then men's capsules): grid vs all pairs, allocations";

    public void Run(string[] args)
    {
        string shapes = BenchOptions.Choice(args, "--shape", "both", "both", "ball", "capsule");
        if (shapes is "both" or "ball") RunScene(args, capsules: false);
        if (shapes is "both" or "capsule") RunScene(args, capsules: true);
    }

    private static void RunScene(string[] args, bool capsules)
    {
        int count = BenchOptions.Int(args, "--count", 10_000, 2, 10_000_000);
        float side = BenchOptions.Float(args, "--side", 100f, 1f, 100_000f);
        int steps = BenchOptions.Int(args, "--steps", 500, 1, 1_000_000);
        int allPairSteps = BenchOptions.Int(args, "--all-pair-steps", 8, 1, 1_000_000);

        string dataDir = Path.Combine(Path.GetTempPath(), "ringleader-bench-contacts-" + Environment.ProcessId);
        // Has to come before PhysicsWorld.Current is read and before objects are made, so that
        // both belong to the new runtime.
        Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = new NullLogSink(), DataDirectory = dataDir, Threads = BenchOptions.Threads(args) });
        var physics = PhysicsWorld.Current;
        physics.CellSize = BenchOptions.Float(args, "--cell", physics.CellSize, 0.05f, 1000f);
        // --parallel-from N: the threads take part from N volumes (and N moving bodies) instead of the physics' own thresholds.
        int parallelFrom = BenchOptions.Int(args, "--parallel-from", -1, 0, int.MaxValue);
        // -1 is the default for an option not given. It lies outside the allowed range, so nobody
        // can ask for it, and it leaves the physics' own thresholds alone.
        if (parallelFrom >= 0)
        {
            physics.ParallelPairsFrom = physics.ParallelBodiesFrom = physics.ParallelGatherFrom = parallelFrom;
            physics.ParallelGatherAfter = TimeSpan.Zero;
        }

        var rng = new Random(Seed);
        var men = new Transform[count];
        var velocities = new Vector3[count];
        var counters = new EnterCounter[count];
        // The area is centred on the origin, so with a side of 100 positions run from -50 to 50.
        float half = side * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Man");
            var body = o.AddComponent<Rigidbody>();
            body.isKinematic = true;
            if (capsules)
            {
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.isTrigger = true;
                capsule.radius = 0.35f;
                capsule.height = 1.8f;
                // Half the height of 1.8, so the capsule stands on the ground while its object
                // stays at height 0. The balls are instead placed at 0.5, their radius.
                capsule.center = new Vector3(0f, 0.9f, 0f);
                o.transform.position = new Vector3(Range(rng, -half, half), 0f, Range(rng, -half, half));
            }
            else
            {
                var ball = o.AddComponent<SphereCollider>();
                ball.isTrigger = true;
                ball.radius = 0.5f;
                o.transform.position = new Vector3(Range(rng, -half, half), 0.5f, Range(rng, -half, half));
            }
            counters[i] = o.AddComponent<EnterCounter>();
            men[i] = o.transform;
            // A random heading with the same speed for every man.
            float a = Range(rng, 0f, MathF.Tau);
            velocities[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Speed;
            if (capsules) o.transform.rotation = MathUtil.LookRotation(velocities[i], MathUtil.Up);
        }

        // Drawing a frame reads every man's world pose, so by the next physics step the poses are
        // usually current. Touch() does the same; without it the step pays for the refresh.
        void Touch()
        {
            for (int i = 0; i < count; i++) _ = men[i].localToWorldMatrix;
        }

        void Move()
        {
            // Moves each man one step and bounces him off the border: at x 50.02 he is put back to
            // 50 and his x velocity changes sign. Only a capsule that bounced gets a new rotation,
            // as a ball looks the same from every side.
            for (int i = 0; i < count; i++)
            {
                var t = men[i];
                var p = t.position + velocities[i] * Dt;
                var v = velocities[i];
                bool turn = false;
                if (p.X < -half || p.X > half) { v.X = -v.X; p.X = Math.Clamp(p.X, -half, half); turn = true; }
                if (p.Z < -half || p.Z > half) { v.Z = -v.Z; p.Z = Math.Clamp(p.Z, -half, half); turn = true; }
                velocities[i] = v;
                if (turn && capsules) t.SetPositionAndRotation(p, MathUtil.LookRotation(v, MathUtil.Up));
                else t.position = p;
            }
        }

        // Warm-up, so that compiling the code and growing the physics' lists do not fall into the
        // measured steps.
        for (int i = 0; i < 100; i++) { Move(); Touch(); physics.Step(Dt); }

        // The same steps with the refresh of the moved poses inside the step.
        var msCold = new double[Math.Max(1, steps / 5)];
        // Touch is left out here on purpose; that is the only difference from the main loop.
        for (int s = 0; s < msCold.Length; s++)
        {
            Move();
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            msCold[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // The median and the 99th percentile are read from sorted times, and ms[0] below is the
        // fastest step only because ms is sorted too.
        Array.Sort(msCold);

        var ms = new double[steps];
        long touching = 0;
        long candidates = 0;
        // Starting values are taken after the warm-up and subtracted later, so that earlier
        // notifications and allocations do not count.
        long enters0 = Sum(counters);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < steps; s++)
        {
            Move();
            Touch();
            // Only the physics step lies between the time stamps. The byte count, in contrast,
            // spans the whole loop with Move and Touch, though only for this thread.
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            ms[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            touching += physics.TouchingPairCount;
            candidates += physics.CandidatePairCount;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long enters = Sum(counters) - enters0;
        Array.Sort(ms);

        // The parts of the step, timed over further steps (the timing is off in the ones above).
        int partSteps = Math.Max(1, steps / 5);
        // Removes ticks left from before, since the sums are divided by partSteps alone.
        Array.Clear(physics.PartTicks);
        physics.TimeParts = true;
        for (int s = 0; s < partSteps; s++) { Move(); Touch(); physics.Step(Dt); }
        physics.TimeParts = false;
        var parts = new double[physics.PartTicks.Length];
        // Ticks become milliseconds per step: at 10,000,000 ticks a second, 2,000,000 ticks over
        // 100 steps are 2 ms.
        for (int i = 0; i < parts.Length; i++) parts[i] = physics.PartTicks[i] * 1000.0 / Stopwatch.Frequency / partSteps;

        // The same scene, every pair tested.
        physics.UseAllPairs = true;
        // One untimed step after the switch, so that the cost of changing over stays out of the
        // figures.
        Move(); Touch(); physics.Step(Dt);
        allPairSteps = Math.Max(1, allPairSteps);
        var allMs = new double[allPairSteps];
        // Few steps by default, because 10,000 men make 49,995,000 pairs to test in each one.
        for (int s = 0; s < allPairSteps; s++)
        {
            Move();
            Touch();
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            allMs[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        physics.UseAllPairs = false;
        Array.Sort(allMs);

        double median = Timings.Median(ms), p99 = Timings.P99(ms), allMedian = Timings.Median(allMs);
        // How many times longer the all pairs step takes: medians of 50 ms and 0.5 ms give 100.
        double ratio = allMedian / median;
        double perStepBytes = (double)bytes / steps;
        string what = capsules ? "upright trigger capsules r=0.35 h=1.8" : "trigger balls r=0.5";
        Console.WriteLine($"scene: {count} {what} on kinematic bodies, {side:0} x {side:0} area ({count / (side * side):0.##} per square unit), speed {Speed}/s, cell {physics.CellSize}, {Runtime.World.Threads} threads (pair search on them from {physics.ParallelPairsFrom} volumes)");
        Console.WriteLine($"per step: {(double)candidates / steps:0} pairs from the grid, {(double)touching / steps:0} touching, {(double)enters / steps:0.0} enter notifications");
        Console.WriteLine($"grid step:      median {median:0.000} ms, p99 {p99:0.000} ms, fastest {ms[0]:0.000} ms over {steps} steps   (target <= {TargetMs} ms)  {Verdict(median <= TargetMs)}");
        Console.WriteLine($"  mean by part over {partSteps} more steps: gather and poses {parts[0]:0.000}, moving bodies {parts[1]:0.000}, grid build {parts[2]:0.000}, pair search {parts[3]:0.000}, contact tracking {parts[4]:0.000}, delivery {parts[5]:0.000} ms");
        Console.WriteLine($"  with the moved poses refreshed inside the step: median {Timings.Median(msCold):0.000} ms, p99 {Timings.P99(msCold):0.000} ms over {msCold.Length} steps");
        Console.WriteLine($"all pairs step: median {allMedian:0.0} ms over {allPairSteps} steps");
        Console.WriteLine($"speed-up:       {ratio:0} x   (target >= {TargetRatio} x)  {Verdict(ratio >= TargetRatio)}");
        // The verdict looks at the total and not at the rounded average: 24 bytes over 500 steps
        // print as 0 and still count as missed.
        Console.WriteLine($"allocated:      {perStepBytes:0.#} bytes per step   (target 0)  {Verdict(bytes == 0)}");
        // A directory that was never made also ends in an IOException, so that case passes
        // quietly.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each man carries one, so a pair that starts to touch can be counted once on either side.
    /// </summary>
    private sealed class EnterCounter : Component
    {
        public long Count;

        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }

    private static long Sum(EnterCounter[] counters)
    {
        long s = 0;
        foreach (var c in counters) s += c.Count;
        return s;
    }

    private static string Verdict(bool ok) => ok ? "ok" : "MISSED";

    /// <summary>
    /// NextDouble lies from 0 up to but not including 1, so the result spreads evenly from lo to
    /// about hi.
    /// </summary>
    private static float Range(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
