using System.Diagnostics;
using System.Text.RegularExpressions;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>
/// Whole frames of a level, the autopilot playing: the default level (its bots and neutral men)
/// and a stress level with 5,000 neutral men on the same 100 by 100 field. Prints milliseconds
/// per frame (median and 99th percentile) over the first 60 s of play and the bytes allocated
/// per frame; targets: a median of at most 1 ms for the default level and 4 ms for the stress one.
/// On the stress level the player's leader would fall within seconds, ending play, so it is kept
/// under revival protection: the crowds, the men and the bots go on for the whole minute.
/// Options: --seed N (default 2), --seconds S of play measured (default 60), --stress-men N
/// (default 5000), --warmup S of play before (default 20, on a throw-away level), --mortal (no
/// protection on the stress level either), --only default|stress, --variant default|stack|risk|all
/// (or a comma list; each rule set plays both levels, the stack one with its columns of sit men),
/// --hud-compare N (instead: N
/// pairs of the default level, with the crowd-size column and the off-screen arrows and without
/// them, taken in turn; prints the medians of both and what the column and the arrows cost).
///
/// With --men N[,N...] (or --sweep, for 1,000, 2,000, 5,000 and 10,000) it plays instead one level
/// for each number of neutral men, the player's leader protected, over the first --seconds of play
/// (5 by default there; only frames in play count, the level's end stops the measurement), and prints the median, the 99th percentile and the bytes per frame of each,
/// the growth from one to the next, and a plot of the frame time against the men (--plot FILE,
/// level-men.png in the current directory by default); with --variant, under the first rule set named.
/// Before them, --warmup-men S (default 3) seconds of a throw-away level of the largest number of
/// men, on the next seed, compile what only such fields run.
/// --threads N (1 to the cores, every core by default) sets the threads the levels' parallel work may use.
///
/// --digest adds to each level's report a digest of every man's world position and rotation and
/// his clip's time, bit for bit, after every frame measured: two builds that print the same
/// digests played the same.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    private const double DefaultTargetMs = 1.0;
    private const double StressTargetMs = 4.0;

    public string Name => "level";

    public string Description => "whole frames of the default level and of one with 5,000 neutral men: ms per frame, bytes per frame";

    public void Run(string[] args)
    {
        int seed = BenchOptions.Int(args, "--seed", 2, int.MinValue / 2, int.MaxValue / 2);
        float seconds = BenchOptions.Float(args, "--seconds", 60f, 1f, 24 * 3600f);
        int stressMen = BenchOptions.Int(args, "--stress-men", 5_000, 0, 1_000_000);
        float warmup = BenchOptions.Float(args, "--warmup", 20f, 0f, 24 * 3600f);
        bool protect = !BenchOptions.Flag(args, "--mortal");
        string which = BenchOptions.Choice(args, "--only", "both", "both", "default", "stress");
        int[]? sweep = MenArg(args);
        _digest = BenchOptions.Flag(args, "--digest");
        if (sweep != null && !BenchOptions.Flag(args, "--seconds")) seconds = 5f;

        var variants = BenchOptions.Variants(args);
        int? threads = BenchOptions.Threads(args);

        int compare = BenchOptions.Int(args, "--hud-compare", 0, 0, 10_000);
        string root = Path.Combine(Path.GetTempPath(), "ringleader-bench-level-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(root);
            if (compare > 0)
            {
                CompareHud(root, seed, seconds, warmup, compare, threads);
                return;
            }
            // Throw-away play so that the measured frames run compiled code.
            if (warmup > 0) Play(root, "warm-up", seed, warmup, null, protect: false, report: false, variant: variants[0], threads: threads);
            if (sweep != null)
            {
                // The large fields run paths the default level never reaches (work in batches on the
                // threads, crowds of thousands): a throw-away level of the largest field, on another
                // seed, so that its first measured frames do not pay for compiling them.
                float menWarmup = BenchOptions.Float(args, "--warmup-men", 3f, 0f, 24 * 3600f);
                if (menWarmup > 0) Play(root, "warm-up-men", seed + 1, menWarmup, sweep.Max(), protect: true, report: false, variant: variants[0], playOnly: true, threads: threads);
                Sweep(root, seed, seconds, sweep, BenchOptions.Text(args, "--plot", "level-men.png"), variants[0], threads);
                return;
            }
            var verdicts = new List<(string What, Figures F, double Target)>();
            foreach (var variant in variants)
            {
                string rules = variant is { } v ? " " + RuleVariants.Name(v) : "";
                Figures? normal = which is "both" or "default" ? Play(root, "default" + rules, seed, seconds, null, protect: false, report: true, variant: variant, threads: threads) : null;
                Figures? stress = which is "both" or "stress" ? Play(root, "stress" + rules, seed, seconds, stressMen, protect, report: true, variant: variant, threads: threads) : null;
                if (normal is Figures n) verdicts.Add(("level" + rules, n, DefaultTargetMs));
                if (stress is Figures st) verdicts.Add(($"stress{rules} ({stressMen} men)", st, StressTargetMs));
            }
            Console.WriteLine();
            foreach (var (what, f, target) in verdicts) Verdict(what, f, target);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static bool _digest;

    private const double TenThousandMedianMs = 4.0;
    private const double TenThousandP99Ms = 10.0;
    private const double GrowthLimit = 12.0;
    private const double BytesLimit = 2048.0;

    /// <summary>One level for each number of men, then the figures side by side, the growth and the plot.</summary>
    private static void Sweep(string root, int seed, float seconds, int[] counts, string plotFile, PlayerDataEnum? variant, int? threads)
    {
        var figures = new Figures[counts.Length];
        for (int i = 0; i < counts.Length; i++)
            figures[i] = Play(root, $"men-{counts[i]}", seed, seconds, counts[i], protect: true, report: true, variant: variant, playOnly: true, threads: threads);

        Console.WriteLine();
        Console.WriteLine($"{"men",7} {"median ms",10} {"p99 ms",9} {"bytes/frame",12} {"median growth",14} {"men growth",11}");
        for (int i = 0; i < counts.Length; i++)
        {
            string growth = i == 0 ? "" : $"x {figures[i].Median / figures[i - 1].Median:0.00}";
            string menGrowth = i == 0 ? "" : $"x {counts[i] / (double)counts[i - 1]:0.##}";
            Console.WriteLine($"{counts[i],7} {figures[i].Median,10:0.000} {figures[i].P99,9:0.000} {figures[i].BytesPerFrame,12:0} {growth,14} {menGrowth,11}");
        }
        int lo = Array.IndexOf(counts, 1_000), hi = Array.IndexOf(counts, 10_000);
        if (hi >= 0)
        {
            var f = figures[hi];
            Console.WriteLine($"10000 men: median {f.Median:0.000} ms (target <= {TenThousandMedianMs:0.#}) {Met(f.Median <= TenThousandMedianMs)}, " +
                              $"p99 {f.P99:0.000} ms (target <= {TenThousandP99Ms:0.#}) {Met(f.P99 <= TenThousandP99Ms)}, " +
                              $"{f.BytesPerFrame:0} bytes per frame (target <= {BytesLimit:0}) {Met(f.BytesPerFrame <= BytesLimit)}");
        }
        if (lo >= 0 && hi >= 0)
        {
            double growth = figures[hi].Median / figures[lo].Median;
            Console.WriteLine($"1000 to 10000 men: the median grows x {growth:0.0} (target <= {GrowthLimit:0}) {Met(growth <= GrowthLimit)}");
        }
        LevelPlot.Write(plotFile, counts, figures.Select(f => f.Median).ToArray(), figures.Select(f => f.P99).ToArray(), seconds);
        Console.WriteLine($"plot: {Path.GetFullPath(plotFile)}");
    }

    private static string Met(bool ok) => ok ? "met" : "MISSED";

    /// <summary>The numbers of men after --men (comma-separated), the four of --sweep, or null.</summary>
    private static int[]? MenArg(string[] args)
    {
        if (BenchOptions.Flag(args, "--sweep")) return [1_000, 2_000, 5_000, 10_000];
        string? text = BenchOptions.Text(args, "--men");
        if (text == null) return null;
        var counts = new List<int>();
        foreach (string part in text.Split(','))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 0 || n > 100_000)
                throw new BenchOptionException($"--men needs whole numbers from 0 to 100000, separated by commas, got '{text}'");
            counts.Add(n);
        }
        return counts.ToArray();
    }


    /// <summary>
    /// The default level in pairs, with the column and the arrows and without them, in turn, so
    /// that the machine's load falls on both alike: the median of the runs' frame medians of each.
    /// </summary>
    private static void CompareHud(string root, int seed, float seconds, float warmup, int pairs, int? threads)
    {
        if (warmup > 0) Play(root, "warm-up", seed, warmup, null, protect: false, report: false, threads: threads);
        var on = new List<double>();
        var off = new List<double>();
        var ratios = new List<double>();
        double bytesOn = 0, bytesOff = 0;
        for (int i = 0; i < pairs; i++)
        {
            bool first = i % 2 == 0;
            double a = 0, b = 0;
            for (int k = 0; k < 2; k++)
            {
                bool hud = k == 0 ? first : !first;
                var f = Play(root, $"hud-{i}-{k}", seed, seconds, null, protect: false, report: false, hud: hud, threads: threads);
                (hud ? on : off).Add(f.Median);
                if (hud) { a = f.Median; bytesOn += f.BytesPerFrame / pairs; }
                else { b = f.Median; bytesOff += f.BytesPerFrame / pairs; }
            }
            ratios.Add(a / b);
        }
        on.Sort();
        off.Sort();
        double withHud = Timings.Median(on), without = Timings.Median(off);
        Console.WriteLine();
        Console.WriteLine($"default level, seed {seed}, {pairs} pairs of {seconds:0.#} s: frame median with the column and the arrows {withHud:0.000} ms, without {without:0.000} ms");
        Console.WriteLine($"  runs with:    {string.Join(" ", on.Select(x => x.ToString("0.000")))}");
        Console.WriteLine($"  runs without: {string.Join(" ", off.Select(x => x.ToString("0.000")))}");
        Console.WriteLine($"  the column and the arrows cost {(withHud / without - 1) * 100:+0.0;-0.0}% (target <= +5%); the median of the pairs' ratios {(Timings.Median(ratios) - 1) * 100:+0.0;-0.0}%");
        Console.WriteLine($"  bytes allocated per frame: {bytesOn:0} with, {bytesOff:0} without");
    }

    internal readonly record struct Figures(double Median, double P99, double Max, double BytesPerFrame, int Gen0);

    internal static void Verdict(string what, Figures f, double target) =>
        Console.WriteLine($"{what,-30} median {f.Median,7:0.000} ms (target <= {target:0.#}) {(f.Median <= target ? "met" : "MISSED")}");

    internal static Figures Play(string root, string label, int seed, float seconds, int? neutralMen, bool protect, bool report, bool hud = true, int map = 0,
        PlayerDataEnum? variant = null, bool playOnly = false, int? threads = null)
    {
        string dataDir = Path.Combine(root, label.Replace(' ', '-'));
        Directory.CreateDirectory(dataDir);
        var settings = neutralMen is int n ? SettingsWith(Path.Combine(root, label.Replace(' ', '-') + "-settings"), n) : null;
        var session = new GameSession(new RuntimeOptions { Seed = seed, LogSink = new NullLogSink(), DataDirectory = dataDir, Threads = threads }, settings, firstMap: map, variant: variant);
        session.EnableAutopilot();
        // The first frame starts the scene's components; the neutral men and bodies they build
        // start in the second. Both are the level loading, before a player could touch.
        session.Run(2 * GameSession.FrameTime);
        if (!hud && RemoveHud(session.World) == 0) throw new InvalidOperationException("the level has no crowd-size column or arrows to take out");
        int men = ManStaySpawn.Instance?.parentStayMan?.childCount ?? 0;
        int bots = GameManager.Instance?.enemySpawn?.enemyList.Count ?? 0;
        var leader = PlayerController.instance?.GetComponent<ColliderMan>();
        session.Tap();

        int frames = (int)MathF.Round(seconds / GameSession.FrameTime);
        var ms = new double[frames];
        var world = session.World;
        float endedAt = -1f;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var roster = _digest ? world.Roster<ColliderMan>() : null;
        var scratch = new List<ColliderMan>();
        ulong digest = 14695981039346656037UL;
        long digestBytes = 0;
        int gen0 = GC.CollectionCount(0);
        // The physics times its parts as it goes (a few clock reads a step).
        var physics = PhysicsWorld.Of(world);
        Array.Clear(physics.PartTicks);
        physics.TimeParts = true;
        Array.Clear(world.PartTicks);
        world.TimeParts = true;
        long volumes = 0, candidates = 0, touching = 0;
        // Each frame's stages, kept to say where the slowest frames went.
        var stageTicks = new long[frames * world.PartTicks.Length];
        var physicsTicks = new long[frames * physics.PartTicks.Length];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            if (protect && leader != null) leader.isRevivalMan = true;
            long t0 = Stopwatch.GetTimestamp();
            world.Step(GameSession.FrameTime);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            for (int k = 0; k < world.PartTicks.Length; k++) stageTicks[i * world.PartTicks.Length + k] = world.PartTicks[k];
            for (int k = 0; k < physics.PartTicks.Length; k++) physicsTicks[i * physics.PartTicks.Length + k] = physics.PartTicks[k];
            if (roster != null)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                digest = Digest(digest, roster, scratch);
                digestBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            volumes += physics.ColliderCount;
            candidates += physics.CandidatePairCount;
            touching += physics.TouchingPairCount;
            if (endedAt < 0f && session.LastEnd != null)
            {
                endedAt = (i + 1) * GameSession.FrameTime;
                // Only the frames in play count: the end screen's are not what is measured.
                if (playOnly)
                {
                    frames = i + 1;
                    Array.Resize(ref ms, frames);
                    break;
                }
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        gen0 = GC.CollectionCount(0) - gen0;
        bytes -= digestBytes; // the digest's own walks are not the game's
        physics.TimeParts = false;
        world.TimeParts = false;
        var parts = physics.PartTicks.Select(t => t * 1000.0 / Stopwatch.Frequency / frames).ToArray();
        var stages = world.PartTicks.Select(t => t * 1000.0 / Stopwatch.Frequency / frames).ToArray();
        var result = session.Result();
        session.Close();

        var f = new Figures(Timings.Median(ms), Timings.P99(ms), ms.Max(), bytes / (double)frames, gen0);
        if (!report) return f;

        Console.WriteLine();
        Console.WriteLine($"{label} on the {session.MapName.ToLowerInvariant()}: {bots} bots, {men} neutral men at the start, seed {seed}, {frames} frames ({seconds:0.#} s of play){(protect ? ", the player's leader protected" : "")}");
        Console.WriteLine(endedAt < 0f
            ? $"  the level was still running after {seconds:0.#} s"
            : playOnly
                ? $"  the level ended after {endedAt:0.0} s of play ({(result.PlayerWin == true ? "win" : "lose")}); the figures are of the {frames} frames in play"
                : $"  the level ended after {endedAt:0.0} s of play ({(result.PlayerWin == true ? "win" : "lose")}); later frames are of the end screen");
        Console.WriteLine($"  ms per frame: median {f.Median:0.000}, p99 {f.P99:0.000}, max {f.Max:0.000}");
        // The slowest frames by their number in play, so that a high p99 can be traced to its frame.
        int stageCount = world.PartTicks.Length;
        string[] stageNames = ["starts", "physics", "steps", "animation", "routines", "late", "end"];
        int physicsCount = physics.PartTicks.Length;
        string[] physicsNames = ["gather", "moving bodies", "grid", "pairs", "tracking", "delivery"];
        static void Add(List<string> into, long[] ticks, int count, int i, int k, string name)
        {
            long before = i > 0 ? ticks[(i - 1) * count + k] : 0;
            double stageMs = (ticks[i * count + k] - before) * 1000.0 / Stopwatch.Frequency;
            if (stageMs >= 0.5) into.Add($"{name} {stageMs:0.0}");
        }
        string Stages(int i)
        {
            var parts = new List<string>();
            for (int k = 0; k < stageCount; k++)
            {
                Add(parts, stageTicks, stageCount, i, k, stageNames[k]);
                if (k == 1)
                {
                    var inner = new List<string>();
                    for (int q = 0; q < physicsCount; q++) Add(inner, physicsTicks, physicsCount, i, q, physicsNames[q]);
                    if (inner.Count > 0) parts[^1] += " [" + string.Join(", ", inner) + "]";
                }
            }
            return string.Join(", ", parts);
        }
        var slowest = Enumerable.Range(0, ms.Length).OrderByDescending(i => ms[i]).Take(5).Select(i => $"{i} ({ms[i]:0.0}: {Stages(i)})");
        Console.WriteLine($"  slowest frames in play (ms): {string.Join("; ", slowest)}");
        if (endedAt > 0f && !playOnly)
        {
            int played = Math.Max(1, (int)(endedAt / GameSession.FrameTime));
            var during = ms.Take(played).ToArray();
            Console.WriteLine($"  while playing: median {Timings.Median(during):0.000}, p99 {Timings.P99(during):0.000}");
        }
        // Ten-second slices show how the cost follows the crowds as they grow.
        int slice = (int)MathF.Round(10f / GameSession.FrameTime);
        var slices = new List<string>();
        for (int s = 0; s + slice <= frames; s += slice)
        {
            slices.Add($"{Timings.Median(ms.Skip(s).Take(slice)):0.00}");
        }
        Console.WriteLine($"  median per 10 s slice: {string.Join(" ", slices)}");
        Console.WriteLine($"  bytes allocated per frame: {f.BytesPerFrame:0} ({gen0} gen-0 collections)");
        Console.WriteLine($"  physics, mean ms per frame: {parts.Sum():0.000} (gather {parts[0]:0.000}, moving bodies {parts[1]:0.000}, grid build {parts[2]:0.000}, " +
                          $"pair search {parts[3]:0.000}, contact tracking {parts[4]:0.000}, delivery {parts[5]:0.000}), {world.Threads} threads; " +
                          $"per frame {volumes / frames} volumes, {candidates / frames} pairs from the grid, {touching / frames} touching");
        Console.WriteLine($"  outside the physics, mean ms per frame: {stages.Sum() - stages[1]:0.000} (first-frame steps {stages[0]:0.000}, per-frame steps {stages[2]:0.000}, " +
                          $"animation players {stages[3]:0.000}, routines {stages[4]:0.000}, late steps {stages[5]:0.000}, end of frame {stages[6]:0.000})");
        Console.WriteLine($"  end of the run: {result.ToLine()}");
        if (roster != null) Console.WriteLine($"  digest of the men's poses, frame by frame: {digest:x16}");
        return f;
    }

    /// <summary>Folds every man's world position and rotation, whether he is active, and his clip and its time into <paramref name="hash"/>.</summary>
    private static ulong Digest(ulong hash, ComponentRoster<ColliderMan> men, List<ColliderMan> scratch)
    {
        men.GetActive(scratch, includeInactive: true);
        foreach (var man in scratch)
        {
            var t = man.transform;
            var p = t.position;
            var r = t.rotation;
            hash = Fold(hash, man.gameObject.activeInHierarchy ? 1u : 0u);
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(p.X));
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(p.Y));
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(p.Z));
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(r.X));
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(r.Y));
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(r.Z));
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(r.W));
            if (man.animation?.animator is { } clips)
            {
                hash = Fold(hash, (uint)clips.currentIndex);
                hash = Fold(hash, BitConverter.SingleToUInt32Bits(clips.time));
            }
        }
        return hash;
    }

    private static ulong Fold(ulong hash, uint value) => (hash ^ value) * 1099511628211UL;

    /// <summary>Takes the crowd-size column and the off-screen arrows out of the level: they leave the game's events as they go.</summary>
    private static int RemoveHud(World world)
    {
        var columns = world.FindObjectsOfType<ProgressBar>(includeInactive: true);
        var arrows = world.FindObjectsOfType<EnemyArrow>(includeInactive: true);
        foreach (var column in columns) world.DestroyNow(column.gameObject);
        foreach (var overlay in arrows) world.DestroyNow(overlay.gameObject);
        return columns.Count + arrows.Count;
    }

    /// <summary>A settings directory with the shipped gameplay settings and <paramref name="men"/> neutral men.</summary>
    private static GameSettingsFiles SettingsWith(string dir, int men)
    {
        Directory.CreateDirectory(dir);
        string text = File.ReadAllText(Path.Combine(GameSettingsFiles.Shipped().Directory, GameSettingsFiles.DataInstallerFile));
        var pattern = new Regex("\"CountStayMan\"\\s*:\\s*\\d+");
        if (!pattern.IsMatch(text)) throw new InvalidOperationException("the shipped settings have no CountStayMan");
        File.WriteAllText(Path.Combine(dir, GameSettingsFiles.DataInstallerFile), pattern.Replace(text, $"\"CountStayMan\": {men}"));
        return new GameSettingsFiles(dir);
    }
}
