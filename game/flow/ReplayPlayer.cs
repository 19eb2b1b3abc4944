using System.Globalization;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Plays a replay: a program start with the settings at hand, the level put back where it
/// began (the level number, the map, the rule set, the generator, the clock), then the
/// recorded frames one by one with the recorded input fed to the joystick before each. The
/// saved progress of a replayed level is its own, in a store of its own: the player's is never
/// touched. A replay of another version of the game or made with other settings is refused
/// before anything plays.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Replay _replay;
    private int _frame;
    private string? _lineAtLoad;

    /// <param name="dataDirectory">where the replayed level keeps its store and analytics; a directory of its own</param>
    public ReplayPlayer(Replay replay, string dataDirectory, ILogSink? log = null, GameSettingsFiles? settings = null)
    {
        if (replay.GameVersion != Replay.CurrentGameVersion)
            throw new ReplayException($"the replay was recorded by version {replay.GameVersion} of the game; this is version {Replay.CurrentGameVersion}, which would play it differently");
        if (!Enum.IsDefined(replay.RuleSet))
            throw new ReplayException($"the replay names rule set {(int)replay.RuleSet}, which this game does not have");
        _replay = replay;
        Session = new GameSession(new RuntimeOptions { Seed = replay.Seed, LogSink = log, DataDirectory = dataDirectory }, settings, beforeLevel: () => PutBack(Runtime.World), record: false);
        Session.World.Scenes.sceneLoading += OnSceneLoading;
    }

    public GameSession Session { get; }

    public Replay Replay => _replay;

    /// <summary>Frames played so far.</summary>
    public int Frame => _frame;

    public bool Done => _frame >= _replay.Frames.Count;

    /// <summary>Game seconds played so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>The first frame at which the game stood elsewhere than in the recording, or null while it matches.</summary>
    public int? DivergedAt { get; private set; }

    private void PutBack(World world)
    {
        var data = Assets.FindObjectOfType<DataInstaller>();
        if (data == null || !GameSettingsFiles.Digest(data).AsSpan().SequenceEqual(_replay.SettingsDigest))
            throw new ReplayException($"the replay was recorded with other settings (digest {Short(_replay.SettingsDigest)}; these are {(data != null ? Short(GameSettingsFiles.Digest(data)) : "none")}): run it with the DataInstaller.json it was recorded with (--settings-dir)");
        if (Gameplay.PlayerData.Instance is { } rules) rules.gameVersion = _replay.RuleSet;
        MapSpawner.countMap = _replay.Map;
        world.Store.SetString(GameManager.NameSaveFile, Json.ToJson(new SaveData { level = _replay.Level }));
        try
        {
            world.Random.State = _replay.RandomState;
        }
        catch (ArgumentException)
        {
            throw new ReplayException("the replay's generator state is all zeros, which no game starts from");
        }
        world.Clock.Restore(_replay.ClockTime, _replay.ClockUnscaledTime, _replay.ClockFrames, _replay.ClockTimeScale);
    }

    private static string Short(byte[] digest) => Convert.ToHexStringLower(digest.AsSpan(0, Math.Min(6, digest.Length)));

    // A load during the last frame (the game's own restart) ends the level there, as in the recording.
    private void OnSceneLoading(int index)
    {
        if (_frame == _replay.Frames.Count - 1) _lineAtLoad = Session.Result().ToLine();
    }

    /// <summary>Plays the next recorded frame; false when none is left.</summary>
    public bool StepFrame()
    {
        if (Done) return false;
        var world = Session.World;
        if (_frame > 0 && _frame % Replay.CheckpointInterval == 0 && DivergedAt == null)
        {
            int k = _frame / Replay.CheckpointInterval - 1;
            if (k < _replay.Checkpoints.Count && ReplayDigest.OfWorld(world) != _replay.Checkpoints[k]) DivergedAt = _frame;
        }
        var f = _replay.Frames[_frame];
        var joystick = MainUI.Joystick;
        for (int i = 0; i < f.Presses; i++) joystick?.OnPointerDown();
        joystick?.SetAxes(f.Horizontal, f.Vertical);
        Input.primaryPointerHeld = f.Held;
        world.Clock.timeScale = f.TimeScale;
        world.Step(f.FrameTime);
        Seconds += f.FrameTime * f.TimeScale;
        _frame++;
        return true;
    }

    /// <summary>Plays every frame left.</summary>
    public void PlayToEnd()
    {
        while (StepFrame()) { }
    }

    /// <summary>The result line after the frames played (at the last, as the recording saw it).</summary>
    public string ResultLine() => Done && _lineAtLoad != null ? _lineAtLoad : Session.Result().ToLine();

    /// <summary>Where the playback differs from the recording, in one line; null when it played as recorded.</summary>
    public string? Mismatch()
    {
        if (DivergedAt is { } at)
            return string.Create(CultureInfo.InvariantCulture, $"the replay played differently from its recording from frame {at} on ({at * 1.0 / Math.Max(1, _replay.Frames.Count):P0} of the way)");
        if (Done && ResultLine() != _replay.ResultLine)
            return $"the replay ended differently from its recording: recorded '{_replay.ResultLine}'";
        return null;
    }

    public void Close()
    {
        Session.World.Scenes.sceneLoading -= OnSceneLoading;
        Session.Close();
    }
}
