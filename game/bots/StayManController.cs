using System.Collections;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A neutral man's wandering: short random paths on the navigation mesh once the level runs; a
/// man freed from a crowd sprints before he settles into a walk. Switched off while he belongs to
/// a crowd and after the end of the level.
/// </summary>
public sealed class StayManController : Component
{
    public const float WalkSpeed = 2.5f;
    public const float SprintSpeed = 10f;
    private static readonly WaitForSeconds FirstWait = new(0.1f);

    public float speed = WalkSpeed;
    public Vector3[] wayPoint = Array.Empty<Vector3>();
    public int currentPoint;
    public AnimationController? animation;
    public bool isMainMan;

    /// <summary>True for a man created by the spawner; decides whether he sprints when enabled.</summary>
    public bool isStartMan;

    private bool _subscribed;

    protected override void Awake()
    {
        animation = GetComponent<AnimationController>();
        isMainMan = GetComponent<EnemyController>() != null || GetComponent<PlayerController>() != null;
        ChangeWay();
        EventManager.OnEndGame += OnEndGame;
        EventManager.OnStartGame += StartGame;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        EventManager.OnEndGame -= OnEndGame;
        EventManager.OnStartGame -= StartGame;
        _subscribed = false;
    }

    protected override void OnEnable()
    {
        ChangeWay();
        StopAllCoroutines();
        StartCoroutine(RunToWalk());
    }

    public void StartGame()
    {
        if (isMainMan) animation?.SetRunAnim();
        else animation?.SetWalkAnim();
    }

    public void OnEndGame(EndGameStatus status)
    {
        StopAllCoroutines();
        animation?.SetIdleAnim();
        enabled = false;
    }

    public void ResetGame()
    {
        animation?.SetWalkAnim();
        if (enabled) OnEnable();
        else enabled = true;
    }

    /// <summary>A new random path from where the man stands, every corner at his height.</summary>
    public void ChangeWay()
    {
        var position = transform.position;
        wayPoint = GetEnemyPath.GetRandomPoint(position);
        for (int i = 0; i < wayPoint.Length; i++) wayPoint[i].Y = position.Y;
    }

    public IEnumerator RunToWalk()
    {
        yield return FirstWait;
        if (isMainMan) yield break;
        if (!isStartMan)
        {
            animation?.SetRunAnim();
            speed = SprintSpeed;
            yield return new WaitForSeconds(3f * Runtime.Random.Range(0.8f, 1.2f));
        }
        animation?.SetWalkAnim();
        isStartMan = false;
        speed = WalkSpeed;
    }

    protected override void Update()
    {
        if (GameManager.IsEndGame && animation != null)
        {
            animation.SetIdleAnim();
            return;
        }
        if (wayPoint.Length == 0 || currentPoint >= wayPoint.Length)
        {
            currentPoint = 0;
            ChangeWay();
            return;
        }
        var t = transform;
        var position = t.position;
        var d = wayPoint[currentPoint] - position;
        var step = MathUtil.Normalized(d) * Runtime.Time.deltaTime * speed;
        var flatStep = new Vector3(step.X, 0f, step.Z);
        var moved = position + flatStep;
        t.position = moved;
        if (d.Length() < 0.5f)
        {
            currentPoint++;
            if (currentPoint >= wayPoint.Length)
            {
                ChangeWay();
                currentPoint = 0;
                return;
            }
        }
        if (flatStep != Vector3.Zero) t.rotation = MathUtil.LookRotation(flatStep, MathUtil.Up);
    }
}
