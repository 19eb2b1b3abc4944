using System.Collections;
using Gameplay;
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
    public static string NameSaveFile = "data";

    /// <summary>True while no level is being played: before the first touch and after an end.</summary>
    public static bool IsEndGame;

    public DataInstaller? dataInstaller;
    public PlayerData? playerData;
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
        int count = MapSpawner.countMap;
        if (count < 2) return;
        Log.Write("Number level = " + count);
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

    /// <summary>The saved progress, read from the store on first use.</summary>
    public static SaveData SaveData()
    {
        var gm = Instance ?? throw new InvalidOperationException("no level manager is in the scene");
        if (gm.saveData != null) return gm.saveData;
        var text = Runtime.Store.GetString(NameSaveFile);
        SaveData? parsed = null;
        if (text != null)
        {
            try
            {
                parsed = Json.FromJson<SaveData>(text);
            }
            catch (System.Text.Json.JsonException)
            {
                // An unreadable record starts afresh; it is overwritten only by the next win.
                Log.Write("Saved progress is unreadable, starting a new record");
            }
        }
        gm.saveData = parsed ?? new SaveData { level = 0 };
        return gm.saveData;
    }

    /// <summary>Writes the saved progress to the store.</summary>
    public static void Save()
    {
        var data = SaveData();
        Runtime.Store.SetString(NameSaveFile, Json.ToJson(data));
    }
}
