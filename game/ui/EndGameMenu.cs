using System.Collections;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The end panel: "Win!" or "Failed!" with its picture and a line that says why the level
/// ended; after a loss with time left, the offer to revive through a rewarded advertisement for
/// 5 seconds with a draining bar; then the score table and the control that goes on (the next
/// level after a win, the same level again after a loss).
/// </summary>
public sealed class EndGameMenu : UIMenu
{
    /// <summary>The sheet of the result pictures: the win first, then the loss.</summary>
    public const string ResultSheet = "results";

    /// <summary>Seconds the revival offer lasts.</summary>
    public const float RewardSeconds = 5f;

    public const string RevivalPlacement = "end_game_revival";

    /// <summary>The revival offer with its countdown. Set in the scene.</summary>
    public SceneObject? panelReward;

    /// <summary>The part that holds the score table. Set in the scene.</summary>
    public SceneObject? panelTable;

    /// <summary>The countdown bar of the offer. Set in the scene.</summary>
    public Image? progressBarAd;

    public Text? textStatusGame;
    public Image? resaultSprite;
    public Sprite? win;
    public Sprite? lose;

    /// <summary>The line under the result that says how the level ended. Set in the scene.</summary>
    public Text? textReason;

    /// <summary>The label of the control that goes on. Set in the scene.</summary>
    public Text? textNext;

    /// <summary>The control that keeps the replay of the level under a name, and its label.</summary>
    public SceneObject? keepReplay;
    public Text? textKeepReplay;

    public const string KeepReplayLabel = "Keep replay";

    /// <summary>Where the kept replay went; null until it is kept.</summary>
    public string? keptReplayPath;

    /// <summary>Seconds left of the revival offer.</summary>
    public float rewardSecondsLeft;

    /// <summary>How the level ended, once it has.</summary>
    public EndGameStatus? status;

    protected override void Start() => gameObject.SetActive(false);

    /// <summary>Shows the result of the level that was just played and reports it.</summary>
    public void Show(EndGameStatus endStatus)
    {
        status = endStatus;
        bool playerWin = endStatus.playerWin;
        if (textStatusGame != null) textStatusGame.text = playerWin ? "Win!" : "Failed!";
        int time = GameManager.GetTimeGame();
        AnalyticManager.instance?.LevelFinsh(GameManager.SaveData().level, playerWin ? "win" : "lose", time);
        if (textReason != null) textReason.text = ReasonText(playerWin);
        if (textNext != null) textNext.text = playerWin ? "Next level" : "Play again";
        // A replay is kept from a level being recorded; a replay being watched has nothing to keep.
        keptReplayPath = null;
        if (textKeepReplay != null) textKeepReplay.text = KeepReplayLabel;
        keepReplay?.SetActive(ReplayRecorder.Current != null);

        if (!playerWin && time != 0)
        {
            StartCoroutine(RewardCountdown());
            panelTable?.SetActive(false);
            if (resaultSprite != null) resaultSprite.sprite = lose;
        }
        else
        {
            panelTable?.SetActive(true);
            panelReward?.SetActive(false);
            if (resaultSprite != null) resaultSprite.sprite = playerWin ? win : lose;
        }
    }

    /// <summary>The revival offer: the bar drains over 5 seconds, then the table takes its place.</summary>
    private IEnumerator RewardCountdown()
    {
        panelReward?.SetActive(true);
        rewardSecondsLeft = RewardSeconds;
        do
        {
            rewardSecondsLeft -= Runtime.Time.deltaTime;
            if (progressBarAd != null) progressBarAd.fillAmount = rewardSecondsLeft / RewardSeconds;
            yield return null;
        } while (rewardSecondsLeft > 0f);
        panelTable?.SetActive(true);
        panelReward?.SetActive(false);
    }

    /// <summary>The revive control: asks for the rewarded advertisement that revives the player.</summary>
    public void OnClickReward()
    {
        var rewarded = AdsManager.instance?.Rewarded;
        if (rewarded == null) return;
        rewarded.revival = true;
        rewarded.Show(RevivalPlacement);
    }

    /// <summary>The won level could not be saved: the reason line says so.</summary>
    public void ShowNotSaved()
    {
        if (textReason != null) textReason.text += NotSaved;
    }

    public const string NotSaved = " (not saved)";

    /// <summary>
    /// The keep control: the replay of this level, as it has been played up to now, is kept in
    /// the data directory under a name made of the level, its result and the time ("Level 3 win
    /// 2026-12-25 03-30-12"); the label says "Kept" (or "Not kept" when it could not be written).
    /// Pressed again, it keeps nothing more.
    /// </summary>
    public void OnClickKeepReplay()
    {
        if (keptReplayPath != null || ReplayRecorder.Current?.Snapshot() is not { } replay) return;
        var world = Runtime.World;
        string name = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Level {replay.Level.Level + 1} {(status?.playerWin == true ? "win" : "lose")} {DateTime.Now:yyyy-MM-dd HH-mm-ss}");
        keptReplayPath = new ReplayKeeper(world.DataDirectory, world.LogSink).KeepAs(replay, name);
        if (keptReplayPath != null) Log.Write("Replay: kept " + keptReplayPath);
        if (textKeepReplay != null) textKeepReplay.text = keptReplayPath != null ? "Kept" : "Not kept";
    }

    /// <summary>The control that goes on: the level scene is loaded again with the next map.</summary>
    public void OnClickRestart() => Runtime.Scenes.LoadScene(0);

    /// <summary>Why the level ended, in one line a player reads at a glance.</summary>
    public static string ReasonText(bool playerWin)
    {
        var entries = MansScore.mans;
        if (playerWin)
        {
            if (!entries.Any(e => !e.mainPlayer && e.man.IsAlive())) return "Every rival leader fell";
            var you = entries.FirstOrDefault(e => e.mainPlayer);
            int men = you != null && you.man.IsAlive() ? you.man.GetCountMans() : 0;
            return "Time is up: you lead with " + men;
        }
        // A loss with time left, or in a level that never ends by time, is the leader's fall.
        var gm = GameManager.Instance;
        bool timed = gm?.dataInstaller == null || gm.dataInstaller.gameSettings.timerSek > 0;
        if (GameManager.GetTimeGame() > 0 || !timed) return "Your leader fell";
        PlayerUI? top = null;
        int best = -1;
        foreach (var e in entries)
        {
            if (e.mainPlayer || !e.man.IsAlive()) continue;
            int n = e.man.GetCountMans();
            if (n > best) { best = n; top = e; }
        }
        return top == null ? "Time is up" : "Time is up: " + top.man.Name + " had " + best;
    }
}
