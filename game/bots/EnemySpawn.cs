using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Creates the level's bot crowds: one per colour kit left after the player's, each at a random
/// place on the navigation mesh, with a name of its own, a flag and an off-screen arrow.
/// </summary>
public sealed class EnemySpawn : Component
{
    /// <summary>The player's crowd colours. Set in the scene.</summary>
    public ManMaterials? player;

    /// <summary>The bot crowd template. Set in the scene.</summary>
    public Template? manEnemyTemplate;

    /// <summary>Source of the colour kits. Set in the scene.</summary>
    public DataInstaller? dataInstaller;

    /// <summary>The bot crowds in the order created; entries are never removed.</summary>
    public readonly List<CircleController> enemyList = new();

    public Transform? plane;

    /// <summary>The colour kits not yet given out.</summary>
    public List<ManMaterial> materials = new();

    public List<CircleController> GetListMen => enemyList;

    protected override void Awake()
    {
        materials = new List<ManMaterial>(dataInstaller?.enemy.Materials ?? new List<ManMaterial>());
        if (materials.Count == 0) return;
        int i = Runtime.Random.Range(0, materials.Count);
        var kit = materials[i];
        materials.RemoveAt(i);
        player?.SetMaterial(kit);
    }

    protected override void Start()
    {
        plane = Runtime.FindObjectOfType<RebakeNavMesh>()?.transform;
        var scale = plane?.localScale ?? Vector3.Zero;
        var names = new List<string>(GameManager.GetDataInstaller().enemy.Names);
        var raw = new Vector3[materials.Count];
        for (int i = 0; i < raw.Length; i++)
            raw[i] = new Vector3(Runtime.Random.Range(-scale.X, scale.X) * 3.6f, 0f, Runtime.Random.Range(-scale.Z, scale.Z) * 3.6f);
        foreach (var position in raw)
        {
            if (manEnemyTemplate == null || materials.Count == 0) break;
            var p = KeepClearOfPlayer(GetEnemyPath.CalculateRandomPosition(position, 15f));
            var kit = materials[Runtime.Random.Range(0, materials.Count)];
            var bot = Runtime.Instantiate(manEnemyTemplate, new Vector3(p.X, 0f, p.Z), Quaternion.Identity);
            var crowd = bot.GetComponent<CircleController>();
            if (crowd == null) continue;
            enemyList.Add(crowd);
            crowd.SetMaterial(kit);
            crowd.speed = 10f;
            if (names.Count > 0)
            {
                int n = Runtime.Random.Range(0, names.Count);
                crowd.Name = names[n];
                names.RemoveAt(n);
            }
            crowd.Flag = "<sprite=" + Runtime.Random.Range(0, 20) + ">";
            materials.Remove(kit);
            MainUI.GetPanel<GameplayMenu>()?.EnemyArrow?.AddArrow(crowd, kit.bodyMaterial.color);
        }
    }

    /// <summary>How far from the player's leader a bot crowd is placed at the least.</summary>
    public float playerClearance = 12f;

    /// <summary>
    /// A bot placed on top of the player would knock his leader down in the first instant of play:
    /// a place closer than <see cref="playerClearance"/> moves straight away from the leader to
    /// that distance (onto the nearest walkable point), without another random draw. Where the
    /// nearest walkable point lies closer than that (the push ends inside a wall), the push turns
    /// by 15 degrees at a time, either way, until it ends far enough out; failing that, the
    /// farthest point found.
    /// </summary>
    internal Vector3 KeepClearOfPlayer(Vector3 place)
    {
        var leader = PlayerController.instance;
        if (!leader.IsAlive()) return place;
        var centre = leader!.transform.position;
        var away = new Vector3(place.X - centre.X, 0f, place.Z - centre.Z);
        float distance = away.Length();
        if (distance >= playerClearance) return place;
        var direction = distance > 0.001f ? away / distance : MathUtil.Right;
        Vector3? best = null;
        float bestDistance = -1f;
        for (int turn = 0; turn <= 12; turn++)
        {
            for (int side = turn == 0 ? 1 : -1; side <= 1; side += 2)
            {
                float angle = side * turn * (MathF.PI / 12f);
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                var d = new Vector3(direction.X * cos - direction.Z * sin, 0f, direction.X * sin + direction.Z * cos);
                if (!Navigation.SamplePosition(centre + d * playerClearance, playerClearance, out var hit)) continue;
                float reached = new Vector2(hit.X - centre.X, hit.Z - centre.Z).Length();
                if (reached >= playerClearance - 0.001f) return hit;
                if (reached > bestDistance) { best = hit; bestDistance = reached; }
            }
        }
        return best ?? centre + direction * playerClearance;
    }

    /// <summary>The bot crowd with the most men (the first created among equals), or none.</summary>
    public CircleController? GetTopEnemy()
    {
        CircleController? best = null;
        int bestCount = int.MinValue;
        foreach (var crowd in enemyList)
        {
            int n = crowd.IsAlive() ? crowd.GetCountMans() : 0;
            if (n > bestCount) { best = crowd; bestCount = n; }
        }
        return best;
    }
}
