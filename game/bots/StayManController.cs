using System.Collections;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A neutral man, as he wanders: short random paths on the navigation mesh once the level runs; a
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

    // Every man answers the level's start and end. Thousands of men each holding a handler in the
    // game-wide events would make every man who leaves copy both handler lists (a fallen crowd's
    // men leave together), so the men are listed here, in the order they came, behind one handler
    // per event. A left man leaves a hole that a later pass closes up.
    private static readonly List<StayManController?> Listeners = new();
    private static int _holes;
    private static int _raising;
    private static bool _relayed;

    static StayManController() => GameStatics.OnProgramStart(() =>
    {
        Listeners.Clear();
        _holes = 0;
        _raising = 0;
        _relayed = false; // the program start emptied the game-wide events
    });

    private int _slot = -1;

    protected override void Awake()
    {
        animation = GetComponent<AnimationController>();
        isMainMan = GetComponent<EnemyController>() != null || GetComponent<PlayerController>() != null;
        ChangeWay();
        Listen();
    }

    protected override void OnDestroy() => StopListening();

    private void Listen()
    {
        if (!_relayed)
        {
            EventManager.OnEndGame += RelayEndGame;
            EventManager.OnStartGame += RelayStartGame;
            _relayed = true;
        }
        _slot = Listeners.Count;
        Listeners.Add(this);
    }

    private void StopListening()
    {
        if (_slot < 0) return;
        Listeners[_slot] = null;
        _slot = -1;
        _holes++;
        if (_raising == 0 && _holes > 32 && _holes * 2 > Listeners.Count) CloseHoles();
    }

    private static void CloseHoles()
    {
        int write = 0;
        for (int i = 0; i < Listeners.Count; i++)
        {
            var man = Listeners[i];
            if (man == null) continue;
            man._slot = write;
            Listeners[write++] = man;
        }
        Listeners.RemoveRange(write, Listeners.Count - write);
        _holes = 0;
    }

    private static void RelayEndGame(EndGameStatus status)
    {
        // Men who come during the call are not called, as with a handler list.
        int count = Listeners.Count;
        _raising++;
        try
        {
            for (int i = 0; i < count; i++) Listeners[i]?.OnEndGame(status);
        }
        finally
        {
            _raising--;
        }
    }

    private static void RelayStartGame()
    {
        int count = Listeners.Count;
        _raising++;
        try
        {
            for (int i = 0; i < count; i++) Listeners[i]?.StartGame();
        }
        finally
        {
            _raising--;
        }
    }

    protected override void OnEnable()
    {
        ChangeWay();
        StopAllCoroutines();
        // The same start for every time he is let go, kept: a crowd's fallen men get up by the hundred.
        StartCoroutine(_runToWalk ??= new RunToWalkRoutine(this));
    }

    private RunToWalkRoutine? _runToWalk;

    /// <summary><see cref="RunToWalk"/>, as a routine that is started again for each run.</summary>
    private sealed class RunToWalkRoutine(StayManController man) : RepeatableRoutine(man)
    {
        private readonly WaitForSeconds _sprint = new(0f);
        private int _step;

        protected override void Begin()
        {
            _step = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = FirstWait;
                    return true;
                case 1:
                    Current = null;
                    if (man.isMainMan)
                    {
                        _step = 3;
                        return false;
                    }
                    if (!man.isStartMan)
                    {
                        man.animation?.SetRunAnim();
                        man.speed = SprintSpeed;
                        _sprint.Seconds = 3f * Runtime.Random.Range(0.8f, 1.2f);
                        _step = 2;
                        Current = _sprint;
                        return true;
                    }
                    goto case 2;
                case 2:
                    _step = 3;
                    Current = null;
                    man.animation?.SetWalkAnim();
                    man.isStartMan = false;
                    man.speed = WalkSpeed;
                    return false;
                default:
                    return false;
            }
        }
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
        wayPoint = GetEnemyPath.GetRandomPoint(position, wayPoint);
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

    // Why the second part of this frame's step is wanted: the end of the level (else a new way).
    private bool _idleInTurn;

    // The walk: his own pose only, so that thousands of men walk at once; a new way (the
    // game's random draws) and the end of the level come in turn.
    protected override bool UpdateOwn()
    {
        if (GameManager.IsEndGame && animation != null)
        {
            _idleInTurn = true;
            return true;
        }
        _idleInTurn = false;
        if (wayPoint.Length == 0 || currentPoint >= wayPoint.Length) return true;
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
            if (currentPoint >= wayPoint.Length) return true;
        }
        if (flatStep != Vector3.Zero) t.rotation = MathUtil.LookRotation(flatStep, MathUtil.Up);
        return false;
    }

    protected override void UpdateInTurn()
    {
        if (_idleInTurn)
        {
            animation!.SetIdleAnim();
            return;
        }
        // No way left, or its last corner reached: a new one from where he stands.
        currentPoint = 0;
        ChangeWay();
    }
}
