namespace Ringleader.Engine;

/// <summary>
/// A thing in the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Objects made while a template or a scene is being built stay dormant until the build ends;
/// otherwise their components wake as soon as they are added.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    internal readonly World World;
    internal int WorldIndex = -1;
    internal bool Live;               // false while its template or scene is still being built
    internal bool DestroyPending;
    internal bool KeepOnSceneLoad;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        World = Runtime.World;
        this.name = name;
        transform = new Transform(this);
        World.Register(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public string name { get; set; }

    /// <summary>A designer tag such as "Player"; "Untagged" by default.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>A layer number from 0 to 31 that the physics uses to filter contacts.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            // Layers are bits of a 32-bit mask: a number outside 0..31 would silently alias another.
            if ((uint)value > 31u) throw new ArgumentOutOfRangeException(nameof(value), value, $"'{name}': a layer is a number from 0 to 31");
            _layer = value;
        }
    }

    public Transform transform { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroyed at the end of this frame.</summary>
    public bool IsDestroyPending => DestroyPending;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public override string ToString() => name;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{name}'");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        ComponentsVersion++;
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>This object's component, or the first found among its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
    }

    /// <summary>Counts the changes to the list of components: lists kept of them know when to look again.</summary>
    internal int ComponentsVersion { get; private set; }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RecomputeActive();
    }

    internal void OnParentChanged() => RecomputeActive();

    private void RecomputeActive()
    {
        bool parentActive = transform.parent == null || transform.parent.SceneObject._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.UpdateSlot >= 0 || c.LateUpdateSlot >= 0) World.RefreshRuns(c);
        }
        if (Live && !IsDestroyed)
        {
            if (now) World.OnBecameActive(this);
            else World.OnBecameInactive(this);
        }
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RecomputeActive();
    }
}

/// <summary>The one null-safe test of whether a scene object or component still exists.</summary>
public static class ExistenceExtensions
{
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.IsDestroyed;

    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed && !c.gameObject.IsDestroyed;

    public static bool IsAlive(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
