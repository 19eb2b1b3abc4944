/*
 * Times the engine's frame loop on a synthetic scene and checks that the loop does the work
 * expected of it. Run reads the options, hands a temporary data directory to Measure and deletes
 * it afterwards, even if measuring throws. Measure builds the scene, steps it unmeasured to warm
 * up, then times each frame separately. The steppers report back through static counters, so
 * Measure works with differences between readings taken before and after the timed loop.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Bench;

/// <summary>
/// Whole frames of the runtime: 10,000 components that step every frame, 1,000 of them also
/// running a waiting routine that sleeps a random 0.1 to 1 s on a cached wait, forever.
/// Prints the median frame time per component and the bytes allocated per frame (target 0).
/// Options: --frames N (measured, default 5000), --warmup N (default 2000).
/// </summary>
public sealed class FrameLoopBench : IBenchmark
{
    private const int Components = 10_000;
    private const int Routines = 1_000;
    private const float FrameTime = 1f / 60f;

    public string Name => "frame-loop";

    public string Description => "frames of 10,000 stepping components and 1,000 waiting routines: ns per component, bytes per frame";

    public void Run(string[] args)
    {
        int frames = BenchOptions.Int(args, "--frames", 5_000, 10, 10_000_000);
        int warmup = BenchOptions.Int(args, "--warmup", 2_000, 0, 10_000_000);
        var dataDir = Path.Combine(Path.GetTempPath(), "ringleader-bench-" + Environment.ProcessId);
        try
        {
            Measure(frames, warmup, dataDir);
        }
        finally
        {
            // A directory that was never created raises DirectoryNotFoundException, which is an
            // IOException, so that case passes quietly too.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(int frames, int warmup, string dataDir)
    {
        var world = Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = new NullLogSink(), DataDirectory = dataDir });
        var steppers = new Stepper[Components];
        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject("stepper " + i);
            // Lays the objects out in rows of 100: number 250 stands at x 50, z 2.
            o.transform.localPosition = new Vector3(i % 100, 0, i / 100);
            var s = o.AddComponent<Stepper>();
            s.velocity = new Vector3(Runtime.Random.Range(-1f, 1f), 0, Runtime.Random.Range(-1f, 1f));
            // Has to be set before the component's Start runs, since Start looks at it once to
            // decide whether to begin the routine.
            if (i < Routines) s.wait = new WaitForSeconds(Runtime.Random.Range(0.1f, 1f));
            steppers[i] = s;
        }

        for (int i = 0; i < warmup; i++) world.Step(FrameTime);
        long wakesBefore = Stepper.Wakes;
        long stepsBefore = Stepper.Steps;

        // Allocated before the byte count is first read, so the array is not charged to the
        // frames.
        var ticks = new long[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gcBefore = GC.CollectionCount(0);
        // Counts this thread's allocations only; what other threads allocate does not show in the
        // figure.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(FrameTime);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        long steps = Stepper.Steps - stepsBefore;
        long wakes = Stepper.Wakes - wakesBefore;
        // The product is taken as long because 10,000,000 frames of 10,000 components make
        // 100,000,000,000 steps, far beyond int.
        if (steps != (long)frames * Components)
            throw new InvalidOperationException($"expected {(long)frames * Components} steps, ran {steps}");
        // Each routine wakes about once per (its wait rounded up to whole frames).
        double expectedWakes = 0;
        // A wait of 0.5 s is 30 frames, so 5,000 frames give about 167 wakes. The small
        // subtraction keeps a quotient that rounding left just above 30 from becoming 31.
        for (int i = 0; i < Routines; i++)
            expectedWakes += frames / Math.Ceiling(steppers[i].wait!.Seconds / FrameTime - 1e-4);

        double nsPerTick = 1e9 / Stopwatch.Frequency;
        var ns = ticks.Select(t => t * nsPerTick).ToArray();
        double median = Timings.Median(ns);
        double p10 = Timings.Percentile(ns, 0.1);
        double p90 = Timings.Percentile(ns, 0.9);
        double perFrameBytes = bytes / (double)frames;

        Console.WriteLine($"  {Components:N0} stepping components, {Routines:N0} waiting routines; {frames:N0} frames measured after {warmup:N0} warm-up frames");
        Console.WriteLine($"  frame time          median {median / 1000:F1} us   (p10 {p10 / 1000:F1} us, p90 {p90 / 1000:F1} us)");
        Console.WriteLine($"  per component       {median / Components:F2} ns per frame (median frame / {Components:N0})");
        Console.WriteLine($"  allocated           {perFrameBytes:F1} bytes per frame (target 0); {gcs} gen-0 collections");
        Console.WriteLine($"  routine wake-ups    {wakes:N0} (about {expectedWakes:N0} expected)");
        // Tests the raw total, because 100 bytes over 5,000 frames would print as 0.0 per frame
        // above.
        if (bytes != 0) Console.WriteLine("  ALLOCATES: the frame loop should allocate nothing in steady state");
    }

    /// <summary>Drifts its object a little every frame; some also sleep and wake in a routine.</summary>
    private sealed class Stepper : Component
    {
        /// <summary>
        /// Totals over all instances, raised by plain increments, so the counts hold only while
        /// steppers are not updated in parallel.
        /// </summary>
        public static long Steps, Wakes;

        public Vector3 velocity;
        public WaitForSeconds? wait;
        public float travelled;

        protected internal override void Start()
        {
            if (wait != null) StartCoroutine(Sleep(wait));
        }

        protected internal override void Update()
        {
            float dt = Runtime.Time.deltaTime;
            transform.localPosition += velocity * dt;
            travelled += dt;
            Steps++;
        }

        private static IEnumerator Sleep(WaitForSeconds wait)
        {
            while (true)
            {
                // Yields the same object each time, so a wake creates no new wait; the count rises
                // only once the sleep is over.
                yield return wait;
                Wakes++;
            }
        }
    }
}
