using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A crowd: the component on a leader that owns the rings of men around him, takes men in, lets
/// them go, counts them, shows the crowd's name, flag and size, runs the speed boost, and dies
/// with its leader.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "given names: a field and its accessor that differ only in case")]
public sealed class CircleController : Component
{
    /// <summary>Template of the crowd's starting men. Set in the template.</summary>
    public Template? manTemplate;

    /// <summary>Puff shown where a man joins. Set in the template.</summary>
    public Template? poofEffect;

    public CircleControllerRiskVersion? circleControllerRiskVersion;

    /// <summary>The stack rules' component. Set in the template.</summary>
    public CircleControllerStackVersion? circleControllerStackVersion;

    public TextLabel? textScore;
    public TextLabel? textName;
    public TextLabel? textFlag;

    private float _speed = 10f;
    private bool _isBoost;

    /// <summary>The older man visuals and ring handling: all body parts stay, empty rings stay.</summary>
    public bool useOld;

    private ManMaterials? _manMaterials;
    public int countKill;
    public readonly List<CircleMan> circlesMan = new();

    public readonly CrowdEvent SetRunAnimation = new();
    public readonly CrowdEvent SetIdleAnimation = new();
    /// <summary>The stance of a standing crowd, raised every frame it stands; only its men's stance handlers are added, and they tell it of every change to what they read.</summary>
    public readonly CrowdEvent SetReadyAnimation = new();

    /// <summary>The crowd's extent changed: the outermost ring's diameter plus one.</summary>
    public Action<float>? OnChangeRadius;

    /// <summary>The kill counter changed.</summary>
    public Action<int>? OnKillEnemy;

    /// <summary>This crowd's leader fell.</summary>
    public Action? OnPlayerDied;

    /// <summary>This crowd's leader fell; carries the crowd.</summary>
    public Action<CircleController>? OnEnemyDied;

    /// <summary>A member of this crowd was struck by a rival member.</summary>
    public Action? WhenTriggerPlayer
    {
        get => _whenTriggerPlayer;
        set
        {
            _whenTriggerPlayer = value;
            Recalm();
        }
    }

    private Action? _whenTriggerPlayer;

    /// <summary>The crowd's rings are about to be killed.</summary>
    public Action? WhenCirclesDied;

    public bool IsManMovement
    {
        get => _isManMovement;
        set
        {
            if (_isManMovement == value) return;
            _isManMovement = value;
            Recalm();
        }
    }

    private bool _isManMovement = true;

    /// <summary>
    /// The group of the seated men of every calm crowd. A crowd is calm while it stands and a strike
    /// on it stirs nothing (no one listens, or only its own pause, which is under way or cannot
    /// start): then a contact between two seated men of calm crowds changes nothing under the
    /// rules. Neither man falls, for a standing crowd lets no man go, and the strike each side
    /// deals the other's crowd is heard by no one. Standing crowds side by side meet by the
    /// hundred a frame as their rings swirl past each other, so their seated men share one
    /// contact group and the physics does not tell those pairs (see ColliderMan's groups). The
    /// stack rules, whose fights also take riders off, keep every crowd apart.
    /// </summary>
    internal static readonly object CalmGroup = new();

    /// <summary>The crowd is calm (see <see cref="CalmGroup"/>): its seated men are in that group.</summary>
    internal bool Calm { get; private set; }

    private PlayerEnemyStop? _stop;

    /// <summary>Works out whether the crowd is calm; when that changes, moves its seated men to or from the calm group.</summary>
    internal void Recalm()
    {
        bool calm = !_isManMovement && !_gone && Variant != PlayerDataEnum.StackVersion && StrikeStirsNothing();
        if (calm == Calm) return;
        Calm = calm;
        for (int r = 0; r < circlesMan.Count; r++)
        {
            var men = circlesMan[r].Men();
            for (int i = 0; i < men.Count; i++) men[i].SyncContactGroup();
        }
    }

    private bool StrikeStirsNothing()
    {
        var strike = _whenTriggerPlayer;
        if (strike == null) return true;
        _stop ??= GetComponent<PlayerEnemyStop>();
        return _stop != null && _stop.IsOnlyListener(strike) && _stop.StirsNothing;
    }

    public string Name { get; set; } = "";

    public string Flag { get; set; } = "";

    public bool IsBoost => _isBoost;

    public float speed
    {
        get => _speed;
        set => _speed = value;
    }

    public ManMaterials? manMaterials => _manMaterials;

    public Color GetManColor => _manMaterials?.GetColor() ?? Color.White;

    public List<CircleMan> GetListMan => circlesMan;

    public CircleMan GetCircleMan(int index) => circlesMan[index];

    private static PlayerDataEnum Variant => PlayerData.Instance?.gameVersion ?? PlayerDataEnum.DefaultVersion;

    protected override void Awake()
    {
        if (Variant == PlayerDataEnum.RiskAndRewardVersion && GetComponent<RiskAndRewardVersion>() == null)
            gameObject.AddComponent<RiskAndRewardVersion>();
        _manMaterials = GetComponent<ManMaterials>();
        circlesMan.Clear();
        MembersChanged();
        _speed = 10f;
        if (_manMaterials != null) _manMaterials.UseOldManMaterials = useOld;
    }

    protected override void Start()
    {
        GetComponent<ColliderMan>()?.SetParentMan(this);
        if (textName != null)
        {
            textName.text = Name;
            textName.color = GetManColor;
        }
        if (textScore != null) textScore.color = GetManColor;
        if (textFlag != null) textFlag.text = Flag;
        OnKillEnemy?.Invoke(countKill);
        Recalm();
        // A crowd may come to hold every man of the level: its men's handlers fit from the start.
        int men = GameManager.GetDataInstaller().gameSettings.MenInLevel;
        SetRunAnimation.Reserve(men);
        SetIdleAnimation.Reserve(men);
        SetReadyAnimation.Reserve(men);
        NumberText.Prepare(men);
        Turning.Reserve(men, MakeSeatTables(men, out int largest));
        Places(ListManController.RoomFor(largest) + 1);
        CreateStartCircleMan();
    }

    // Empty member lists for the rings a crowd of every man of the level would fill, made as
    // the crowd starts, in the order its rings come: a crowd sweeping a dense field adds a ring
    // every few dozen men, and the lists are most of what a new ring builds.
    private readonly Queue<List<ColliderMan>> _seatTables = new();
    private const int MaxSeatTables = 256;

    /// <summary>
    /// Makes the member lists for a crowd of <paramref name="men"/> men (up to <see cref="MaxSeatTables"/>);
    /// the rings such a crowd fills, and in <paramref name="largest"/> the seats of the largest of them.
    /// </summary>
    private int MakeSeatTables(int men, out int largest)
    {
        var rule = GameManager.GetDataInstaller().gameSettings.manSettings;
        int rings = 0;
        largest = rule.FirstCircle.CountInCircle;
        for (int held = 0, seats = largest; held < men; held += Math.Max(1, seats), seats += rule.countInCircleOffset)
        {
            rings++;
            largest = seats;
            if (_seatTables.Count < MaxSeatTables) _seatTables.Enqueue(new List<ColliderMan>(ListManController.RoomFor(seats)));
        }
        return rings;
    }

    /// <summary>A member list made beforehand with room for a ring of <paramref name="seats"/>, or null.</summary>
    private List<ColliderMan>? TakeSeatTable(int seats)
    {
        int room = ListManController.RoomFor(seats);
        while (_seatTables.Count > 0)
        {
            var table = _seatTables.Dequeue();
            if (table.Capacity >= room) return table;
        }
        return null;
    }

    // A crowd that is gone is calm no more: its seated men go back to its own group.
    protected override void OnDestroy()
    {
        _gone = true;
        Recalm();
    }

    private bool _gone;

    /// <summary>The crowd's man count, the leader not included.</summary>
    public int GetCountMans()
    {
        int n = SeatedCount();
        switch (Variant)
        {
            case PlayerDataEnum.RiskAndRewardVersion:
                n += CircleControllerRiskVersion().countReturnFromComponent;
                break;
            case PlayerDataEnum.StackVersion:
                if (circleControllerStackVersion != null) n += circleControllerStackVersion.GetCountMans();
                break;
        }
        return n;
    }

    // The men in the rings, as last counted in this frame. Every join or fall tells the crowd's
    // column, arrows and sounds, which ask every crowd's size: a crowd of thousands in dozens of
    // rings is counted once per change instead of some thirty times. Kept only within a frame
    // (outside one the rings are counted each time) and forgotten on every change of the rings.
    private int _seated;
    private long _seatedFrame = -1;

    private int SeatedCount()
    {
        var world = Runtime.World;
        long frame = Runtime.Time.frameCount;
        if (world.InStep && _seatedFrame == frame)
        {
            System.Diagnostics.Debug.Assert(_seated == CountSeats(), "a ring changed without telling its crowd");
            return _seated;
        }
        int n = CountSeats();
        _seated = n;
        _seatedFrame = world.InStep ? frame : -1;
        return n;
    }

    private int CountSeats()
    {
        int n = 0;
        for (int i = 0; i < circlesMan.Count; i++) n += circlesMan[i].CountMan;
        return n;
    }

    /// <summary>A ring of this crowd took a man in or let one go, or the rings changed.</summary>
    internal void MembersChanged() => _seatedFrame = -1;

    // The places of the men of the ring that took a man last in a run of joins (see
    // ListManController.AddNewMan), made as the crowd starts for the largest ring it may fill.
    private System.Numerics.Vector3[] _places = Array.Empty<System.Numerics.Vector3>();

    /// <summary>The ring whose men's places <see cref="Places"/> holds.</summary>
    internal ListManController? placesOf;

    /// <summary>The table of places, with room for at least <paramref name="room"/>.</summary>
    internal System.Numerics.Vector3[] Places(int room)
    {
        if (_places.Length < room) _places = new System.Numerics.Vector3[Math.Max(room, 2 * _places.Length)];
        return _places;
    }

    /// <summary>Every member, ring by ring from the innermost, each in seat order.</summary>
    public List<ColliderMan> GetMen()
    {
        var all = new List<ColliderMan>();
        foreach (var ring in circlesMan) all.AddRange(ring.Men());
        return all;
    }

    /// <summary>The crowd's risk-and-reward state, made on first request.</summary>
    public CircleControllerRiskVersion CircleControllerRiskVersion() =>
        circleControllerRiskVersion ??= new CircleControllerRiskVersion(this, textScore);

    private void CreateStartCircleMan()
    {
        CreateCircle();
        int n = GameManager.GetDataInstaller().gameSettings.StartCountMan;
        Log.Write("startCountMan = " + n);
        if (manTemplate == null) return;
        for (int i = 0; i < n; i++)
        {
            var obj = Runtime.Instantiate(manTemplate, transform.position, Quaternion.Identity);
            var man = obj.GetComponent<ColliderMan>();
            if (man == null) continue;
            man.SetParentMan(this);
            if (_manMaterials != null && man.GetComponent<ManMaterials>() is { } colours) _manMaterials.HandOnTo(colours);
            OnAddNewMan(man);
        }
    }

    /// <summary>Appends a ring: the first from the settings, each further one grown from the last.</summary>
    public CircleMan CreateCircle()
    {
        var rule = GameManager.GetDataInstaller().gameSettings.manSettings;
        var geometry = circlesMan.Count == 0 ? rule.FirstCircle : new Circle(circlesMan[^1].Circle, rule);
        var ring = new CircleMan(CreateNewParent(), geometry, TakeSeatTable(geometry.CountInCircle));
        ring.listManController.crowd = this;
        circlesMan.Add(ring);
        MembersChanged();
        return ring;
    }

    private string? _anchorName, _anchorNameOf;

    private Transform CreateNewParent()
    {
        string name = gameObject.name;
        if (!ReferenceEquals(name, _anchorNameOf))
        {
            // One name for all the crowd's rings: a crowd of thousands adds a ring every few dozen men.
            _anchorNameOf = name;
            _anchorName = name + "_parentChildrenMan";
        }
        var anchor = new SceneObject(_anchorName!, transform);
        anchor.transform.localPosition = Vector3.Zero;
        anchor.AddComponent<AnimCircleMan>().Init(this, circlesMan.Count);
        return anchor.transform;
    }

    /// <summary>Seats a man who has just been linked to this crowd.</summary>
    public void OnAddNewMan(ColliderMan man)
    {
        var variant = Variant;
        bool seated = false;
        for (int i = 0; i < circlesMan.Count && !seated; i++)
        {
            if (!circlesMan[i].AddNewMan(man)) continue;
            seated = true;
            if (variant == PlayerDataEnum.StackVersion) man.colliderManStackVersion?.DestroySitMan();
        }
        if (!seated)
        {
            if (variant != PlayerDataEnum.StackVersion)
            {
                CreateCircle().AddNewMan(man);
            }
            else
            {
                var body = _manMaterials?.materialMan;
                if (circlesMan.Count == 0)
                {
                    CreateCircle();
                    Log.Write("Create new circle");
                    circlesMan[^1].AddNewMan(man);
                    man.colliderManStackVersion?.DestroyColumn();
                }
                else
                {
                    Runtime.Destroy(man.gameObject);
                    Log.Write(body?.name ?? "Null");
                    int adds = man.colliderManStackVersion != null ? man.colliderManStackVersion.GetCountAdd() : 0;
                    for (int k = 0; k < adds; k++) circleControllerStackVersion?.SetUpUpperMan(circlesMan[0], body);
                }
                circleControllerStackVersion?.SeMaterial(body);
            }
        }

        if (poofEffect != null)
        {
            PuffEffect.Show(poofEffect, man.transform.position + MathUtil.Up);
        }
        if (textScore != null) textScore.text = CountText(GetCountMans());

        bool stillHere = man.IsAlive() && !man.gameObject.IsDestroyPending;
        if (stillHere)
        {
            if (_manMaterials != null && man.GetComponent<ManMaterials>() is { } colours) _manMaterials.HandOnTo(colours);
            SubscripteActionMan(man.transform);
        }
        EventManager.OnUpdatePlayersBar?.Invoke();
        ResizeCircleCollider();
    }

    /// <summary>Takes a dying man out of the crowd; true when he was taken out and may fall.</summary>
    public bool OnDestroyMan(ColliderMan man)
    {
        if (!IsManMovement) return false;
        if (!useOld)
        {
            for (int i = 0; i < circlesMan.Count; i++)
            {
                if (i != 0 && circlesMan[i].CountMan == 0)
                {
                    circlesMan.RemoveAt(i);
                    MembersChanged();
                }
            }
        }
        // A man knows his ring: only when it is no longer one of ours are the rings searched.
        var ring = man.seatRing;
        bool found = ring != null && circlesMan.Contains(ring) && ring.DestroyMan(man);
        for (int i = 0; i < circlesMan.Count && !found; i++) found = circlesMan[i].DestroyMan(man);

        if (Variant == PlayerDataEnum.StackVersion)
        {
            found = found || (circleControllerStackVersion?.ConstainsMan(man.gameObject) ?? false);
            if (textScore != null) textScore.text = CountText(GetCountMans());
        }
        if (!found) return false;

        if (textScore != null) textScore.text = CountText(GetCountMans());
        UnsubscripeActionMan(man.transform, false);
        ResizeCircleCollider();
        EventManager.OnUpdatePlayersBar?.Invoke();
        return true;
    }

    /// <summary>The leader has fallen: every man falls with him.</summary>
    public void OnDiedCircles()
    {
        WhenCirclesDied?.Invoke();

        var body = RagdollPool.Spawn(transform.position);
        if (body != null)
        {
            body.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
            if (_manMaterials != null) body.SetMaterial(_manMaterials.materialMan!);
            body.EnableAnimator();
            Runtime.Destroy(body.gameObject, 1.5f);
        }

        var rings = circlesMan.ToArray();
        bool stack = Variant == PlayerDataEnum.StackVersion;
        // Each fall re-seats the men left in the ring; each of them is sent to his seat as the
        // falls have left it just before his own fall, which is all of it that anyone sees.
        // Under the stack rules falling riders bring men into the rings: those re-seat at once.
        SeatsWait = !stack;
        try
        {
            foreach (var ring in rings)
            {
                var men = ring.Men();
                for (int i = men.Count - 1; i >= 0; i--)
                {
                    if (i >= men.Count) continue; // a fall re-seats the ring
                    var man = men[i];
                    if (stack) circleControllerStackVersion?.DestroyMan(man);
                    ring.SeatWaiting(i);
                    man.ManDied();
                }
            }
        }
        finally
        {
            SeatsWait = false;
            foreach (var ring in rings) ring.SeatAllWaiting();
        }
        circlesMan.Clear();
        MembersChanged();
        // The men left standing belong to no ring of the crowd any more.
        foreach (var ring in rings)
        {
            var men = ring.Men();
            for (int i = 0; i < men.Count; i++) men[i].LeaveRings();
        }
    }

    /// <summary>While the crowd falls its rings leave the men's seats waiting (see <see cref="CircleMan.CalculatePosition"/>).</summary>
    internal bool SeatsWait { get; private set; }

    /// <summary>Each ring at list index i turns its seated men along the ring (a large crowd on the worker threads).</summary>
    public void ResetRotate() => Turning.AlongRings(this);

    private CrowdTurning? _turning;

    /// <summary>Turns the crowd's men all at once.</summary>
    internal CrowdTurning Turning => _turning ??= new CrowdTurning();

    /// <summary>Announces the crowd's extent: the outermost ring's diameter plus one.</summary>
    public void ResizeCircleCollider() => OnChangeRadius?.Invoke(circlesMan[^1].Radius * 2f + 1f);

    /// <summary>Half again as fast for five seconds; boosts never overlap.</summary>
    public void SpeedBoost()
    {
        float before = _speed;
        _isBoost = true;
        _speed = _speed * 1.5f;
        Runtime.Timer(5f, () =>
        {
            _speed = before;
            _isBoost = false;
        });
    }

    /// <summary>Gives the crowd and all its present men a colour.</summary>
    public void SetMaterial(ManMaterial material)
    {
        _manMaterials?.SetMaterial(material);
        foreach (var man in GetMen()) man.GetComponent<ManMaterials>()?.SetMaterial(material);
    }

    /// <summary>A member of this crowd touched a rival leader.</summary>
    public void WhenThisKillEnemy()
    {
        countKill++;
        OnKillEnemy?.Invoke(countKill);
    }

    public void SubscripteActionMan(Transform man)
    {
        var anim = man.SceneObject.GetComponent<AnimationController>();
        if (anim == null) return;
        var h = anim.CrowdHandlers;
        h.Run = SetRunAnimation.Add(h.RunAnim);
        h.Idle = SetIdleAnimation.Add(h.IdleAnim);
        h.Ready = SetReadyAnimation.Add(h.ReadyAnim);
        anim.WatchedBy(SetReadyAnimation);
        anim.RunWatchedBy(SetRunAnimation);
    }

    public void UnsubscripeActionMan(Transform man, bool value)
    {
        var anim = man.SceneObject.GetComponent<AnimationController>();
        if (anim == null) return;
        var h = anim.CrowdHandlers;
        if (SetRunAnimation.Remove(h.RunAnim, h.Run)) anim.RunUnwatchedBy();
        SetIdleAnimation.Remove(h.IdleAnim, h.Idle);
        if (SetReadyAnimation.Remove(h.ReadyAnim, h.Ready)) anim.UnwatchedBy();
        if (!value) anim.EnableAnimator();
    }

    public void UnsubscripeAnim(Transform man) => UnsubscripeActionMan(man, true);

    // Labels change only when the crowd does; small counts come from a table, not a new string.
    private static string CountText(int n) => NumberText.Of(n);
}
