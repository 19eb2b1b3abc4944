using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The level manager: waits for the first touch, runs the level timer, revives the player after
/// a rewarded advertisement and keeps the saved progress. One per level scene.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>The key of the saved progress in the store.</summary>
    public static string NameSaveFile { get; internal set; } = "data";

    /// <summary>True while no level is being played: before the first touch and after an end.</summary>
    public static bool IsEndGame { get; internal set; }

    public DataInstaller? dataInstaller;
    public PlayerData? playerData;
    [SuppressMessage("Style", "IDE1006", Justification = "a given name")]
    private SaveData? saveData;
    public EnemySpawn? enemySpawn;
    public int timer;

    public static DataInstaller GetDataInstaller() =>
        Instance?.dataInstaller ?? throw new InvalidOperationException("no level manager with settings is in the scene");

    public static int GetTimeGame() => Instance?.timer ?? 0;

    /// <summary>Level creation, in the scene's first frame.</summary>
    protected override void Start()
    {
        IsEndGame = true;
        enemySpawn = GetComponent<EnemySpawn>();
        timer = dataInstaller?.gameSettings.timerSek ?? 0;
        // The same level built again under the rule set the player just picked is no new level.
        bool rebuilt = RuleVariants.TakeRebuild();
        int count = MapSpawner.countMap;
        if (count < 2) return;
        Log.Write("Number level = " + count);
        if (rebuilt) return;
        AdsManager.instance?.Interstitial?.Show();
    }

    /// <summary>The first touch: start play.</summary>
    public static void OnClickStartGame()
    {
        MainUI.ClosePanel<StartGameMenu>();
        MainUI.OpenPanel<GameplayMenu>();
        var gm = Instance;
        if (gm.IsAlive()) gm!.StartCoroutine(gm.TimerEndGame());
        EventManager.OnStartGame?.Invoke();
        IsEndGame = false;
    }

    /// <summary>The level timer: one tick a second; the end of the level at zero.</summary>
    public IEnumerator TimerEndGame()
    {
        if (timer <= 0) yield break;
        while (true)
        {
            yield return OneSecond;
            if (!IsEndGame) timer--;
            EventManager.OnTimerTick?.Invoke(timer);
            if (timer <= 0)
            {
                Log.Write("Game timer is end");
                bool win = MansScore.PlayerWin();
                EventManager.OnEndGame?.Invoke(new EndGameStatus(win));
                yield break;
            }
        }
    }

    /// <summary>Revives the player once a rewarded advertisement has granted its reward.</summary>
    public static void RestartLevel()
    {
        IsEndGame = false;
        EventManager.OnRestartGame?.Invoke();

        var leader = PlayerController.instance;
        if (leader == null) return;
        leader.gameObject.SetActive(true);
        var position = leader.transform.position;

        var top = Instance?.enemySpawn?.GetTopEnemy();
        int n = top.IsAlive() ? top!.GetCountMans() : 0;

        leader.GetComponent<ColliderMan>()?.OnManRevival();
        if (PlayerData.Instance?.gameVersion == PlayerDataEnum.StackVersion)
            leader.GetComponent<CircleControllerStackVersion>()?.SetIndex();

        float limit = 0.8f * n;
        for (int i = 0; i < limit; i++) ManStaySpawn.SpawnMan(position, true);

        MainUI.ClosePanel<EndGameMenu>();
        MainUI.OpenPanel<GameplayMenu>();
    }

    /// <summary>
    /// The saved progress, read from the store on first use. Only a whole number of levels from
    /// 0 up is a record; anything else is kept aside in the store under a key of its own (as an
    /// unreadable store file is kept aside) and the progress starts afresh.
    /// </summary>
    public static SaveData SaveData()
    {
        var gm = Instance ?? throw new InvalidOperationException("no level manager is in the scene");
        if (gm.saveData != null) return gm.saveData;
        var text = Runtime.Store.GetString(NameSaveFile);
        SaveData? parsed = null;
        if (text != null)
        {
            parsed = ReadRecord(text, out var problem);
            if (parsed == null) gm.KeepAside(text, problem);
        }
        gm.saveData = parsed ?? new SaveData { level = 0 };
        // The record's writer builds its tables on first use: now, as the level loads, rather
        // than in the frame a level is won.
        _ = Json.ToJson(gm.saveData);
        return gm.saveData;
    }

    /// <summary>The record in <paramref name="text"/>, or null with the reason it is not one.</summary>
    internal static SaveData? ReadRecord(string text, out string problem)
    {
        problem = "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object || !root.TryGetProperty("level", out var level))
                problem = "it holds no level";
            else if (level.ValueKind != System.Text.Json.JsonValueKind.Number || !level.TryGetInt32(out int n))
                problem = $"the level {level.GetRawText()} is not a whole number";
            else if (n < 0)
                problem = $"the level {n} is below 0";
            else
                return new SaveData { level = n };
        }
        catch (System.Text.Json.JsonException)
        {
            problem = "it is not valid JSON";
        }
        return null;
    }

    // An unreadable record not yet copied aside: no save may overwrite it.
    private string? _unkeptRecord;

    private void KeepAside(string text, string problem)
    {
        var key = NameSaveFile + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 2; Runtime.Store.HasKey(key); n++) key = key.Split('~')[0] + "~" + n;
        try
        {
            Runtime.Store.SetString(key, text);
            Log.Write($"Saved progress is unreadable ({problem}), kept as {key}; starting a new record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unkeptRecord = text;
            Log.Write($"Saved progress is unreadable ({problem}) and could not be kept aside: {e.Message}");
        }
    }

    /// <summary>
    /// Writes the saved progress to the store; false, with one line in the log, when it cannot
    /// be written (the old save stays as it was).
    /// </summary>
    public static bool Save()
    {
        var data = SaveData();
        var store = Runtime.Store;
        try
        {
            if (Instance?._unkeptRecord != null)
                throw new IOException("the unreadable record there could not be kept aside, so it is not overwritten");
            store.SetString(NameSaveFile, Json.ToJson(data));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Progress could not be saved to {store.FilePath}: {e.Message}");
            return false;
        }
    }
}
