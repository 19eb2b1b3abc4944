using System.Diagnostics;
using System.Numerics;

namespace Ringleader.Engine;

/// <summary>A part of the runtime that takes its turn in the frame, such as the physics.</summary>
public interface IFrameStage
{
    void Step(float deltaTime);
}

/// <summary>
/// Everything one run of the game holds: its objects, clock, random generator, log, store and
/// schedulers. <see cref="Runtime"/> keeps the current one; a program start makes a fresh one.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject?> _objects = new();
    private int _objectHoles;
    private readonly Stack<Build> _builds = new();
    private List<Component> _startQueue = new();
    private List<Component> _startBatch = new();
    private readonly OrderedComponentList _updates = new(late: false);
    private readonly OrderedComponentList _lateUpdates = new(late: true);
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Stack<List<SceneObject>> _subtrees = new();  // scratch lists, reused: destruction steps may nest
    private long _sequence;
    private bool _inEndOfFrame;

    internal World(RuntimeOptions options)
    {
        Clock = new GameClock();
        Random = new RandomSource(options.Seed);
        LogSink = options.LogSink ?? new ConsoleLogSink();
        DataDirectory = options.DataDirectory;
        Store = new KeyValueStore(Path.Combine(DataDirectory, KeyValueStore.DefaultFileName), LogSink);
        Routines = new RoutineScheduler(Clock);
        Delayed = new DelayedCalls(Clock);
        Scenes = new SceneManager(this);
        if (options.Threads is int t && t < 1) throw new ArgumentOutOfRangeException(nameof(options), t, "a run needs at least one thread");
        Threads = options.Threads ?? Environment.ProcessorCount;
    }

    /// <summary>Threads the frame's parallel work may use (see <see cref="RuntimeOptions.Threads"/>); may be changed between frames.</summary>
    public int Threads { get; set; }

    public GameClock Clock { get; }
    public RandomSource Random { get; }
    public ILogSink LogSink { get; set; }
    public string DataDirectory { get; }
    public KeyValueStore Store { get; }
    public SceneManager Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal DelayedCalls Delayed { get; }

    /// <summary>The physics, which steps between the first-frame and per-frame steps.</summary>
    public IFrameStage? Physics { get; set; }

    /// <summary>Number of live scene objects.</summary>
    public int ObjectCount => _objects.Count - _objectHoles;

    // ---- one frame ----

    /// <summary>
    /// Raised at the start of every frame, before the clock moves, with the frame's time: what
    /// the host has fed for the frame (input, the time scale) is in place, nothing has run yet.
    /// </summary>
    public event Action<float>? FrameStarting;

    /// <summary>Raised in every frame right after the physics step has told its contacts, before the per-frame steps.</summary>
    public event Action? PhysicsStepped;

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds.</summary>
    public void Step(float frameTime)
    {
        StepCount++;
        _updatingSequence = long.MinValue;
        FrameStarting?.Invoke(frameTime);
        InStep = true;
        try
        {
            Clock.Advance(frameTime);
            RunStarts();
            Physics?.Step(Clock.deltaTime);
            PhysicsStepped?.Invoke();
            _updates.RunUpdate(this);
            _updatingSequence = long.MaxValue;
            _animationSteps?.Run();
            Routines.RunDue();
            Delayed.RunDue();
            _lateUpdates.RunLateUpdate();
            EndOfFrame();
        }
        finally
        {
            InStep = false;
            _updatingSequence = long.MaxValue;
        }
    }

    /// <summary>Frames this world has stepped (unlike the clock's frame count, never put back).</summary>
    internal long StepCount { get; private set; }

    // The creation number of the component taking its per-frame step now: below every component
    // before the steps of a frame, above every one after them.
    internal long _updatingSequence = long.MaxValue;

    /// <summary>
    /// Whether this frame's per-frame steps have gone past the place of the component made
    /// <paramref name="sequence"/>-th: its step of the frame would have been taken by now.
    /// </summary>
    internal bool PerFrameStepPassed(long sequence) => _updatingSequence > sequence;

    private AnimationSteps? _animationSteps;

    /// <summary>The animation players, stepped together after the per-frame steps.</summary>
    internal AnimationSteps AnimationSteps => _animationSteps ??= new AnimationSteps(this);

    /// <summary>A frame is running: what happens now is the game's own doing, not the host's.</summary>
    public bool InStep { get; private set; }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Components made ready by a Start wait for the next frame.
        (_startBatch, _startQueue) = (_startQueue, _startBatch);
        _startBatch.Sort(BySequence);
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            c.StartQueued = false;
            if (c.Started || !c.isActiveAndEnabled) continue;
            // An object that goes at the end of this frame (a duplicate that removed itself in
            // its creation step) is never started.
            if (DestroyPendingUp(c.gameObject)) continue;
            c.Started = true;
            if (c.Hooks.Update) _updates.Add(c);
            if (c.Hooks.LateUpdate) _lateUpdates.Add(c);
            c.Start();
        }
        _startBatch.Clear();
    }

    private static bool DestroyPendingUp(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.SceneObject.DestroyPending) return true;
        return false;
    }

    private static readonly Comparison<Component> BySequence = (a, b) => a.Sequence.CompareTo(b.Sequence);

    private void EndOfFrame()
    {
        _inEndOfFrame = true;
        // Destroying can queue further destructions (a component's OnDestroy may destroy others,
        // objects or components): go on until none is left, so they all go in this frame.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        _inEndOfFrame = false;
        _updates.Compact();
        _lateUpdates.Compact();
        CompactObjects();
        Scenes.RunPendingLoad();
    }

    // ---- registration and building ----

    internal void Register(SceneObject o)
    {
        o.WorldIndex = _objects.Count;
        _objects.Add(o);
        if (_builds.Count == 0)
        {
            o.Live = true;
            return;
        }
        o.Live = false;
        _builds.Peek().Objects.Add(o);
    }

    /// <summary>What one template or scene build made, waiting for the build to end.</summary>
    private sealed class Build
    {
        public readonly List<SceneObject> Objects = new();
        public readonly List<Component> Components = new();
    }

    /// <summary>
    /// Starts building a hierarchy: objects made and components added until <see cref="EndBuild"/>
    /// stay dormant and wake only then, in the order they were added, after the caller has placed
    /// the result. Builds nest: what an inner build made wakes with the outermost one, so a
    /// template inside a template, or inside a scene, wakes placed and in building order.
    /// </summary>
    public void BeginBuild() => _builds.Push(new Build());

    /// <param name="root">The root of what was built, if the caller has one; every object made during the build wakes either way.</param>
    public void EndBuild(SceneObject? root = null)
    {
        var built = _builds.Pop();
        if (_builds.Count > 0)
        {
            var outer = _builds.Peek();
            outer.Objects.AddRange(built.Objects);
            outer.Components.AddRange(built.Components);
            return;
        }
        foreach (var o in built.Objects) o.Live = true;
        foreach (var c in built.Components)
        {
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            Wake(c);
        }
    }

    /// <summary>Drops a build that failed: what it made never wakes and leaves the world.</summary>
    private void AbortBuild()
    {
        var built = _builds.Pop();
        foreach (var c in built.Components) c.IsDestroyed = true;
        foreach (var o in built.Objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components) c.IsDestroyed = true;
            o.IsDestroyed = true;
            Unregister(o);
            o.transform.DetachAllForDestroy();
        }
    }

    internal void OnComponentAdded(Component c)
    {
        c.Sequence = ++_sequence;
        if (_rosters.Count > 0 && _rosters.TryGetValue(c.GetType(), out var roster)) roster.Add(c);
        if (_builds.Count > 0 && !c.gameObject.Live)
        {
            _builds.Peek().Components.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    /// <summary>Creation step, then the enable step if enabled; the first-frame step waits for the next frame.</summary>
    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            c.OnEnable();
        }
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued || !c.isActiveAndEnabled) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>Whether a component may take its per-frame steps changed: its flags in the step lists follow.</summary>
    internal void RefreshRuns(Component c)
    {
        if (c.UpdateSlot >= 0) _updates.Refresh(c);
        if (c.LateUpdateSlot >= 0) _lateUpdates.Refresh(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        RefreshRuns(c);
        var o = c.gameObject;
        if (!o.Live || !o.activeInHierarchy || c.IsDestroyed || !c.Awoken) return;
        if (c.enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            c.OnEnable();
            QueueStart(c);
        }
        else if (!c.enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
    }

    internal void OnBecameActive(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !o.activeInHierarchy) continue;
            Wake(c);
        }
    }

    internal void OnBecameInactive(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.StopAllCoroutines();
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                c.OnDisable();
            }
        }
    }

    // ---- destruction ----

    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    public void Destroy(SceneObject? o, float delay)
    {
        if (o == null) return;
        if (delay <= 0f) { Destroy(o); return; }
        Delayed.Add(null, null, () => Destroy(o), delay);
    }

    /// <summary>Destroys an object and its descendants at once, running their destruction steps.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // A destruction step may destroy other objects: each nested call takes a list of its own.
        var list = _subtrees.Count > 0 ? _subtrees.Pop() : new List<SceneObject>();
        try
        {
            CollectSubtree(o, list);
            DestroySubtree(list);
        }
        finally
        {
            list.Clear();
            _subtrees.Push(list);
        }
        o.transform.DetachAllForDestroy();
    }

    private void DestroySubtree(List<SceneObject> list)
    {
        foreach (var obj in list)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                c.StopAllCoroutines();
                if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
            }
        }
        foreach (var obj in list)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c.Awoken) c.OnDestroy();
                c.IsDestroyed = true;
                Delayed.Cancel(c, null);
                _updates.Remove(c);
                _lateUpdates.Remove(c);
            }
            obj.IsDestroyed = true;
            Unregister(obj);
        }
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentNow(c);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllCoroutines();
        if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
        if (c.Awoken) c.OnDestroy();
        c.IsDestroyed = true;
        Delayed.Cancel(c, null);
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>
    /// Room in the frame's own tables for every object the world holds now: a level that has just
    /// built thousands of objects calls it, so that destroying a crowd of them in play builds nothing.
    /// </summary>
    public void MakeRoomForObjects()
    {
        int n = _objects.Count;
        if (_subtrees.Count == 0) _subtrees.Push(new List<SceneObject>(n));
        else _subtrees.Peek().EnsureCapacity(n);
        // Objects kept hidden until play (puffs, falling bodies) start when first shown.
        _startQueue.EnsureCapacity(n);
        _startBatch.EnsureCapacity(n);
        _updates.MakeRoomForArrivals(n);
        _lateUpdates.MakeRoomForArrivals(n);
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var ch = o.transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectSubtree(ch[i].SceneObject, into);
    }

    private void Unregister(SceneObject o)
    {
        if (o.WorldIndex < 0) return;
        _objects[o.WorldIndex] = null;
        o.WorldIndex = -1;
        _objectHoles++;
    }

    private void CompactObjects()
    {
        if (_objectHoles == 0 || _objectHoles * 4 < _objects.Count) return;
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var o = _objects[r];
            if (o == null) continue;
            o.WorldIndex = w;
            _objects[w++] = o;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = 0;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepOnSceneLoad(SceneObject o) => o.transform.root.SceneObject.KeepOnSceneLoad = true;

    internal void DestroySceneObjects()
    {
        var roots = new List<SceneObject>();
        foreach (var o in _objects)
            if (o != null && o.transform.parent == null && !o.KeepOnSceneLoad) roots.Add(o);
        foreach (var r in roots) DestroyNow(r);
        _destroyQueue.RemoveAll(o => o.IsDestroyed);
        _updates.Compact();
        _lateUpdates.Compact();
        CompactObjects();
    }

    // ---- look-ups ----

    /// <summary>Every live scene object, in creation order.</summary>
    public IEnumerable<SceneObject> Objects
    {
        get
        {
            for (int i = 0; i < _objects.Count; i++)
            {
                var o = _objects[i];
                if (o != null && !o.IsDestroyed) yield return o;
            }
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private readonly Dictionary<Type, ComponentRoster> _rosters = new();

    /// <summary>
    /// The world's components of exactly type <typeparamref name="T"/>, kept as they are made and
    /// destroyed, for readers that look at all of them often: a look costs their number, not the
    /// number of objects in the scene.
    /// </summary>
    public ComponentRoster<T> Roster<T>() where T : Component
    {
        if (_rosters.TryGetValue(typeof(T), out var kept)) return (ComponentRoster<T>)kept;
        var roster = new ComponentRoster<T>();
        var found = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k].GetType() == typeof(T) && !comps[k].IsDestroyed) found.Add((T)comps[k]);
        }
        found.Sort(BySequence);
        foreach (var c in found) roster.Add(c);
        _rosters[typeof(T)] = roster;
        return roster;
    }

    /// <summary>Adds every component of type T to <paramref name="results"/> (cleared first), without allocating.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            o.GetComponents(list);
        }
        return list;
    }

    /// <summary>The first active object with <paramref name="tag"/>, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && !o.IsDestroyed && o.activeInHierarchy && o.CompareTag(tag)) return o;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && !o.IsDestroyed && o.activeInHierarchy && o.CompareTag(tag)) list.Add(o);
        }
        return list;
    }

    // ---- templates ----

    /// <summary>Builds a fresh copy of <paramref name="template"/>, places it, then runs its creation steps.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build();
            if (parent != null) root.transform.SetParent(parent, false);
            root.transform.SetPositionAndRotation(position, rotation);
        }
        catch
        {
            AbortBuild();
            throw;
        }
        EndBuild(root);
        return root;
    }

    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build();
            if (parent != null) root.transform.SetParent(parent, false);
        }
        catch
        {
            AbortBuild();
            throw;
        }
        EndBuild(root);
        return root;
    }

}

/// <summary>
/// Components in creation order, with holes filled at the end of the frame. Beside each one a
/// flag says whether it may run (enabled, active, not destroyed, and for the per-frame step
/// wanting it), kept as those change, so that
/// a frame's walk passes over the switched-off ones (a crowd's thousands of men whose wandering
/// is off) without reading them.
/// </summary>
internal sealed class OrderedComponentList
{
    private Component?[] _items = new Component?[64];
    private bool[] _runs = new bool[64];
    private int _count;
    private bool _holes;
    private readonly bool _late;   // which of a component's two places is this list's

    public OrderedComponentList(bool late) => _late = late;

    public int Count => _count;

    private ref int Slot(Component c) => ref _late ? ref c.LateUpdateSlot : ref c.UpdateSlot;

    private bool MayRun(Component c) => c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy && (_late || c.UpdateWanted);

    // Components added since the list was last in order: they wait at the end, in the order they
    // came, until Settle slots them in. A storm of joins shows old puffs and bodies by the hundred
    // a frame; slotting each in by itself moved the tens of thousands after it every time.
    private int _sorted;
    private Component?[] _arrivals = new Component?[16];
    private bool[] _arrivalRuns = new bool[16];

    /// <summary>
    /// Appends <paramref name="c"/>; an older component that was inactive until now takes its place
    /// by creation order when the list is next settled. Adds come in creation order (the starts of a
    /// frame are sorted), and the list is settled before it is walked.
    /// </summary>
    public void Add(Component c)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _runs, _count * 2);
        }
        if (_sorted == _count && (_count == 0 || _items[_count - 1] is not { } last || last.Sequence < c.Sequence)) _sorted = _count + 1;
        _items[_count] = c;
        _runs[_count] = MayRun(c);
        Slot(c) = _count;
        _count++;
    }

    /// <summary>Room for <paramref name="n"/> components woken in one frame, so that slotting them in builds nothing.</summary>
    public void MakeRoomForArrivals(int n)
    {
        if (_arrivals.Length >= n) return;
        _arrivals = new Component?[n];
        _arrivalRuns = new bool[n];
    }

    /// <summary>Puts the components added since the last call in their places by creation order, in one pass.</summary>
    public void Settle()
    {
        if (_sorted >= _count) return;
        int k = _count - _sorted;
        if (_arrivals.Length < k)
        {
            _arrivals = new Component?[Math.Max(k, _arrivals.Length * 2)];
            _arrivalRuns = new bool[_arrivals.Length];
        }
        Array.Copy(_items, _sorted, _arrivals, 0, k);
        Array.Copy(_runs, _sorted, _arrivalRuns, 0, k);
        // The arrivals, as a run of their own in creation order (they come so from the sorted
        // starts; put so should they not), merged into the list from the back.
        for (int a = 1; a < k; a++)
        {
            var c = _arrivals[a]!;
            bool run = _arrivalRuns[a];
            int b = a - 1;
            while (b >= 0 && _arrivals[b]!.Sequence > c.Sequence)
            {
                _arrivals[b + 1] = _arrivals[b];
                _arrivalRuns[b + 1] = _arrivalRuns[b];
                b--;
            }
            _arrivals[b + 1] = c;
            _arrivalRuns[b + 1] = run;
        }
        long first = _arrivals[0]!.Sequence;
        int lo = 0, hi = _sorted;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_items[mid]!.Sequence < first) lo = mid + 1;
            else hi = mid;
        }
        int i = _sorted - 1, j = k - 1, w = _count - 1;
        while (j >= 0)
        {
            if (i >= lo && _items[i]!.Sequence > _arrivals[j]!.Sequence)
            {
                _items[w] = _items[i];
                _runs[w] = _runs[i];
                i--;
            }
            else
            {
                _items[w] = _arrivals[j];
                _runs[w] = _arrivalRuns[j];
                j--;
            }
            w--;
        }
        for (int s = lo; s < _count; s++) Slot(_items[s]!) = s;
        Array.Clear(_arrivals, 0, k);
        _sorted = _count;
    }


    /// <summary>Notes that a destroyed component is to go; the step loops skip it until then.</summary>
    public void Remove(Component c)
    {
        _holes = true;
        int s = Slot(c);
        if ((uint)s < (uint)_count && ReferenceEquals(_items[s], c)) _runs[s] = false;
    }

    /// <summary>Reads again whether <paramref name="c"/> may run, after a change to it or its object.</summary>
    public void Refresh(Component c)
    {
        int s = Slot(c);
        if ((uint)s < (uint)_count && ReferenceEquals(_items[s], c)) _runs[s] = MayRun(c);
    }

    // The flags follow every change that decides whether a component may run (its switch, its
    // object's activity, its destruction, its wish for a step), so the walks trust them; a debug
    // build checks them against the component.
    public void RunUpdate(World world)
    {
        Settle();
        int n = _count;
        var items = _items;
        var runs = _runs;
        for (int i = 0; i < n; i++)
        {
            if (!runs[i]) continue;
            var c = items[i]!;
            Debug.Assert(MayRun(c), "a component's step flag is out of date");
            world._updatingSequence = c.Sequence;
            c.Update();
        }
    }

    public void RunLateUpdate()
    {
        Settle();
        int n = _count;
        var items = _items;
        var runs = _runs;
        for (int i = 0; i < n; i++)
        {
            if (!runs[i]) continue;
            var c = items[i]!;
            Debug.Assert(MayRun(c), "a component's step flag is out of date");
            c.LateUpdate();
        }
    }

    public void Compact()
    {
        if (!_holes) return;
        Settle();
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null || c.IsDestroyed) continue;
            // Those before the first hole stay where they are.
            if (w != r)
            {
                _items[w] = c;
                _runs[w] = _runs[r];
                Slot(c) = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        Array.Clear(_runs, w, _count - w);
        _count = w;
        _sorted = w;
        _holes = false;
    }
}

/// <summary>The components of one exact type that a world keeps as they are made; see <see cref="World.Roster{T}"/>.</summary>
public abstract class ComponentRoster
{
    private protected Component?[] _items = new Component?[16];
    private protected int _count;

    /// <summary>The components kept, destroyed ones not yet dropped included: enough room for a reader's list of them.</summary>
    public int Count => _count;

    internal void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
    }

    /// <summary>Drops the destroyed ones, keeping the order.</summary>
    private protected void Prune()
    {
        int w = 0;
        var items = _items;
        for (int r = 0; r < _count; r++)
        {
            var c = items[r];
            if (c == null || c.IsDestroyed) continue;
            items[w++] = c;
        }
        Array.Clear(items, w, _count - w);
        _count = w;
    }
}

/// <inheritdoc cref="ComponentRoster"/>
public sealed class ComponentRoster<T> : ComponentRoster where T : Component
{
    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the living components on active objects,
    /// in the order they were made: for the game's own component types, which are made with their
    /// objects, the order a search of the scene finds them in.
    /// </summary>
    public void GetActive(List<T> results, bool includeInactive = false)
    {
        results.Clear();
        Prune();
        var items = _items;
        for (int i = 0; i < _count; i++)
        {
            var c = (T)items[i]!;
            if (includeInactive || c.gameObject.activeInHierarchy) results.Add(c);
        }
    }
}
