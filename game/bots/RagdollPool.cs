using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The falling bodies, made in advance when the level loads and reused: a knocked-down man
/// borrows one and gives it back when he gets up. The pool grows when it runs dry.
/// </summary>
public sealed class RagdollPool : Singleton<RagdollPool>
{
    /// <summary>The body template. Set in the scene.</summary>
    public Template? ragdollManTemplate;

    /// <summary>Bodies made in advance.</summary>
    public int maxCountRagdollMan = 30;

    /// <summary>The free bodies, all inactive, the longest free first.</summary>
    public readonly FreeBodies ragdolls = new();

    // Bodies built when the level loaded and never used since, inactive: the pool grows from
    // these before it builds in play. They stand apart from the free bodies because a used body
    // is not the same as a new one (its end offset follows the fall it showed last), so a body
    // the pool grows by must be new, wherever it was built.
    private readonly Stack<RagdollAddForce> _unused = new();

    protected override void Start()
    {
        for (int i = 0; i < maxCountRagdollMan; i++) SpawnRagdoll();
    }

    /// <summary>
    /// Builds new bodies now until the pool holds <paramref name="count"/> (free or kept for its
    /// growth), so that a field whose crowds knock men down by the hundred builds none in play.
    /// The pool gives them out exactly as the bodies it would have built then.
    /// </summary>
    public static void Prepare(int count)
    {
        var pool = Instance;
        if (!pool.IsAlive()) return;
        pool!.ragdolls.Reserve(count);
        int built = 0;
        string? mesh = null;
        while (pool.ragdolls.Count + pool._unused.Count < count && pool.Build() is { } body)
        {
            pool._unused.Push(body);
            built++;
            mesh ??= body.meshRenderer?.mesh;
        }
        // Every body may be shown at once.
        if (mesh != null) RenderRegistry.MakeRoom(mesh, built);
    }

    /// <summary>Bodies built in advance by <see cref="Prepare"/> and not yet in use.</summary>
    public int UnusedCount => _unused.Count;

    /// <summary>Makes one more free body (a new one, built now or kept since the level loaded); false without a usable template.</summary>
    public static bool SpawnRagdoll()
    {
        var pool = Instance;
        if (!pool.IsAlive()) return false;
        var body = pool!.NewBody();
        if (body == null) return false;
        pool.ragdolls.Add(body);
        return true;
    }

    private RagdollAddForce? NewBody()
    {
        while (_unused.Count > 0)
        {
            var kept = _unused.Pop();
            if (kept.IsAlive() && !kept.gameObject.IsDestroyPending) return kept;
        }
        return Build();
    }

    // A new body from the template, inactive, a child of the pool.
    private RagdollAddForce? Build()
    {
        if (ragdollManTemplate == null) return null;
        var obj = Runtime.Instantiate(ragdollManTemplate, transform);
        var body = obj.GetComponent<RagdollAddForce>();
        if (body == null)
        {
            Runtime.World.DestroyNow(obj);
            return null;
        }
        obj.SetActive(false);
        return body;
    }

    /// <summary>Takes a free body, places it turned by a multiple of 60 degrees and shows it; none without a pool.</summary>
    public static RagdollAddForce? Spawn(Vector3 position)
    {
        var pool = Instance;
        if (!pool.IsAlive()) return null;
        if (pool!.ragdolls.Count == 0 && !SpawnRagdoll()) return null;
        var body = pool.ragdolls.Take();
        body.transform.position = position;
        int n = Runtime.Random.Range(0, 6);
        var turn = MathUtil.YawDegrees(60f * n);
        body.transform.rotation = turn;
        body.gameObject.SetActive(true);
        body.SetOffsetPosition(turn);
        return body;
    }

    /// <summary>Gives a body back.</summary>
    public static void Destory(RagdollAddForce ragdollMan)
    {
        var pool = Instance;
        if (pool.IsAlive() && !ragdollMan.inPool) pool!.ragdolls.Add(ragdollMan);
        if (ragdollMan.IsAlive()) ragdollMan.gameObject.SetActive(false);
    }
}

/// <summary>
/// The free bodies in the order they were given back: taken from the front, given back at the end,
/// each in one step (a body knows whether it is free), however many men are down at once.
/// </summary>
public sealed class FreeBodies : IReadOnlyList<RagdollAddForce>
{
    private RagdollAddForce[] _items = new RagdollAddForce[32];
    private int _head;
    private int _count;

    public int Count => _count;

    public RagdollAddForce this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "no free body at that index");
            return _items[(_head + index) % _items.Length];
        }
    }

    /// <summary>Room for <paramref name="bodies"/> free bodies, so that giving back up to that many builds nothing.</summary>
    public void Reserve(int bodies)
    {
        if (bodies > _items.Length) Resize(bodies);
    }

    // A bigger table, the free bodies at its front in their order.
    private void Resize(int size)
    {
        var bigger = new RagdollAddForce[size];
        for (int i = 0; i < _count; i++) bigger[i] = this[i];
        _items = bigger;
        _head = 0;
    }

    public void Add(RagdollAddForce body)
    {
        if (body.inPool) return;
        if (_count == _items.Length) Resize(_items.Length * 2);
        _items[(_head + _count) % _items.Length] = body;
        _count++;
        body.inPool = true;
    }

    /// <summary>The longest free body, taken out. Only when there is one.</summary>
    public RagdollAddForce Take()
    {
        if (_count == 0) throw new InvalidOperationException("no free body");
        var body = _items[_head];
        _items[_head] = null!;
        _head = (_head + 1) % _items.Length;
        _count--;
        body.inPool = false;
        return body;
    }

    public IEnumerator<RagdollAddForce> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
