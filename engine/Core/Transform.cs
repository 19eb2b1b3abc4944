using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ringleader.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world pose is
/// cached and recomputed lazily: a change marks the whole subtree dirty (stopping where it is
/// dirty already, and not going over children that are all dirty), and the first read after
/// that rebuilds the chain up to the nearest clean ancestor.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Transform? _parent;
    private readonly ChildList _children = new();
    private int _indexInParent = -1;   // this transform's place in its parent's list of children

    // A world rotation kept whatever the parents' turn; the local rotation follows it lazily.
    private bool _holdsWorldRotation;
    private Quaternion _heldWorldRotation;

    // Cached world pose.
    private bool _dirty = true;
    // Every child is dirty: a change here need not go over them. A child that comes clean, or a
    // new one, clears it.
    private bool _childrenAllDirty;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // The local pose as a matrix, kept while the local pose stays: a man seated on a turning ring
    // has a new world pose every frame but the same local one.
    private Matrix4x4 _localMatrix = Matrix4x4.Identity;
    private bool _localMatrixStale = true;
    // The inverse of the world matrix, worked out when a child is first placed at a world position
    // after a change: the thousands of neutral men under one parent share it. Kept aside, made for
    // the parents that need it, so that every other transform stays small.
    private Inverse? _inverse;

    private sealed class Inverse
    {
        public Matrix4x4 WorldToLocal;
        public bool Stale = true;
    }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string name => SceneObject.name;

    public Transform? parent => _parent;

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Room for <paramref name="count"/> children, so that taking up to that many builds nothing.</summary>
    public void ReserveChildren(int count) => _children.Reserve(count);

    /// <summary>The children in order; the list is live, do not keep it across changes.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; LocalChanged(); }
    }

    public Quaternion localRotation
    {
        get
        {
            if (_holdsWorldRotation) Refresh();
            return _localRotation;
        }
        set { _holdsWorldRotation = false; _localRotation = value; LocalChanged(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; LocalChanged(); }
    }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) _localPosition = value;
            else
            {
                _localPosition = Vector3.Transform(value, _parent.worldToLocal);
            }
            LocalChanged();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            _holdsWorldRotation = false;
            _localRotation = _parent == null
                ? value
                : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            LocalChanged();
        }
    }

    /// <summary>
    /// Keeps the world rotation at <paramref name="worldRotation"/> whatever the parents' turn, as
    /// setting <see cref="rotation"/> after every change of theirs would, but worked out only when
    /// the pose is read. Setting a rotation of this transform, local or world, lets it go.
    /// </summary>
    public void HoldWorldRotation(Quaternion worldRotation)
    {
        _holdsWorldRotation = true;
        _heldWorldRotation = worldRotation;
        MarkDirty();
    }

    /// <summary>Stops keeping the world rotation; the local rotation stays what it last was.</summary>
    public void ReleaseWorldRotation()
    {
        if (!_holdsWorldRotation) return;
        Refresh();
        _holdsWorldRotation = false;
    }

    /// <summary>
    /// Works out this transform's world pose (and its ancestors') now, so that its children may read
    /// and change their own poses on several threads at once, each child on one thread, while
    /// nothing changes this transform or its ancestors: their reads of it then only read.
    /// </summary>
    public void PrepareForChildReads()
    {
        Refresh();
        _childrenAllDirty = false;
    }

    /// <summary>True while <see cref="HoldWorldRotation"/> keeps the world rotation.</summary>
    public bool holdsWorldRotation => _holdsWorldRotation;

    /// <summary>The world scale, ignoring any shear that rotated, unevenly scaled parents give.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 forward => Vector3.Transform(MathUtil.Forward, rotation);
    public Vector3 right => Vector3.Transform(MathUtil.Right, rotation);
    public Vector3 up => Vector3.Transform(MathUtil.Up, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _holdsWorldRotation = false;
        _localPosition = localPos;
        _localRotation = localRot;
        LocalChanged();
    }

    /// <summary>Turns this transform so that +z points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget) => rotation = MathUtil.LookRotation(worldTarget - position, MathUtil.Up);

    /// <summary>Turns about +y by <paramref name="degrees"/> in local space.</summary>
    public void RotateY(float degrees) => localRotation = Quaternion.Normalize(localRotation * MathUtil.YawDegrees(degrees));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    /// <summary>
    /// Makes this a child of <paramref name="newParent"/> (null for the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose is.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");

        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        _parent?._children.Remove(this);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            newParent._childrenAllDirty = false;
        }

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                Matrix4x4.Invert(newParent.localToWorldMatrix, out var inv);
                _localPosition = Vector3.Transform(wp, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                Vector3 ps = newParent.lossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        LocalChanged();
        SceneObject.OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    internal void DetachAllForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void LocalChanged()
    {
        _localMatrixStale = true;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // A dirty transform always has a dirty subtree: a child only comes clean through its parent.
        if (_dirty) return;
        _dirty = true;
        if (_childrenAllDirty) return;
        _children.MarkDirty();
        _childrenAllDirty = true;
    }

    /// <summary>
    /// Brings the cached world pose up to date. The physics may refresh the poses of its volumes on
    /// several threads at once, so that two of them may refresh a shared parent together: both
    /// write the same values, and the flag is cleared only after the values are written (and read
    /// before them), so that a thread that finds it clear reads the values whole.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (Volatile.Read(ref _dirty)) Rebuild();
    }

    private void Rebuild()
    {
        if (_holdsWorldRotation)
        {
            _parent?.Refresh();
            _localRotation = _parent == null
                ? _heldWorldRotation
                : Quaternion.Normalize(Quaternion.Inverse(_parent._worldRotation) * _heldWorldRotation);
            _localMatrixStale = true;
        }
        // As with the world pose, two threads may rebuild a shared parent together: the flag is
        // cleared after the matrix is written, and read before it.
        if (Volatile.Read(ref _localMatrixStale))
        {
            _localMatrix = Matrix4x4.CreateScale(_localScale)
                           * Matrix4x4.CreateFromQuaternion(_localRotation)
                           * Matrix4x4.CreateTranslation(_localPosition);
            Volatile.Write(ref _localMatrixStale, false);
        }
        var local = _localMatrix;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            if (_parent._childrenAllDirty) _parent._childrenAllDirty = false;
            _localToWorld = local * _parent._localToWorld;
            _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldScale = _parent._worldScale * _localScale;
        }
        if (_inverse != null) _inverse.Stale = true;
        Volatile.Write(ref _dirty, false);
    }

    /// <summary>
    /// The inverse of <see cref="localToWorldMatrix"/>, kept until the pose changes. Children may
    /// be placed on several threads at once (men walking together): as with the world pose, they
    /// may work it out together and write the same values, and the flag is cleared after them.
    /// </summary>
    private Matrix4x4 worldToLocal
    {
        get
        {
            Refresh();
            var inv = _inverse ?? Interlocked.CompareExchange(ref _inverse, new Inverse(), null) ?? _inverse;
            if (Volatile.Read(ref inv.Stale))
            {
                Matrix4x4.Invert(_localToWorld, out inv.WorldToLocal);
                Volatile.Write(ref inv.Stale, false);
            }
            return inv.WorldToLocal;
        }
    }

    /// <summary>
    /// A parent's children in order. A child knows his place, so leaving is one step: his place is
    /// left empty, and the list closes its gaps, keeping the order, the next time it is read. A
    /// parent of thousands of men that loses one a frame pays for one closing per frame read, not
    /// for a search per man.
    /// </summary>
    private sealed class ChildList : IReadOnlyList<Transform>
    {
        private Transform?[] _items = new Transform?[4];
        private int _end;     // places used, gaps included
        private int _gaps;
        private int _version;  // adds and removals, for walks that must not see a change

        public int Count
        {
            get { Close(); return _end; }
        }

        public Transform this[int index]
        {
            get
            {
                Close();
                if ((uint)index >= (uint)_end) throw new ArgumentOutOfRangeException(nameof(index), index, "no child at that index");
                return _items[index]!;
            }
        }

        public void Reserve(int count)
        {
            if (count <= _items.Length) return;
            Close();
            Array.Resize(ref _items, count);
        }

        public void Add(Transform child)
        {
            if (_end == _items.Length)
            {
                if (_gaps > 0) Close();
                if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            }
            child._indexInParent = _end;
            _items[_end++] = child;
            _version++;
        }

        public void Remove(Transform child)
        {
            int i = child._indexInParent;
            if ((uint)i >= (uint)_end || !ReferenceEquals(_items[i], child)) return;
            child._indexInParent = -1;
            _version++;
            if (i == _end - 1)
            {
                _items[--_end] = null;
                return;
            }
            _items[i] = null;
            _gaps++;
        }

        /// <summary>Marks every child's subtree dirty, gaps skipped (no closing needed).</summary>
        public void MarkDirty()
        {
            var items = _items;
            for (int i = 0; i < _end; i++) items[i]?.MarkDirty();
        }

        private void Close()
        {
            if (_gaps == 0) return;
            var items = _items;
            int w = 0;
            for (int r = 0; r < _end; r++)
            {
                var c = items[r];
                if (c == null) continue;
                c._indexInParent = w;
                items[w++] = c;
            }
            Array.Clear(items, w, _end - w);
            _end = w;
            _gaps = 0;
        }

        public IEnumerator<Transform> GetEnumerator()
        {
            Close();
            int version = _version;
            for (int i = 0; i < _end; i++)
            {
                yield return _items[i]!;
                // A change while going over the children ends the walk, as with any list.
                if (_version != version) throw new InvalidOperationException("the children changed while being gone over");
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
