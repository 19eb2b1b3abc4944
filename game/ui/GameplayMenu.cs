using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The gameplay panel: kill counter and level timer. In the last seconds the timer turns urgent:
/// its letters take the urgent colour and it pulses once at every tick.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "given names: a field and its accessor that differ only in case")]
public sealed class GameplayMenu : UIMenu
{
    public Text? countKillEnemy;
    public Text? timer;
    public EnemyArrow? enemyArrow;

    /// <summary>From how many seconds left the timer shows urgency; 0 never.</summary>
    public int urgentSeconds = 10;

    public Color urgentColor = new(1f, 0.30f, 0.24f);

    /// <summary>How much larger the timer grows at the peak of a pulse, and how long a pulse lasts in seconds.</summary>
    public float pulseGrowth = 0.22f;
    public float pulseSeconds = 0.45f;

    private Color _calmColor = Color.White;
    private bool _urgent;
    private float _pulse = -1f;

    /// <summary>The timer is showing urgency.</summary>
    public bool IsUrgent => _urgent;

    protected override void Update()
    {
        if (_pulse < 0f || timer == null) return;
        _pulse += Runtime.Time.deltaTime / MathF.Max(0.01f, pulseSeconds);
        var rect = timer.GetComponent<RectTransform>();
        if (_pulse >= 1f)
        {
            _pulse = -1f;
            if (rect != null) rect.localScale = Vector2.One;
            return;
        }
        float s = 1f + pulseGrowth * MathF.Sin(MathF.PI * _pulse);
        if (rect != null) rect.localScale = new Vector2(s, s);
    }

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
        if (timer == null) return;
        timer.text = TimerText(count);
        bool urgent = count <= urgentSeconds && urgentSeconds > 0;
        if (urgent && !_urgent) _calmColor = timer.color;
        if (urgent != _urgent) timer.color = urgent ? urgentColor : _calmColor;
        _urgent = urgent;
        if (urgent) _pulse = 0f;
    }

    /// <summary>"0", the minutes, ":", then the seconds with a leading zero below 10.</summary>
    public static string TimerText(int count)
    {
        int minutes = count / 60;
        int seconds = count % 60;
        return "0" + minutes + ":" + (seconds < 10 ? "0" + seconds : seconds.ToString());
    }
}
