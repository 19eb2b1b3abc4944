namespace Ringleader.Engine;

/// <summary>
/// What there is to draw, kept up to date as things come and go: every enabled mesh renderer on
/// an active object, grouped by mesh name, every such text label, and the cameras. The host reads
/// it each frame without scanning the scene and without allocating. A program start (a new
/// world) empties it.
/// </summary>
public static class RenderRegistry
{
    private static World? _world;
    private static readonly Dictionary<string, MeshGroup> Groups = new(StringComparer.Ordinal);
    private static readonly List<MeshGroup> GroupList = new();
    private static readonly ItemList<TextLabel> LabelList = new();
    private static readonly ItemList<Camera> CameraList = new();
    private static int _version;

    /// <summary>The renderers of one mesh name, in no particular order.</summary>
    public sealed class MeshGroup
    {
        internal readonly ItemList<MeshRenderer> Items = new();

        internal MeshGroup(string mesh) => Mesh = mesh;

        public string Mesh { get; }

        public int Count => Items.Count;

        /// <summary>The renderer at <paramref name="index"/>; indices shift when one leaves.</summary>
        public MeshRenderer this[int index] => Items[index];
    }

    /// <summary>Grows on every change of membership; a host may compare it to skip work.</summary>
    public static int Version => _version;

    /// <summary>
    /// Brings the groups up to date for a new frame: a renderer whose mesh name changed since it
    /// was filed moves to the group of its new name. The host calls it once before it draws.
    /// </summary>
    public static void Refresh()
    {
        Sync();
        RefileChanged();
    }

    /// <summary>The renderers showing <paramref name="mesh"/> (as of the last <see cref="Refresh"/>); an empty group when there are none.</summary>
    public static MeshGroup Renderers(string mesh)
    {
        Sync();
        return GroupFor(mesh);
    }

    public static int LabelCount { get { Sync(); return LabelList.Count; } }

    public static TextLabel Label(int index) => LabelList[index];

    public static int CameraCount { get { Sync(); return CameraList.Count; } }

    public static Camera CameraAt(int index) => CameraList[index];

    /// <summary>
    /// Room for <paramref name="more"/> renderers of <paramref name="mesh"/> beyond those shown now:
    /// a level that keeps thousands of hidden puffs or bodies ready makes room for them as it loads,
    /// so that showing them all at once builds nothing.
    /// </summary>
    public static void MakeRoom(string mesh, int more)
    {
        Sync();
        var items = GroupFor(mesh).Items;
        items.Reserve(items.Count + Math.Max(0, more));
    }

    // ---- membership, called by the components ----

    internal static void Add(MeshRenderer r)
    {
        Sync(r);
        if (r.RegistryIndex >= 0) return;
        r.RegisteredMesh = r.mesh ?? "";
        GroupFor(r.RegisteredMesh).Items.Add(r, ref r.RegistryIndex);
        _version++;
    }

    internal static void Remove(MeshRenderer r)
    {
        if (r.RegistryIndex < 0 || r.RegisteredMesh == null) return;
        if (Groups.TryGetValue(r.RegisteredMesh, out var g)) g.Items.Remove(r, ref r.RegistryIndex, static x => ref x.RegistryIndex);
        r.RegistryIndex = -1;
        r.RegisteredMesh = null;
        _version++;
    }

    internal static void Add(TextLabel label)
    {
        Sync(label);
        if (label.RegistryIndex >= 0) return;
        LabelList.Add(label, ref label.RegistryIndex);
        _version++;
    }

    internal static void Remove(TextLabel label)
    {
        if (label.RegistryIndex < 0) return;
        LabelList.Remove(label, ref label.RegistryIndex, static x => ref x.RegistryIndex);
        _version++;
    }

    internal static void Add(Camera camera)
    {
        Sync(camera);
        if (camera.RegistryIndex >= 0) return;
        CameraList.Add(camera, ref camera.RegistryIndex);
        _version++;
    }

    internal static void Remove(Camera camera)
    {
        if (camera.RegistryIndex < 0) return;
        CameraList.Remove(camera, ref camera.RegistryIndex, static x => ref x.RegistryIndex);
        _version++;
    }

    // ---- upkeep ----

    private static MeshGroup GroupFor(string mesh)
    {
        if (Groups.TryGetValue(mesh, out var g)) return g;
        g = new MeshGroup(mesh);
        Groups.Add(mesh, g);
        GroupList.Add(g);
        return g;
    }

    /// <summary>
    /// A renderer may be given its mesh name after it was enabled (a component added outside a
    /// build wakes at once): such renderers are moved to the group of their current name.
    /// </summary>
    private static void RefileChanged()
    {
        for (int gi = 0; gi < GroupList.Count; gi++)
        {
            var g = GroupList[gi];
            var items = g.Items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var r = items[i];
                if (ReferenceEquals(r.mesh, g.Mesh) || string.Equals(r.mesh, g.Mesh, StringComparison.Ordinal)) continue;
                Remove(r);
                Add(r);
            }
        }
    }

    /// <summary>A program start: nothing of the old world stays filed, not even its mesh names.</summary>
    internal static void Reset()
    {
        Refile(null);
        Groups.Clear();
        GroupList.Clear();
    }

    /// <summary>Forgets the renderers of an earlier world: a program start leaves none behind.</summary>
    private static void Sync(Component? joining = null)
    {
        var world = joining != null ? joining.gameObject.World : (Runtime.IsStarted ? Runtime.World : null);
        if (ReferenceEquals(world, _world)) return;
        Refile(world);
    }

    /// <summary>Empties every list for <paramref name="world"/>; the version still grows, so a host never misses the change.</summary>
    private static void Refile(World? world)
    {
        foreach (var g in GroupList)
        {
            for (int i = 0; i < g.Items.Count; i++)
            {
                g.Items[i].RegistryIndex = -1;
                g.Items[i].RegisteredMesh = null;
            }
            g.Items.Clear();
        }
        for (int i = 0; i < LabelList.Count; i++) LabelList[i].RegistryIndex = -1;
        LabelList.Clear();
        for (int i = 0; i < CameraList.Count; i++) CameraList[i].RegistryIndex = -1;
        CameraList.Clear();
        _world = world;
        _version++;
    }

    internal delegate ref int IndexOf<T>(T item);

    /// <summary>A list whose items know their own index, for removal in constant time (the last item fills the hole).</summary>
    internal sealed class ItemList<T> where T : class
    {
        private T[] _items = new T[16];
        private int _count;

        public int Count => _count;

        public T this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
                return _items[index];
            }
        }

        public void Reserve(int count)
        {
            if (count > _items.Length) Array.Resize(ref _items, count);
        }

        public void Add(T item, ref int index)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            index = _count;
            _items[_count++] = item;
        }

        public void Remove(T item, ref int index, IndexOf<T> indexOf)
        {
            int i = index;
            if ((uint)i >= (uint)_count || !ReferenceEquals(_items[i], item)) return;
            int last = --_count;
            if (i != last)
            {
                var moved = _items[last];
                _items[i] = moved;
                indexOf(moved) = i;
            }
            _items[last] = null!;
            index = -1;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, _count);
            _count = 0;
        }
    }
}
