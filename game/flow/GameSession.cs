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

    /// <param name="firstMap">The map the first level is played on (an index into the map list); the next loads take the maps after it in turn.</param>
    public GameSession(RuntimeOptions options, GameSettingsFiles? settings = null, int firstMap = 0)
    {
        World = GameStatics.ProgramStart(options, settings);
        if (firstMap < 0 || firstMap >= Maps.All().Length)
            throw new ArgumentOutOfRangeException(nameof(firstMap), firstMap, $"there are maps 0 to {Maps.All().Length - 1}");
        MapSpawner.countMap = firstMap;
        EventManager.OnEndGame += OnEnd;
        World.Scenes.LoadSceneNow(GameContent.LevelSceneIndex);
    }

    public World World { get; }

    public EndGameStatus? LastEnd => _lastEnd;

    private void OnEnd(EndGameStatus status) => _lastEnd = status;

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed, or with <paramref name="untilEnd"/> until the level ends if that comes first.</summary>
    public void Run(float seconds, bool untilEnd = false)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames && !(untilEnd && _lastEnd != null); i++) World.Step(FrameTime);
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

    /// <summary>The name of the map being played.</summary>
    public string MapName => MapSpawner.spawnMap.IsAlive() ? MapSpawner.spawnMap!.name : "-";

    /// <summary>The end card's restart: the scene reloads at the end of the next frame, with the next map.</summary>
    public void NextLevel()
    {
        _lastEnd = null;
        Runtime.Scenes.LoadScene(GameContent.LevelSceneIndex);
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
        EventManager.OnEndGame -= OnEnd;
        AnalyticsSdk.Shutdown();
    }
}
