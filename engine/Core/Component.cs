using System.Collections;
using System.Reflection;

namespace Ringleader.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks a subclass overrides:
/// <see cref="Awake"/> at creation, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is
/// switched on and off, <see cref="Start"/> before its first frame, <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, <see cref="OnDestroy"/> when it goes, and
/// <see cref="OnTriggerEnter"/> when another volume starts to touch one of its object's volumes.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _wantsUpdate = true;
    private SceneObject? _gameObject;

    internal long Sequence;           // creation order
    internal bool Awoken;
    internal bool EnabledCalled;      // OnEnable ran and OnDisable has not
    internal bool Started;
    internal bool StartQueued;
    internal Routine? FirstRoutine, LastRoutine;  // the running routines, in the order they were started
    internal int UpdateSlot = -1;      // place in the world's per-frame list, when in it
    internal int LateUpdateSlot = -1;  // and in its late list

    /// <summary>The running routines, in the order they were started; null when none (a copy, for tests).</summary>
    internal List<Routine>? Routines
    {
        get
        {
            if (FirstRoutine == null) return null;
            var list = new List<Routine>();
            for (var r = FirstRoutine; r != null; r = r.NextOfOwner) list.Add(r);
            return list;
        }
    }
    internal readonly HookSet Hooks;

    protected Component() => Hooks = HookSet.For(GetType());

    public SceneObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Switches the per-frame steps off and on. Waiting routines keep running while disabled.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) _gameObject.World.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// While false the frame passes this component's <see cref="Update"/> over, as if it returned
    /// at once: for a component with nothing to do for long stretches (a seated man among
    /// thousands), so that it costs the frame nothing then. Unlike <see cref="enabled"/> it runs
    /// no hook and changes nothing else; the late step still runs.
    /// </summary>
    protected bool wantsUpdate
    {
        get => _wantsUpdate;
        set
        {
            if (_wantsUpdate == value) return;
            _wantsUpdate = value;
            if (_gameObject != null) _gameObject.World.RefreshRuns(this);
        }
    }

    internal bool UpdateWanted => _wantsUpdate;

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { activeInHierarchy: true, IsDestroyed: false };

    internal void Attach(SceneObject owner) => _gameObject = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>
    /// The first part of a per-frame step made in two parts, for a component there are thousands of
    /// (a wandering man): it reads and changes only this component's own state and its own object's
    /// pose (its parents' poses it only reads, and nothing in the frame's steps moves them), and
    /// returns whether <see cref="UpdateInTurn"/> is to follow. A type that overrides it has no
    /// <see cref="Update"/> of its own: its step is this part, then, when asked for, the second.
    /// The world may take the first parts of many such components together, on the worker threads,
    /// and their second parts after them, each in its place in creation order: the same as every
    /// step whole in turn, since no first part reads what another component's step changes, and a
    /// second part switches nothing but its own component. So a first part neither switches its own
    /// step (<c>enabled</c>, <c>wantsUpdate</c>: that is for the second part) nor reads an animation player,
    /// whose catching up follows the frame's order of steps.
    /// </summary>
    protected internal virtual bool UpdateOwn() => false;

    /// <summary>The second part of a two-part step (see <see cref="UpdateOwn"/>): anything that reads or changes more than the component's own state, such as the game's random draws.</summary>
    protected internal virtual void UpdateInTurn() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    // ---- waiting routines ----

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then resumes it on the frame loop:
    /// a yielded null waits one frame, a <see cref="WaitForSeconds"/> waits that much game time.
    /// The routine stops when this object is deactivated or destroyed.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        if (!gameObject.activeInHierarchy || IsDestroyed)
            throw new InvalidOperationException($"cannot start a routine on inactive '{name}'");
        return gameObject.World.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        while (FirstRoutine is { } r)
        {
            r.Stop();
            RoutineScheduler.Unlink(r);
        }
    }

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var method = HookSet.FindNamedMethod(GetType(), methodName)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'", nameof(methodName));
        gameObject.World.Delayed.Add(this, methodName, () => method.Invoke(this, null), delay);
    }

    public void Invoke(Action action, float delay) => gameObject.World.Delayed.Add(this, null, action, delay);

    public void CancelInvoke(string methodName) => gameObject.World.Delayed.Cancel(this, methodName);

    public void CancelInvoke() => gameObject.World.Delayed.Cancel(this, null);

    public bool IsInvoking(string methodName) => gameObject.World.Delayed.IsPending(this, methodName);
}

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class HookSet
{
    private static readonly Dictionary<Type, HookSet> Cache = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Named = new();

    public bool Update, LateUpdate;

    /// <summary>The per-frame step comes in two parts: <see cref="Component.UpdateOwn"/> and <see cref="Component.UpdateInTurn"/>.</summary>
    public bool TwoPartUpdate;

    /// <summary>The type hears of contacts: it has a handler of its own for <see cref="Component.OnTriggerEnter"/>.</summary>
    public bool TriggerEnter;

    public static HookSet For(Type t)
    {
        if (Cache.TryGetValue(t, out var set)) return set;
        bool twoPart = Overrides(t, nameof(Component.UpdateOwn));
        if (twoPart && Overrides(t, nameof(Component.Update)))
            throw new InvalidOperationException($"{t.Name} has both a whole per-frame step and a two-part one");
        set = new HookSet
        {
            Update = twoPart || Overrides(t, nameof(Component.Update)),
            TwoPartUpdate = twoPart,
            LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
            TriggerEnter = Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider)),
        };
        Cache[t] = set;
        return set;
    }

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static MethodInfo? FindNamedMethod(Type t, string name)
    {
        if (Named.TryGetValue((t, name), out var m)) return m;
        for (var type = t; type != null && m == null; type = type.BaseType)
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        Named[(t, name)] = m;
        return m;
    }
}
