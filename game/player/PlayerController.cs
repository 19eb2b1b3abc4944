using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The player's leader: moves with the joystick while the pointer is held, turns the crowd to
/// face outwards while standing, sizes the barrier to the crowd and relays kills and defeat.
/// </summary>
public sealed class PlayerController : Singleton<PlayerController>
{
    /// <summary>The name the player's crowd carries on its label, the column and the end card.</summary>
    public const string PlayerName = "YOU";

    /// <summary>The leader's visible body, turned to face the way he moves. Set in the scene.</summary>
    public Transform? bodyRotate;

    /// <summary>The leader's barrier volume; its scale follows the crowd. Set in the scene.</summary>
    public Transform? colliderBarrier;

    public AnimationController? animationController;
    public CircleController? listMan;
    public Vector3 direction;
    public bool isRun = true;

    /// <summary>The leader may move only while this is true.</summary>
    public bool isStop = true;

    /// <summary>The player's leader: the first one created.</summary>
    public static PlayerController? instance => Instance;

    private bool _subscribed;
    private bool _riskSubscribed;

    public CircleController? GetController => listMan;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        listMan = GetComponent<CircleController>();
        animationController = GetComponent<AnimationController>();
        if (listMan != null)
        {
            listMan.OnChangeRadius += SetColliderSize;
            listMan.OnKillEnemy += OnKillEnemy;
            listMan.OnPlayerDied += OnPlayerLose;
            if (PlayerData.Instance?.gameVersion == PlayerDataEnum.RiskAndRewardVersion)
            {
                listMan.CircleControllerRiskVersion().OnAllManTired += SetRunTiredMan;
                _riskSubscribed = true;
            }
        }
        EventManager.OnEndGame += EndGame;
        EventManager.OnRestartGame += ResetGame;
        _subscribed = true;
        if (listMan != null)
        {
            listMan.Name = PlayerName;
            listMan.Flag = "<sprite=1>";
        }
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        if (listMan != null)
        {
            listMan.OnChangeRadius -= SetColliderSize;
            listMan.OnKillEnemy -= OnKillEnemy;
            listMan.OnPlayerDied -= OnPlayerLose;
            if (_riskSubscribed) listMan.CircleControllerRiskVersion().OnAllManTired -= SetRunTiredMan;
        }
        EventManager.OnEndGame -= EndGame;
        EventManager.OnRestartGame -= ResetGame;
        _subscribed = false;
    }

    public void SetRun() => isRun = true;

    public void SetColliderSize(float size)
    {
        if (colliderBarrier != null) colliderBarrier.localScale = new Vector3(size, size, size);
    }

    public void SetRunTiredMan(bool value) => isStop = value;

    public void OnKillEnemy(int count) => EventManager.OnPlayerKill?.Invoke(count.ToString());

    /// <summary>The leader fell: the level is lost, unless it had already ended.</summary>
    public void OnPlayerLose()
    {
        if (GameManager.IsEndGame) return;
        EventManager.OnEndGame?.Invoke(new EndGameStatus(false));
    }

    public void ResetGame() => isRun = true;

    protected override void Update()
    {
        if (listMan == null) return;
        if (isStop && isRun)
        {
            float h = MainUI.Horizontal;
            float v = MainUI.Vertical;
            bool held = Input.primaryPointerHeld;
            ReplayRecorder.Current?.NoteSteering(h, v, held);
            if ((h != 0f || v != 0f) && held)
            {
                animationController?.SetRunAnim();
                listMan.ResetRotate();
                listMan.SetRunAnimation?.Invoke();
                listMan.IsManMovement = true;
                direction = MathUtil.Normalized(MathUtil.Right * h + MathUtil.Forward * v);
                var step = direction * Runtime.Time.deltaTime * listMan.speed;
                var position = transform.position;
                bodyRotate?.LookAt(position + step);
                transform.position = position + step;
                return;
            }
        }
        Stand();
        listMan.IsManMovement = false;
    }

    public void EndGame(EndGameStatus status)
    {
        isRun = false;
        Stand();
    }

    /// <summary>Idle, the crowd in its ready stance, every man facing away from the leader.</summary>
    private void Stand()
    {
        animationController?.SetIdleAnim();
        listMan?.SetReadyAnimation.InvokeIfChanged();
        if (listMan != null) CrowdFacing.FaceAwayFromLeader(listMan);
    }
}
