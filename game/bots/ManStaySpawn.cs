using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Fills the map with neutral men and creates single neutral men on request.</summary>
public sealed class ManStaySpawn : Singleton<ManStaySpawn>
{
    /// <summary>Container of every new neutral man. Set in the scene.</summary>
    public Transform? parentStayMan;

    /// <summary>The neutral man template. Set in the scene.</summary>
    public Template? stayManTemplate;

    /// <summary>Creates one neutral man at <paramref name="newPos"/>; none when the spawner or its template is missing.</summary>
    public static StayManController? SpawnMan(Vector3 newPos, bool stackLevelSpawn)
    {
        var spawner = Instance;
        if (!spawner.IsAlive() || spawner!.stayManTemplate == null) return null;
        var man = Runtime.Instantiate(spawner.stayManTemplate, newPos, Quaternion.Identity, spawner.parentStayMan);
        var stay = man.GetComponent<StayManController>();
        if (stay != null) stay.isStartMan = true;
        return stay;
    }
}
