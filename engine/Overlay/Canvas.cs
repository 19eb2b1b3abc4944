using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// The root of an overlay: it lays its elements out for a reference resolution and scales them to
/// the screen. Elements are sized and placed in canvas units; one canvas unit is
/// <see cref="scaleFactor"/> screen pixels. A canvas object gets a <see cref="RectTransform"/>
/// that fills the screen when it has none.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Enabled = new();
    private static long _nextOrder;

    /// <summary>The screen size, in pixels, the overlay was designed for.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>
    /// 0 scales with the screen's width, 1 with its height; values between blend the two
    /// (geometrically, so that a screen twice as wide and half as high keeps scale 1 at 0.5).
    /// </summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>
    /// When above 0, the scale is kept small enough that the canvas is at least this many units
    /// wide, so that a row laid out for the reference width still fits a narrow, tall screen.
    /// </summary>
    public float minimumWidth;

    /// <summary>Canvases with a higher order are drawn later, on top, and are hit first.</summary>
    public int sortingOrder;

    internal long EnableOrder;

    /// <summary>Canvas units to screen pixels for the current <see cref="Screen"/> size.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>Canvas units to screen pixels for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0 || referenceResolution.X <= 0f || referenceResolution.Y <= 0f) return 1f;
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(width / referenceResolution.X);
        float logH = MathF.Log2(height / referenceResolution.Y);
        float scale = MathF.Pow(2f, logW + (logH - logW) * match);
        return minimumWidth > 0f ? MathF.Min(scale, width / minimumWidth) : scale;
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() != null) return;
        var rect = gameObject.AddComponent<RectTransform>();
        rect.Stretch();
    }

    /// <summary>A program start: the old world's canvases are forgotten.</summary>
    internal static void Reset()
    {
        Enabled.Clear();
        _nextOrder = 0;
    }

    protected internal override void OnEnable()
    {
        EnableOrder = ++_nextOrder;
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    protected internal override void OnDestroy() => Enabled.Remove(this);

    /// <summary>
    /// The active, enabled top canvases (not inside another canvas) of <paramref name="world"/> into <paramref name="results"/>
    /// (cleared first), lowest <see cref="sortingOrder"/> first; equal orders keep the order in
    /// which they were enabled. Does not allocate once the list has room.
    /// </summary>
    public static void GetActive(World world, List<Canvas> results)
    {
        results.Clear();
        for (int i = Enabled.Count - 1; i >= 0; i--)
        {
            // A canvas of a world that a program start replaced never hears of its end: drop it.
            var w = Enabled[i].gameObject.World;
            bool current = ReferenceEquals(w, world) || (Runtime.IsStarted && ReferenceEquals(w, Runtime.World));
            if (Enabled[i].IsDestroyed || !current) Enabled.RemoveAt(i);
        }
        for (int i = 0; i < Enabled.Count; i++)
        {
            var c = Enabled[i];
            if (ReferenceEquals(c.gameObject.World, world) && c.isActiveAndEnabled && IsRoot(c)) results.Add(c);
        }
        // Insertion sort: a handful of canvases, and no comparer to allocate.
        for (int i = 1; i < results.Count; i++)
        {
            var c = results[i];
            int j = i - 1;
            while (j >= 0 && Before(c, results[j])) { results[j + 1] = results[j]; j--; }
            results[j + 1] = c;
        }
    }

    /// <summary>A canvas inside another canvas's tree is drawn and hit as part of that one.</summary>
    private static bool IsRoot(Canvas c) => c.transform.parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.EnableOrder < b.EnableOrder;
}
