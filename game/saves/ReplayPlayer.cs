using System.Globalization;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Plays a replay: a program start with the settings at hand, the game put back where the
/// session's first level began (the saved level number, the map, the rule set, the generator,
/// the clock), then the recorded frames one by one, the recorded input fed in before each: the
/// joystick, the presses on it and on the buttons, the close key on an advertisement. Frames
/// before the level itself (<see cref="Replay.LevelStartFrame"/>) replay the session's earlier
/// levels, as fast as they run. The saved progress of a replayed level is its own, in a store
/// of its own: the player's is never touched. A replay of another version of the game, made
/// with other settings or another advertising set-up is refused before anything plays.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Replay _replay;
    private readonly List<Button> _buttons = new();
    private int _frame;
    private int _nextEvent;
    private string? _lineAtLoad;
    private string? _lineShown;

    /// <param name="dataDirectory">where the replayed level keeps its store and analytics; a directory of its own</param>
    /// <param name="beforeLevel">stages the game as the recording session staged it, after the program start (a test's or a tool's set-up)</param>
    public ReplayPlayer(Replay replay, string dataDirectory, ILogSink? log = null, GameSettingsFiles? settings = null, Action? beforeLevel = null)
    {
        if (replay.GameVersion != Replay.CurrentGameVersion)
            throw new ReplayException($"the replay was recorded by version {replay.GameVersion} of the game; this is version {Replay.CurrentGameVersion}, which would play it differently");
        if (!Enum.IsDefined(replay.Start.RuleSet) || !Enum.IsDefined(replay.Level.RuleSet))
            throw new ReplayException($"the replay names rule set {(int)replay.Level.RuleSet}, which this game does not have");
        _replay = replay;
        Session = new GameSession(new RuntimeOptions { Seed = replay.Seed, LogSink = log, DataDirectory = dataDirectory }, settings, replay.NoAds,
            variant: replay.Start.RuleSet, beforeLevel: () =>
            {
                beforeLevel?.Invoke();
                PutBack(Runtime.World);
            }, record: false);
        Session.World.Scenes.sceneLoading += OnSceneLoading;
    }

    public GameSession Session { get; }

    public Replay Replay => _replay;

    /// <summary>Frames played so far, the earlier levels' included.</summary>
    public int Frame => _frame;

    /// <summary>The frames of the session's earlier levels are still being played.</summary>
    public bool CatchingUp => _frame < _replay.LevelStartFrame;

    /// <summary>Frames of the level itself played so far.</summary>
    public int LevelFrame => Math.Max(0, _frame - _replay.LevelStartFrame);

    public bool Done => _frame >= _replay.Frames.Count;

    /// <summary>Game seconds of the level itself played so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>The first frame at which the game stood elsewhere than in the recording, or null while it matches.</summary>
    public int? DivergedAt { get; private set; }

    private void PutBack(World world)
    {
        var data = Assets.FindObjectOfType<DataInstaller>();
        if (data == null || !GameSettingsFiles.Digest(data).AsSpan().SequenceEqual(_replay.SettingsDigest))
            throw new ReplayException($"the replay was recorded with other settings (digest {Short(_replay.SettingsDigest)}; these are {(data != null ? Short(GameSettingsFiles.Digest(data)) : "none")}): run it with the DataInstaller.json it was recorded with (--settings-dir)");
        if (ReplayDigest.OfAdvertising() != _replay.AdsDigest)
            throw new ReplayException($"the replay was recorded with another advertising set-up ({AdsBuildSettings.SdkKeyVariable} and the ad units), under which its levels would play differently");
        var start = _replay.Start;
        MapSpawner.countMap = start.Map;
        world.Store.SetString(GameManager.NameSaveFile, Json.ToJson(new SaveData { level = start.Level }));
        try
        {
            world.Random.State = start.RandomState;
        }
        catch (ArgumentException)
        {
            throw new ReplayException("the replay's generator state is all zeros, which no game starts from");
        }
        world.Clock.Restore(start.ClockTime, start.ClockUnscaledTime, start.ClockFrames, start.ClockTimeScale);
    }

    private static string Short(byte[] digest) => Convert.ToHexStringLower(digest.AsSpan(0, Math.Min(6, digest.Length)));

    private void OnSceneLoading(int index)
    {
        // The level comes to be built as it was in the recording: the generator and the clock where they stood.
        if (_replay.LevelStartFrame > 0 && _frame == _replay.LevelStartFrame - 1 && DivergedAt == null)
        {
            var clock = Session.World.Clock;
            var at = _replay.Level;
            if (Session.World.Random.State != at.RandomState || clock.timeAsDouble != at.ClockTime || clock.frameCount != at.ClockFrames)
                DivergedAt = _frame;
        }
        // A load during the last frame (the game's own restart) ends the level there, as in the recording.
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
        var events = _replay.Events;
        while (_nextEvent < events.Count && events[_nextEvent].Frame <= _frame) Apply(events[_nextEvent++]);
        MainUI.Joystick?.SetAxes(f.Horizontal, f.Vertical);
        Input.primaryPointerHeld = f.Held;
        world.Clock.timeScale = f.TimeScale;
        world.Step(f.FrameTime);
        if (_frame >= _replay.LevelStartFrame) Seconds += f.FrameTime * f.TimeScale;
        _frame++;
        if (_frame == _replay.ResultFrame) _lineShown = Session.Result(_replay.ResultWithMap).ToLine();
        return true;
    }

    private void Apply(ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayEventKind.JoystickPress:
                MainUI.Joystick?.OnPointerDown();
                break;
            case ReplayEventKind.ButtonPress:
                Session.World.FindObjectsOfType(_buttons, includeInactive: true);
                if (e.Argument < _buttons.Count) _buttons[e.Argument].Press();
                _buttons.Clear();
                break;
            case ReplayEventKind.AdvertisementClosed:
                AdsSdk.CloseFullScreen();
                break;
            case ReplayEventKind.LevelEndedEarly:
                GameSession.EndEarly(e.Argument);
                break;
            case ReplayEventKind.SceneLoad when e.Argument < Session.World.Scenes.SceneCount:
                Session.World.Scenes.LoadScene(e.Argument);
                break;
            case ReplayEventKind.SceneLoadNow when e.Argument < Session.World.Scenes.SceneCount:
                Session.World.Scenes.LoadSceneNow(e.Argument);
                break;
        }
    }

    /// <summary>Plays every frame left.</summary>
    public void PlayToEnd()
    {
        while (StepFrame()) { }
    }

    /// <summary>The result line after the frames played (at the last, as the recording saw it; where the recording printed it, that line).</summary>
    public string ResultLine() =>
        _lineShown ?? (Done && _lineAtLoad != null ? _lineAtLoad : Session.Result(_replay.ResultWithMap && _replay.ResultFrame >= 0).ToLine());

    /// <summary>Where the playback differs from the recording, in one line; null when it played as recorded.</summary>
    public string? Mismatch()
    {
        if (DivergedAt is { } at)
        {
            string where = at < _replay.LevelStartFrame
                ? string.Create(CultureInfo.InvariantCulture, $"in the levels before this one, from frame {at} of {_replay.LevelStartFrame} on")
                : string.Create(CultureInfo.InvariantCulture, $"from frame {at - _replay.LevelStartFrame} of the level's {_replay.LevelFrames} on");
            return "the replay played differently from its recording " + where;
        }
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
