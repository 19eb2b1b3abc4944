using System.Globalization;
using System.Text;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>What a headless run saw at its end.</summary>
public sealed record SessionResult(
    float Seconds,
    bool Ended,
    bool? PlayerWin,
    int TimeLeft,
    int SavedLevel,
    IReadOnlyList<(string Name, int Men, bool Player)> Ranking)
{
    /// <summary>The one line a headless run prints.</summary>
    public string ToLine()
    {
        var sb = new StringBuilder();
        sb.Append("result: ");
        sb.Append(PlayerWin switch { true => "win", false => "lose", null => "running" });
        sb.Append(CultureInfo.InvariantCulture, $" | seconds {Seconds:0.##} | time left {TimeLeft} | levels won {SavedLevel} | ranking ");
        for (int i = 0; i < Ranking.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var r = Ranking[i];
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1}. {r.Name}{(r.Player ? " (you)" : "")} {r.Men}");
        }
        if (Ranking.Count == 0) sb.Append("-");
        return sb.ToString();
    }
}

/// <summary>
/// One run of the game without a window: program start, the level scene, the first touch, then
/// game time at a fixed frame rate.
/// </summary>
public sealed class GameSession
{
    public const float FrameTime = 1f / 60f;

    private EndGameStatus? _lastEnd;

    public GameSession(RuntimeOptions options, GameSettingsFiles? settings = null) : this(options, settings, null) { }

    /// <summary>
    /// A session whose <paramref name="beforeFirstLoad"/> runs after the program start and before
    /// the level is first built (a replay puts back what its level started from there); with
    /// <paramref name="record"/> false its levels are not recorded.
    /// </summary>
    public GameSession(RuntimeOptions options, GameSettingsFiles? settings, Action<World>? beforeFirstLoad, bool record = true)
    {
        World = GameStatics.ProgramStart(options, settings);
        EventManager.OnEndGame += OnEnd;
        // A new level has not ended, whatever the one before did.
        World.Scenes.sceneLoaded += OnLoaded;
        if (record)
        {
            Recorder = new ReplayRecorder(World, options.Seed, () => Result().ToLine());
            Recorder.Attach();
        }
        beforeFirstLoad?.Invoke(World);
        World.Scenes.LoadSceneNow(GameContent.LevelSceneIndex);
    }

    public World World { get; }

    /// <summary>Records every level of the session; null when it does not record.</summary>
    public ReplayRecorder? Recorder { get; }

    public EndGameStatus? LastEnd => _lastEnd;

    private void OnEnd(EndGameStatus status) => _lastEnd = status;

    private void OnLoaded(int index) => _lastEnd = null;

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Lets the autopilot steer the player's leader from now on (it survives restarts).</summary>
    public Autopilot EnableAutopilot()
    {
        var existing = World.FindObjectOfType<Autopilot>();
        if (existing != null) return existing;
        var pilot = new SceneObject("Autopilot");
        World.KeepOnSceneLoad(pilot);
        return pilot.AddComponent<Autopilot>();
    }

    /// <summary>The first touch of the joystick, which starts play.</summary>
    public void Tap() => MainUI.Joystick?.OnPointerDown();

    public SessionResult Result()
    {
        // Largest first, as the end of a level by time ranks them; stable among equals.
        var ranking = MansScore.mans
            .Select(e => (Name: e.man.IsAlive() ? e.man.Name : "?", Men: e.man.IsAlive() ? e.man.GetCountMans() : 0, Player: e.mainPlayer))
            .OrderByDescending(e => e.Men)
            .ToList();
        int level = GameManager.Instance.IsAlive() ? GameManager.SaveData().level : 0;
        return new SessionResult(World.Clock.time, _lastEnd != null, _lastEnd?.playerWin, GameManager.GetTimeGame(), level, ranking);
    }

    /// <summary>Sends what the analytics buffered; call at the end of a run.</summary>
    public void Close()
    {
        Recorder?.Detach(); // the level in play ends here: its replay goes out with the result as it stands
        World.Scenes.sceneLoaded -= OnLoaded;
        EventManager.OnEndGame -= OnEnd;
        AnalyticsSdk.Shutdown();
    }
}
