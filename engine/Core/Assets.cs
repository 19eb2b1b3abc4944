namespace Ringleader.Engine;

/// <summary>
/// The assets loaded in this run (settings and the like), which can be found by type even when
/// no scene object refers to them.
/// </summary>
public static class Assets
{
    private static readonly List<object> Loaded = new();

    public static void Register(object asset)
    {
        if (!Loaded.Contains(asset)) Loaded.Add(asset);
    }

    public static void Unload(object asset) => Loaded.Remove(asset);

    /// <summary>The first loaded asset of type <typeparamref name="T"/>, or null when none is loaded.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var a in Loaded) if (a is T t) return t;
        return null;
    }

    /// <summary>Forgets every asset (a program start).</summary>
    public static void Clear() => Loaded.Clear();
}
