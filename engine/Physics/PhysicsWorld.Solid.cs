using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// The solid bodies: non-kinematic bodies with <see cref="Rigidbody.freezeRotation"/> off. They are
/// stepped here, at a fixed rate of <see cref="SolidStepRate"/> steps a second, each step in
/// <see cref="SolidSubsteps"/> substeps of position-based dynamics: move, correct positions (joints,
/// then contacts with the ground, the static solid volumes and the other solid bodies), take the
/// velocities from the corrected positions, then apply bounce and sliding friction. A jointed
/// figure forms an island that sleeps once all of it has been still for a while; the parts of one
/// island do not collide with each other.
///
/// Contacts are found by probes: a ball is its own probe, a capsule its two end balls, a box its
/// eight corners; each probe is tested against the ground plane and against the other volumes.
/// None of this runs in a step without solid bodies; the trigger contacts of the rest of the
/// physics see a solid body's volumes like any other moving body's.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Fixed steps a second of the solid bodies.</summary>
    public const int SolidStepRate = 60;

    /// <summary>Substeps of each fixed step.</summary>
    public const int SolidSubsteps = 10;

    /// <summary>At most this many fixed steps in one frame; a longer frame lets the solid bodies fall behind.</summary>
    private const int MaxSolidStepsPerFrame = 6;

    private const float SleepSpeed = 0.12f;          // m/s
    private const float SleepTurn = 0.25f;           // rad/s
    private const float SleepAfter = 0.4f;           // s
    private const float ProbeMargin = 0.05f;         // extra reach of the per-step candidate search

    private struct Solid
    {
        public Rigidbody Body;
        public int Slot;
        public Vector3 X, XPrev;          // centre of mass
        public Quaternion Q, QPrev;
        public Vector3 V, W;
        public float InvMass;
        public Matrix4x4 InvInertia;      // body frame, about the centre of mass
        public Vector3 Com;               // centre of mass from the transform's origin, body frame
        public int FirstShape, ShapeCount;
        public int Island;                // sleeps and wakes as one: joints and contacts
        public int Figure;                // held together by joints: its parts do not collide
        public bool Asleep, Grounded;
        public Vector3 Min, Max;          // reach over this fixed step
        public int Depth;
        public float Friction, Bounce, LinearDrag, AngularDrag;
        public bool Gravity;
        public int Layer;
    }

    /// <summary>A solid volume in its body's frame, from the centre of mass.</summary>
    private struct LocalShape
    {
        public ShapeKind Kind;
        public Vector3 A, B;
        public float Radius;
        public Vector3 AxisX, AxisY, AxisZ, Half;
    }

    private struct JointRef
    {
        public BallJoint Joint;
        public int Own, Other;            // solid indices, -1 for a partner that holds still
        public Transform? OtherTransform; // a partner that holds still, null for the world
    }

    private struct Contact
    {
        public int A, B;                  // A the probing solid; B a solid, or -1 for the ground or a static volume
        public Vector3 RA, RB;            // contact points from the centres of mass, body frames (RB world for B = -1)
        public Vector3 N;                 // from B towards A
        public float Push, NormalSpeedBefore, Friction, Bounce;   // Push: the normal correction's size (mass times length)
    }

    private Solid[] _solids = new Solid[16];
    private int _solidCount;
    private int[] _solidOf = NoSolids(16);          // by body slot: index in _solids this frame, or -1
    private LocalShape[] _localShapes = new LocalShape[32];
    private int _localShapeCount;
    private readonly List<BallJoint> _ballJoints = new();
    private JointRef[] _jointRefs = new JointRef[16];
    private int _jointRefCount;
    private WorldShape[] _solidStatics = new WorldShape[16];
    private int[] _solidStaticLayer = new int[16];
    private int _solidStaticCount;
    private int[] _staticPairs = new int[64];       // (solid, static) pairs of the fixed step, flattened
    private int _staticPairCount;
    private int[] _bodyPairs = new int[64];         // (solid, solid) pairs of the fixed step, flattened
    private int _bodyPairCount;
    private int[] _sweep = new int[16];
    private Contact[] _contacts = new Contact[64];
    private int _contactCount;
    private int[] _islandParent = new int[16];
    private float _solidTime;
    private long _solidStepNumber;

    private static int[] NoSolids(int n)
    {
        var a = new int[n];
        Array.Fill(a, -1);
        return a;
    }

    /// <summary>Solid bodies stepped in the last physics step.</summary>
    public int SolidBodyCount => _solidCount;

    /// <summary>Joints registered (enabled on active objects).</summary>
    public int JointCount => _ballJoints.Count;

    internal void Register(BallJoint j)
    {
        if (!_ballJoints.Contains(j)) _ballJoints.Add(j);
    }

    internal void Unregister(BallJoint j) => _ballJoints.Remove(j);

    /// <summary>Starts the solid bodies' part of a step: none listed yet.</summary>
    private void BeginSolids()
    {
        _solidStepNumber++;
        _solidCount = 0;
        _localShapeCount = 0;
        // Every entry is -1 between steps: the step's own entries are cleared when it writes back.
        RoomForSolids();
    }

    // One entry for every body slot there is room for: grown with the body table, when bodies are
    // added (a level loading), not at the first fall in play.
    private void RoomForSolids()
    {
        if (_solidOf.Length >= _bodies.Length) return;
        int old = _solidOf.Length;
        Array.Resize(ref _solidOf, _bodies.Length);
        Array.Fill(_solidOf, -1, old, _solidOf.Length - old);
    }

    /// <summary>Lists body slot <paramref name="b"/> as a solid body of this step, with its solid volumes as they are now.</summary>
    private void AddSolid(int b, Rigidbody rb)
    {
        if (_solidCount == _solids.Length) Array.Resize(ref _solids, _solidCount * 2);
        ref var s = ref _solids[_solidCount];
        var t = rb.transform;
        var origin = t.position;
        var q = Quaternion.Normalize(t.rotation);
        var inverse = Quaternion.Conjugate(q);
        s.Body = rb;
        s.Slot = b;
        s.Q = q;
        s.FirstShape = _localShapeCount;
        int depth = 0;
        for (var p = t.parent; p != null; p = p.parent) depth++;
        s.Depth = depth;
        s.Layer = rb.gameObject.layer & 31;

        // The solid volumes in the body's frame, from its origin for now.
        for (int k = _bodyFirst[b]; k >= 0; k = _nextInBody[k])
        {
            if (_grid.Tag(k).Trigger) continue;
            ref readonly var w = ref _shape[k];
            if (_localShapeCount == _localShapes.Length) Array.Resize(ref _localShapes, _localShapeCount * 2);
            ref var l = ref _localShapes[_localShapeCount++];
            l.Kind = w.Kind;
            l.A = Vector3.Transform(w.A - origin, inverse);
            l.B = Vector3.Transform(w.B - origin, inverse);
            l.Radius = w.Radius;
            if (w.Kind == ShapeKind.Box)
            {
                l.AxisX = Vector3.Transform(w.AxisX, inverse);
                l.AxisY = Vector3.Transform(w.AxisY, inverse);
                l.AxisZ = Vector3.Transform(w.AxisZ, inverse);
                l.Half = w.Half;
            }
        }
        s.ShapeCount = _localShapeCount - s.FirstShape;
        MassProperties(ref s, rb.mass);
        for (int i = 0; i < s.ShapeCount; i++)
        {
            ref var l = ref _localShapes[s.FirstShape + i];
            l.A -= s.Com;
            l.B -= s.Com;
        }
        s.X = origin + Vector3.Transform(s.Com, q);

        // A body new to the solver, or one whose velocity was changed from outside, is awake.
        bool fresh = rb.SolidStep != _solidStepNumber - 1;
        if (fresh || rb.velocity != rb.SolidVelocity || rb.angularVelocity != rb.SolidAngularVelocity || rb.PendingAcceleration != Vector3.Zero)
        {
            rb.isSleeping = false;
            rb.StillTime = 0f;
        }
        rb.SolidStep = _solidStepNumber;
        s.V = rb.velocity + rb.PendingAcceleration * (1f / SolidStepRate);
        rb.PendingAcceleration = Vector3.Zero;
        s.W = rb.angularVelocity;
        s.Asleep = rb.isSleeping;
        s.Grounded = false;
        s.Friction = MathF.Max(0f, rb.friction);
        s.Bounce = Math.Clamp(rb.bounciness, 0f, 1f);
        s.LinearDrag = MathF.Max(0f, rb.drag);
        s.AngularDrag = MathF.Max(0f, rb.angularDrag);
        s.Gravity = rb.useGravity;
        _solidOf[b] = _solidCount;
        _solidCount++;
    }

    /// <summary>The centre of mass and the inverse inertia of a body from its volumes (each weighted by its volume).</summary>
    private void MassProperties(ref Solid s, float mass)
    {
        float m = mass > 0f && float.IsFinite(mass) ? mass : 1f;
        s.InvMass = 1f / m;
        float total = 0f;
        var centre = Vector3.Zero;
        for (int i = 0; i < s.ShapeCount; i++)
        {
            ref readonly var l = ref _localShapes[s.FirstShape + i];
            float v = Volume(l);
            total += v;
            centre += (l.A + l.B) * 0.5f * v;
        }
        if (!(total > 1e-9f))
        {
            // No solid volume: a small ball at the body's origin.
            s.Com = Vector3.Zero;
            float ball = 0.4f * m * 0.25f * 0.25f;
            s.InvInertia = Matrix4x4.CreateScale(1f / ball);
            return;
        }
        s.Com = centre / total;
        var inertia = new Matrix4x4();
        for (int i = 0; i < s.ShapeCount; i++)
        {
            ref readonly var l = ref _localShapes[s.FirstShape + i];
            float part = m * Volume(l) / total;
            var own = ShapeInertia(l, part);
            var d = (l.A + l.B) * 0.5f - s.Com;
            float dd = d.LengthSquared();
            inertia.M11 += own.M11 + part * (dd - d.X * d.X);
            inertia.M22 += own.M22 + part * (dd - d.Y * d.Y);
            inertia.M33 += own.M33 + part * (dd - d.Z * d.Z);
            inertia.M12 += own.M12 - part * d.X * d.Y;
            inertia.M13 += own.M13 - part * d.X * d.Z;
            inertia.M23 += own.M23 - part * d.Y * d.Z;
        }
        inertia.M21 = inertia.M12;
        inertia.M31 = inertia.M13;
        inertia.M32 = inertia.M23;
        inertia.M44 = 1f;
        if (!Matrix4x4.Invert(inertia, out var inv)) inv = Matrix4x4.CreateScale(1f / MathF.Max(1e-6f, inertia.M11 + inertia.M22 + inertia.M33));
        inv.M41 = inv.M42 = inv.M43 = 0f;
        inv.M14 = inv.M24 = inv.M34 = 0f;
        inv.M44 = 1f;
        s.InvInertia = inv;
    }

    private static float Volume(in LocalShape l) => l.Kind switch
    {
        ShapeKind.Sphere => 4f / 3f * MathF.PI * l.Radius * l.Radius * l.Radius,
        ShapeKind.Capsule => MathF.PI * l.Radius * l.Radius * (Vector3.Distance(l.A, l.B) + 4f / 3f * l.Radius),
        _ => 8f * l.Half.X * l.Half.Y * l.Half.Z,
    };

    /// <summary>A volume's inertia about its own centre, in the body's frame (the upper 3 by 3).</summary>
    private static Matrix4x4 ShapeInertia(in LocalShape l, float m)
    {
        switch (l.Kind)
        {
            case ShapeKind.Sphere:
            {
                float i = 0.4f * m * l.Radius * l.Radius;
                return Matrix4x4.CreateScale(i);
            }
            case ShapeKind.Capsule:
            {
                // As a cylinder as long as the whole capsule.
                var axis = l.B - l.A;
                float len = axis.Length();
                float r2 = l.Radius * l.Radius, full = len + 2f * l.Radius;
                float along = 0.5f * m * r2, across = m * (3f * r2 + full * full) / 12f;
                var u = len > 1e-6f ? axis / len : Vector3.UnitY;
                return Tensor(along, across, across, u, Perpendicular(u), Vector3.Cross(u, Perpendicular(u)));
            }
            default:
            {
                var h = l.Half * 2f;
                float ix = m * (h.Y * h.Y + h.Z * h.Z) / 12f, iy = m * (h.X * h.X + h.Z * h.Z) / 12f, iz = m * (h.X * h.X + h.Y * h.Y) / 12f;
                return Tensor(ix, iy, iz, l.AxisX, l.AxisY, l.AxisZ);
            }
        }
    }

    /// <summary>The tensor with moments <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> about the unit axes <paramref name="u"/>, <paramref name="v"/>, <paramref name="w"/>.</summary>
    private static Matrix4x4 Tensor(float a, float b, float c, Vector3 u, Vector3 v, Vector3 w)
    {
        var m = new Matrix4x4();
        void Add(float k, Vector3 e)
        {
            m.M11 += k * e.X * e.X; m.M12 += k * e.X * e.Y; m.M13 += k * e.X * e.Z;
            m.M21 += k * e.Y * e.X; m.M22 += k * e.Y * e.Y; m.M23 += k * e.Y * e.Z;
            m.M31 += k * e.Z * e.X; m.M32 += k * e.Z * e.Y; m.M33 += k * e.Z * e.Z;
        }
        Add(a, u);
        Add(b, v);
        Add(c, w);
        return m;
    }

    private static Vector3 Perpendicular(Vector3 u)
    {
        var other = MathF.Abs(u.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        return Vector3.Normalize(Vector3.Cross(u, other));
    }

    /// <summary>Steps the solid bodies listed this frame by whole fixed steps, then writes their poses back.</summary>
    private void StepSolids(float dt)
    {
        if (_solidCount == 0)
        {
            _solidTime = 0f;
            return;
        }
        ListSolidStatics();
        ResolveJoints();
        FindIslands();

        const float fixedStep = 1f / SolidStepRate;
        _solidTime += dt;
        int steps = 0;
        while (_solidTime >= fixedStep * 0.999f && steps < MaxSolidStepsPerFrame)
        {
            FixedSolidStep(fixedStep);
            _solidTime -= fixedStep;
            steps++;
        }
        if (steps == MaxSolidStepsPerFrame) _solidTime = MathF.Min(_solidTime, fixedStep);
        if (_solidTime < 0f) _solidTime = 0f;
        WriteSolidsBack();
    }

    /// <summary>The static solid volumes of this step (no body, not a trigger).</summary>
    private void ListSolidStatics()
    {
        _solidStaticCount = 0;
        int statics = ListStatics();
        for (int s = 0; s < statics; s++)
        {
            int k = _staticList[s];
            ref readonly var tag = ref _grid.Tag(k);
            if (_solidStaticCount == _solidStatics.Length)
            {
                Array.Resize(ref _solidStatics, _solidStaticCount * 2);
                Array.Resize(ref _solidStaticLayer, _solidStaticCount * 2);
            }
            ShapeOf(k, out _solidStatics[_solidStaticCount]);
            _solidStaticLayer[_solidStaticCount] = tag.Layer;
            _solidStaticCount++;
        }
    }

    /// <summary>The joints that hold at least one solid body of this step, with their rest relations taken where new.</summary>
    private void ResolveJoints()
    {
        _jointRefCount = 0;
        for (int i = 0; i < _ballJoints.Count; i++)
        {
            var j = _ballJoints[i];
            if (!j.isActiveAndEnabled) continue;
            var own = j.FindBody();
            var other = j.connectedBody;
            if (other != null && (other.IsDestroyed || !other.isActiveAndEnabled)) other = null;
            if (own == null || ReferenceEquals(own, other)) continue;
            int a = own.Slot >= 0 && own.Slot < _bodySlots ? _solidOf[own.Slot] : -1;
            int b = other != null && other.Slot >= 0 && other.Slot < _bodySlots ? _solidOf[other.Slot] : -1;
            if (a < 0 && b < 0) continue;
            if (!j.Captured || !ReferenceEquals(j.CapturedBody, own) || !ReferenceEquals(j.CapturedPartner, j.connectedBody)) Capture(j, own, other);
            if (_jointRefCount == _jointRefs.Length) Array.Resize(ref _jointRefs, _jointRefCount * 2);
            _jointRefs[_jointRefCount++] = new JointRef { Joint = j, Own = a, Other = b, OtherTransform = other?.transform };
        }
    }

    private static void Capture(BallJoint j, Rigidbody own, Rigidbody? other)
    {
        var jt = j.transform;
        var worldAnchor = jt.TransformPoint(j.anchor);
        var axis = MathUtil.Normalized(jt.TransformDirection(j.axis));
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        var normal = Perpendicular(axis);
        var ot = own.transform;
        var oq = Quaternion.Conjugate(Quaternion.Normalize(ot.rotation));
        j.OwnAnchor = Vector3.Transform(worldAnchor - ot.position, oq);
        j.OwnAxis = Vector3.Transform(axis, oq);
        j.OwnNormal = Vector3.Transform(normal, oq);
        if (other != null)
        {
            var pt = other.transform;
            var pq = Quaternion.Conjugate(Quaternion.Normalize(pt.rotation));
            j.OtherAnchor = Vector3.Transform(worldAnchor - pt.position, pq);
            j.OtherAxis = Vector3.Transform(axis, pq);
            j.OtherNormal = Vector3.Transform(normal, pq);
        }
        else
        {
            j.OtherAnchor = worldAnchor;
            j.OtherAxis = axis;
            j.OtherNormal = normal;
        }
        j.CapturedBody = own;
        j.CapturedPartner = j.connectedBody;
        j.Captured = true;
    }

    /// <summary>Joins jointed solids into islands, and puts to sleep the islands that have been still long enough.</summary>
    private void FindIslands()
    {
        if (_islandParent.Length < _solidCount) Array.Resize(ref _islandParent, Math.Max(_solidCount, _islandParent.Length * 2));
        for (int i = 0; i < _solidCount; i++) _islandParent[i] = i;
        for (int i = 0; i < _jointRefCount; i++)
        {
            ref readonly var r = ref _jointRefs[i];
            if (r.Own >= 0 && r.Other >= 0) Union(r.Own, r.Other);
        }
        for (int i = 0; i < _solidCount; i++) _solids[i].Island = _solids[i].Figure = Root(i);
        // An island sleeps only as a whole: one awake body wakes it.
        for (int i = 0; i < _solidCount; i++)
            if (!_solids[i].Asleep) WakeIsland(_solids[i].Island);
    }

    private int Root(int i)
    {
        while (_islandParent[i] != i)
        {
            _islandParent[i] = _islandParent[_islandParent[i]];
            i = _islandParent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        int ra = Root(a), rb = Root(b);
        if (ra != rb) _islandParent[Math.Max(ra, rb)] = Math.Min(ra, rb);
    }

    /// <summary>Two solids that touch rest or move together: one island, woken as a whole.</summary>
    private void JoinIslands(int a, int b)
    {
        Union(a, b);
        for (int i = 0; i < _solidCount; i++) _solids[i].Island = Root(i);
        WakeIsland(_solids[a].Island);
    }

    private void WakeIsland(int island)
    {
        for (int i = 0; i < _solidCount; i++)
        {
            ref var s = ref _solids[i];
            if (s.Island != island || !s.Asleep) continue;
            s.Asleep = false;
            s.Body.StillTime = 0f;
        }
    }

    private void FixedSolidStep(float step)
    {
        FindSolidCandidates(step);
        float h = step / SolidSubsteps;
        for (int sub = 0; sub < SolidSubsteps; sub++)
        {
            for (int i = 0; i < _solidCount; i++)
            {
                ref var s = ref _solids[i];
                if (s.Asleep) continue;
                s.XPrev = s.X;
                s.QPrev = s.Q;
                if (s.Gravity) s.V += Gravity * h;
                if (s.LinearDrag > 0f) s.V *= 1f / (1f + s.LinearDrag * h);
                if (s.AngularDrag > 0f) s.W *= 1f / (1f + s.AngularDrag * h);
                s.X += s.V * h;
                s.Q = Turned(s.Q, s.W * h);
            }
            for (int i = 0; i < _jointRefCount; i++) SolveJoint(i);
            _contactCount = 0;
            SolveContacts(h);
            for (int i = 0; i < _solidCount; i++)
            {
                ref var s = ref _solids[i];
                if (s.Asleep) continue;
                s.V = (s.X - s.XPrev) / h;
                var dq = s.Q * Quaternion.Conjugate(s.QPrev);
                var w = new Vector3(dq.X, dq.Y, dq.Z) * (2f / h);
                s.W = dq.W >= 0f ? w : -w;
            }
            SolveContactVelocities(h);
            for (int i = 0; i < _jointRefCount; i++) DampJoint(i, h);
        }
        // Stillness, and sleep for islands still long enough.
        for (int i = 0; i < _solidCount; i++)
        {
            ref var s = ref _solids[i];
            if (s.Asleep) continue;
            bool still = s.V.LengthSquared() < SleepSpeed * SleepSpeed && s.W.LengthSquared() < SleepTurn * SleepTurn;
            s.Body.StillTime = still ? s.Body.StillTime + step : 0f;
        }
        for (int i = 0; i < _solidCount; i++)
        {
            ref var s = ref _solids[i];
            if (s.Asleep || s.Island != i) continue;
            bool all = true;
            for (int k = 0; k < _solidCount && all; k++)
                if (_solids[k].Island == i && _solids[k].Body.StillTime < SleepAfter) all = false;
            if (!all) continue;
            for (int k = 0; k < _solidCount; k++)
            {
                ref var o = ref _solids[k];
                if (o.Island != i) continue;
                o.Asleep = true;
                o.V = Vector3.Zero;
                o.W = Vector3.Zero;
            }
        }
    }

    private static Quaternion Turned(Quaternion q, Vector3 rotation)
    {
        var dq = new Quaternion(rotation.X, rotation.Y, rotation.Z, 0f) * q;
        return Quaternion.Normalize(new Quaternion(q.X + 0.5f * dq.X, q.Y + 0.5f * dq.Y, q.Z + 0.5f * dq.Z, q.W + 0.5f * dq.W));
    }

    /// <summary>The reach of every awake solid over the step, and the static volumes and solid pairs that may meet in it.</summary>
    private void FindSolidCandidates(float step)
    {
        for (int i = 0; i < _solidCount; i++)
        {
            ref var s = ref _solids[i];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = 0; k < s.ShapeCount; k++)
            {
                ref readonly var l = ref _localShapes[s.FirstShape + k];
                WorldBounds(s, l, ref min, ref max);
            }
            if (s.ShapeCount == 0) { min = s.X; max = s.X; }
            float reach = ProbeMargin + (s.Asleep ? 0f : (s.V.Length() + 0.5f * Gravity.Length() * step) * step);
            s.Min = min - new Vector3(reach);
            s.Max = max + new Vector3(reach);
        }

        _staticPairCount = 0;
        if (_solidStaticCount > 0)
            for (int i = 0; i < _solidCount; i++)
            {
                ref readonly var s = ref _solids[i];
                if (s.Asleep || s.ShapeCount == 0) continue;
                uint meets = _layerMatrix[s.Layer];
                for (int w = 0; w < _solidStaticCount; w++)
                {
                    ref readonly var st = ref _solidStatics[w];
                    if ((meets & (1u << _solidStaticLayer[w])) == 0) continue;
                    if (st.Min.X > s.Max.X || st.Max.X < s.Min.X || st.Min.Y > s.Max.Y || st.Max.Y < s.Min.Y || st.Min.Z > s.Max.Z || st.Max.Z < s.Min.Z) continue;
                    if (_staticPairCount + 2 > _staticPairs.Length) Array.Resize(ref _staticPairs, _staticPairs.Length * 2);
                    _staticPairs[_staticPairCount++] = i;
                    _staticPairs[_staticPairCount++] = w;
                }
            }

        // Solid pairs: a sweep along x over the bodies with volumes.
        _bodyPairCount = 0;
        if (_sweep.Length < _solidCount) Array.Resize(ref _sweep, Math.Max(_solidCount, _sweep.Length * 2));
        int n = 0;
        for (int i = 0; i < _solidCount; i++)
            if (_solids[i].ShapeCount > 0) _sweep[n++] = i;
        // Insertion sort: the order changes little from step to step.
        for (int i = 1; i < n; i++)
        {
            int v = _sweep[i];
            float key = _solids[v].Min.X;
            int j = i - 1;
            while (j >= 0 && _solids[_sweep[j]].Min.X > key)
            {
                _sweep[j + 1] = _sweep[j];
                j--;
            }
            _sweep[j + 1] = v;
        }
        for (int i = 0; i < n; i++)
        {
            ref readonly var a = ref _solids[_sweep[i]];
            for (int k = i + 1; k < n; k++)
            {
                ref readonly var b = ref _solids[_sweep[k]];
                if (b.Min.X > a.Max.X) break;
                if (a.Asleep && b.Asleep) continue;
                if (b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y || b.Min.Z > a.Max.Z || b.Max.Z < a.Min.Z) continue;
                if ((_layerMatrix[a.Layer] & (1u << b.Layer)) == 0) continue;
                int ia = _sweep[i], ib = _sweep[k];
                // The parts of one jointed figure pass through each other: they overlap at the joints,
                // and a limb pressed between two others would only jitter.
                if (a.Figure == b.Figure) continue;
                if (_bodyPairCount + 2 > _bodyPairs.Length) Array.Resize(ref _bodyPairs, _bodyPairs.Length * 2);
                _bodyPairs[_bodyPairCount++] = ia;
                _bodyPairs[_bodyPairCount++] = ib;
            }
        }
    }

    private void WorldBounds(in Solid s, in LocalShape l, ref Vector3 min, ref Vector3 max)
    {
        var a = s.X + Vector3.Transform(l.A, s.Q);
        if (l.Kind == ShapeKind.Box)
        {
            var e = Vector3.Abs(Vector3.Transform(l.AxisX, s.Q)) * l.Half.X
                    + Vector3.Abs(Vector3.Transform(l.AxisY, s.Q)) * l.Half.Y
                    + Vector3.Abs(Vector3.Transform(l.AxisZ, s.Q)) * l.Half.Z;
            min = Vector3.Min(min, a - e);
            max = Vector3.Max(max, a + e);
            return;
        }
        var b = s.X + Vector3.Transform(l.B, s.Q);
        var r = new Vector3(l.Radius);
        min = Vector3.Min(min, Vector3.Min(a, b) - r);
        max = Vector3.Max(max, Vector3.Max(a, b) + r);
    }

    // ---- joints ----

    private void SolveJoint(int index)
    {
        ref readonly var r = ref _jointRefs[index];
        var j = r.Joint;
        bool ownMoves = r.Own >= 0 && !_solids[r.Own].Asleep;
        bool otherMoves = r.Other >= 0 && !_solids[r.Other].Asleep;
        if (!ownMoves && !otherMoves) return;

        // The two sides' poses: a solid's centre of mass, or the still partner's transform (the world for none).
        Vector3 ownX, otherX;
        Quaternion ownQ, otherQ;
        Vector3 ownCom = Vector3.Zero, otherCom = Vector3.Zero;
        if (r.Own >= 0) { ref readonly var s = ref _solids[r.Own]; ownX = s.X; ownQ = s.Q; ownCom = s.Com; }
        else { var t = j.CapturedBody!.transform; ownX = t.position; ownQ = Quaternion.Normalize(t.rotation); }
        if (r.Other >= 0) { ref readonly var s = ref _solids[r.Other]; otherX = s.X; otherQ = s.Q; otherCom = s.Com; }
        else if (r.OtherTransform != null) { otherX = r.OtherTransform.position; otherQ = Quaternion.Normalize(r.OtherTransform.rotation); }
        else { otherX = Vector3.Zero; otherQ = Quaternion.Identity; }

        // Swing: the twist axis within its cone about where it lay against the partner.
        float swing = Math.Clamp(j.swingLimit, 0f, 180f) * MathUtil.Deg2Rad;
        var a = Vector3.Transform(j.OtherAxis, otherQ);
        var b = Vector3.Transform(j.OwnAxis, ownQ);
        var cross = Vector3.Cross(a, b);
        float sin = cross.Length();
        float angle = MathF.Atan2(sin, Vector3.Dot(a, b));
        if (angle > swing && sin > 1e-6f)
        {
            // Turn the own side back about a x b (the partner the other way).
            ApplyTurn(r.Other, r.Own, cross / sin * -(angle - swing));
            if (r.Own >= 0) ownQ = _solids[r.Own].Q;
            if (r.Other >= 0) otherQ = _solids[r.Other].Q;
        }

        // Twist: the own normal against the partner's carried along by the swing (the shortest turn
        // from the partner's axis to the own one), about the own axis.
        float twist = Math.Clamp(j.twistLimit, 0f, 180f) * MathUtil.Deg2Rad;
        a = Vector3.Transform(j.OtherAxis, otherQ);
        b = Vector3.Transform(j.OwnAxis, ownQ);
        var n1 = Vector3.Transform(Vector3.Transform(j.OtherNormal, otherQ), ShortestTurn(a, b));
        var n2 = Vector3.Transform(j.OwnNormal, ownQ);
        float psi = MathF.Atan2(Vector3.Dot(Vector3.Cross(n1, n2), b), Vector3.Dot(n1, n2));
        float over = psi > twist ? psi - twist : psi < -twist ? psi + twist : 0f;
        if (over != 0f)
        {
            ApplyTurn(r.Other, r.Own, b * -over);
            if (r.Own >= 0) ownQ = _solids[r.Own].Q;
            if (r.Other >= 0) otherQ = _solids[r.Other].Q;
        }

        // The anchors together.
        var ra = Vector3.Transform(j.OwnAnchor - ownCom, ownQ);
        var rb = r.Other >= 0 || r.OtherTransform != null ? Vector3.Transform(j.OtherAnchor - otherCom, otherQ) : j.OtherAnchor;
        var pa = ownX + ra;
        var pb = r.Other >= 0 || r.OtherTransform != null ? otherX + rb : j.OtherAnchor;
        ApplyPush(r.Other, r.Own, rb, ra, pb - pa);
    }

    /// <summary>The shortest turn that takes the unit vector <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static Quaternion ShortestTurn(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Perpendicular(from), MathF.PI);
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>Takes out part of the two sides' difference in turning speed: a joint is a little stiff.</summary>
    private void DampJoint(int index, float h)
    {
        ref readonly var r = ref _jointRefs[index];
        float damping = r.Joint.damping;
        if (!(damping > 0f)) return;
        bool ownMoves = r.Own >= 0 && !_solids[r.Own].Asleep;
        bool otherMoves = r.Other >= 0 && !_solids[r.Other].Asleep;
        if (!ownMoves && !otherMoves) return;
        var wOwn = r.Own >= 0 ? _solids[r.Own].W : Vector3.Zero;
        var wOther = r.Other >= 0 ? _solids[r.Other].W : Vector3.Zero;
        var change = (wOther - wOwn) * MathF.Min(1f, damping * h);
        float c = change.Length();
        if (c < 1e-9f) return;
        var n = change / c;
        float wa = otherMoves ? Vector3.Dot(n, InvInertiaWorld(_solids[r.Other], n)) : 0f;
        float wb = ownMoves ? Vector3.Dot(n, InvInertiaWorld(_solids[r.Own], n)) : 0f;
        float w = wa + wb;
        if (w < 1e-12f) return;
        // An angular impulse that changes the difference by the amount wanted, shared by inertia.
        var impulse = n * (c / w);
        if (ownMoves) _solids[r.Own].W += InvInertiaWorld(_solids[r.Own], impulse);
        if (otherMoves) _solids[r.Other].W -= InvInertiaWorld(_solids[r.Other], impulse);
    }

    /// <summary>
    /// Turns solid <paramref name="moved"/> by <paramref name="rotation"/> (a rotation vector, world)
    /// against solid <paramref name="against"/>, the two sharing it by their inertia; -1 holds still.
    /// </summary>
    private void ApplyTurn(int against, int moved, Vector3 rotation)
    {
        float theta = rotation.Length();
        if (theta < 1e-9f) return;
        var n = rotation / theta;
        float wa = against >= 0 && !_solids[against].Asleep ? Vector3.Dot(n, InvInertiaWorld(_solids[against], n)) : 0f;
        float wb = moved >= 0 && !_solids[moved].Asleep ? Vector3.Dot(n, InvInertiaWorld(_solids[moved], n)) : 0f;
        float w = wa + wb;
        if (w < 1e-12f) return;
        float lambda = theta / w;
        if (wb > 0f)
        {
            ref var s = ref _solids[moved];
            s.Q = Turned(s.Q, InvInertiaWorld(s, n * lambda));
        }
        if (wa > 0f)
        {
            ref var s = ref _solids[against];
            s.Q = Turned(s.Q, InvInertiaWorld(s, n * -lambda));
        }
    }

    /// <summary>
    /// How far a unit impulse along <paramref name="n"/> at <paramref name="r"/> from the body's
    /// centre moves that point (its inverse mass plus the turn it gives); 0 for no body or one asleep.
    /// </summary>
    private float Compliance(int body, Vector3 r, Vector3 n)
    {
        if (body < 0 || _solids[body].Asleep) return 0f;
        ref readonly var s = ref _solids[body];
        var rn = Vector3.Cross(r, n);
        return s.InvMass + Vector3.Dot(rn, InvInertiaWorld(s, rn));
    }

    /// <summary>
    /// Moves the point <paramref name="rMoved"/> (from the centre of mass, world) of solid
    /// <paramref name="moved"/> by <paramref name="correction"/> against the point
    /// <paramref name="rAgainst"/> of solid <paramref name="against"/>; -1 holds still. Returns the
    /// size of the push shared out (0 when nothing can move).
    /// </summary>
    private float ApplyPush(int against, int moved, Vector3 rAgainst, Vector3 rMoved, Vector3 correction)
    {
        float c = correction.Length();
        if (c < 1e-9f) return 0f;
        var n = correction / c;
        float wa = Compliance(against, rAgainst, n), wb = Compliance(moved, rMoved, n);
        float w = wa + wb;
        if (w < 1e-12f) return 0f;
        float lambda = c / w;
        var p = n * lambda;
        if (wb > 0f)
        {
            ref var s = ref _solids[moved];
            s.X += p * s.InvMass;
            s.Q = Turned(s.Q, InvInertiaWorld(s, Vector3.Cross(rMoved, p)));
        }
        if (wa > 0f)
        {
            ref var s = ref _solids[against];
            s.X -= p * s.InvMass;
            s.Q = Turned(s.Q, InvInertiaWorld(s, Vector3.Cross(rAgainst, -p)));
        }
        return lambda;
    }

    /// <summary>The world inverse inertia of a solid applied to <paramref name="v"/>.</summary>
    private static Vector3 InvInertiaWorld(in Solid s, Vector3 v)
    {
        var local = Vector3.Transform(v, Quaternion.Conjugate(s.Q));
        local = Vector3.TransformNormal(local, s.InvInertia);
        return Vector3.Transform(local, s.Q);
    }

    // ---- contacts ----

    private void SolveContacts(float h)
    {
        // The ground, under every awake solid.
        for (int i = 0; i < _solidCount; i++)
        {
            ref readonly var s = ref _solids[i];
            if (s.Asleep) continue;
            if (s.Min.Y > 0f) continue;
            for (int k = 0; k < s.ShapeCount; k++)
            {
                int first = s.FirstShape + k;
                int probes = ProbeCount(_localShapes[first]);
                for (int p = 0; p < probes; p++)
                {
                    var local = Probe(_localShapes[first], p, out float radius);
                    var world = _solids[i].X + Vector3.Transform(local, _solids[i].Q);
                    float depth = radius - world.Y;
                    if (depth <= 0f) continue;
                    var touch = world - new Vector3(0f, radius, 0f);
                    AddContact(i, -1, touch, new Vector3(touch.X, 0f, touch.Z), Vector3.UnitY, depth, _solids[i].Friction, _solids[i].Bounce);
                    _solids[i].Grounded = true;
                }
            }
        }

        // Static volumes.
        for (int e = 0; e < _staticPairCount; e += 2)
        {
            int i = _staticPairs[e];
            ref readonly var wall = ref _solidStatics[_staticPairs[e + 1]];
            ref readonly var s = ref _solids[i];
            for (int k = 0; k < s.ShapeCount; k++)
            {
                int first = s.FirstShape + k;
                int probes = ProbeCount(_localShapes[first]);
                for (int p = 0; p < probes; p++)
                {
                    var local = Probe(_localShapes[first], p, out float radius);
                    var world = _solids[i].X + Vector3.Transform(local, _solids[i].Q);
                    var before = _solids[i].XPrev + Vector3.Transform(local, _solids[i].QPrev);
                    if (!ProbeWorldShape(wall, world, before, radius, out var normal, out float depth, out var surface)) continue;
                    AddContact(i, -1, world - normal * radius, surface, normal, depth, _solids[i].Friction, _solids[i].Bounce);
                }
            }
        }

        // Solid pairs: each side's probes against the other's volumes.
        for (int e = 0; e < _bodyPairCount; e += 2)
        {
            int a = _bodyPairs[e], b = _bodyPairs[e + 1];
            ProbePair(a, b);
            ProbePair(b, a);
        }
    }

    private void ProbePair(int a, int b)
    {
        ref readonly var sa = ref _solids[a];
        ref readonly var sb = ref _solids[b];
        for (int k = 0; k < sa.ShapeCount; k++)
        {
            int first = sa.FirstShape + k;
            ref readonly var shape = ref _localShapes[first];
            int probes = ProbeCount(shape);
            for (int m = 0; m < sb.ShapeCount; m++)
            {
                ToWorld(_solids[b], _localShapes[sb.FirstShape + m], out var other);
                if (shape.Kind == ShapeKind.Box && other.Kind == ShapeKind.Box)
                {
                    // Once for the pair: the faces' contacts serve both sides.
                    if (a < b)
                    {
                        ToWorld(_solids[a], shape, out var own);
                        BoxOnBox(a, b, own, other);
                    }
                    continue;
                }
                for (int p = 0; p < probes; p++)
                {
                    var local = Probe(shape, p, out float radius);
                    var world = _solids[a].X + Vector3.Transform(local, _solids[a].Q);
                    if (world.X + radius < other.Min.X || world.X - radius > other.Max.X || world.Y + radius < other.Min.Y || world.Y - radius > other.Max.Y
                        || world.Z + radius < other.Min.Z || world.Z - radius > other.Max.Z) continue;
                    // Where the probe was a substep ago, seen from the other body as it is now.
                    var before = _solids[a].XPrev + Vector3.Transform(local, _solids[a].QPrev);
                    if (!_solids[b].Asleep)
                        before = _solids[b].X + Vector3.Transform(Vector3.Transform(before - _solids[b].XPrev, Quaternion.Conjugate(_solids[b].QPrev)), _solids[b].Q);
                    if (!ProbeWorldShape(other, world, before, radius, out var normal, out float depth, out var surface)) continue;
                    Touch(a, b, world - normal * radius, surface, normal, depth);
                }
            }
        }
    }

    private void Touch(int a, int b, Vector3 pointA, Vector3 pointB, Vector3 normal, float depth)
    {
        if (_solids[a].Island != _solids[b].Island) JoinIslands(a, b);
        AddContact(a, b, pointA, pointB, normal, depth,
            MathF.Max(_solids[a].Friction, _solids[b].Friction), MathF.Max(_solids[a].Bounce, _solids[b].Bounce));
    }

    /// <summary>
    /// Two solid boxes, unless an axis separates them (their faces' normals or their edges'
    /// crossings): the face normal along which they overlap least is the contact's normal, and the
    /// other box's face against it, cut to the face's sides, gives the contact points. (Corners
    /// tested one by one could leave through the wrong face, and a box turned on another touches it
    /// where their edges cross, not at its corners.)
    /// </summary>
    private void BoxOnBox(int a, int b, in WorldShape own, in WorldShape other)
    {
        var d = own.A - other.A;
        float least = float.MaxValue;
        var axis = Vector3.Zero;
        int referenceIndex = 0;
        for (int i = 0; i < 15; i++)
        {
            Vector3 l;
            if (i < 3) l = Axis(own, i);
            else if (i < 6) l = Axis(other, i - 3);
            else
            {
                l = Vector3.Cross(Axis(own, (i - 6) / 3), Axis(other, (i - 6) % 3));
                float len = l.Length();
                if (len < 1e-4f) continue;
                l /= len;
            }
            float overlap = Reach(own, l) + Reach(other, l) - MathF.Abs(Vector3.Dot(d, l));
            if (overlap < 0f) return;
            // The normal is a face's: pushing corners out along an edges' crossing could send them
            // far (their depth along it is not bounded by the overlap).
            if (i < 6 && overlap < least)
            {
                least = overlap;
                referenceIndex = i;
                axis = Vector3.Dot(d, l) < 0f ? -l : l;
            }
        }
        // The reference face is the one whose normal was chosen; the incident face the other box's
        // face most against it, clipped to the reference face's sides. Its points past the reference
        // face are the contacts.
        bool ownIsReference = referenceIndex < 3;
        ref readonly var reference = ref ownIsReference ? ref own : ref other;
        ref readonly var incident = ref ownIsReference ? ref other : ref own;
        var refNormal = ownIsReference ? -axis : axis;           // out of the reference box, towards the other
        int f = referenceIndex % 3;
        var u = Axis(reference, (f + 1) % 3);
        var v = Axis(reference, (f + 2) % 3);
        float hu = Half(reference, (f + 1) % 3), hv = Half(reference, (f + 2) % 3);
        float facePlane = Vector3.Dot(reference.A, refNormal) + Reach(reference, refNormal);

        int best = 0;
        float most = -1f;
        for (int j = 0; j < 3; j++)
        {
            float along = MathF.Abs(Vector3.Dot(Axis(incident, j), refNormal));
            if (along > most) { most = along; best = j; }
        }
        var n = Axis(incident, best);
        var centre = incident.A + n * (Vector3.Dot(n, refNormal) > 0f ? -Half(incident, best) : Half(incident, best));
        var iu = Axis(incident, (best + 1) % 3) * Half(incident, (best + 1) % 3);
        var iv = Axis(incident, (best + 2) % 3) * Half(incident, (best + 2) % 3);
        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> clipped = stackalloc Vector3[8];
        poly[0] = centre - iu - iv;
        poly[1] = centre + iu - iv;
        poly[2] = centre + iu + iv;
        poly[3] = centre - iu + iv;
        int count = 4;
        count = Clip(poly, count, clipped, u, Vector3.Dot(reference.A, u) + hu);
        count = Clip(clipped, count, poly, -u, -Vector3.Dot(reference.A, u) + hu);
        count = Clip(poly, count, clipped, v, Vector3.Dot(reference.A, v) + hv);
        count = Clip(clipped, count, poly, -v, -Vector3.Dot(reference.A, v) + hv);
        for (int i = 0; i < count; i++)
        {
            var q = poly[i];
            float depth = facePlane - Vector3.Dot(q, refNormal);
            if (depth <= 0f) continue;
            var onFace = q + refNormal * depth;
            // The contact's points: on the probing box (own) and on the other.
            if (ownIsReference) Touch(a, b, onFace, q, axis, depth);
            else Touch(a, b, q, onFace, axis, depth);
        }
    }

    /// <summary>Keeps the part of a polygon where dot(x, n) is at most <paramref name="limit"/> (one side of a plane).</summary>
    private static int Clip(Span<Vector3> from, int count, Span<Vector3> to, Vector3 n, float limit)
    {
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % count];
            float dp = Vector3.Dot(p, n) - limit, dq = Vector3.Dot(q, n) - limit;
            if (dp <= 0f && k < to.Length) to[k++] = p;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                if (k < to.Length) to[k++] = p + (q - p) * (dp / (dp - dq));
        }
        return k;
    }

    private static float Half(in WorldShape box, int i) => i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;

    private static Vector3 Axis(in WorldShape box, int i) => i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;

    /// <summary>Half the box's extent along the unit axis <paramref name="l"/>.</summary>
    private static float Reach(in WorldShape box, Vector3 l) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, l)) + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, l)) + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, l));

    private static int ProbeCount(in LocalShape l) => l.Kind switch
    {
        ShapeKind.Sphere => 1,
        ShapeKind.Capsule => 2,
        _ => 8,
    };

    /// <summary>Probe <paramref name="index"/> of a volume: its centre (body frame) and radius.</summary>
    private static Vector3 Probe(in LocalShape l, int index, out float radius)
    {
        switch (l.Kind)
        {
            case ShapeKind.Sphere:
                radius = l.Radius;
                return l.A;
            case ShapeKind.Capsule:
                radius = l.Radius;
                return index == 0 ? l.A : l.B;
            default:
                radius = 0f;
                float x = (index & 1) != 0 ? l.Half.X : -l.Half.X;
                float y = (index & 2) != 0 ? l.Half.Y : -l.Half.Y;
                float z = (index & 4) != 0 ? l.Half.Z : -l.Half.Z;
                return l.A + l.AxisX * x + l.AxisY * y + l.AxisZ * z;
        }
    }

    private static void ToWorld(in Solid s, in LocalShape l, out WorldShape w)
    {
        w = default;
        w.Kind = l.Kind;
        w.A = s.X + Vector3.Transform(l.A, s.Q);
        w.B = s.X + Vector3.Transform(l.B, s.Q);
        w.Radius = l.Radius;
        if (l.Kind == ShapeKind.Box)
        {
            w.AxisX = Vector3.Transform(l.AxisX, s.Q);
            w.AxisY = Vector3.Transform(l.AxisY, s.Q);
            w.AxisZ = Vector3.Transform(l.AxisZ, s.Q);
            w.Half = l.Half;
        }
    }

    /// <summary>
    /// Whether a probe ball at <paramref name="p"/> of radius <paramref name="r"/> reaches into
    /// <paramref name="shape"/>: then the normal out of the shape towards the probe, how deep, and
    /// the touched point on the shape's surface. <paramref name="before"/> is where the probe was a
    /// substep ago, in the shape's frame as it is now: a centre inside a box leaves it through the
    /// face it came in by.
    /// </summary>
    private static bool ProbeWorldShape(in WorldShape shape, Vector3 p, Vector3 before, float r, out Vector3 normal, out float depth, out Vector3 surface)
    {
        Vector3 core;
        float coreRadius;
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                core = shape.A;
                coreRadius = shape.Radius;
                break;
            case ShapeKind.Capsule:
                core = ShapeTests.ClosestOnSegment(p, shape.A, shape.B);
                coreRadius = shape.Radius;
                break;
            default:
            {
                var d = p - shape.A;
                float lx = Vector3.Dot(d, shape.AxisX), ly = Vector3.Dot(d, shape.AxisY), lz = Vector3.Dot(d, shape.AxisZ);
                float ox = MathF.Abs(lx) - shape.Half.X, oy = MathF.Abs(ly) - shape.Half.Y, oz = MathF.Abs(lz) - shape.Half.Z;
                // A point on a face's plane (a corner of a box as wide, stacked square) counts as
                // inside, whichever way the rounding fell.
                const float onFace = 1e-5f;
                if (ox <= onFace && oy <= onFace && oz <= onFace)
                {
                    // Inside: out through the face it came in by (the one it was furthest outside of a
                    // substep ago), or else the nearest.
                    var was = before - shape.A;
                    float bx = MathF.Abs(Vector3.Dot(was, shape.AxisX)) - shape.Half.X;
                    float by = MathF.Abs(Vector3.Dot(was, shape.AxisY)) - shape.Half.Y;
                    float bz = MathF.Abs(Vector3.Dot(was, shape.AxisZ)) - shape.Half.Z;
                    int face;
                    if (bx > 1e-5f || by > 1e-5f || bz > 1e-5f) face = bx >= by && bx >= bz ? 0 : by >= bz ? 1 : 2;
                    else
                    {
                        // Resting against a face (pushed back onto it a substep ago): of the faces
                        // nearly as near as the nearest, the deepest; a point on a face's plane
                        // (the corner of a box as wide, stacked square) did not come in through it.
                        float near = MathF.Min(-ox, MathF.Min(-oy, -oz)) + 1e-3f;
                        float fx = -ox <= near ? -ox : -1f, fy = -oy <= near ? -oy : -1f, fz = -oz <= near ? -oz : -1f;
                        face = fx >= fy && fx >= fz ? 0 : fy >= fz ? 1 : 2;
                    }
                    float inside;
                    if (face == 0) { normal = shape.AxisX * MathF.Sign(lx == 0f ? 1f : lx); inside = -ox; }
                    else if (face == 1) { normal = shape.AxisY * MathF.Sign(ly == 0f ? 1f : ly); inside = -oy; }
                    else { normal = shape.AxisZ * MathF.Sign(lz == 0f ? 1f : lz); inside = -oz; }
                    depth = r + inside;
                    surface = p + normal * inside;
                    return depth > 0f;
                }
                core = shape.A
                       + shape.AxisX * Math.Clamp(lx, -shape.Half.X, shape.Half.X)
                       + shape.AxisY * Math.Clamp(ly, -shape.Half.Y, shape.Half.Y)
                       + shape.AxisZ * Math.Clamp(lz, -shape.Half.Z, shape.Half.Z);
                coreRadius = 0f;
                break;
            }
        }
        var off = p - core;
        float dist2 = off.LengthSquared();
        float reach = coreRadius + r;
        if (dist2 >= reach * reach)
        {
            normal = default;
            depth = 0f;
            surface = default;
            return false;
        }
        float dist = MathF.Sqrt(dist2);
        normal = dist > 1e-6f ? off / dist : Vector3.UnitY;
        depth = reach - dist;
        surface = core + normal * coreRadius;
        return depth > 0f;
    }

    /// <summary>
    /// Pushes the probing solid's point out along the normal, holds it where it was when it barely
    /// slid (static friction), and notes the contact for the velocity pass.
    /// </summary>
    private void AddContact(int a, int b, Vector3 pointA, Vector3 pointB, Vector3 normal, float depth, float friction, float bounce)
    {
        ref var sa = ref _solids[a];
        var ra = pointA - sa.X;
        var rb = b >= 0 ? pointB - _solids[b].X : pointB;

        // The normal speed before this substep's corrections, for the bounce.
        var va = sa.V + Vector3.Cross(sa.W, ra);
        var vb = b >= 0 ? _solids[b].V + Vector3.Cross(_solids[b].W, rb) : Vector3.Zero;
        float before = Vector3.Dot(va - vb, normal);

        // The contact points in the bodies' frames, for the previous positions and the velocity pass.
        var raLocal = Vector3.Transform(ra, Quaternion.Conjugate(sa.Q));
        var rbLocal = b >= 0 ? Vector3.Transform(rb, Quaternion.Conjugate(_solids[b].Q)) : pointB;

        float push = ApplyPush(b, a, rb, ra, normal * depth);

        // Static friction: undo the sideways slip of this substep when it is small against the push.
        var qa = _solids[a].Q;
        var pa = _solids[a].X + Vector3.Transform(raLocal, qa);
        var paPrev = _solids[a].XPrev + Vector3.Transform(raLocal, _solids[a].QPrev);
        var slip = pa - paPrev;
        Vector3 rbNow = rb;
        if (b >= 0)
        {
            ref readonly var sb = ref _solids[b];
            rbNow = Vector3.Transform(rbLocal, sb.Q);
            var pb = sb.X + rbNow;
            var pbPrev = sb.Asleep ? pb : sb.XPrev + Vector3.Transform(rbLocal, sb.QPrev);
            slip -= pb - pbPrev;
        }
        slip -= normal * Vector3.Dot(slip, normal);
        float slipLength = slip.Length();
        if (slipLength > 0f && slipLength < friction * depth)
            ApplyPush(b, a, rbNow, pa - _solids[a].X, -slip);

        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contactCount * 2);
        _contacts[_contactCount++] = new Contact
        {
            A = a,
            B = b,
            RA = raLocal,
            RB = rbLocal,
            N = normal,
            Push = push,
            NormalSpeedBefore = before,
            Friction = friction,
            Bounce = bounce,
        };
    }

    /// <summary>Sliding friction and bounce on the velocities the positions gave.</summary>
    private void SolveContactVelocities(float h)
    {
        float rest = 2f * Gravity.Length() * h;
        for (int c = 0; c < _contactCount; c++)
        {
            ref readonly var k = ref _contacts[c];
            ref var sa = ref _solids[k.A];
            var ra = Vector3.Transform(k.RA, sa.Q);
            var va = sa.V + Vector3.Cross(sa.W, ra);
            Vector3 rb = k.RB, vb = Vector3.Zero;
            if (k.B >= 0)
            {
                ref readonly var sb = ref _solids[k.B];
                rb = Vector3.Transform(k.RB, sb.Q);
                vb = sb.V + Vector3.Cross(sb.W, rb);
            }
            var v = va - vb;
            float vn = Vector3.Dot(v, k.N);
            var vt = v - k.N * vn;
            // Bounce, or no speed along the normal: the push already separated the two.
            float target = k.NormalSpeedBefore < -rest ? -k.Bounce * k.NormalSpeedBefore : 0f;
            ApplyVelocityChange(k.B, k.A, rb, ra, k.N * (target - vn), float.MaxValue);
            // Sliding friction: an impulse against the slide of at most the friction times the push's.
            float vtLength = vt.Length();
            if (vtLength > 1e-6f) ApplyVelocityChange(k.B, k.A, rb, ra, -vt, k.Friction * k.Push / h);
        }
    }

    /// <summary>
    /// Changes the speed of the point <paramref name="rMoved"/> of solid <paramref name="moved"/>
    /// against that of solid <paramref name="against"/> by <paramref name="change"/>, with an
    /// impulse of at most <paramref name="most"/>.
    /// </summary>
    private void ApplyVelocityChange(int against, int moved, Vector3 rAgainst, Vector3 rMoved, Vector3 change, float most)
    {
        float c = change.Length();
        if (c < 1e-9f) return;
        var n = change / c;
        float wa = Compliance(against, rAgainst, n), wb = Compliance(moved, rMoved, n);
        float w = wa + wb;
        if (w < 1e-12f) return;
        var p = n * MathF.Min(c / w, most);
        if (wb > 0f)
        {
            ref var s = ref _solids[moved];
            s.V += p * s.InvMass;
            s.W += InvInertiaWorld(s, Vector3.Cross(rMoved, p));
        }
        if (wa > 0f)
        {
            ref var s = ref _solids[against];
            s.V -= p * s.InvMass;
            s.W -= InvInertiaWorld(s, Vector3.Cross(rAgainst, p));
        }
    }

    /// <summary>Poses, velocities and sleep back on the bodies (those higher in the hierarchy first), and their volumes' extents for the contacts.</summary>
    private void WriteSolidsBack()
    {
        int maxDepth = 0;
        for (int i = 0; i < _solidCount; i++) maxDepth = Math.Max(maxDepth, _solids[i].Depth);
        for (int depth = 0; depth <= maxDepth; depth++)
            for (int i = 0; i < _solidCount; i++)
            {
                ref readonly var s = ref _solids[i];
                if (s.Depth != depth) continue;
                var rb = s.Body;
                var origin = s.X - Vector3.Transform(s.Com, s.Q);
                rb.transform.SetPositionAndRotation(origin, s.Q);
                rb.velocity = s.V;
                rb.angularVelocity = s.W;
                rb.SolidVelocity = s.V;
                rb.SolidAngularVelocity = s.W;
                rb.isSleeping = s.Asleep;
                if (!s.Asleep) rb.isGrounded = s.Grounded;
            }
        for (int i = 0; i < _solidCount; i++)
        {
            int b = _solids[i].Slot;
            for (int k = _bodyFirst[b]; k >= 0; k = _nextInBody[k]) ColliderAt(k).ComputeWorldShape(out _shape[k]);
            _solidOf[b] = -1;
            _solids[i].Body = null!;
        }
    }
}
