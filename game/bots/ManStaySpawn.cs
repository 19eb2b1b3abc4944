using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Fills the map with neutral men when the level loads, and creates single neutral men on request.</summary>
public sealed class ManStaySpawn : Singleton<ManStaySpawn>
{
    /// <summary>Container of every new neutral man. Set in the scene.</summary>
    public Transform? parentStayMan;

    /// <summary>The neutral man template. Set in the scene.</summary>
    public Template? stayManTemplate;

    /// <summary>The ground of the current map, found when the spawner starts.</summary>
    public Transform? plane;

    // Neutral men per puff, and per falling body, built when the field is filled: a crowd that
    // sweeps a dense field takes more than half of its men within a second, each with a puff.
    private const int MenPerPuff = 1;
    private const int MenPerBody = 2;

    protected override void Start()
    {
        if (IsDuplicate) return;
        plane = Runtime.FindObjectOfType<RebakeNavMesh>()?.transform;
        var scale = plane?.localScale ?? Vector3.Zero;
        int count = GameManager.Instance?.dataInstaller?.gameSettings.CountStayMan ?? 0;
        var raw = new Vector3[count];
        for (int i = 0; i < count; i++)
            raw[i] = new Vector3(Runtime.Random.Range(-scale.X, scale.X) * 3f, 0f, Runtime.Random.Range(-scale.Z, scale.Z) * 3f);
        foreach (var position in raw)
        {
            var snapped = GetEnemyPath.CalculateRandomPosition(position, 15f);
            SpawnMan(new Vector3(snapped.X, 0f, snapped.Z), true);
        }
        // A puff is seen for a second wherever a man joins or gets up; on a crowded field thousands
        // are about at once. Built now, they are shown again in play instead of built then.
        PuffEffect.Prepare(Templates.Puff, count / MenPerPuff);
        // So are falling bodies: a crowd that runs through a dense field knocks men down by the hundred.
        RagdollPool.Prepare(count / MenPerBody);
        Runtime.World.MakeRoomForObjects();
    }

    /// <summary>Creates one neutral man at <paramref name="newPos"/>; none when the spawner or its template is missing.</summary>
    public static StayManController? SpawnMan(Vector3 newPos, bool stackLevelSpawn)
    {
        var spawner = Instance;
        if (!spawner.IsAlive() || spawner!.stayManTemplate == null) return null;
        var man = Runtime.Instantiate(spawner.stayManTemplate, newPos, Quaternion.Identity, spawner.parentStayMan);
        if (stackLevelSpawn && PlayerData.Instance?.gameVersion == PlayerDataEnum.StackVersion)
        {
            int k = Runtime.Random.Range(2, 4);
            var upper = man.GetComponent<ColliderMan>()?.upperMan;
            for (int i = 1; i <= k - 1 && upper != null; i++)
            {
                var rider = upper.MakeSitMan(man.transform.position);
                if (rider == null) break;
                rider.transform.SetParent(man.transform, worldPositionStays: true);
                rider.transform.position += MathUtil.Up * (0.9f * i);
                rider.transform.rotation = Quaternion.Identity;
            }
        }
        var stay = man.GetComponent<StayManController>();
        if (stay != null) stay.isStartMan = true;
        return stay;
    }
}
