using System.Diagnostics;
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>
/// Whole frames of the real level with one crowd of 2,000 men and nothing else on the map: the
/// men join at the start and run to their seats, then the player's leader runs in a wide circle
/// with the joystick held, so that every frame his crowd's run request reaches every man, the
/// rings swirl and every man's animation player advances; then he stands (the ready request and
/// the outward turn of every man, every frame); then neutral men are put in his way and join;
/// last the run is repeated with every volume switched off, to show what the contacts cost. Prints milliseconds per frame (median, 99th percentile) for each phase
/// and the bytes allocated per frame in steady state (target 0).
/// Options: --men N (default 2000), --frames N (measured per steady phase, default 1200),
/// --warmup N (default 300), --joins N (default 100).
/// </summary>
public sealed class CrowdAnimationBench : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    public string Name => "crowd-anim";

    public string Description => "a 2,000-man crowd running, swirling and animating: ms per frame (median, p99), bytes per frame";

    public void Run(string[] args)
    {
        int men = BenchOptions.Int(args, "--men", 2_000, 1, 1_000_000);
        int frames = BenchOptions.Int(args, "--frames", 1_200, 2, 10_000_000);
        int warmup = BenchOptions.Int(args, "--warmup", 300, 0, 10_000_000);
        int joins = BenchOptions.Int(args, "--joins", 100, 0, 1_000_000);
        var dataDir = Path.Combine(Path.GetTempPath(), "ringleader-bench-crowd-anim-" + Environment.ProcessId);
        try
        {
            Measure(men, frames, warmup, joins, dataDir);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(int menCount, int frames, int warmup, int joins, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var world = GameStatics.ProgramStart(new RuntimeOptions { Seed = 1, LogSink = new NullLogSink(), DataDirectory = dataDir });
        var settings = Assets.FindObjectOfType<DataInstaller>()!;
        settings.enemy.Materials.RemoveRange(1, settings.enemy.Materials.Count - 1); // one colour: no bots
        settings.gameSettings.CountStayMan = 0;
        settings.gameSettings.StartCountMan = menCount;
        settings.gameSettings.timerSek = 0; // the level never ends by time

        long t0 = Stopwatch.GetTimestamp();
        world.Scenes.LoadSceneNow(GameContent.LevelSceneIndex);
        world.Step(FrameTime); // the first frame: the crowd takes in its men
        double setupMs = Elapsed(t0);
        MainUI.Joystick!.OnPointerDown();
        var leader = PlayerController.instance!;
        var crowd = leader.listMan!;
        if (crowd.GetCountMans() != menCount) throw new InvalidOperationException($"the crowd holds {crowd.GetCountMans()} men, not {menCount}");
        var players = crowd.GetMen().Select(m => m.animation!.animator!).ToArray();
        var anchor = crowd.GetCircleMan(crowd.GetListMan.Count - 1).listManController.parent;
        float lastAngle = AngleOf(anchor);

        int frame = 0;
        float turned = 0f; // the outer ring's turn, summed frame by frame
        void Steer(bool held)
        {
            // A circle of about 20 units' radius at full speed, steered with a half deflection.
            float a = frame * FrameTime * 0.5f;
            MainUI.Joystick!.SetAxes(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
            Input.primaryPointerHeld = held;
        }
        double StepFrame(bool held)
        {
            Steer(held);
            long start = Stopwatch.GetTimestamp();
            world.Step(FrameTime);
            double ms = Elapsed(start);
            frame++;
            float now = AngleOf(anchor);
            float d = (now - lastAngle) % 360f;
            turned += d > 180f ? d - 360f : d < -180f ? d + 360f : d;
            lastAngle = now;
            return ms;
        }

        // Settling: every man runs from the leader to his seat while the crowd moves.
        var settle = new List<double>();
        while (crowd.GetMen().Any(m => m.isRun))
        {
            settle.Add(StepFrame(true));
            if (settle.Count > 600) throw new InvalidOperationException("the men never reached their seats");
        }

        for (int i = 0; i < warmup; i++) StepFrame(true);
        float turnBefore = turned;
        var timeBefore = players.Select(p => p.time).ToArray();
        var (moving, movingBytes, movingGcs) = Phase(frames, () => StepFrame(true));
        // What the phase did: every man ran, every clip advanced, the rings turned.
        int running = players.Count(p => p.currentName == AnimationController.RunClip);
        int advanced = players.Where((p, i) => p.time != timeBefore[i]).Count();
        float movingTurn = turned - turnBefore;

        for (int i = 0; i < 60; i++) StepFrame(false);
        var (standing, standingBytes, standingGcs) = Phase(frames, () => StepFrame(false));
        int ready = players.Count(p => p.currentName == AnimationController.DefenceClip);

        // Joins: a neutral man in the leader's way every fifth frame.
        int before = crowd.GetCountMans();
        var joinFrames = new List<double>();
        long joinBytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int j = 0; j < joins; j++)
        {
            ManStaySpawn.SpawnMan(leader.transform.position, false);
            for (int k = 0; k < 5; k++) joinFrames.Add(StepFrame(true));
        }
        long joinBytes = GC.GetAllocatedBytesForCurrentThread() - joinBytes0;
        int joined = crowd.GetCountMans() - before;

        // The same run with every volume switched off: what the crowd costs beside its contacts.
        leader.colliderBarrier!.SceneObject.GetComponent<Collider>()!.enabled = false;
        foreach (var volume in Runtime.FindObjectsOfType<ColliderMan>()) volume.GetComponent<Collider>()!.enabled = false;
        var (noVolumes, noVolumeBytes, _) = Phase(frames / 2, () => StepFrame(true));

        Console.WriteLine($"  {menCount:N0} men in {crowd.GetListMan.Count} rings; set-up (load and {menCount:N0} joins) {setupMs:F0} ms");
        Console.WriteLine($"  settling            {settle.Count} frames until every man sat: median {Timings.Median(settle):F2} ms, p99 {Timings.P99(settle):F2} ms");
        Console.WriteLine($"  running, swirling   median {Timings.Median(moving):F2} ms, p99 {Timings.P99(moving):F2} ms per frame over {frames:N0} frames");
        Console.WriteLine($"                      {movingBytes / (double)frames:F1} bytes per frame (target 0); {movingGcs} gen-0 collections");
        Console.WriteLine($"                      {running:N0} men playing the run clip, {advanced:N0} clips advanced, outer ring turned {movingTurn:F0} degrees ({movingTurn / frames:F2} a frame)");
        Console.WriteLine($"  standing            median {Timings.Median(standing):F2} ms, p99 {Timings.P99(standing):F2} ms per frame over {frames:N0} frames");
        Console.WriteLine($"                      {standingBytes / (double)frames:F1} bytes per frame (target 0); {standingGcs} gen-0 collections; {ready:N0} men in the ready stance");
        Console.WriteLine($"  joining             {joined} of {joins} men joined, one every 5 frames: median {Timings.Median(joinFrames):F2} ms, p99 {Timings.P99(joinFrames):F2} ms per frame");
        Console.WriteLine($"                      {joinBytes / (double)Math.Max(joined, 1) / 1024:F1} KiB allocated per join");
        Console.WriteLine($"  running, no volumes median {Timings.Median(noVolumes):F2} ms, p99 {Timings.P99(noVolumes):F2} ms per frame, {noVolumeBytes / (double)(frames / 2):F1} bytes per frame (the barrier and every man's volume off)");
        if (movingBytes != 0 || standingBytes != 0) Console.WriteLine("  ALLOCATES: a steady crowd should allocate nothing per frame");
    }

    private static (List<double> Ms, long Bytes, int Gcs) Phase(int frames, Func<double> step)
    {
        var ms = new List<double>(frames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) ms.Add(step());
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return (ms, bytes, GC.CollectionCount(0) - gcBefore);
    }

    private static float AngleOf(Transform anchor)
    {
        var x = anchor.TransformDirection(MathUtil.Right);
        return MathF.Atan2(x.Z, x.X) * MathUtil.Rad2Deg;
    }

    private static double Elapsed(long start) => (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
}
