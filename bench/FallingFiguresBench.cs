using System.Diagnostics;
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>
/// The jointed figures of the fall recorder, as many as the falling-body pool holds (30): six
/// jointed parts each, pushed over in all directions on a ground with a few static walls, and each
/// stood up and pushed again 1.5 s after its push (a man stays down that long), their restarts
/// spread so that some are always falling. Times the physics step per frame (60 a second) and
/// counts the bytes it allocates.
/// </summary>
public sealed class FallingFiguresBench : IBenchmark
{
    private const float Dt = 1f / 60f;
    private const float Down = 1.5f;
    private const double TargetMs = 2.0;

    public string Name => "falling-figures";

    public string Description => "physics step with 30 jointed figures falling and standing up again (median, p99 per frame)";

    public void Run(string[] args)
    {
        int count = IntArg(args, "--count", 30);
        int frames = IntArg(args, "--frames", 1800);

        string dataDir = Path.Combine(Path.GetTempPath(), "ringleader-bench-falls-" + Environment.ProcessId);
        Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = new NullLogSink(), DataDirectory = dataDir });
        var physics = PhysicsWorld.Current;
        var rng = new Random(20241224);

        // A few walls among them, as on a map.
        for (int w = 0; w < 8; w++)
        {
            var wall = new SceneObject("Wall");
            wall.transform.SetPositionAndRotation(new Vector3(-9 + 3 * (w % 4) * 2, 1f, -6 + 12 * (w / 4)), MathUtil.YawDegrees(w * 20f));
            wall.AddComponent<BoxCollider>().size = new Vector3(2.5f, 2f, 0.5f);
        }

        var figures = new Figure[count];
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((i % columns - columns / 2f) * 3.2f, 0f, (i / columns - columns / 2f) * 3.2f);
            float angle = (float)(rng.NextDouble() * MathF.Tau);
            var push = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (2f + (float)rng.NextDouble());
            var helper = RagdollFigure.Build(at, MathUtil.YawDegrees((float)(rng.NextDouble() * 360.0)), push, delay: i * Down / count);
            var parts = RagdollFigure.PartsOf(helper);
            figures[i] = new Figure(helper, parts, parts.Select(p => p.SceneObject.GetComponent<Rigidbody>()!).ToArray(), push);
        }

        // Every figure stands again and is pushed over once it has been down for its time.
        void Restart(float now)
        {
            foreach (var f in figures)
            {
                if (!f.Helper.IsReleased) continue;
                if (f.DownSince < 0f) f.DownSince = now;
                if (now - f.DownSince < Down) continue;
                for (int p = 0; p < f.Parts.Length; p++)
                {
                    f.Parts[p].SetLocalPositionAndRotation(Game.Figure.Parts[p].Pivot, Quaternion.Identity);
                    f.Bodies[p].velocity = Vector3.Zero;
                    f.Bodies[p].angularVelocity = Vector3.Zero;
                }
                f.Bodies[0].AddForce(f.Push, ForceMode.VelocityChange);
                f.DownSince = now;
            }
        }

        float time = 0f;
        void Frame()
        {
            Runtime.Step(Dt);
            time += Dt;
            Restart(time);
        }

        // Warm up past the staggered releases.
        for (int i = 0; i < 240; i++) Frame();

        // The physics step alone, frame by frame, with the restarts between steps.
        var ms = new double[frames];
        long awake = 0;
        long allocatedInSteps = 0;
        for (int s = 0; s < frames; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            ms[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocatedInSteps += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var f in figures)
                foreach (var b in f.Bodies)
                    if (!b.isSleeping) awake++;
            time += Dt;
            Restart(time);
        }
        Array.Sort(ms);

        double median = Percentile(ms, 0.5), p99 = Percentile(ms, 0.99);
        Console.WriteLine($"scene: {count} jointed figures ({count * 6} parts, {physics.JointCount} ball joints), 8 static walls, restarted {Down} s after each push, {frames} frames at 60 a second");
        Console.WriteLine($"awake parts per frame: {(double)awake / frames:0.0} of {count * 6}");
        Console.WriteLine($"physics step:   median {median:0.000} ms, p99 {p99:0.000} ms, slowest {ms[^1]:0.000} ms   (target <= {TargetMs} ms median)  {Verdict(median <= TargetMs)}");
        Console.WriteLine($"allocated:      {(double)allocatedInSteps / frames:0.#} bytes per step   (target 0)  {Verdict(allocatedInSteps == 0)}");
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private sealed class Figure(AnimationRecorderRagdollHelper helper, Transform[] parts, Rigidbody[] bodies, Vector3 push)
    {
        public AnimationRecorderRagdollHelper Helper { get; } = helper;
        public Transform[] Parts { get; } = parts;
        public Rigidbody[] Bodies { get; } = bodies;
        public Vector3 Push { get; } = push;
        public float DownSince = -1f;
    }

    private static string Verdict(bool ok) => ok ? "ok" : "MISSED";

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1) + 0.5))];

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
