using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ringleader.Engine;

/// <summary>
/// The physics of one <see cref="World"/>: its volumes and bodies, the layer matrix, and the step
/// that runs between the first-frame and the per-frame steps. Everything here runs on the main
/// thread, inside the frame loop; nothing is locked and nothing may call in from another thread.
///
/// One step: non-kinematic bodies move (velocity, gravity, ground at height 0), their solid volumes
/// are pushed out of static solid ones, every taking-part volume's world extent is taken from its
/// transform, a ground-plane grid finds the pairs that may touch, exact tests keep the touching
/// ones, and the pairs that did not touch in the previous step are announced:
/// <see cref="Component.OnTriggerEnter"/> goes to both sides, pairs in the creation order of their
/// colliders, the older collider's side first. Once warm a step allocates nothing. Bodies that turn
/// (solid bodies, held by joints) are stepped at a fixed rate in PhysicsWorld.Solid.cs, inside the
/// move of the bodies; a step without them does not go there.
///
/// Balls and upright capsules (a standing man's, turned any way about y) are round: the grid tests
/// them by the distance between their cores, which for two balls is the exact test. For a capsule
/// the float rounding of the shapes' own test could differ from that distance near the surface, so
/// there the shapes' own test decides (see <see cref="RoundingSlack"/>), and the contacts are the
/// same as testing every pair of shapes.
/// </summary>
public sealed partial class PhysicsWorld : IFrameStage
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private const int PushIterations = 4;

    private readonly World _world;

    // Registered volumes and bodies; freed slots are reused.
    private Collider?[] _colliders = new Collider?[64];
    private int _colliderSlots;
    private readonly Stack<int> _freeColliderSlots = new();
    private int _colliderCount;
    private int _nextRegistration;
    private Rigidbody?[] _bodies = new Rigidbody?[16];
    private int _bodySlots;
    private readonly Stack<int> _freeBodySlots = new();
    private int _bodyCount;

    // The volumes of this step, by index: a volume's index is its collider's slot, and a slot with
    // no volume taking part is a hole. The grid's items and tags (by the same index) hold the rest
    // of what is known of them.
    private int _active;                            // indices in use: the slots
    private long[] _sequenceOf = new long[64];
    private WorldShape[] _shape = new WorldShape[64];
    private int[] _nextInBody = new int[64];        // chains a moving body's volumes
    private int[] _bodyFirst = new int[16];
    private int[] _bodySeen = new int[16];          // the gather that found the body kinematic under a volume
    private int _bodiesSeen;                        // how many it found so
    private int _gatherNumber;
    private int _movingBodies;
    private bool _movingUnderParent;                // a moving body hangs under another object

    // The moving bodies are integrated in pieces of this many body slots when there are enough of
    // them and each stands alone in the scene (no parent shared with another one's refresh).
    private const int IntegratePiece = 512;

    /// <summary>
    /// Volumes from which the pair search runs on the worker threads. Waking a thread costs tens
    /// of microseconds on a busy machine, and the search of 10,000 volumes takes about a hundred
    /// on one thread, so below this the threads cost more than they save (measured on 15 cores).
    /// </summary>
    public int ParallelPairsFrom { get; set; } = 32_768;

    /// <summary>
    /// Volumes from which the gather may run on the worker threads: it does when the last gather
    /// on this thread alone took <see cref="ParallelGatherAfter"/> or more, on as many threads as
    /// that gather's length pays for. The gather is the step's first part, so sleeping threads join
    /// it late: that pays when the gather is long (many volumes whose poses are to be refreshed, as
    /// when a level's crowds have all moved: 10,000 men took about a millisecond alone), not for
    /// volumes whose poses are already in place (10,000 balls take a fifth of that). Every so
    /// often a gather runs on this thread alone again, to see whether it still pays. Which way it
    /// runs changes nothing of the result.
    /// </summary>
    public int ParallelGatherFrom { get; set; } = 4_096;

    /// <summary>How long a gather on one thread takes before the next ones run on the worker threads.</summary>
    public TimeSpan ParallelGatherAfter { get; set; } = TimeSpan.FromMicroseconds(400);

    private long _lastSerialGatherTicks;            // the last gather on this thread alone, of as many slots
    private int _lastSerialGatherSlots;
    private int _parallelGathers;                   // since the last one on this thread alone
    private const int ParallelGathersBetweenLooks = 30;

    /// <summary>Volumes per thread a step takes on: a few thousand volumes are split between a few threads, not all.</summary>
    private const int VolumesPerThread = 2048;

    // The threads this step's parallel parts may use.
    private int _stepThreads = 1;

    /// <summary>Moving bodies from which their step runs on the worker threads, for the same reason.</summary>
    public int ParallelBodiesFrom { get; set; } = 2_048;

    /// <summary>Moving bodies from which their step runs on the threads the gather just woke (as many as it used).</summary>
    private const int ParallelBodiesAfterGather = 256;

    private int _gatherThreads = 1;                 // the threads this step's gather ran on
    private IntegrateWork? _integrateWork;
    private float _integrateDt;

    private readonly SpatialGrid _grid = new();
    private readonly List<Collider> _sinceBuild = new();   // registered after the grid was built
    private int _candidateCount;

    // Static solids, for pushing moving bodies out of them.
    private readonly SpatialGrid _staticGrid = new();
    private readonly List<int> _staticHits = new();

    private readonly TouchingPairs _touching = new();
    private Enter[] _enters = new Enter[64];
    private Delivery[] _deliveries = new Delivery[64];
    private int _enterCount;

    private readonly uint[] _layerMatrix = new uint[32];
    private bool _stepping;

    /// <summary>When set, each step adds the stopwatch ticks spent in each of its parts to <see cref="PartTicks"/>.</summary>
    internal bool TimeParts { get; set; }

    /// <summary>
    /// Stopwatch ticks spent in each part of the step while <see cref="TimeParts"/> is set: gather,
    /// move bodies, grid build, pair search, contact tracking, delivery.
    /// </summary>
    internal readonly long[] PartTicks = new long[6];

    private readonly List<int> _queryHits = new();
    private static readonly Comparison<Collider> BySequence = (a, b) => a.Sequence.CompareTo(b.Sequence);

    private PhysicsWorld(World world)
    {
        _world = world;
        for (int i = 0; i < 32; i++) _layerMatrix[i] = uint.MaxValue;
    }

    /// <summary>The physics of <paramref name="world"/>, made and hooked into its frame on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        if (world.Physics is PhysicsWorld p) return p;
        if (world.Physics != null) throw new InvalidOperationException("the world already has another physics stage");
        p = new PhysicsWorld(world);
        world.Physics = p;
        return p;
    }

    /// <summary>The physics of the current run.</summary>
    public static PhysicsWorld Current => Of(Runtime.World);

    public World World => _world;

    /// <summary>Acceleration of non-kinematic bodies with <see cref="Rigidbody.useGravity"/>.</summary>
    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>
    /// Ground friction: a body resting on the ground loses this times the gravity's pull of
    /// horizontal speed per second, down to a standstill.
    /// </summary>
    public float GroundFriction { get; set; } = 0.6f;

    /// <summary>
    /// Side of a grid cell in world units: about the size of the common volume (a man is about 1
    /// across; 1 by default). Volumes up to one cell across are the cheapest to pair up.
    /// </summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set { _grid.CellSize = value; _staticGrid.CellSize = value; }
    }

    /// <summary>Registered volumes (enabled, on active objects).</summary>
    public int ColliderCount => _colliderCount;

    public int BodyCount => _bodyCount;

    /// <summary>Pairs touching at the end of the last step that would report a contact.</summary>
    public int TouchingPairCount => _touching.Count;

    /// <summary>
    /// Pairs the grid handed on in the last step: those that report and touch for certain, and those
    /// it left to the exact test (bounds overlapping, or round volumes within reach).
    /// </summary>
    public int CandidatePairCount => _candidateCount;

    /// <summary>Test all pairs instead of using the grid; a yardstick for the grid's speed and results.</summary>
    internal bool UseAllPairs { get; set; }

    // ---- layers ----

    /// <summary>Makes volumes on layers <paramref name="a"/> and <paramref name="b"/> ignore each other (or not).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            _layerMatrix[a] &= ~(1u << b);
            _layerMatrix[b] &= ~(1u << a);
        }
        else
        {
            _layerMatrix[a] |= 1u << b;
            _layerMatrix[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_layerMatrix[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer, "layers are 0 to 31");
    }

    private bool LayersCollide(int a, int b) => (_layerMatrix[a] & (1u << b)) != 0;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        int slot;
        if (_freeColliderSlots.Count > 0) slot = _freeColliderSlots.Pop();
        else
        {
            if (_colliderSlots == _colliders.Length)
            {
                Array.Resize(ref _colliders, _colliderSlots * 2);
                // Room to free every slot at once (a whole crowd destroyed in one frame).
                _freeColliderSlots.EnsureCapacity(_colliders.Length);
            }
            slot = _colliderSlots++;
        }
        _colliders[slot] = c;
        c.Slot = slot;
        c.RegistrationId = ++_nextRegistration;
        // Made with the volume: a volume first told of a contact in play (most pairs of men are
        // not told at all) builds nothing then.
        c.ObjectHearers ??= new Hearers();
        _colliderCount++;
        _sinceBuild.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Slot < 0) return;
        _colliders[c.Slot] = null;
        _freeColliderSlots.Push(c.Slot);
        c.Slot = -1;
        _colliderCount--;
    }

    internal void Register(Rigidbody b)
    {
        if (b.Slot >= 0) return;
        int slot;
        if (_freeBodySlots.Count > 0) slot = _freeBodySlots.Pop();
        else
        {
            if (_bodySlots == _bodies.Length)
            {
                Array.Resize(ref _bodies, _bodySlots * 2);
                Array.Resize(ref _bodyFirst, _bodySlots * 2);
                Array.Resize(ref _bodySeen, _bodySlots * 2);
                Array.Resize(ref _integrateList, _bodySlots * 2);
                RoomForSolids();
                _freeBodySlots.EnsureCapacity(_bodies.Length);
            }
            slot = _bodySlots++;
        }
        _bodies[slot] = b;
        b.Slot = slot;
        _bodyCount++;
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.Slot < 0) return;
        _bodies[b.Slot] = null;
        _freeBodySlots.Push(b.Slot);
        b.Slot = -1;
        _bodyCount--;
    }

    // ---- the step ----

    public void Step(float deltaTime)
    {
        if (_stepping) throw new InvalidOperationException("the physics cannot step from inside its own step");
        _stepping = true;
        try
        {
            _stepThreads = Math.Min(_world.Threads, 1 + _colliderSlots / VolumesPerThread);
            if (TimeParts) TimedStep(deltaTime);
            else
            {
                Gather();
                MoveBodies(deltaTime);
                BuildGrid(track: true);
                SearchPairs();
                TrackContacts();
                Deliver();
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    private void TimedStep(float deltaTime)
    {
        long t0 = Stopwatch.GetTimestamp();
        Gather();
        long t1 = Stopwatch.GetTimestamp();
        MoveBodies(deltaTime);
        long t2 = Stopwatch.GetTimestamp();
        BuildGrid(track: true);
        long t3 = Stopwatch.GetTimestamp();
        SearchPairs();
        long t4 = Stopwatch.GetTimestamp();
        TrackContacts();
        long t5 = Stopwatch.GetTimestamp();
        Deliver();
        long t6 = Stopwatch.GetTimestamp();
        var ticks = PartTicks;
        ticks[0] += t1 - t0; ticks[1] += t2 - t1; ticks[2] += t3 - t2; ticks[3] += t4 - t3; ticks[4] += t5 - t4; ticks[5] += t6 - t5;
    }

    /// <summary>
    /// Takes every volume's extent from its transform now and rebuilds the grid, so that queries see
    /// changes made since the last step. Contacts are not looked at.
    /// </summary>
    public void SyncTransforms()
    {
        Gather();
        BuildGrid();
    }

    /// <summary>
    /// Lists the volumes taking part with their bodies and extents, and chains the volumes of each
    /// moving body (their extents are taken again once the body has moved). A volume's index in the
    /// step's tables is its collider's slot; a slot with no volume taking part is left as a hole
    /// (<see cref="SetHole"/>), which the grid passes over. The volumes are read in pieces of slots,
    /// on the worker threads when there are many (each piece writes only its own slots, and the
    /// volumes' transforms refresh their poses from the same values on any thread), then the
    /// bodies' chains are made on this thread in slot order.
    /// </summary>
    private void Gather()
    {
        int slots = _colliderSlots;
        EnsureActive(slots);
        _grid.Begin(slots);
        var bodyFirst = _bodyFirst;
        for (int b = 0; b < _bodySlots; b++) bodyFirst[b] = -1;
        if (++_gatherNumber == int.MaxValue)
        {
            Array.Clear(_bodySeen);
            _gatherNumber = 1;
        }
        int gather = _gatherNumber;
        _movingBodies = 0;
        _movingUnderParent = false;
        _bodiesSeen = 0;

        int pieces = (slots + GatherPiece - 1) / GatherPiece;
        if (_staticsInPiece.Length < pieces) _staticsInPiece = new int[Math.Max(pieces, _staticsInPiece.Length * 2)];
        Array.Clear(_staticsInPiece, 0, pieces);
        int threads = _gatherThreads = GatherThreads(slots, pieces);
        if (threads > 1)
        {
            _gatherWork ??= new GatherWork(this);
            WorkerPool.Instance.Run(_gatherWork, pieces, threads);
            _parallelGathers++;
            var kind = _bodyKind;
            for (int k = 0; k < slots; k++)
                if (kind[k] != NoBody) NoteBody(k, kind[k], _grid.Tag(k).Body, gather);
        }
        else
        {
            long t0 = Stopwatch.GetTimestamp();
            // In one piece on this thread, each volume goes to its bucket while the gather has it at
            // hand, unless bodies moved in the last step: their volumes would be placed again.
            bool place = !_bodiesMovedLastStep;
            if (place) _grid.BeginPlacing();
            GatherSlots(0, slots, noteBodies: true, place);
            _lastSerialGatherTicks = Stopwatch.GetTimestamp() - t0;
            // Volumes whose objects are in the caches (a scene of a few objects each, read the
            // step before) take a few dozen nanoseconds each: there the hints only cost.
            _fetchAhead = slots > 0 && _lastSerialGatherTicks > FetchWhenSlowerSeconds * Stopwatch.Frequency * slots;
            _lastSerialGatherSlots = slots;
            _parallelGathers = 0;
        }
        _active = slots;
        _gatherPieces = pieces;
    }

    // The static solid volumes the gather found (no body, not a trigger), in slot order: piece p's
    // are the first _staticsInPiece[p] places of _staticRun from p * GatherPiece on (a gather alone
    // is one piece from slot 0).
    private int[] _staticRun = new int[64];
    private int[] _staticsInPiece = new int[1];
    private int _gatherPieces;

    /// <summary>Lists the static solid volumes of this step in <see cref="_staticList"/>, in slot order; returns their number.</summary>
    private int ListStatics()
    {
        int n = 0;
        for (int p = 0; p < _gatherPieces; p++) n += _staticsInPiece[p];
        if (_staticList.Length < n) _staticList = new int[Math.Max(n, _staticList.Length * 2)];
        int at = 0;
        for (int p = 0; p < _gatherPieces; p++)
        {
            int count = _staticsInPiece[p];
            if (count == 0) continue;
            Array.Copy(_staticRun, p * GatherPiece, _staticList, at, count);
            at += count;
        }
        return n;
    }

    /// <summary>
    /// Notes volume <paramref name="k"/> on its body: a kinematic body as seen, a moving one's
    /// volumes chained. Done in slot order, on this thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void NoteBody(int k, byte what, int body, int gather)
    {
        if (what == KinematicBody)
        {
            if (_bodySeen[body] != gather) _bodiesSeen++;
            _bodySeen[body] = gather;
            return;
        }
        var bodyFirst = _bodyFirst;
        if (bodyFirst[body] < 0)
        {
            _movingBodies++;
            if (what == MovingUnderParent) _movingUnderParent = true;
        }
        _nextInBody[k] = bodyFirst[body];
        bodyFirst[body] = k;
    }

    /// <summary>
    /// The threads this gather runs on: 1 (this one alone) unless it is long enough to pay (see
    /// <see cref="ParallelGatherFrom"/>), and then one for every <see cref="GatherPerThread"/> that
    /// the last gather alone took (scaled to this one's slots), at least two: a gather of volumes
    /// whose poses are in place is short, one whose men have all moved is long.
    /// </summary>
    private int GatherThreads(int slots, int pieces)
    {
        int most = Math.Min(_world.Threads, pieces);
        if (most <= 1 || slots < ParallelGatherFrom) return 1;
        if (_parallelGathers >= ParallelGathersBetweenLooks) return 1;
        // The last gather alone, scaled to this one's slots.
        double alone = _lastSerialGatherSlots > 0 ? (double)_lastSerialGatherTicks * slots / _lastSerialGatherSlots : 0;
        if (alone < ParallelGatherAfter.TotalSeconds * Stopwatch.Frequency) return 1;
        double share = GatherPerThread.TotalSeconds * Stopwatch.Frequency;
        return Math.Clamp(1 + (int)(alone / share), 2, most);
    }

    /// <summary>How much of a gather alone the gather on the threads gives each thread.</summary>
    private static readonly TimeSpan GatherPerThread = TimeSpan.FromMicroseconds(100);

    /// <summary>Slots the gather reads in one piece.</summary>
    private const int GatherPiece = 512;

    // What the gather found of a volume's body, by index.
    private const byte NoBody = 0, KinematicBody = 1, MovingBody = 2, MovingUnderParent = 3;
    private byte[] _bodyKind = new byte[64];
    private GatherWork? _gatherWork;

    private sealed class GatherWork(PhysicsWorld physics) : IParallelWork
    {
        public void Run(int index)
        {
            int from = index * GatherPiece;
            physics.GatherSlots(from, Math.Min(physics._colliderSlots, from + GatherPiece), noteBodies: false);
        }
    }

    /// <summary>
    /// Reads the volumes in slots <paramref name="from"/> up to <paramref name="to"/>: what each one
    /// is, where, and on what body; with <paramref name="noteBodies"/> (a gather on this thread
    /// alone, in one piece) the bodies are noted as it goes, and with <paramref name="place"/> the
    /// volumes are placed in the grid.
    /// </summary>
    private void GatherSlots(int from, int to, bool noteBodies, bool place = false)
    {
        int gather = _gatherNumber;
        var colliders = _colliders;
        var shapes = _shape;
        var kind = _bodyKind;
        var statics = _staticRun;
        int staticCount = 0;
        bool fetch = _fetchAhead;
        for (int slot = from; slot < to; slot++)
        {
            if (fetch) FetchAhead(colliders, slot, to);
            var c = colliders[slot];
            // Registered means enabled on an active object (the component steps see to that); only a
            // pending destruction is left to look at.
            if (c == null || c.gameObject.DestroyPending)
            {
                SetHole(slot);
                if (place) _grid.Place(slot);
                continue;
            }
            var obj = c.gameObject;
            var rb = c.FindBody();
            int body = -1;
            byte what = NoBody;
            if (rb != null && rb.Slot >= 0)
            {
                body = rb.Slot;
                what = rb.isKinematic ? KinematicBody : rb.transform.parent != null ? MovingUnderParent : MovingBody;
            }
            kind[slot] = what;
            if (noteBodies && what != NoBody) NoteBody(slot, what, body, gather);
            _sequenceOf[slot] = c.Sequence;
            ref var tag = ref _grid.Tag(slot);
            tag.Body = body;
            int layer = obj.layer & 31;
            tag.Layer = (byte)layer;
            tag.Meets = _layerMatrix[layer];
            bool trigger = c.isTrigger;
            tag.Trigger = trigger;
            if (body < 0 && !trigger) statics[from + staticCount++] = slot;
            tag.Registration = c.RegistrationId;
            tag.Slot = slot;
            c.ComputeWorldShape(out var shape);
            ref var entry = ref _grid.Item(slot);
            SetEntry(ref entry, shape, slot);
            if (place) _grid.Place(slot);
            // A round volume's entry is its whole shape; the others', and those a body moves, are kept.
            if (!entry.IsRound || what >= MovingBody) shapes[slot] = shape;
        }
        _staticsInPiece[from / GatherPiece] = staticCount;
    }

    /// <summary>A gather alone of more than this per volume has the volumes fetched ahead (see <see cref="FetchAhead"/>), in seconds.</summary>
    private const double FetchWhenSlowerSeconds = 25e-9;

    private bool _fetchAhead = true;

    /// <summary>Whether the last grid build had bodies that moved in its step (and so volumes placed in the gather placed again).</summary>
    private bool _bodiesMovedLastStep;

    /// <summary>Volumes ahead of the one read that the gather has the processor fetch, in stages.</summary>
    private const int FetchDistance = 12;

    /// <summary>
    /// Has the processor fetch what the gather reads of the volumes a few slots ahead: far ahead the
    /// volume, nearer its object and body (whose places the volume, fetched by then, gives), nearer
    /// still the transform (whose place the object gives), so that each arrives about when it is read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FetchAhead(Collider?[] colliders, int slot, int to)
    {
        int far = slot + FetchDistance, mid = slot + FetchDistance * 2 / 3, near = slot + FetchDistance / 3;
        if (far < to) CacheHints.Fetch(colliders[far], 4);
        if (mid < to && colliders[mid] is { } m)
        {
            CacheHints.Fetch(m.gameObject, 2);
            CacheHints.Fetch(m.LastBody, 3);
        }
        if (near < to && colliders[near] is { } n && n.gameObject is { } obj) CacheHints.Fetch(obj.transform, 5);
    }

    /// <summary>
    /// Marks index <paramref name="k"/> as taking no part in this step: the grid passes over it, and
    /// its tag is neither a static solid nor on a body.
    /// </summary>
    private void SetHole(int k)
    {
        _bodyKind[k] = NoBody;
        _sequenceOf[k] = 0;
        _grid.Tag(k) = new GridTag { Body = -1, Trigger = true, Slot = k };
        _grid.Item(k) = GridEntry.Hole;
    }

    /// <summary>
    /// How far, for each unit of a coordinate's size, the float rounding of the exact capsule tests
    /// may move a distance: a few dozen times the float precision, well over what those tests lose.
    /// </summary>
    private const float RoundingSlack = 1e-5f;

    /// <summary>
    /// What the grid reads of a volume: a round one's axis, core and radius, or another's bounds (so
    /// too a ball or capsule somewhere not finite, which no distance test can place).
    /// </summary>
    private static void SetEntry(ref GridEntry e, in WorldShape s, int index)
    {
        if (s.Kind == ShapeKind.Sphere)
        {
            if (IsFinite(s.A, s.Radius))
            {
                e = GridEntry.Round(index, s.A.X, s.A.Z, s.A.Y, s.A.Y, s.Radius, 0f);
                return;
            }
        }
        else if (s.Kind == ShapeKind.Capsule && s.A.X == s.B.X && s.A.Z == s.B.Z)
        {
            // Upright: a man's capsule, or any capsule turned only about y.
            // NaN is caught below: the size only sets the slack.
            float size = float.MaxNative(float.MaxNative(MathF.Abs(s.A.X), MathF.Abs(s.A.Z)), float.MaxNative(MathF.Abs(s.A.Y), MathF.Abs(s.B.Y))) + s.Radius;
            if (IsFinite(s.A, s.B.Y + size))
            {
                e = GridEntry.Round(index, s.A.X, s.A.Z, s.A.Y, s.B.Y, s.Radius, RoundingSlack * (1f + size));
                return;
            }
        }
        e = GridEntry.Box(index, s.Min, s.Max);
    }

    private static bool IsFinite(Vector3 v, float w) => float.IsFinite(v.X) & float.IsFinite(v.Y) & float.IsFinite(v.Z) & float.IsFinite(w);

    private void EnsureActive(int n)
    {
        if (_sequenceOf.Length >= n) return;
        int cap = Math.Max(n, _sequenceOf.Length * 2);
        Array.Resize(ref _sequenceOf, cap);
        Array.Resize(ref _shape, cap);
        Array.Resize(ref _nextInBody, cap);
        Array.Resize(ref _bodyKind, cap);
        Array.Resize(ref _staticRun, cap);
    }

    /// <summary>The collider of volume <paramref name="index"/> (its slot).</summary>
    private Collider ColliderAt(int index) => _colliders[index]!;

    private void MoveBodies(float dt)
    {
        // Every body kinematic under a volume (a crowd standing or walking): nothing moves here.
        if (_bodyCount > 0 && !(_movingBodies == 0 && _bodiesSeen == _bodyCount)) Integrate(dt);
        else _solidCount = 0;
        if (_movingBodies > 0) PushOutOfStatics();
    }

    /// <summary>Velocity, gravity and the ground for every non-kinematic body.</summary>
    private void Integrate(float dt)
    {
        BeginSolids();
        int pieces = (_bodySlots + IntegratePiece - 1) / IntegratePiece;
        // Right after a gather on the threads they are still awake and join at once: then fewer bodies pay.
        int from = _gatherThreads > 1 ? Math.Min(ParallelBodiesFrom, ParallelBodiesAfterGather) : ParallelBodiesFrom;
        if (_world.Threads > 1 && pieces > 1 && _movingBodies >= from && !_movingUnderParent)
        {
            // Each body's step touches only the body, its own volumes and its own subtree.
            _integrateWork ??= new IntegrateWork(this);
            _integrateDt = dt;
            _integrateLeftOver = false;
            WorkerPool.Instance.Run(_integrateWork, pieces, _gatherThreads > 1 ? _gatherThreads : _world.Threads);
            // Bodies without volumes under another object, and bodies that turn, were passed over.
            if (_integrateLeftOver) IntegrateSlots(0, _bodySlots, dt, Under.LeftOver);
        }
        else IntegrateSlots(0, _bodySlots, dt, Under.Any);
        StepSolids(dt);
    }

    private enum Under { Any, NoParent, LeftOver }

    private volatile bool _integrateLeftOver;

    private sealed class IntegrateWork(PhysicsWorld physics) : IParallelWork
    {
        public void Run(int index)
        {
            int from = index * IntegratePiece;
            physics.IntegrateSlots(from, Math.Min(physics._bodySlots, from + IntegratePiece), physics._integrateDt, Under.NoParent);
        }
    }

    private void IntegrateSlots(int from, int to, float dt, Under under)
    {
        int gather = _gatherNumber;
        // The bodies to look at, listed first (in this range's own part of the list, so that pieces
        // on several threads share nothing), so that the next ones can be fetched ahead.
        var list = _integrateList;
        var bodies = _bodies;
        int end = from;
        for (int b = from; b < to; b++)
        {
            // Found kinematic under a volume just now: nothing to do, and no need to look at it again.
            if (_bodyFirst[b] < 0 && _bodySeen[b] == gather) continue;
            if (bodies[b] != null) list[end++] = b;
        }
        for (int i = from; i < end; i++)
        {
            FetchBodiesAhead(list, i, end);
            int b = list[i];
            var rb = bodies[b];
            if (rb == null || rb.isKinematic || !rb.isActiveAndEnabled || rb.gameObject.DestroyPending) continue;
            if (under != Under.Any)
            {
                // Bodies under another object, and those that turn (listed for the solids' step in
                // slot order), are left to the pass one by one.
                bool alone = rb.transform.parent == null && rb.freezeRotation;
                if (under == Under.NoParent && !alone)
                {
                    _integrateLeftOver = true;
                    continue;
                }
                if (under == Under.LeftOver && alone) continue;
            }
            // A body that turns is stepped with the other solid bodies, below.
            if (!rb.freezeRotation)
            {
                AddSolid(b, rb);
                continue;
            }
            var v = rb.velocity;
            if (rb.useGravity) v += Gravity * dt;
            v += rb.PendingAcceleration * dt;
            rb.PendingAcceleration = Vector3.Zero;
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);

            var t = rb.transform;
            var pos = t.position + v * dt;
            t.position = pos;

            // The ground holds the body on its lowest volume (on its own position when it has none).
            float lowest = float.MaxValue;
            for (int k = _bodyFirst[b]; k >= 0; k = _nextInBody[k])
            {
                ColliderAt(k).ComputeWorldShape(out _shape[k]);
                lowest = MathF.Min(lowest, _shape[k].Min.Y);
            }
            if (lowest == float.MaxValue) lowest = pos.Y;
            bool grounded = false;
            if (lowest <= 0f)
            {
                grounded = true;
                if (lowest < 0f)
                {
                    var lift = new Vector3(0f, -lowest, 0f);
                    t.position = pos + lift;
                    for (int k = _bodyFirst[b]; k >= 0; k = _nextInBody[k]) _shape[k].Translate(lift);
                }
                if (v.Y < 0f) v.Y = 0f;
                float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
                if (speed > 0f)
                {
                    float slower = MathF.Max(0f, speed - GroundFriction * MathF.Abs(Gravity.Y) * dt);
                    float f = slower / speed;
                    v.X *= f;
                    v.Z *= f;
                }
            }
            rb.isGrounded = grounded;
            rb.velocity = v;
        }
    }

    // The bodies a pass of the integration looks at, by body slot.
    private int[] _integrateList = new int[16];

    /// <summary>Bodies ahead of the one stepped that the integration has the processor fetch, in stages (see <see cref="FetchAhead"/>).</summary>
    private const int BodyFetchDistance = 6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FetchBodiesAhead(int[] list, int i, int end)
    {
        int far = i + BodyFetchDistance, mid = i + BodyFetchDistance * 2 / 3, near = i + BodyFetchDistance / 3;
        if (far < end) CacheHints.Fetch(_bodies[list[far]], 3);
        if (mid < end && _bodies[list[mid]] is { } m)
        {
            CacheHints.Fetch(m.gameObject, 2);
            int k = _bodyFirst[list[mid]];
            if (k >= 0) CacheHints.Fetch(_colliders[k], 4);
        }
        if (near < end && _bodies[list[near]] is { } n) CacheHints.Fetch(n.gameObject.transform, 5);
    }

    private int[] _staticList = new int[16];

    /// <summary>Has the processor fetch what the push out of walls reads of volume <paramref name="k"/>: its tag and its shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FetchVolume(int k)
    {
        CacheHints.FetchAt(ref _grid.Tag(k));
        CacheHints.FetchAt(ref _shape[k], 2);
    }

    /// <summary>Statics up to this many are looked at all at once before the grid is asked.</summary>
    private const int FewStatics = 32;

    private readonly Vector3[] _staticMin = new Vector3[FewStatics], _staticMax = new Vector3[FewStatics];

    /// <summary>Whether the box overlaps the bounds of any of the first <paramref name="statics"/> statics: as the grid's query finds them, without the grid.</summary>
    private bool NearAnyStatic(Vector3 min, Vector3 max, int statics)
    {
        var lo = _staticMin;
        var hi = _staticMax;
        for (int w = 0; w < statics; w++)
            if (min.X <= hi[w].X && lo[w].X <= max.X && min.Z <= hi[w].Z && lo[w].Z <= max.Z && min.Y <= hi[w].Y && lo[w].Y <= max.Y)
                return true;
        return false;
    }

    /// <summary>Moves the solid volumes of non-kinematic bodies out of static solid volumes, along the ground.</summary>
    private void PushOutOfStatics()
    {
        int statics = ListStatics();
        if (statics == 0) return;
        _staticGrid.Begin(statics);
        for (int s = 0; s < statics; s++)
        {
            int k = _staticList[s];
            _staticGrid.Item(s) = _grid.Item(k);
            _staticGrid.Tag(s) = _grid.Tag(k);
        }
        _staticGrid.Finish(statics);
        // A few statics (a map's walls and props) are looked at all at once before the grid is
        // asked: a body in the open meets none of them, and most bodies are in the open.
        bool few = statics <= FewStatics;
        if (few)
            for (int w = 0; w < statics; w++) _staticGrid.Item(w).Bounds(out _staticMin[w], out _staticMax[w]);

        // The moving bodies, listed first so that the next ones' bodies and volumes can be fetched
        // ahead: they were last written by the integration, on other threads too.
        var list = _integrateList;
        int moving = 0;
        for (int b = 0; b < _bodySlots; b++)
            if (_bodyFirst[b] >= 0) list[moving++] = b;
        for (int i = 0; i < moving; i++)
        {
            if (i + BodyFetchDistance < moving) CacheHints.Fetch(_bodies[list[i + BodyFetchDistance]], 3);
            if (i + BodyFetchDistance / 2 < moving) FetchVolume(_bodyFirst[list[i + BodyFetchDistance / 2]]);
            int b = list[i];
            var rb = _bodies[b]!;
            if (!rb.freezeRotation) continue;   // a solid body meets the statics in its own step
            for (int iteration = 0; iteration < PushIterations; iteration++)
            {
                bool moved = false;
                for (int k = _bodyFirst[b]; k >= 0; k = _nextInBody[k])
                {
                    ref readonly var tag = ref _grid.Tag(k);
                    if (tag.Trigger) continue;
                    if (few && !NearAnyStatic(_shape[k].Min, _shape[k].Max, statics)) continue;
                    _staticHits.Clear();
                    _staticGrid.Query(_shape[k].Min, _shape[k].Max, _staticHits);
                    for (int h = 0; h < _staticHits.Count; h++)
                    {
                        // The wall grid's own place, and the wall's in the step's tables.
                        int w = _staticList[_staticHits[h]];
                        if ((_layerMatrix[tag.Layer] & (1u << _grid.Tag(w).Layer)) == 0) continue;
                        ShapeOf(w, out var wall);
                        if (!ShapeTests.Penetration(_shape[k], wall, out var normal, out float depth)) continue;
                        var side = new Vector3(normal.X, 0f, normal.Z);
                        float along = side.Length();
                        if (along < 0.2f) continue;   // lying on top of it: the ground and gravity deal with that
                        side /= along;
                        var push = side * (depth / along);
                        rb.transform.position += push;
                        for (int m = _bodyFirst[b]; m >= 0; m = _nextInBody[m]) _shape[m].Translate(push);
                        float into = Vector3.Dot(rb.velocity, side);
                        if (into < 0f) rb.velocity -= side * into;
                        moved = true;
                    }
                }
                if (!moved) break;
            }
        }
    }

    /// <summary>
    /// Sorts the step's volumes into the grid; with <paramref name="track"/> (a step's build, whose
    /// contacts are tracked next) the contact tracking starts on them in the same pass.
    /// </summary>
    private void BuildGrid(bool track = false)
    {
        if (_movingBodies > 0)
        {
            // The moved bodies' volumes are placed anew, and so all of them in the build.
            _grid.StopPlacing();
            for (int b = 0; b < _bodySlots; b++)
                for (int k = _bodyFirst[b]; k >= 0; k = _nextInBody[k])
                    SetEntry(ref _grid.Item(k), _shape[k], k);
        }
        _grid.Finish(_active, track ? _touching : null);
        _bodiesMovedLastStep = _movingBodies > 0;
        _sinceBuild.Clear();
    }

    /// <summary>The pairs that report and touch: those the grid settles, and those it leaves to the filter and the exact test.</summary>
    private void SearchPairs()
    {
        if (UseAllPairs) _grid.FindPairsByAllPairs();
        else _grid.FindPairs(_active >= ParallelPairsFrom ? _stepThreads : 1);
        var order = _grid.Order;

        // The pairs the grid could not settle: the filter, and the exact test unless both are balls.
        var maybeA = _grid.MaybeA;
        var maybeB = _grid.MaybeB;
        int maybe = _grid.MaybeCount;
        _candidateCount = _grid.SureCount + maybe;
        _grid.ReserveSure(maybe);
        for (int i = 0; i < maybe; i++)
        {
            int e = maybeA[i], f = maybeB[i];
            int ke = order[e], kf = order[f];
            if (!GridTag.Reports(_grid.Tag(ke), _grid.Tag(kf))) continue;
            if (!(_grid.IsExact(e) & _grid.IsExact(f)) && !ExactTouch(e, f, ke, kf)) continue;
            _grid.AddSure(e, f);
        }
    }

    /// <summary>Notes the step's touching pairs and lists the ones that did not touch in the last step.</summary>
    private void TrackContacts()
    {
        // The grid's build has started the tracking on this step's volumes.
        var order = _grid.Order;
        _enterCount = 0;
        int found = _touching.Track(_grid.SureA, _grid.SureB, _grid.SureCount);
        var owners = _touching.Owners;
        var partners = _touching.Partners;
        var news = _touching.New;
        for (int i = 0; i < found; i++)
        {
            // The pairs' creation numbers are read by slot, all over their table: those a few pairs on are fetched now.
            if (i + FetchDistance < found)
            {
                int q = news[i + FetchDistance];
                CacheHints.FetchAt(ref _sequenceOf[order[owners[q]]]);
                CacheHints.FetchAt(ref _sequenceOf[order[partners[q]]]);
            }
            int p = news[i];
            AddEnter(order[owners[p]], order[partners[p]]);
        }
        _touching.End();
    }

    private void AddEnter(int a, int b)
    {
        if (_enterCount == _enters.Length) Array.Resize(ref _enters, _enterCount * 2);
        long sa = _sequenceOf[a], sb = _sequenceOf[b];
        // The older collider first, without a branch (half the pairs come either way round).
        long swap = (sb - sa) >> 63;
        int lower = a ^ ((a ^ b) & (int)swap);
        long lowerSequence = sa ^ ((sa ^ sb) & swap);
        _enters[_enterCount++] = new Enter
        {
            LowerSequence = lowerSequence,
            HigherSequence = sa ^ sb ^ lowerSequence,
            Lower = lower,
            Higher = a ^ b ^ lower,
        };
    }

    /// <summary>
    /// The test for a pair the grid handed on (at grid positions <paramref name="e"/> and
    /// <paramref name="f"/>, volumes <paramref name="ke"/> and <paramref name="kf"/>) that is not two
    /// balls. Two round volumes clearly inside each other's reach touch; near the surface, and for
    /// any other pair, the shapes' own test decides.
    /// </summary>
    private bool ExactTouch(int e, int f, int ke, int kf)
    {
        if (_grid.RoundWithin(e, f)) return true;
        int lower = Math.Min(ke, kf), higher = ke ^ kf ^ lower;
        ref readonly var a = ref _grid.Item(lower);
        ref readonly var b = ref _grid.Item(higher);
        if ((a.Code | b.Code) >= 0 && !SpatialGrid.BoundsOverlap(a, b)) return false;
        ShapeOf(lower, out var lowerShape);
        ShapeOf(higher, out var higherShape);
        return ShapeTests.Overlap(lowerShape, higherShape);
    }

    /// <summary>The world shape of volume <paramref name="index"/> as the gather (or the move of its body) found it.</summary>
    private void ShapeOf(int index, out WorldShape shape)
    {
        ref readonly var entry = ref _grid.Item(index);
        if (entry.IsRound) entry.RoundShape(out shape);
        else shape = _shape[index];
    }

    private void Deliver()
    {
        int n = _enterCount;
        if (n == 0) return;
        int[]? sorted = SortEnters(n);
        // The colliders and bodies are taken before any handler runs: handlers may switch volumes
        // off and on, or sync the poses, which rewrites the tables.
        if (_deliveries.Length < n) _deliveries = new Delivery[Math.Max(n, _deliveries.Length * 2)];
        var deliveries = _deliveries;
        for (int e = 0; e < n; e++)
        {
            // The pairs' volumes are all over the heap: those of a pair a few places on are fetched now.
            if (e + FetchDistance < n)
            {
                ref readonly var ahead = ref _enters[sorted != null ? sorted[e + FetchDistance] : e + FetchDistance];
                CacheHints.Fetch(_colliders[ahead.Lower], 3);
                CacheHints.Fetch(_colliders[ahead.Higher], 3);
            }
            ref readonly var en = ref _enters[sorted != null ? sorted[e] : e];
            ref var d = ref deliveries[e];
            d.Lower = ColliderAt(en.Lower);
            d.Higher = ColliderAt(en.Higher);
            d.LowerBody = BodyAt(en.Lower);
            d.HigherBody = BodyAt(en.Higher);
        }
        _enterCount = 0;
        for (int e = 0; e < n; e++)
        {
            // What a told pair reads of the volumes' objects, a few pairs on (a hint: a handler may change them).
            if (e + FetchDistance < n)
            {
                ref readonly var ahead = ref deliveries[e + FetchDistance];
                CacheHints.Fetch(ahead.Lower.gameObject, 2);
                CacheHints.Fetch(ahead.Higher.gameObject, 2);
            }
            ref readonly var d = ref deliveries[e];
            if (Untold(d)) continue;
            DeliverSide(d.Lower, d.LowerBody, d.Higher);
            DeliverSide(d.Higher, d.HigherBody, d.Lower);
        }
        Array.Clear(deliveries, 0, n);
    }

    /// <summary>
    /// A pair that is not told (see <see cref="Collider.contactGroup"/>): two volumes of one live
    /// group, or of any groups with one of them quiet, whose bodies (if any) are on their own objects.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Untold(in Delivery d)
    {
        object? group = d.Lower.contactGroup, other = d.Higher.contactGroup;
        if (group is null || other is null) return false;
        if (!(d.Lower.contactQuiet || d.Higher.contactQuiet)
            && (!ReferenceEquals(group, other) || (group is Component c && !c.IsAlive()))) return false;
        return (d.LowerBody is null || ReferenceEquals(d.LowerBody.gameObject, d.Lower.gameObject))
               && (d.HigherBody is null || ReferenceEquals(d.HigherBody.gameObject, d.Higher.gameObject));
    }

    /// <summary>
    /// Puts the step's new pairs in the order they are told in: by the older collider's creation,
    /// then the younger's. Returns the places in <see cref="_enters"/> in that order, or null when
    /// the pairs themselves were sorted. Creation numbers below 2^32 (every run's, in practice)
    /// pack a pair into one number, the older side's above the younger's; no two pairs share both
    /// numbers, so any sort of the numbers gives the one order. Many pairs (a crowd's step can
    /// bring thousands) are sorted by their digits, a few by comparing.
    /// </summary>
    private int[]? SortEnters(int n)
    {
        var enters = _enters;
        long all = 0, younger = 0;
        for (int e = 0; e < n; e++)
        {
            all |= enters[e].LowerSequence | enters[e].HigherSequence;
            younger |= enters[e].HigherSequence;
        }
        if ((ulong)all > uint.MaxValue)
        {
            new Span<Enter>(enters, 0, n).Sort();
            return null;
        }
        if (_enterKeys.Length < n)
        {
            int cap = Math.Max(n, _enterKeys.Length * 2);
            _enterKeys = new ulong[cap];
            _enterOrder = new int[cap];
            _enterKeysSpare = new ulong[cap];
            _enterOrderSpare = new int[cap];
        }
        // The younger side's numbers take this many bits; the older side's go above them.
        int shift = 64 - BitOperations.LeadingZeroCount((ulong)younger);
        var keys = _enterKeys;
        var order = _enterOrder;
        ulong highest = 0;
        for (int e = 0; e < n; e++)
        {
            ulong key = (ulong)enters[e].LowerSequence << shift | (ulong)enters[e].HigherSequence;
            keys[e] = key;
            order[e] = e;
            highest |= key;
        }
        if (n < RadixFrom)
        {
            Array.Sort(keys, order, 0, n);
            return order;
        }
        return RadixSort(n, 64 - BitOperations.LeadingZeroCount(highest));
    }

    /// <summary>Pairs from which the sort goes by digits.</summary>
    private const int RadixFrom = 96;

    private const int DigitBits = 11;

    private ulong[] _enterKeys = new ulong[64], _enterKeysSpare = new ulong[64];
    private int[] _enterOrder = new int[64], _enterOrderSpare = new int[64];
    private readonly int[] _digitCounts = new int[1 << DigitBits];

    /// <summary>
    /// Sorts the first <paramref name="n"/> packed pairs of <see cref="_enterKeys"/> (with their places)
    /// by digits of <see cref="DigitBits"/> bits, the lowest first, each pass keeping the order of
    /// equal digits; <paramref name="bits"/> bits are in use. Returns the places in order.
    /// </summary>
    private int[] RadixSort(int n, int bits)
    {
        ulong[] keys = _enterKeys, keysTo = _enterKeysSpare;
        int[] order = _enterOrder, orderTo = _enterOrderSpare;
        var counts = _digitCounts;
        const ulong mask = (1ul << DigitBits) - 1;
        for (int shift = 0; shift < bits; shift += DigitBits)
        {
            Array.Clear(counts);
            for (int e = 0; e < n; e++) counts[(int)(keys[e] >> shift & mask)]++;
            int sum = 0;
            for (int d = 0; d < counts.Length; d++)
            {
                int c = counts[d];
                counts[d] = sum;
                sum += c;
            }
            for (int e = 0; e < n; e++)
            {
                int at = counts[(int)(keys[e] >> shift & mask)]++;
                keysTo[at] = keys[e];
                orderTo[at] = order[e];
            }
            (keys, keysTo) = (keysTo, keys);
            (order, orderTo) = (orderTo, order);
        }
        // The buffers swap roles from pass to pass; keep them named as they now stand.
        _enterKeys = keys;
        _enterKeysSpare = keysTo;
        _enterOrder = order;
        _enterOrderSpare = orderTo;
        return order;
    }

    private Rigidbody? BodyAt(int index)
    {
        int body = _grid.Tag(index).Body;
        return body >= 0 ? _bodies[body] : null;
    }

    /// <summary>Tells every enabled component on <paramref name="self"/>'s object (and its body's object) that <paramref name="other"/> touched it.</summary>
    private void DeliverSide(Collider self, Rigidbody? body, Collider other)
    {
        if (Gone(self)) return;
        var obj = self.gameObject;
        SendTo(obj, Hearers.Of(obj, ref self.ObjectHearers), other, chainLooked: true);
        if (body != null && !ReferenceEquals(body.gameObject, obj) && body.IsAlive() && !Gone(self))
            SendTo(body.gameObject, Hearers.Of(body.gameObject, ref body.ObjectHearers), other, chainLooked: false);
    }

    /// <summary>Switched off, destroyed, or on an object that is to be destroyed at the end of the frame (or under one).</summary>
    private static bool Gone(Collider c)
    {
        if (!c.isActiveAndEnabled) return true;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.SceneObject.DestroyPending) return true;
        return false;
    }

    /// <summary>
    /// Tells the enabled components of <paramref name="obj"/> that hear of contacts (listed in
    /// <paramref name="hearers"/>, in their order on the object); <paramref name="chainLooked"/> when
    /// <see cref="Gone"/> has just looked at it and the objects above it. A handler may add or remove
    /// components: the list taken before the first call is gone over, each checked just before its call.
    /// </summary>
    private static void SendTo(SceneObject obj, Hearers hearers, Collider other, bool chainLooked)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        var list = hearers.Items;
        int n = hearers.Count;
        bool look = !chainLooked;   // until a handler runs, what Gone found still holds
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || (look && DestroyPending(obj))) continue;
            c.OnTriggerEnter(other);
            look = true;
        }
    }

    private static bool DestroyPending(SceneObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
            if (t.SceneObject.DestroyPending) return true;
        return false;
    }

    /// <summary>A new pair: the volumes' indices in the step's table, the one of the older collider first.</summary>
    private struct Enter : IComparable<Enter>
    {
        public long LowerSequence, HigherSequence;
        public int Lower, Higher;

        public readonly int CompareTo(Enter other)
        {
            int c = LowerSequence.CompareTo(other.LowerSequence);
            return c != 0 ? c : HigherSequence.CompareTo(other.HigherSequence);
        }
    }

    private struct Delivery
    {
        public Collider Lower, Higher;
        public Rigidbody? LowerBody, HigherBody;
    }

    // ---- queries ----

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the volumes, triggers included, that touch
    /// the ball, on the layers in <paramref name="layerMask"/>, in creation order; returns their number.
    /// Volumes are where the last step (or <see cref="SyncTransforms"/>) found them; volumes enabled
    /// since then are looked at where they are now.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f)) return 0;
        var r = new Vector3(radius);
        _queryHits.Clear();
        _grid.Query(centre - r, centre + r, _queryHits);
        for (int h = 0; h < _queryHits.Count; h++)
        {
            int k = _queryHits[h];
            var c = _colliders[k];
            // Gone, or disabled and enabled again since (then it is among those registered since the build).
            if (c == null || c.RegistrationId != _grid.Tag(k).Registration || !c.TakesPart) continue;
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            ShapeOf(k, out var shape);
            if (ShapeTests.OverlapSphere(centre, radius, shape)) results.Add(c);
        }
        for (int i = 0; i < _sinceBuild.Count; i++)
        {
            var c = _sinceBuild[i];
            if (c.Slot < 0 || !c.TakesPart) continue;
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            c.ComputeWorldShape(out var s);
            if (ShapeTests.OverlapSphere(centre, radius, s) && !results.Contains(c)) results.Add(c);
        }
        if (results.Count > 1) results.Sort(BySequence);
        return results.Count;
    }
}

/// <summary>
/// The components of one object that hear of contacts (whose type has a handler of its own), in
/// their order on the object, listed again whenever the object's components change. A man's object
/// has a dozen components and one that hears: the delivery reads one instead of all.
/// </summary>
internal sealed class Hearers
{
    private SceneObject? _object;
    private int _version;

    // Room for one: an object has seldom more that hear.
    public Component[] Items = new Component[1];
    public int Count;

    /// <summary>The hearers of <paramref name="obj"/>, kept in <paramref name="kept"/> (made, or listed again, when out of date).</summary>
    public static Hearers Of(SceneObject obj, ref Hearers? kept)
    {
        var h = kept ??= new Hearers();
        if (!ReferenceEquals(h._object, obj) || h._version != obj.ComponentsVersion) h.List(obj);
        return h;
    }

    private void List(SceneObject obj)
    {
        var comps = obj.Components;
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Hooks.TriggerEnter) n++;
        // Only a change of the components lists again: the list is made anew only when it grows.
        if (Items.Length < n) Items = new Component[n];
        else Array.Clear(Items, n, Count > n ? Count - n : 0);
        n = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Hooks.TriggerEnter) Items[n++] = comps[i];
        Count = n;
        _object = obj;
        _version = obj.ComponentsVersion;
    }
}
