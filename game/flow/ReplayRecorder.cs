using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Records every level a session plays, as it is played: what the level starts from when its
/// scene is about to be built, then each frame's time, the time scale, the joystick as the
/// leader read it and the presses on it, and a digest of the crowds every
/// <see cref="Replay.CheckpointInterval"/> frames. A level ends when the next scene is about to
/// load or the session closes; <see cref="LevelFinished"/> then hands over its replay.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>The recorder of the running session, which the leader tells what it steered by; null when nothing records.</summary>
    public static ReplayRecorder? Current { get; private set; }

    private readonly World _world;
    private readonly int _seed;
    private readonly Func<string> _resultLine;
    private Replay? _level;
    private Joystick? _joystick;
    private int _pendingPresses;
    private ReplayFrame _last = new() { TimeScale = 1f };
    private bool _attached;

    static ReplayRecorder() => GameStatics.OnProgramStart(() => Current = null);

    internal ReplayRecorder(World world, int seed, Func<string> resultLine)
    {
        _world = world;
        _seed = seed;
        _resultLine = resultLine;
    }

    /// <summary>Raised with each level's replay when the level is left or the session closes.</summary>
    public event Action<Replay>? LevelFinished;

    /// <summary>The replay of the level in play so far (its result line as things stand now); null before a level loads.</summary>
    public Replay? Snapshot() => _level == null ? null : Finished(_level, SafeResultLine());

    // A level that raised may not have a result to read; its replay is wanted all the more.
    private string SafeResultLine()
    {
        try
        {
            return _resultLine();
        }
        catch (Exception e)
        {
            return $"result: unknown ({e.GetType().Name}: {e.Message})";
        }
    }

    /// <summary>Frames of the level in play recorded so far.</summary>
    public int FrameCount => _level?.Frames.Count ?? 0;

    internal void Attach()
    {
        if (_attached) return;
        _attached = true;
        Current = this;
        _world.FrameStarting += OnFrameStarting;
        _world.Scenes.sceneLoading += OnSceneLoading;
        _world.Scenes.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>Ends the level in play (its replay goes out) and stops recording.</summary>
    internal void Detach()
    {
        if (!_attached) return;
        FinishLevel();
        _attached = false;
        _world.FrameStarting -= OnFrameStarting;
        _world.Scenes.sceneLoading -= OnSceneLoading;
        _world.Scenes.sceneLoaded -= OnSceneLoaded;
        WatchJoystick(null);
        if (Current == this) Current = null;
    }

    /// <summary>The leader read the joystick this frame: these are the values the replay feeds it.</summary>
    public void NoteSteering(float horizontal, float vertical, bool held)
    {
        if (_level == null || _level.Frames.Count == 0) return;
        var frames = _level.Frames;
        var f = frames[^1];
        f.Horizontal = horizontal;
        f.Vertical = vertical;
        f.Held = held;
        frames[^1] = f;
        _last = f;
    }

    private void OnSceneLoading(int index)
    {
        FinishLevel();
        if (index == GameContent.LevelSceneIndex) _level = Begin();
    }

    private void OnSceneLoaded(int index) => WatchJoystick(_level != null ? MainUI.Joystick : null);

    private void WatchJoystick(Joystick? joystick)
    {
        if (_joystick != null) _joystick.PointerDown -= OnPress;
        _joystick = joystick;
        if (_joystick != null) _joystick.PointerDown += OnPress;
    }

    private void OnPress() => _pendingPresses++;

    private void OnFrameStarting(float frameTime)
    {
        if (_level == null) return;
        var frames = _level.Frames;
        if (frames.Count > 0 && frames.Count % Replay.CheckpointInterval == 0) _level.Checkpoints.Add(ReplayDigest.OfWorld(_world));
        // Until the leader reads the joystick in this frame, it holds what it held before.
        frames.Add(new ReplayFrame
        {
            FrameTime = frameTime,
            TimeScale = _world.Clock.timeScale,
            Horizontal = _last.Horizontal,
            Vertical = _last.Vertical,
            Held = _last.Held,
            Presses = _pendingPresses,
        });
        _pendingPresses = 0;
    }

    /// <summary>What the level starts from, taken before its scene is built (the build draws from the generator).</summary>
    private Replay Begin()
    {
        _last = new ReplayFrame { TimeScale = 1f };
        _pendingPresses = 0;
        var clock = _world.Clock;
        var data = Assets.FindObjectOfType<DataInstaller>();
        return new Replay
        {
            Seed = _seed,
            RuleSet = Gameplay.PlayerData.Instance?.gameVersion ?? Gameplay.PlayerDataEnum.DefaultVersion,
            Map = MapSpawner.countMap,
            Level = SavedLevel(_world),
            SettingsDigest = data != null ? GameSettingsFiles.Digest(data) : new byte[32],
            RandomState = _world.Random.State,
            ClockTime = clock.timeAsDouble,
            ClockUnscaledTime = clock.unscaledTimeAsDouble,
            ClockFrames = clock.frameCount,
            ClockTimeScale = clock.timeScale,
        };
    }

    private void FinishLevel()
    {
        if (_level == null) return;
        var done = Finished(_level, SafeResultLine());
        _level = null;
        WatchJoystick(null);
        LevelFinished?.Invoke(done);
    }

    private static Replay Finished(Replay level, string line) => new()
    {
        GameVersion = level.GameVersion, Seed = level.Seed, RuleSet = level.RuleSet, Map = level.Map, Level = level.Level,
        SettingsDigest = level.SettingsDigest, RandomState = level.RandomState, ClockTime = level.ClockTime,
        ClockUnscaledTime = level.ClockUnscaledTime, ClockFrames = level.ClockFrames, ClockTimeScale = level.ClockTimeScale,
        ResultLine = line, Frames = new List<ReplayFrame>(level.Frames), Checkpoints = new List<uint>(level.Checkpoints),
    };

    /// <summary>The saved number of levels won, as the level about to be built will read it.</summary>
    internal static int SavedLevel(World world)
    {
        var text = world.Store.GetString(GameManager.NameSaveFile);
        return text != null && GameManager.ReadRecord(text, out _) is { } record ? record.level : 0;
    }
}

/// <summary>A digest of where the game stands: every crowd's leader, its men, and the generator.</summary>
public static class ReplayDigest
{
    [ThreadStatic] private static List<CircleController>? _crowds;

    public static uint OfWorld(World world)
    {
        var crowds = _crowds ??= new List<CircleController>(16);
        world.FindObjectsOfType(crowds);
        uint h = 2166136261;
        void Mix(uint v)
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (v >> (8 * i)) & 0xFF;
                h *= 16777619;
            }
        }
        foreach (var c in crowds)
        {
            var p = c.transform.position;
            Mix((uint)BitConverter.SingleToInt32Bits(p.X));
            Mix((uint)BitConverter.SingleToInt32Bits(p.Y));
            Mix((uint)BitConverter.SingleToInt32Bits(p.Z));
            Mix((uint)c.GetCountMans());
        }
        var (s0, s1, s2, s3) = world.Random.State;
        Mix(s0); Mix(s1); Mix(s2); Mix(s3);
        return h;
    }
}
