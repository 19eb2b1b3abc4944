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
    IReadOnlyList<(string Name, int Men, bool Player)> Ranking,
    string Rules = "default",
    string? Map = null,
    bool RevivalOffered = false)
{
    /// <summary>The one line a headless run prints.</summary>
    public string ToLine()
    {
        var sb = new StringBuilder();
        sb.Append("result: ");
        sb.Append(PlayerWin switch { true => "win", false => "lose", null => "running" });
        sb.Append(" | rules ").Append(Rules);
        sb.Append(CultureInfo.InvariantCulture, $" | seconds {Seconds:0.##} | time left {TimeLeft} | levels won {SavedLevel} | ranking ");
        for (int i = 0; i < Ranking.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var r = Ranking[i];
            // The player's crowd is already called "YOU"; only another name needs the mark.
            bool mark = r.Player && !string.Equals(r.Name, PlayerController.PlayerName, StringComparison.OrdinalIgnoreCase);
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1}. {r.Name}{(mark ? " (you)" : "")} {r.Men}");
        }
        if (Ranking.Count == 0) sb.Append('-');
        // A fall with time left is not yet the level's end while the revival is offered.
        if (RevivalOffered) sb.Append(" | revival offered");
        if (Map != null) sb.Append(" | map ").Append(Map);
        return sb.ToString();
    }
}

/// <summary>What <see cref="GameSession.PlayLevels"/> went through.</summary>
public sealed class LevelsResult
{
    /// <summary>Levels played to their table and left through the control that goes on.</summary>
    public int Levels;
    public int Wins;
    /// <summary>Revival offers seen, and revivals asked for on them.</summary>
    public int Offers;
    public int RevivalsAsked;
    /// <summary>Interstitials that were shown.</summary>
    public int Interstitials;

    public string ToLine() =>
        $"levels: {Levels} | won {Wins} | revival offers {Offers} | revivals asked {RevivalsAsked} | interstitials {Interstitials}";
}

/// <summary>
/// One run of the game without a window: program start, the level scene, the first touch, then
/// game time at a fixed frame rate.
/// </summary>
public sealed class GameSession
{
    public const float FrameTime = 1f / 60f;

    private EndGameStatus? _lastEnd;

    /// <param name="beforeLevel">Runs after the program start, before the level loads (to set up a test or a soak run, or to put back where a replayed level began).</param>
    /// <param name="firstMap">The map the first level is played on (an index into the map list); the next loads take the maps after it in turn.</param>
    /// <param name="record">Whether the session's levels are recorded as replays.</param>
    public GameSession(RuntimeOptions options, GameSettingsFiles? settings = null, bool noAds = false, Action? beforeLevel = null, int firstMap = 0,
        PlayerDataEnum? variant = null, bool record = true)
    {
        World = GameStatics.ProgramStart(options, settings, variant);
        if (firstMap < 0 || firstMap >= Maps.All().Length)
            throw new ArgumentOutOfRangeException(nameof(firstMap), firstMap, $"there are maps 0 to {Maps.All().Length - 1}");
        MapSpawner.countMap = firstMap;
        AdsSdk.NoAds = noAds;
        beforeLevel?.Invoke();
        EventManager.OnEndGame += OnEnd;
        // A new level has not ended, whatever the one before did.
        World.Scenes.sceneLoaded += OnLoaded;
        if (record)
        {
            Recorder = new ReplayRecorder(World, options.Seed, () => Result().ToLine());
            Recorder.Attach();
        }
        World.Scenes.LoadSceneNow(GameContent.LevelSceneIndex);
    }

    public World World { get; }

    /// <summary>Records every level of the session; null when it does not record.</summary>
    public ReplayRecorder? Recorder { get; }

    public EndGameStatus? LastEnd => _lastEnd;

    private void OnEnd(EndGameStatus status)
    {
        _lastEnd = status;
        _ends++;
    }

    private int _ends;

    private void OnLoaded(Scene scene, LoadSceneMode mode) => _lastEnd = null;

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

    /// <summary>How the level stands; with <paramref name="withMap"/> the line names the map too (as a run of levels prints each one).</summary>
    public SessionResult Result(bool withMap = false)
    {
        // Largest first, as the end of a level by time ranks them; stable among equals.
        var ranking = MansScore.mans
            .Select(e => (Name: e.man.IsAlive() ? e.man.Name : "?", Men: e.man.IsAlive() ? e.man.GetCountMans() : 0, Player: e.mainPlayer))
            .OrderByDescending(e => e.Men)
            .ToList();
        int level = GameManager.Instance.IsAlive() ? GameManager.SaveData().level : 0;
        return new SessionResult(World.Clock.time, _lastEnd != null, _lastEnd?.playerWin, GameManager.GetTimeGame(), level, ranking,
            RuleVariants.Name(RuleVariants.Current), withMap ? MapName : null, RevivalOnOffer());
    }

    /// <summary>
    /// Ends the level at once, for a look at the end panel: 0 every bot leader falls (a win), 1
    /// the player's leader falls (a loss with time left, so the revival is offered), 2 as 1 and
    /// the revival is taken. A recorded level records it.
    /// </summary>
    public static void EndEarly(int how)
    {
        ReplayRecorder.Current?.NoteEndedEarly(how);
        if (how == 0) FellBotLeaders();
        else FellPlayerLeader();
        if (how == 2) MainUI.GetPanel<EndGameMenu>()?.OnClickReward();
    }

    /// <summary>The end card is offering the revival: the level may yet go on.</summary>
    private static bool RevivalOnOffer() =>
        MainUI.GetPanel<EndGameMenu>() is { } end && end.gameObject.activeInHierarchy && end.panelReward != null && end.panelReward.activeInHierarchy;

    /// <summary>The player's leader falls as if a rival's man had touched him: his crowd goes with him and the level is lost.</summary>
    public static void FellPlayerLeader()
    {
        var leader = PlayerController.instance;
        if (!leader.IsAlive() || !leader!.gameObject.activeSelf) return;
        Fell(leader.GetComponent<CircleController>(), leader.gameObject, player: true);
    }

    /// <summary>Every bot leader falls as if one of the player's men had touched him: the level is won.</summary>
    public static void FellBotLeaders()
    {
        var spawn = GameManager.Instance?.enemySpawn;
        if (spawn == null) return;
        foreach (var crowd in spawn.enemyList.ToList())
            if (crowd.IsAlive()) Fell(crowd, crowd.gameObject, player: false);
    }

    private static void Fell(CircleController? crowd, SceneObject leader, bool player)
    {
        if (crowd != null)
        {
            crowd.OnDiedCircles();
            crowd.OnPlayerDied?.Invoke();
            crowd.OnEnemyDied?.Invoke(crowd);
        }
        if (player) leader.SetActive(false);
        else Runtime.Destroy(leader);
    }

    /// <summary>
    /// Plays <paramref name="levels"/> levels one after another as a player would: each level is
    /// started once no advertisement covers it; on the end panel the revival is taken whenever
    /// it is offered (a second after the offer appears), and the control that goes on is
    /// pressed a second after the table shows. Stops after <paramref name="maxSeconds"/> of
    /// frames at most. <paramref name="onLevel"/> hears each level's result as it ends.
    /// </summary>
    public LevelsResult PlayLevels(int levels, float maxSeconds, Action<SessionResult>? onLevel = null)
    {
        var result = new LevelsResult();
        // A level is started on a frame after the one that loaded it, once its panels have started.
        long tapAfter = World.Clock.frameCount;
        void OnLoaded(Scene _, LoadSceneMode __)
        {
            tapAfter = World.Clock.frameCount + 1;
            _lastEnd = null;
        }
        void OnFullScreen(string _) => result.Interstitials++;
        World.Scenes.sceneLoaded += OnLoaded;
        AdsSdk.OnInterstitialDisplayedEvent += OnFullScreen;
        float tableSeen = -1f, offerSeen = -1f;
        int reportedEnds = _ends;
        try
        {
            int frames = (int)MathF.Round(maxSeconds / FrameTime);
            for (int f = 0; f < frames && result.Levels < levels; f++)
            {
                World.Step(FrameTime);
                float now = World.Clock.unscaledTime;
                var start = MainUI.GetPanel<StartGameMenu>();
                if (tapAfter >= 0 && World.Clock.frameCount > tapAfter && !AdsSdk.IsShowingFullScreen && start != null && start.gameObject.activeInHierarchy)
                {
                    tapAfter = -1;
                    _lastEnd = null;
                    Tap();
                }
                var end = MainUI.GetPanel<EndGameMenu>();
                if (end == null || !end.gameObject.activeInHierarchy || AdsSdk.IsShowingFullScreen || _lastEnd == null)
                {
                    tableSeen = offerSeen = -1f;
                    continue;
                }
                if (_ends > reportedEnds)
                {
                    reportedEnds = _ends;
                    var shown = Result(withMap: true);
                    Recorder?.NoteResultShown(shown.ToLine(), withMap: true);
                    onLevel?.Invoke(shown);
                }
                if (end.panelReward != null && end.panelReward.activeInHierarchy)
                {
                    if (offerSeen < 0f) { offerSeen = now; result.Offers++; }
                    if (now - offerSeen >= 1f)
                    {
                        offerSeen = float.MaxValue; // one press per offer
                        result.RevivalsAsked++;
                        end.panelReward.GetComponentInChildren<Button>()?.Press();
                    }
                }
                else if (end.panelTable != null && end.panelTable.activeInHierarchy)
                {
                    if (tableSeen < 0f) tableSeen = now;
                    if (now - tableSeen >= 1f)
                    {
                        tableSeen = -1f;
                        result.Levels++;
                        if (_lastEnd?.playerWin == true) result.Wins++;
                        end.panelTable.GetComponentInChildren<Button>()?.Press();
                    }
                }
            }
        }
        finally
        {
            World.Scenes.sceneLoaded -= OnLoaded;
            AdsSdk.OnInterstitialDisplayedEvent -= OnFullScreen;
        }
        return result;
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
