using System.Diagnostics;
using System.Globalization;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>
/// Replays: a level of two minutes at 120 frames a second as a player in the window plays it (a
/// drag that moves every frame, frame times that wander, pauses, let-go spells) and one played
/// by the autopilot headless at 60, each recorded, written and played back. Prints the file's
/// size (the target: well under 100 KB for the player's two minutes), the recorder's cost per
/// frame, and how fast the playback runs in frames and game seconds per second; and whether the
/// playback matched its recording. Options: --seed N (default 21).
/// </summary>
public sealed class ReplayBench : IBenchmark
{
    private const int TargetBytes = 100_000;

    public string Name => "replay";

    public string Description => "a two-minute level at 120 fps recorded, written and played back: bytes, recorder cost, playback speed";

    public void Run(string[] args)
    {
        int seed = 21;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--seed") seed = BenchOptions.Int(args, ref i, int.MinValue, int.MaxValue);
            else throw new BenchOptionException($"replay does not know the option '{args[i]}'");

        string root = Path.Combine(Path.GetTempPath(), "ringleader-replay-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Reachability.Override = true;
        try
        {
            // A throw-away level first, so that neither measurement pays for the first compilation.
            string warm = Path.Combine(root, "warm-up");
            Directory.CreateDirectory(warm);
            var warmUp = new GameSession(new RuntimeOptions { Seed = seed, LogSink = new NullLogSink(), DataDirectory = warm });
            PlayLikeAPlayer(warmUp, 3000);
            warmUp.Close();
            Measure("player, 120 fps", root, seed, human: true);
            Measure("autopilot, 60 fps", root, seed, human: false);
        }
        finally
        {
            Reachability.Override = null;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(string what, string root, int seed, bool human)
    {
        string data = Path.Combine(root, "rec-" + (human ? "player" : "pilot"));
        Directory.CreateDirectory(data);
        var session = new GameSession(new RuntimeOptions { Seed = seed, LogSink = new NullLogSink(), DataDirectory = data });
        Replay? replay = null;
        session.Recorder!.LevelFinished += r => replay = r;
        var clock = Stopwatch.StartNew();
        PlayTwoMinutes(session, human);
        double recordMs = clock.Elapsed.TotalMilliseconds;
        session.Close();
        var bytes = ReplayFile.Write(replay!);

        // The recorder's share of a frame: the same frames once more without it.
        string plain = Path.Combine(root, "plain-" + (human ? "player" : "pilot"));
        Directory.CreateDirectory(plain);
        var bare = new GameSession(new RuntimeOptions { Seed = seed, LogSink = new NullLogSink(), DataDirectory = plain }, record: false);
        clock.Restart();
        PlayTwoMinutes(bare, human);
        double bareMs = clock.Elapsed.TotalMilliseconds;
        bare.Close();

        string playback = Path.Combine(root, "play-" + (human ? "player" : "pilot"));
        Directory.CreateDirectory(playback);
        var player = new ReplayPlayer(ReplayFile.Read(bytes, what), playback, new NullLogSink());
        clock.Restart();
        player.PlayToEnd();
        double playMs = clock.Elapsed.TotalMilliseconds;
        string? mismatch = player.Mismatch();
        player.Close();

        int frames = replay!.Frames.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {frames} frames, {replay.Seconds:0} game s | file {bytes.Length:N0} bytes ({bytes.Length / (double)frames:0.00} per frame){(human ? bytes.Length < TargetBytes ? ", under 100 KB" : ", OVER 100 KB" : "")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  recording {recordMs / frames * 1000:0.0} us/frame against {bareMs / frames * 1000:0.0} without the recorder | playback {frames / (playMs / 1000):0} frames/s, {replay.Seconds / (playMs / 1000):0}x real time | {(mismatch == null ? "played as recorded" : "MISMATCH: " + mismatch)}"));
        if (mismatch != null || (human && bytes.Length >= TargetBytes)) Environment.ExitCode = 1;
    }

    /// <summary>Two minutes of the level: as a player in the window at 120 fps, or by the autopilot at 60.</summary>
    private static void PlayTwoMinutes(GameSession session, bool human)
    {
        if (human)
        {
            PlayLikeAPlayer(session, 120 * 120);
            return;
        }
        session.EnableAutopilot();
        session.World.Step(GameSession.FrameTime);
        session.Tap();
        session.Run(120f);
    }

    /// <summary>A player in the window: frame times about 1/120 s that wander and now and then stall, a drag that moves every frame, a pause, let-go spells.</summary>
    public static void PlayLikeAPlayer(GameSession session, int frames, Action<World>? afterFrame = null)
    {
        var rng = new Random(42); // the player's hand, not the game's generator
        float h = 0f, v = 1f;
        bool held = false;
        var clock = session.World.Clock;
        for (int f = 0; f < frames; f++)
        {
            if (f == 2) session.Tap();
            if (f == 3) held = true;
            if (f % 240 == 200) held = false;
            if (f % 240 == 230) held = true;
            if (held)
            {
                h = Math.Clamp(h + (float)(rng.NextDouble() - 0.5) * 0.2f, -1f, 1f);
                v = Math.Clamp(v + (float)(rng.NextDouble() - 0.5) * 0.2f, -1f, 1f);
            }
            bool paused = f >= 1000 && f < 1100;
            clock.timeScale = paused ? 0f : 1f;
            Input.primaryPointerHeld = held && !paused;
            MainUI.Joystick?.SetAxes(ReplayFile.QuantizeAxis(held ? h : 0f), ReplayFile.QuantizeAxis(held ? v : 0f));
            float dt = f % 500 == 499 ? 0.1f : 1f / 120f + (float)(rng.NextDouble() - 0.5) * 0.002f;
            session.World.Step(ReplayFile.QuantizeFrameTime(dt));
            afterFrame?.Invoke(session.World);
        }
    }
}
