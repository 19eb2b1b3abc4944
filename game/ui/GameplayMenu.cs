using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The gameplay panel: kill counter and level timer.</summary>
public sealed class GameplayMenu : UIMenu
{
    public Text? countKillEnemy;
    public Text? timer;
    public EnemyArrow? enemyArrow;

    public EnemyArrow? EnemyArrow => enemyArrow;

    protected override void OnEnable()
    {
        EventManager.OnPlayerKill += SetTextKill;
        EventManager.OnTimerTick += TimerGame;
    }

    protected override void OnDisable()
    {
        EventManager.OnPlayerKill -= SetTextKill;
        EventManager.OnTimerTick -= TimerGame;
    }

    public void SetTextKill(string text)
    {
        if (countKillEnemy != null) countKillEnemy.text = "KILLS: " + text;
    }

    public void TimerGame(int count)
    {
        if (timer != null) timer.text = TimerText(count);
    }

    /// <summary>"0", the minutes, ":", then the seconds with a leading zero below 10.</summary>
    public static string TimerText(int count)
    {
        int minutes = count / 60;
        int seconds = count % 60;
        return "0" + minutes + ":" + (seconds < 10 ? "0" + seconds : seconds.ToString());
    }
}
