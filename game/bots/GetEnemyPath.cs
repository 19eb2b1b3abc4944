using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The level's path planner: where a bot leader goes next (the player, a rival, or a free
/// neutral man), and points on the navigation mesh for the spawners and the neutral men.
/// </summary>
public sealed class GetEnemyPath : Component
{
    /// <summary>Tries of <see cref="CalculateRandomPosition"/> before it settles for the nearest mesh point.</summary>
    public const int MaxRandomPositionTries = 64;

    public static GetEnemyPath? instance;

    // A planner left over from before a program start must not make the new level's planner
    // remove itself.
    static GetEnemyPath() => GameStatics.OnProgramStart(() => instance = null);

    /// <summary>The player's leader. Set in the scene; may be empty.</summary>
    public PlayerController? player;

    /// <summary>Rival bot leaders that may be chosen. Set in the scene.</summary>
    public EnemyController?[] enemys = Array.Empty<EnemyController?>();

    /// <summary>The container of the neutral men. Set in the scene.</summary>
    public Transform? parentMansStay;

    /// <summary>Candidate neutral men, collected when the planner starts; those taken since drop out.</summary>
    public ColliderMan?[] mans
    {
        get
        {
            if (_mansCount != _mans.Length) Array.Resize(ref _mans, _mansCount);
            return _mans;
        }
        set
        {
            _mans = value ?? Array.Empty<ColliderMan?>();
            _mansCount = _mans.Length;
        }
    }

    // The candidates still free come first, in their first order; a path query drops the others in
    // place, so that with thousands of men a query builds no new table.
    private ColliderMan?[] _mans = Array.Empty<ColliderMan?>();
    private int _mansCount;

    private static readonly List<Vector3> Corners = new();

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Runtime.Destroy(gameObject);
            return;
        }
        instance = this;
        mans = new ColliderMan?[1];
    }

    protected override void Start()
    {
        if (parentMansStay == null) return;
        var found = new ColliderMan?[parentMansStay.childCount];
        for (int i = 0; i < found.Length; i++) found[i] = parentMansStay.GetChild(i).SceneObject.GetComponent<ColliderMan>();
        mans = found;
    }

    /// <summary>Corner points of a path from the bot to a target it picks; may be empty.</summary>
    public static Vector3[] GetPath(EnemyController enemy)
    {
        var planner = instance;
        var from = enemy.transform.position;
        if (!planner.IsAlive()) return Array.Empty<Vector3>();
        float v = Runtime.Random.Value();
        if (v < 0.2f)
        {
            if (planner!.player.IsAlive()) return PathBetween(from, planner.player!.transform.position);
        }
        else if (v < 0.7f)
        {
            planner!.enemys = Kept(planner.enemys, static e => e.IsAlive());
            int rivals = 0;
            foreach (var e in planner.enemys) if (e != enemy) rivals++;
            if (rivals > 0)
            {
                int pick = Runtime.Random.Range(0, rivals);
                foreach (var e in planner.enemys)
                    if (e != enemy && pick-- == 0) return PathBetween(from, e!.transform.position);
            }
        }
        int free = planner!.KeepFreeMen();
        if (free == 0) return PathBetween(from, CalculateRandomPosition(from, 100f));
        var man = planner._mans[Runtime.Random.Range(0, free)]!;
        return PathBetween(from, man.transform.position);
    }

    /// <summary>
    /// The entries that pass <paramref name="keep"/>, in order: the same array when all do (the
    /// usual case, and the list of men can hold thousands), else a shorter copy.
    /// </summary>
    /// <summary>Drops the candidates that are gone or taken, keeping the order; the number left.</summary>
    private int KeepFreeMen()
    {
        var men = _mans;
        int w = 0;
        for (int r = 0; r < _mansCount; r++)
        {
            var m = men[r];
            if (m.IsAlive() && !m!.IsTakeMan) men[w++] = m;
        }
        Array.Clear(men, w, _mansCount - w);
        _mansCount = w;
        return w;
    }

    private static T[] Kept<T>(T[] entries, Func<T, bool> keep)
    {
        int kept = 0;
        foreach (var e in entries) if (keep(e)) kept++;
        if (kept == entries.Length) return entries;
        var result = new T[kept];
        int i = 0;
        foreach (var e in entries) if (keep(e)) result[i++] = e;
        return result;
    }

    /// <summary>Corner points of a path from <paramref name="target"/> to a random point within 10 units of it.</summary>
    public static Vector3[] GetRandomPoint(Vector3 target) => GetRandomPoint(target, null);

    /// <summary>
    /// The same, written into <paramref name="reuse"/> when the path has as many corners: a walking
    /// man asks for a new way every few seconds, and thousands of them would build a table each time.
    /// </summary>
    public static Vector3[] GetRandomPoint(Vector3 target, Vector3[]? reuse)
    {
        var p = Runtime.Random.InsideUnitSphere();
        var offset = new Vector3(p.X, 0f, p.Z) * 10f;
        return PathBetween(target, target + offset, reuse);
    }

    /// <summary>
    /// A point on the navigation mesh near a random point within <paramref name="radius"/> of
    /// <paramref name="target"/>. Each miss moves the centre a tenth of the way towards the origin;
    /// after <see cref="MaxRandomPositionTries"/> misses the answer is the mesh point nearest to the
    /// last centre, or that centre itself when there is no mesh at all.
    /// </summary>
    public static Vector3 CalculateRandomPosition(Vector3 target, float radius)
    {
        for (int attempt = 0; attempt < MaxRandomPositionTries; attempt++)
        {
            var p = Runtime.Random.InsideUnitSphere() * radius;
            var candidate = target + new Vector3(p.X, 0f, p.Z);
            if (Navigation.SamplePosition(candidate, radius, out var hit)) return hit;
            target -= 0.1f * target;
        }
        return Navigation.SamplePosition(target, float.MaxValue, out var nearest) ? nearest : target;
    }

    private static Vector3[] PathBetween(Vector3 from, Vector3 to, Vector3[]? reuse = null)
    {
        if (!Navigation.CalculatePath(from, to, Corners)) return Array.Empty<Vector3>();
        var result = reuse != null && reuse.Length == Corners.Count ? reuse : new Vector3[Corners.Count];
        Corners.CopyTo(result);
        Corners.Clear();
        return result;
    }
}
