using System.Collections;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A bot crowd's leader: walks the corners of a path from the planner at 10 units a second,
/// re-plans every 4.5 s and at the end of a path, and now and then stands still.
/// </summary>
public sealed class EnemyController : Component
{
    public const float Speed = 10f;
    private static readonly WaitForSeconds ReplanTime = new(4.5f);

    /// <summary>The leader's visible body. Set in the template.</summary>
    public Transform? bodyRotate;

    /// <summary>The crowd's barrier volume. Set in the template.</summary>
    public Transform? colliderBarrier;

    public AnimationController? animationController;
    public CircleController? circleController;
    public Vector3 direction;
    public Vector3[]? wayPoint;
    public int currentPoint;
    public bool isRun = true;

    /// <summary>The bot may walk only while this is true.</summary>
    public bool isStop = true;

    private bool _subscribed;
    private bool _riskSubscribed;

    protected override void Awake()
    {
        circleController = GetComponent<CircleController>();
        animationController = GetComponent<AnimationController>();
        if (circleController != null)
        {
            circleController.OnChangeRadius += SetColliderSize;
            if (PlayerData.Instance?.gameVersion == PlayerDataEnum.RiskAndRewardVersion)
            {
                circleController.CircleControllerRiskVersion().OnAllManTired += SetRunTiredMan;
                _riskSubscribed = true;
            }
        }
        EventManager.OnEndGame += EndGame;
        EventManager.OnRestartGame += ResetGame;
        EventManager.OnStartGame += OnStartGame;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        if (circleController != null)
        {
            circleController.OnChangeRadius -= SetColliderSize;
            if (_riskSubscribed) circleController.CircleControllerRiskVersion().OnAllManTired -= SetRunTiredMan;
        }
        EventManager.OnEndGame -= EndGame;
        EventManager.OnRestartGame -= ResetGame;
        EventManager.OnStartGame -= OnStartGame;
        _subscribed = false;
    }

    public void SetColliderSize(float size)
    {
        if (colliderBarrier != null) colliderBarrier.localScale = new Vector3(size, size, size);
    }

    public void SetRunTiredMan(bool value)
    {
        isStop = value;
        if (!value)
        {
            SetIdle();
            return;
        }
        circleController?.SetRunAnimation?.Invoke();
        animationController?.SetRunAnim();
    }

    /// <summary>The crowd at rest: the ready stance, every man facing away from the leader.</summary>
    public void SetIdle()
    {
        if (circleController == null) return;
        circleController.SetReadyAnimation.InvokeIfChanged();
        animationController?.SetIdleAnim();
        CrowdFacing.FaceAwayFromLeader(circleController);
        circleController.IsManMovement = false;
    }

    public void OnStartGame()
    {
        if (gameObject.activeInHierarchy) StartCoroutine(GetWayPath());
    }

    public void EndGame(EndGameStatus status)
    {
        StopAllCoroutines();
        isRun = false;
        wayPoint = null;
    }

    public void ResetGame()
    {
        if (gameObject.activeInHierarchy) StartCoroutine(GetWayPath());
        isRun = true;
    }

    /// <summary>The re-planning chain: a new path (or, one time in ten, a rest), then 4.5 s.</summary>
    public IEnumerator GetWayPath()
    {
        wayPoint = null;
        currentPoint = 0;
        if (Runtime.Random.Value() > 0.1f)
        {
            var corners = GetEnemyPath.GetPath(this);
            for (int i = 0; i < corners.Length; i++) corners[i].Y = 0f;
            wayPoint = corners;
            if (circleController != null)
            {
                circleController.IsManMovement = true;
                circleController.SetRunAnimation?.Invoke();
            }
            animationController?.SetRunAnim();
        }
        else
        {
            SetIdle();
        }
        yield return ReplanTime;
        StartCoroutine(GetWayPath());
    }

    protected override void Update()
    {
        if (isStop && !GameManager.IsEndGame && isRun && wayPoint != null && wayPoint.Length > 0 && currentPoint < wayPoint.Length)
        {
            if (circleController != null)
            {
                // A walking bot's crowd is a moving crowd, also when it walks on after a fight
                // pause before its next re-planning.
                circleController.IsManMovement = true;
                circleController.ResetRotate();
            }
            var t = transform;
            direction = wayPoint[currentPoint] - t.position;
            var unit = MathUtil.Normalized(direction);
            t.position += unit * Runtime.Time.deltaTime * Speed;
            if (direction.Length() < 0.1f)
            {
                currentPoint++;
                if (currentPoint >= wayPoint.Length)
                {
                    StopAllCoroutines();
                    StartCoroutine(GetWayPath());
                    currentPoint = 0;
                }
            }
            if (unit != Vector3.Zero && bodyRotate != null) bodyRotate.rotation = MathUtil.LookRotation(unit, MathUtil.Up);
            return;
        }
        SetIdle();
    }
}
