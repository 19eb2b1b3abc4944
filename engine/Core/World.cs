using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
            if (TimeParts)
            {
                TimedStep();
                return;
            }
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

    /// <summary>When set, each frame adds the stopwatch ticks spent in each of its stages to <see cref="PartTicks"/>.</summary>
    internal bool TimeParts { get; set; }

    /// <summary>
    /// Stopwatch ticks spent in each stage of the frame while <see cref="TimeParts"/> is set: first-frame
    /// steps, physics, per-frame steps, animation players, routines and delayed calls, late steps, end of frame.
    /// </summary>
    internal readonly long[] PartTicks = new long[7];

    // The stages of Step, with a clock read between them.
    private void TimedStep()
    {
        var ticks = PartTicks;
        long t0 = Stopwatch.GetTimestamp();
        RunStarts();
        long t1 = Stopwatch.GetTimestamp();
        Physics?.Step(Clock.deltaTime);
        PhysicsStepped?.Invoke();
        long t2 = Stopwatch.GetTimestamp();
        _updates.RunUpdate(this);
        _updatingSequence = long.MaxValue;
        long t3 = Stopwatch.GetTimestamp();
        _animationSteps?.Run();
        long t4 = Stopwatch.GetTimestamp();
        Routines.RunDue();
        Delayed.RunDue();
        long t5 = Stopwatch.GetTimestamp();
        _lateUpdates.RunLateUpdate();
        long t6 = Stopwatch.GetTimestamp();
        EndOfFrame();
        long t7 = Stopwatch.GetTimestamp();
        ticks[0] += t1 - t0;
        ticks[1] += t2 - t1;
        ticks[2] += t3 - t2;
        ticks[3] += t4 - t3;
        ticks[4] += t5 - t4;
        ticks[5] += t6 - t5;
        ticks[6] += t7 - t6;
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
        // The step lists take the frame's new components together, after the last first-frame step.
        _updates.BeginAdds();
        _lateUpdates.BeginAdds();
        try
        {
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
        }
        finally
        {
            _updates.EndAdds();
            _lateUpdates.EndAdds();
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
        foreach (var c in built.Components)
        {
            c.IsDestroyed = true;
            NoteGoneFromRoster(c);
        }
        foreach (var o in built.Objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                c.IsDestroyed = true;
                NoteGoneFromRoster(c);
            }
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
                NoteGoneFromRoster(c);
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
        NoteGoneFromRoster(c);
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
        // Objects kept hidden until play (puffs, falling bodies) start when first shown, and
        // then take their places in the step lists.
        _startQueue.EnsureCapacity(n);
        _startBatch.EnsureCapacity(n);
        int updates = 0, lateUpdates = 0;
        for (int i = 0; i < n; i++)
        {
            var o = _objects[i];
            if (o == null) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.Started || c.IsDestroyed) continue;
                if (c.Hooks.Update) updates++;
                if (c.Hooks.LateUpdate) lateUpdates++;
            }
        }
        _updates.MakeRoom(updates);
        _lateUpdates.MakeRoom(lateUpdates);
        // Waiting routines: a fallen man's get-up, a freed man's sprint, for a good share of them.
        Routines.MakeRoom(n / 8);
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
        _updates.Compact(all: true);
        _lateUpdates.Compact(all: true);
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

    private void NoteGoneFromRoster(Component c)
    {
        if (_rosters.Count > 0 && _rosters.TryGetValue(c.GetType(), out var roster)) roster.NoteGone();
    }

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
/// <para>
/// Beside each one also its creation number, so that moving the list (an older component that
/// starts late slots in by order; holes filled) touches no component: a component's slot is only
/// a hint, checked before use and found again by its number when it has moved. The first-frame
/// steps of a frame add their components together (<see cref="BeginAdds"/>), so that a frame
/// starting thousands of older components (puffs first shown in play) moves the list once.
/// </para>
/// </summary>
internal sealed class OrderedComponentList : IParallelWork
{
    private Component?[] _items = new Component?[64];
    private long[] _sequences = new long[64];
    private bool[] _runs = new bool[64];
    private bool[] _gone = new bool[64];      // destroyed, to go at the next compaction
    private bool[] _twoPart = new bool[64];   // its step comes in two parts (Component.UpdateOwn)
    private int _count;
    private int _holes;   // places of destroyed components, left until there are enough to be worth closing
    private readonly bool _late;   // which of a component's two places is this list's
    private Component[] _waiting = new Component[16];   // older ones added while adding together, in order
    private int _waitingCount;
    private bool _adding;

    public OrderedComponentList(bool late) => _late = late;

    public int Count => _count + _waitingCount;

    private ref int Slot(Component c) => ref _late ? ref c.LateUpdateSlot : ref c.UpdateSlot;

    private bool MayRun(Component c) => c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy && (_late || c.UpdateWanted);

    /// <summary>Where <paramref name="c"/> is in the list now, or -1: its slot when it is still there, else found by its number.</summary>
    private int IndexOf(Component c)
    {
        ref int slot = ref Slot(c);
        int s = slot;
        if ((uint)s < (uint)_count && ReferenceEquals(_items[s], c)) return s;
        if (s < 0) return -1;
        int i = Array.BinarySearch(_sequences, 0, _count, c.Sequence);
        if (i < 0 || !ReferenceEquals(_items[i], c)) return -1;
        slot = i;
        return i;
    }

    private void Grow(int room)
    {
        if (room <= _items.Length) return;
        int size = Math.Max(room, _items.Length * 2);
        Array.Resize(ref _items, size);
        Array.Resize(ref _sequences, size);
        Array.Resize(ref _runs, size);
        Array.Resize(ref _gone, size);
        Array.Resize(ref _twoPart, size);
    }

    /// <summary>Room for <paramref name="more"/> components still to start, so that their starting in play builds nothing.</summary>
    public void MakeRoom(int more)
    {
        Grow(_count + more);
        if (_waiting.Length < more) Array.Resize(ref _waiting, more);
        // Kept as they are: a batch under way reads them afresh after this.
        if (_parts.Length <= _items.Length) Array.Resize(ref _parts, _items.Length + 1);
    }

    /// <summary>Components added from now until <see cref="EndAdds"/> take their places together then; until then they do not run.</summary>
    public void BeginAdds() => _adding = true;

    /// <summary>Gives the components added since <see cref="BeginAdds"/> their places by order, moving the list once.</summary>
    public void EndAdds()
    {
        _adding = false;
        int k = _waitingCount;
        if (k == 0) return;
        _waitingCount = 0;
        Grow(_count + k);
        // From the end: each waiting one (in order) after the listed ones made later than it.
        int r = _count - 1, w = _count + k - 1;
        for (int j = k - 1; j >= 0; j--)
        {
            var c = _waiting[j];
            _waiting[j] = null!;
            long seq = c.Sequence;
            while (r >= 0 && _sequences[r] > seq)
            {
                _items[w] = _items[r];
                _sequences[w] = _sequences[r];
                _runs[w] = _runs[r];
                _gone[w] = _gone[r];
                _twoPart[w] = _twoPart[r];
                w--;
                r--;
            }
            _items[w] = c;
            _sequences[w] = seq;
            _runs[w] = MayRun(c);
            _gone[w] = c.IsDestroyed;
            _twoPart[w] = !_late && c.Hooks.TwoPartUpdate;
            if (c.IsDestroyed) _holes++;
            Slot(c) = w;
            w--;
        }
        _count += k;
    }

    public void Add(Component c)
    {
        // Usually the newest; an older component that was inactive until now slots in by order.
        if (_count > 0 && _sequences[_count - 1] > c.Sequence)
        {
            if (_adding)
            {
                if (_waitingCount == _waiting.Length) Array.Resize(ref _waiting, _waitingCount * 2);
                // Added in order while adding together (the frame's first-frame steps are sorted).
                System.Diagnostics.Debug.Assert(_waitingCount == 0 || _waiting[_waitingCount - 1].Sequence < c.Sequence);
                _waiting[_waitingCount++] = c;
                return;
            }
            Grow(_count + 1);
            int i = Array.BinarySearch(_sequences, 0, _count, c.Sequence);
            i = ~i;
            Array.Copy(_items, i, _items, i + 1, _count - i);
            Array.Copy(_sequences, i, _sequences, i + 1, _count - i);
            Array.Copy(_runs, i, _runs, i + 1, _count - i);
            Array.Copy(_gone, i, _gone, i + 1, _count - i);
            Array.Copy(_twoPart, i, _twoPart, i + 1, _count - i);
            Put(i, c);
            _count++;
            return;
        }
        Grow(_count + 1);
        Put(_count, c);
        _count++;
    }

    private void Put(int i, Component c)
    {
        _items[i] = c;
        _sequences[i] = c.Sequence;
        _runs[i] = MayRun(c);
        _gone[i] = false;
        _twoPart[i] = !_late && c.Hooks.TwoPartUpdate;
        Slot(c) = i;
    }

    /// <summary>Notes that a destroyed component is to go; the step loops skip it until then.</summary>
    public void Remove(Component c)
    {
        int s = IndexOf(c);
        if (s < 0 || _gone[s]) return;
        _runs[s] = false;
        _gone[s] = true;
        _holes++;
    }

    /// <summary>Reads again whether <paramref name="c"/> may run, after a change to it or its object.</summary>
    public void Refresh(Component c)
    {
        int s = IndexOf(c);
        if (s < 0) return;
        bool runs = MayRun(c);
        if (runs && !_runs[s] && s >= _watchFrom && s < _watchEnd) _switchedOnInBatch = true;
        _runs[s] = runs;
    }

    // The flags follow every change that decides whether a component may run (its switch, its
    // object's activity, its destruction, its wish for a step), so the walks trust them; a debug
    // build checks them against the component.
    public void RunUpdate(World world)
    {
        int n = _count;
        var items = _items;
        var runs = _runs;
        var twoPart = _twoPart;
        int looked = 0;   // two-part steps before this were looked at for a batch already
        if (_parts.Length <= n) _parts = new byte[n + 1];
        for (int i = 0; i < n; i++)
        {
            if (!runs[i]) continue;
            if (twoPart[i] && i >= looked)
            {
                // The run of two-part steps from here, switched-off components between them included.
                int end = MeasureRun(i, n, out int members);
                if (members >= BatchFrom)
                {
                    RunTwoPartBatch(world, i, end);
                    i = end - 1;
                    continue;
                }
                looked = end;
            }
            var c = items[i]!;
            Debug.Assert(MayRun(c), "a component's step flag is out of date");
            world._updatingSequence = c.Sequence;
            if (twoPart[i])
            {
                if (c.UpdateOwn()) c.UpdateInTurn();
            }
            else c.Update();
        }
    }

    /// <summary>
    /// Where the run of two-part steps from place <paramref name="from"/> ends (at the first
    /// component that runs a whole step; switched-off ones of any kind are passed over), and how
    /// many of its steps run. The flags are read sixteen at a time: the men's run is tens of
    /// thousands of places long.
    /// </summary>
    private int MeasureRun(int from, int n, out int members)
    {
        ref byte runs = ref Unsafe.As<bool, byte>(ref MemoryMarshal.GetArrayDataReference(_runs));
        ref byte twoPart = ref Unsafe.As<bool, byte>(ref MemoryMarshal.GetArrayDataReference(_twoPart));
        int k = from, count = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            for (; k + 16 <= n; k += 16)
            {
                uint running = ~Vector128.Equals(Vector128.LoadUnsafe(ref runs, (nuint)k), Vector128<byte>.Zero).ExtractMostSignificantBits() & 0xFFFF;
                uint whole = running & Vector128.Equals(Vector128.LoadUnsafe(ref twoPart, (nuint)k), Vector128<byte>.Zero).ExtractMostSignificantBits();
                if (whole != 0)
                {
                    int at = BitOperations.TrailingZeroCount(whole);
                    members = count + BitOperations.PopCount(running & ((1u << at) - 1));
                    return k + at;
                }
                count += BitOperations.PopCount(running);
            }
        }
        for (; k < n; k++)
        {
            bool r = Unsafe.Add(ref runs, k) != 0;
            if (r && Unsafe.Add(ref twoPart, k) == 0) break;
            count += r ? 1 : 0;
        }
        members = count;
        return k;
    }

    /// <summary>From this many two-part steps in a row, their first parts are taken together.</summary>
    internal static int BatchFrom { get; set; } = 4096;

    /// <summary>
    /// Places of a batch in one piece of its first parts: each piece a stretch of the run, whatever
    /// runs there (the pieces are cut the same way on any number of threads).
    /// </summary>
    internal static int BatchPiece { get; set; } = 1024;

    // What each place of the batch under way did in its first part, written by the pieces.
    private const byte NotInBatch = 0, OwnDone = 1, InTurnNext = 2;
    private byte[] _parts = new byte[256];
    private int _batchFrom, _batchEnd, _batchPiece;
    private int _watchFrom = int.MaxValue, _watchEnd;   // the places of the batch whose second parts are under way
    private bool _switchedOnInBatch;                   // one of them was switched on meanwhile

    /// <summary>
    /// The steps of the two-part components in places [from, end): every first part (in fixed
    /// pieces of places, on the worker threads), then the second parts asked for, each in its
    /// place. A component switched on there by an earlier second part takes its whole step in its place.
    /// </summary>
    private void RunTwoPartBatch(World world, int from, int end)
    {
        _batchFrom = from;
        _batchEnd = end;
        _watchFrom = from;
        _watchEnd = end;
        _switchedOnInBatch = false;
        int next = from;
        int piece = _batchPiece = BatchPiece;
        try
        {
            WorkerPool.Instance.Run(this, (end - from + piece - 1) / piece, world.Threads);
            RunAskedInTurn(world, ref next);
        }
        finally
        {
            _watchFrom = int.MaxValue;
            _watchEnd = 0;
        }
        if (_switchedOnInBatch) RunRestInTurn(world, next, end);
        _switchedOnInBatch = false;
    }

    // The second parts asked for, each in its place. Until a step switches on a component of the
    // run (which then takes its whole step in its place, see RunRestInTurn), only the places that
    // asked are visited, found sixteen places at a time: next is the first place not yet passed.
    private void RunAskedInTurn(World world, ref int next)
    {
        var items = _items;
        var runs = _runs;
        int end = _batchEnd;
        while (!_switchedOnInBatch)
        {
            int k = NextAsking(next, end);
            if (k >= end)
            {
                next = end;
                return;
            }
            next = k + 1;
            if (!runs[k])
            {
                Debug.Assert(false, "a second part switched off another component whose first part had run");
                continue;
            }
            var c = items[k]!;
            Debug.Assert(MayRun(c), "a component's step flag is out of date");
            world._updatingSequence = c.Sequence;
            c.UpdateInTurn();
        }
    }

    /// <summary>The first place from <paramref name="from"/> on, before <paramref name="end"/>, whose first part asked for the second; else <paramref name="end"/>.</summary>
    private int NextAsking(int from, int end)
    {
        ref byte parts = ref MemoryMarshal.GetArrayDataReference(_parts);
        int k = from;
        if (Vector128.IsHardwareAccelerated)
        {
            var asks = Vector128.Create(InTurnNext);
            for (; k + 16 <= end; k += 16)
            {
                uint found = Vector128.Equals(Vector128.LoadUnsafe(ref parts, (nuint)k), asks).ExtractMostSignificantBits();
                if (found != 0) return k + BitOperations.TrailingZeroCount(found);
            }
        }
        for (; k < end; k++)
            if (Unsafe.Add(ref parts, k) == InTurnNext) return k;
        return end;
    }

    // The run's second parts met while a component of the run switched on takes its whole step
    // in its place: every place from next on.
    private void RunRestInTurn(World world, int next, int end)
    {
        var items = _items;
        var runs = _runs;
        var parts = _parts;
        for (int k = next; k < end; k++)
        {
            byte part = parts[k];
            bool member = part != NotInBatch;
            if (!runs[k])
            {
                Debug.Assert(!member, "a second part switched off another component whose first part had run");
                continue;
            }
            var c = items[k]!;
            Debug.Assert(MayRun(c), "a component's step flag is out of date");
            if (part == OwnDone) continue;
            world._updatingSequence = c.Sequence;
            if (member) c.UpdateInTurn();
            else if (_twoPart[k])
            {
                if (c.UpdateOwn()) c.UpdateInTurn();
            }
            else c.Update();
        }
    }

    /// <summary>A piece of a batch's first parts, a stretch of its places; each first part touches only its own component.</summary>
    void IParallelWork.Run(int index)
    {
        int from = _batchFrom + index * _batchPiece, to = Math.Min(_batchEnd, from + _batchPiece);
        var items = _items;
        var runs = _runs;
        var parts = _parts;
        for (int k = from; k < to; k++)
            parts[k] = !runs[k] ? NotInBatch : items[k]!.UpdateOwn() ? InTurnNext : OwnDone;
    }

    public void RunLateUpdate()
    {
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

    /// <summary>
    /// Closes the holes the destroyed components left, keeping the order: when they are an eighth
    /// of the list or more (a frame's walk passes over them at the cost of a flag each, and a
    /// level that destroys a few components a frame would otherwise move the whole list each
    /// frame), or whenever <paramref name="all"/> is set.
    /// </summary>
    public void Compact(bool all = false)
    {
        if (_holes == 0 || (!all && _holes * 8 < _count)) return;
        int w = 0;
        var gone = _gone;
        for (int r = 0; r < _count; r++)
        {
            if (gone[r]) continue;
            Debug.Assert(_items[r] is { IsDestroyed: false }, "a destroyed component was not noted");
            if (w != r)
            {
                _items[w] = _items[r];
                _sequences[w] = _sequences[r];
                _runs[w] = _runs[r];
                _twoPart[w] = _twoPart[r];
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        Array.Clear(_gone, 0, _count);
        _count = w;
        _holes = 0;
    }
}

/// <summary>The components of one exact type that a world keeps as they are made; see <see cref="World.Roster{T}"/>.</summary>
public abstract class ComponentRoster
{
    private protected Component?[] _items = new Component?[16];
    private protected int _count;

    /// <summary>The components kept, destroyed ones not yet dropped included: enough room for a reader's list of them.</summary>
    public int Count => _count;

    private bool _gone;   // one of them was destroyed since the last pruning

    internal void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
    }

    internal void NoteGone() => _gone = true;

    /// <summary>Drops the destroyed ones, keeping the order.</summary>
    private protected void Prune()
    {
        if (!_gone) return;
        _gone = false;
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
    /// Drops the destroyed ones and returns how many are kept, active or not: the reader then
    /// goes over them with the indexer, in the order they were made, without a list of its own
    /// (on several threads at once, if it likes), until the world next makes or destroys one.
    /// </summary>
    public int DropGone()
    {
        Prune();
        return _count;
    }

    /// <summary>The <paramref name="index"/>-th kept component, after <see cref="DropGone"/>.</summary>
    public T this[int index] => System.Runtime.CompilerServices.Unsafe.As<T>(_items[(uint)index < (uint)_count ? index : throw new ArgumentOutOfRangeException(nameof(index))])!;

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
