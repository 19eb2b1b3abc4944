using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Records a session as it is played, level by level: where each level starts when its scene
/// is about to be built; each frame's time, the time scale and the joystick as the leader read
/// it; what the player did between frames (a press on the joystick or on a button, the close key
/// on an advertisement); and a digest of the crowds every <see cref="Replay.CheckpointInterval"/>
/// frames. A level ends when the next scene is about to load or the session closes;
/// <see cref="LevelFinished"/> then hands over its replay, which holds the session's frames up
/// to the level's end.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>The recorder of the running session, which the leader tells what it steered by; null when nothing records.</summary>
    public static ReplayRecorder? Current { get; private set; }

    private readonly World _world;
    private readonly int _seed;
    private readonly Func<string> _resultLine;
    private readonly List<ReplayFrame> _frames = new(4096);
    private readonly List<ReplayEvent> _events = new();
    private readonly List<uint> _checkpoints = new();
    private readonly List<Button> _buttons = new();
    private ReplayStart? _first;
    private ReplayStart? _level;
    private int _levelStartFrame;
    private int _resultFrame = -1;
    private string? _resultShown;
    private bool _resultWithMap;
    private Joystick? _joystick;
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
    public Replay? Snapshot() => _level == null ? null : Finished(SafeResultLine());

    /// <summary>Frames of the level in play recorded so far.</summary>
    public int FrameCount => _level == null ? 0 : _frames.Count - _levelStartFrame;

    internal void Attach()
    {
        if (_attached) return;
        _attached = true;
        Current = this;
        _world.FrameStarting += OnFrameStarting;
        _world.Scenes.sceneLoading += OnSceneLoading;
        _world.Scenes.sceneLoaded += OnSceneLoaded;
        _world.Scenes.loadRequested += OnLoadRequested;
        Button.Pressed += OnButton;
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
        _world.Scenes.loadRequested -= OnLoadRequested;
        Button.Pressed -= OnButton;
        WatchJoystick(null);
        if (Current == this) Current = null;
    }

    /// <summary>The leader read the joystick this frame: these are the values the replay feeds it.</summary>
    public void NoteSteering(float horizontal, float vertical, bool held)
    {
        if (_frames.Count == 0 || !_world.InStep) return;
        var f = _frames[^1];
        f.Horizontal = horizontal;
        f.Vertical = vertical;
        f.Held = held;
        _frames[^1] = f;
        _last = f;
    }

    /// <summary>The player closed the full-screen advertisement with the close key (not through one of its buttons).</summary>
    public void NoteAdvertisementClosed() => Note(ReplayEventKind.AdvertisementClosed, 0);

    /// <summary>
    /// The level's result line was printed now, before the level is left (a run of levels prints
    /// each one as its end panel shows): its replay prints the line as it stood at this frame.
    /// </summary>
    public void NoteResultShown(string line, bool withMap)
    {
        if (_level == null) return;
        _resultFrame = _frames.Count;
        _resultShown = line;
        _resultWithMap = withMap;
    }

    /// <summary>The host is ending the level at once (see <see cref="GameSession.EndEarly"/>).</summary>
    public void NoteEndedEarly(int how) => Note(ReplayEventKind.LevelEndedEarly, how);

    // Only what comes from outside the game is recorded: a press made by the game's own code
    // during a frame happens again by itself when the frame is replayed.
    private void Note(ReplayEventKind kind, int argument)
    {
        if (_world.InStep || _first == null) return;
        _events.Add(new ReplayEvent(_frames.Count, kind, argument));
    }

    private void OnPress() => Note(ReplayEventKind.JoystickPress, 0);

    // A button that restarts the level asks for the load itself; replayed, its press asks again
    // and the recorded request only asks for the same load once more, which changes nothing.
    private void OnLoadRequested(int index, bool now) => Note(now ? ReplayEventKind.SceneLoadNow : ReplayEventKind.SceneLoad, index);

    private void OnButton(Button button)
    {
        if (_world.InStep || _first == null) return;
        _world.FindObjectsOfType(_buttons, includeInactive: true);
        int index = _buttons.IndexOf(button);
        _buttons.Clear();
        if (index >= 0) Note(ReplayEventKind.ButtonPress, index);
    }

    private void OnSceneLoading(int index)
    {
        FinishLevel();
        if (index != GameContent.LevelSceneIndex) return;
        _level = Begin();
        _first ??= _level;
        _resultFrame = -1;
        _resultShown = null;
        _levelStartFrame = _frames.Count;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => WatchJoystick(MainUI.Joystick);

    private void WatchJoystick(Joystick? joystick)
    {
        if (_joystick != null) _joystick.PointerDown -= OnPress;
        _joystick = joystick;
        if (_joystick != null) _joystick.PointerDown += OnPress;
    }

    private void OnFrameStarting(float frameTime)
    {
        if (_first == null) return;
        if (_frames.Count > 0 && _frames.Count % Replay.CheckpointInterval == 0) _checkpoints.Add(ReplayDigest.OfWorld(_world));
        // Until the leader reads the joystick in this frame, it holds what it held before.
        _frames.Add(new ReplayFrame
        {
            FrameTime = frameTime,
            TimeScale = _world.Clock.timeScale,
            Horizontal = _last.Horizontal,
            Vertical = _last.Vertical,
            Held = _last.Held,
        });
    }

    /// <summary>What the level starts from, taken before its scene is built (the build draws from the generator).</summary>
    private ReplayStart Begin()
    {
        var clock = _world.Clock;
        return new ReplayStart
        {
            Level = SavedLevel(_world),
            Map = MapSpawner.countMap,
            RuleSet = PlayerData.Instance?.gameVersion ?? PlayerDataEnum.DefaultVersion,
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
        var done = Finished(_resultShown ?? SafeResultLine());
        _level = null;
        LevelFinished?.Invoke(done);
    }

    private Replay Finished(string line)
    {
        var data = Assets.FindObjectOfType<DataInstaller>();
        return new Replay
        {
            Seed = _seed,
            SettingsDigest = data != null ? GameSettingsFiles.Digest(data) : new byte[32],
            AdsDigest = ReplayDigest.OfAdvertising(),
            NoAds = AdsSdk.NoAds,
            Start = _first!,
            Level = _level!,
            LevelStartFrame = _levelStartFrame,
            ResultLine = line,
            ResultFrame = _resultShown != null ? _resultFrame : -1,
            ResultWithMap = _resultShown != null && _resultWithMap,
            Frames = new List<ReplayFrame>(_frames),
            Events = new List<ReplayEvent>(_events),
            Checkpoints = new List<uint>(_checkpoints),
        };
    }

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

    /// <summary>The saved number of levels won, as the level about to be built will read it.</summary>
    internal static int SavedLevel(World world)
    {
        var text = world.Store.GetString(GameManager.NameSaveFile);
        return text != null && GameManager.ReadRecord(text, out _) is { } record ? record.level : 0;
    }
}

/// <summary>Digests that tell whether a replay plays where it was recorded.</summary>
public static class ReplayDigest
{
    [ThreadStatic] private static List<CircleController>? _crowds;

    /// <summary>Where the game stands: every crowd's leader, its men, and the generator.</summary>
    public static uint OfWorld(World world)
    {
        var crowds = _crowds ??= new List<CircleController>(16);
        // The kept list of crowds, in the order a search of the scene finds them, without the
        // search: a field of ten thousand men holds some hundred thousand objects.
        world.Roster<CircleController>().GetActive(crowds);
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
        crowds.Clear();
        var (s0, s1, s2, s3) = world.Random.State;
        Mix(s0); Mix(s1); Mix(s2); Mix(s3);
        return h;
    }

    /// <summary>
    /// The advertising set-up the run sees (the SDK key and the ad units from the environment),
    /// as eight bytes of a SHA-256: whether advertisements load changes a level, and the key
    /// itself is never written anywhere.
    /// </summary>
    public static ulong OfAdvertising()
    {
        string all = string.Join('\n', AdsBuildSettings.SdkKey, AdsBuildSettings.InterstitialAdUnitId, AdsBuildSettings.RewardedAdUnitId, AdsBuildSettings.BannerAdUnitId);
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(all));
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }
}
