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

    /// <summary>The free bodies, all inactive.</summary>
    public readonly List<RagdollAddForce> ragdolls = new();

    protected override void Start()
    {
        for (int i = 0; i < maxCountRagdollMan; i++) SpawnRagdoll();
    }

    /// <summary>Makes one more free body; false without a usable template.</summary>
    public static bool SpawnRagdoll()
    {
        var pool = Instance;
        if (!pool.IsAlive() || pool!.ragdollManTemplate == null) return false;
        var obj = Runtime.Instantiate(pool.ragdollManTemplate, pool.transform);
        var body = obj.GetComponent<RagdollAddForce>();
        if (body == null)
        {
            Runtime.World.DestroyNow(obj);
            return false;
        }
        obj.SetActive(false);
        pool.ragdolls.Add(body);
        return true;
    }

    /// <summary>Takes a free body, places it turned by a multiple of 60 degrees and shows it; none without a pool.</summary>
    public static RagdollAddForce? Spawn(Vector3 position)
    {
        var pool = Instance;
        if (!pool.IsAlive()) return null;
        if (pool!.ragdolls.Count == 0 && !SpawnRagdoll()) return null;
        var body = pool.ragdolls[0];
        pool.ragdolls.RemoveAt(0);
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
        if (pool.IsAlive() && !pool!.ragdolls.Contains(ragdollMan)) pool.ragdolls.Add(ragdollMan);
        if (ragdollMan.IsAlive()) ragdollMan.gameObject.SetActive(false);
    }
}
