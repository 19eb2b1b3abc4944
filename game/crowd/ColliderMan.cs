using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A man of the game: a neutral man, a member of a crowd, or a crowd's leader. Runs him to his
/// seat, applies the contact rules when his volume touches something, lets him fall and, a
/// moment later, get up again as a neutral man.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "given names: a field and its accessor that differ only in case")]
public sealed class ColliderMan : Component
{
    public const string SpeedBoostTag = "SpeedBoost";
    public const string DangerCubeTag = "DangerCube";

    private const float RunSpeed = 20f;
    private const float ArriveDistance = 0.1f;
    private static readonly WaitForSeconds GetUpTime = new(1.5f);
    private static readonly WaitForSeconds RevivalTime = new(5f);

    /// <summary>This man is a crowd's leader. Set in the template.</summary>
    public bool isMainMan;

    /// <summary>Puff shown when a fallen man gets up. Set in the template.</summary>
    public Template? poofEffect;

    public Rigidbody? rigidbodyMan;
    private bool _isDied;
    private bool _isRun;

    /// <summary>He is down; a fallen man takes no per-frame step.</summary>
    public bool isDied
    {
        get => _isDied;
        set { _isDied = value; wantsUpdate = _isRun && !value; SyncContactGroup(); }
    }

    public AnimationController? animation;
    public StayManController? stayController;
    private Vector3 _point;

    /// <summary>He runs to his seat: only then has his per-frame step anything to do.</summary>
    public bool isRun
    {
        get => _isRun;
        set
        {
            if (_isRun != value) animation?.NoteChange();
            _isRun = value;
            wantsUpdate = value && !_isDied;
        }
    }
    public bool isPlayerMan;

    /// <summary>Holder of the rider template under the stack rules. Set in the template.</summary>
    public UpperMan? upperMan;

    private CircleController? _parentMan;
    private bool _isTakeMan;

    /// <summary>His crowd, or null.</summary>
    public CircleController? parentMan
    {
        get => _parentMan;
        set { _parentMan = value; SyncContactGroup(); }
    }

    /// <summary>He belongs to his crowd (a neutral man, or one who got up, does not).</summary>
    public bool IsTakeMan
    {
        get => _isTakeMan;
        set { _isTakeMan = value; SyncContactGroup(); }
    }

    /// <summary>
    /// Men touch by the thousand, and between two men no rule applies when both belong to one
    /// living crowd, when neither belongs to a crowd, or when either is down: his volume carries
    /// his crowd while he belongs to it (the neutral men's group while he does not) and is quiet
    /// while he is down, and the physics does not tell such pairs. They stay touching, so nothing
    /// changes for later contacts; a crowd's death ends its group by itself, as the rules then no
    /// longer let its men go. Pick-ups, cubes and cages carry no group and are told as before.
    /// A seated man of a calm crowd carries the calm crowds' group instead (see
    /// <see cref="CircleController.CalmGroup"/>): two such men of two crowds change nothing
    /// either; his leader never does, and he leaves it as he leaves the rings.
    /// </summary>
    internal void SyncContactGroup()
    {
        var volume = _volume ??= GetComponent<Collider>();
        if (volume == null) return;
        volume.contactGroup = !_isTakeMan ? NeutralMen
            : _inRings && !isMainMan && _parentMan is { Calm: true } ? CircleController.CalmGroup
            : _parentMan;
        volume.contactQuiet = _isDied;
    }

    // He is seated in a ring that his crowd lists (or on his way to its seat).
    private bool _inRings;

    /// <summary>He has been taken into a ring of his crowd.</summary>
    internal void EnterRings()
    {
        _inRings = true;
        SyncContactGroup();
    }

    /// <summary>He has been taken out of the rings of his crowd, or they are no longer his crowd's.</summary>
    internal void LeaveRings()
    {
        _inRings = false;
        SyncContactGroup();
    }

    /// <summary>The group of the men who belong to no crowd.</summary>
    private static readonly object NeutralMen = new();

    /// <summary>Revival protection: he cannot fall and ignores rival men.</summary>
    public bool isRevivalMan;

    public ColliderManRiskVersion? colliderManRiskVersion;

    /// <summary>The stack rules' component. Set in the template.</summary>
    public ColliderManStackVersion? colliderManStackVersion;

    private Collider? _volume;

    /// <summary>The ring he was last seated in and his seat there, so that leaving needs no search; checked before use.</summary>
    internal CircleMan? seatRing;
    internal int seat = -1;

    public CircleController? GetParentMan => parentMan;
    public bool IsMainMan => isMainMan;
    public bool IsRun => isRun;
    public void SetIsRun(bool value) => isRun = value;

    /// <summary>His seat, in the local space of his ring's anchor.</summary>
    public Vector3 Point => _point;

    static ColliderMan() => GameStatics.OnProgramStart(() => { _contactFirst = _contactSecond = null; _contactFrame = -1; _contactRunning = false; });

    private static PlayerDataEnum Variant => PlayerData.Instance?.gameVersion ?? PlayerDataEnum.DefaultVersion;

    protected override void Awake()
    {
        wantsUpdate = _isRun && !_isDied;
        animation = GetComponent<AnimationController>();
        stayController = GetComponent<StayManController>();
        _volume = GetComponent<Collider>();
        if (_volume != null) _volume.owner = this;
        SyncContactGroup();
        if (Variant == PlayerDataEnum.RiskAndRewardVersion)
            colliderManRiskVersion = new ColliderManRiskVersion(this, animation);
        // Made with the man, so that his first fall in play builds nothing either.
        _getUp = new GetUpRoutine(this);
    }

    protected override void Start()
    {
        var player = PlayerController.instance;
        isPlayerMan = isMainMan && parentMan != null && player != null
                      && Vector3.Distance(parentMan.transform.position, player.transform.position) < 0.01f;
    }

    /// <summary>Links the man to a crowd; the caller then seats him with the crowd's OnAddNewMan.</summary>
    public void SetParentMan(CircleController crowd)
    {
        stayController ??= GetComponent<StayManController>();
        if (stayController != null) stayController.enabled = false;
        animation?.SetActiveAnimator(true);
        animation?.SetRunAnim();
        rigidbodyMan = GetComponent<Rigidbody>();
        parentMan = crowd;
        IsTakeMan = true;
        if (Variant == PlayerDataEnum.RiskAndRewardVersion) colliderManRiskVersion?.UnsubscripeCallback();
    }

    /// <summary>Sends the man running to a seat of his ring.</summary>
    public void SetTarget(Vector3 point)
    {
        _point = point;
        isRun = true;
        animation?.SetRunAnim();
    }

    // The run to his seat, in his ring's space: his own pose only, so that thousands of men run
    // at once; his arrival (his step flag, the risk rules' callback) comes in turn.
    protected override bool UpdateOwn()
    {
        if (!isRun || isDied) return false;
        var t = transform;
        var local = MathUtil.MoveTowards(t.localPosition, _point, RunSpeed * Runtime.Time.deltaTime);
        var d = _point - local;
        if (d != Vector3.Zero)
            t.SetLocalPositionAndRotation(local, MathUtil.LookRotation(d, MathUtil.Up));
        else
            t.localPosition = local;
        if (Vector3.Distance(local, _point) > ArriveDistance) return false;
        t.localPosition = _point;
        return true;
    }

    protected override void UpdateInTurn()
    {
        isRun = false;
        if (Variant == PlayerDataEnum.RiskAndRewardVersion) colliderManRiskVersion?.UnsubscripeCallback();
    }

    /// <summary>The contact rules, the first matching one applies.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        // A crowd whose leader is gone is no crowd: its man takes no pick-up and no neutral man.
        var crowd = parentMan.IsAlive() ? parentMan : null;
        var otherObject = other.gameObject;
        if (crowd != null && otherObject.CompareTag(SpeedBoostTag) && !crowd.IsBoost)
        {
            WaitingSeats.SeatAll();
            crowd.SpeedBoost();
            Runtime.Destroy(otherObject);
            return;
        }
        if (crowd != null && otherObject.CompareTag(DangerCubeTag))
        {
            WaitingSeats.SeatAll();
            ManDied();
            return;
        }
        var man = ManOf(other);
        if (man == null) return;
        // Two men of one living crowd, as a crowd's men touch by the thousand while its rings
        // re-seat: no rule below applies to them (all return), so they are let go first. The
        // physics does not tell them in play (see SyncContactGroup), nor the pairs of men that
        // return below before any rule (neither in a crowd, or either down).
        if (crowd != null && IsTakeMan && man.IsTakeMan && ReferenceEquals(man.parentMan, crowd)) return;
        // Both sides of one contact see the level as it was when the contact began: the side
        // told first may end the level (a leader falls), and the other side still counts.
        bool levelRunning = LevelRunningForContact(man);
        if (isDied || man.isDied) return;

        if (IsTakeMan && !man.IsTakeMan)
        {
            if (Variant == PlayerDataEnum.RiskAndRewardVersion)
            {
                // A crowd does not pick up its own fallen men; a rival's it takes, and he is tired no more.
                if (man.parentMan == crowd) return;
                if (man.colliderManRiskVersion is { TiredMan: true } risk) risk.SetNotTiredMan();
            }
            // The seats of the ring he joins may wait for the other joins of the frame.
            bool wait = Variant != PlayerDataEnum.StackVersion;
            if (wait) WaitingSeats.BeginJoin();
            try
            {
                WhenTriggerManStay(man);
            }
            finally
            {
                if (wait) WaitingSeats.EndJoin();
            }
            return;
        }

        if (isRevivalMan || !IsTakeMan || !man.IsTakeMan || man.parentMan == crowd) return;
        // Fights and falls look at the men: the seats waiting from earlier joins are given out first.
        WaitingSeats.SeatAll();

        // Crowds fight only while the level runs: not before the first touch (a bot may be
        // placed on top of the player), nor after the end, which would end the level again.
        if (!levelRunning) return;

        if (!isMainMan && !man.isMainMan)
        {
            man.parentMan?.WhenTriggerPlayer?.Invoke();
            if (Variant == PlayerDataEnum.StackVersion)
            {
                man.parentMan?.circleControllerStackVersion?.DestroySitMan(this, man);
                man.ManDied();
                ManDied();
            }
            else
            {
                ManDied();
                man.ManDied();
            }
        }
        else if (isMainMan && !man.isMainMan)
        {
            if (crowd != null)
            {
                crowd.OnDiedCircles();
                crowd.OnPlayerDied?.Invoke();
                crowd.OnEnemyDied?.Invoke(crowd);
            }
            if (isPlayerMan) gameObject.SetActive(false);
            else Runtime.Destroy(gameObject);
        }
        else if (!isMainMan && man.isMainMan)
        {
            crowd?.WhenThisKillEnemy();
        }
    }

    /// <summary>
    /// The man of the object whose volume <paramref name="other"/> is, or null: the object's first
    /// man that is not destroyed, as a search of its components finds him. A man names himself on
    /// his volume, so that the thousands of contacts between men a frame do not go over the half
    /// dozen components of every man touched.
    /// </summary>
    internal static ColliderMan? ManOf(Collider other)
    {
        if (other.owner is ColliderMan man && !man.IsDestroyed && ReferenceEquals(man.gameObject, other.gameObject)) return man;
        return other.gameObject.GetComponent<ColliderMan>();
    }

    // The contact whose first side has been told: the pair and whether the level ran then.
    private static ColliderMan? _contactFirst, _contactSecond;
    private static long _contactFrame = -1;
    private static bool _contactRunning;

    /// <summary>
    /// Whether the level runs for this contact: decided by the side told first and handed to the
    /// other side of the same contact, which is told next in the same frame.
    /// </summary>
    private bool LevelRunningForContact(ColliderMan other)
    {
        long frame = Runtime.Time.frameCount;
        if (frame == _contactFrame && ReferenceEquals(_contactFirst, other) && ReferenceEquals(_contactSecond, this))
        {
            _contactFirst = _contactSecond = null;
            return _contactRunning;
        }
        _contactFirst = this;
        _contactSecond = other;
        _contactFrame = frame;
        _contactRunning = !GameManager.IsEndGame;
        return _contactRunning;
    }

    /// <summary>This man's crowd takes the other man, while the level runs.</summary>
    public void WhenTriggerManStay(ColliderMan man)
    {
        if (parentMan is not { } crowd || !crowd.IsAlive() || GameManager.IsEndGame || man.IsTakeMan) return;
        man.SetParentMan(crowd);
        crowd.OnAddNewMan(man);
    }

    /// <summary>The man dies if he may: not under revival protection, and let go by his crowd.</summary>
    public void ManDied()
    {
        if (isRevivalMan) return;
        if (parentMan != null && !parentMan.OnDestroyMan(this)) return;
        EnableRagdoll();
    }

    /// <summary>The man falls: he leaves his ring, turns solid and drops.</summary>
    public void EnableRagdoll()
    {
        isRun = false;
        isDied = true;
        transform.SetParent(null, worldPositionStays: true);
        if (parentMan.IsAlive()) gameObject.layer = parentMan!.gameObject.layer;
        if (_volume != null) _volume.isTrigger = false;
        GetComponent<ManMaterials>()?.ManDied();
        if (rigidbodyMan != null) rigidbodyMan.isKinematic = false;
        if (gameObject.activeInHierarchy)
        {
            // One get-up kept for all his falls; should one still be waiting, another is made.
            var getUp = _getUp ??= new GetUpRoutine(this);
            StartCoroutine(getUp.IsRunning ? new GetUpRoutine(this) : getUp);
        }
    }

    private GetUpRoutine? _getUp;

    /// <summary>Waits <see cref="GetUpTime"/>, then <see cref="GetUp"/>.</summary>
    private sealed class GetUpRoutine(ColliderMan man) : RepeatableRoutine(man)
    {
        private int _step;

        protected override void Begin()
        {
            _step = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = GetUpTime;
                    return true;
                case 1:
                    Current = null;
                    man.GetUp();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The end of a fall: up again as a neutral man, unless the level has ended.</summary>
    private void GetUp()
    {
        isDied = false;
        if (GameManager.IsEndGame) return;
        if (stayController != null) stayController.enabled = true;
        animation?.DestroyRagdoll();
        if (_volume != null) _volume.isTrigger = true;
        if (rigidbodyMan != null) rigidbodyMan.isKinematic = true;
        gameObject.layer = 0;
        parentMan = null;
        IsTakeMan = false;
        animation?.SetRunAnim();
        if (poofEffect != null)
        {
            PuffEffect.Show(poofEffect, transform.position + MathUtil.Up);
        }
    }

    /// <summary>Protects the revived leader from rival men for five seconds.</summary>
    public void OnManRevival()
    {
        isRevivalMan = true;
        if (gameObject.activeInHierarchy) StartCoroutine(Revival());
    }

    private IEnumerator Revival()
    {
        yield return RevivalTime;
        isRevivalMan = false;
    }
}
