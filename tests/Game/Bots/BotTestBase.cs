using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Bots;

/// <summary>
/// Small fixtures for the bots and the neutral men: a flat field with its navigation mesh, the
/// level manager with play running, a planner, neutral men from the real template and bot
/// crowds from the real leader template.
/// </summary>
public abstract class BotTestBase : GameTestBase
{
    protected BotTestBase(int seed = 1) : base(seed)
    {
    }

    /// <summary>
    /// A square field of <paramref name="side"/> centred on <paramref name="centre"/> (the origin by
    /// default), with solid boxes standing on it, and its navigation mesh built.
    /// </summary>
    protected static NavMesh Field(float side, Vector3? centre = null, params (Vector3 Centre, Vector3 Size)[] boxes)
    {
        var ground = new SceneObject("Ground");
        ground.transform.position = centre ?? Vector3.Zero;
        ground.transform.localScale = new Vector3(side / NavMeshSurface.GroundMeshSize, 1f, side / NavMeshSurface.GroundMeshSize);
        ground.AddComponent<MeshRenderer>().mesh = "ground";
        foreach (var (at, size) in boxes)
        {
            var box = new SceneObject("Box");
            box.transform.position = at;
            box.transform.localScale = size;
            box.AddComponent<BoxCollider>();
        }
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.agentRadius = 0.5f;
        return surface.BuildNavMesh();
    }

    /// <summary>The level manager with the loaded settings, the pool and the layers; runs a frame and starts play.</summary>
    protected void Arena()
    {
        var flow = new SceneObject("GameManager");
        var manager = flow.AddComponent<GameManager>();
        manager.dataInstaller = Settings;
        manager.playerData = PlayerData.Instance;
        new SceneObject("RagdollPool").AddComponent<RagdollPool>().ragdollManTemplate = Templates.Ragdoll;
        Layers.Configure();
        Step(); // the level manager's first frame marks the level as not started
        GameManager.IsEndGame = false;
    }

    /// <summary>A planner that collects the men under <paramref name="men"/> when it starts (next frame).</summary>
    protected static GetEnemyPath Planner(Transform? men = null, PlayerController? player = null, params EnemyController[] rivals)
    {
        var planner = new SceneObject("GetEnemyPath").AddComponent<GetEnemyPath>();
        planner.parentMansStay = men;
        planner.player = player;
        planner.enemys = rivals.Cast<EnemyController?>().ToArray();
        return planner;
    }

    /// <summary>A bare object carrying a bot leader's steering only (no crowd).</summary>
    protected static EnemyController BareBot(Vector3 at)
    {
        var o = new SceneObject("Bot");
        o.transform.position = at;
        return o.AddComponent<EnemyController>();
    }

    /// <summary>A bare object carrying the player's steering only (no crowd).</summary>
    protected static PlayerController BarePlayer(Vector3 at)
    {
        var o = new SceneObject("Player");
        o.transform.position = at;
        return o.AddComponent<PlayerController>();
    }

    /// <summary>A neutral man from the real template, under <paramref name="parent"/> if given.</summary>
    protected static ColliderMan Man(Vector3 at, Transform? parent = null) =>
        Runtime.Instantiate(Templates.Man, at, Quaternion.Identity, parent).GetComponent<ColliderMan>()!;

    /// <summary>A bot crowd from the real leader template, in roster colour <paramref name="colour"/>; it starts on the next frame.</summary>
    protected static CircleController BotCrowd(Vector3 at, int colour = 0)
    {
        var leader = Runtime.Instantiate(Templates.BotLeader, at, Quaternion.Identity);
        var crowd = leader.GetComponent<CircleController>()!;
        crowd.SetMaterial(Settings.enemy.Materials[colour]);
        return crowd;
    }

    /// <summary>The player's crowd from the real leader template, standing still (no joystick).</summary>
    protected static CircleController PlayerCrowd(Vector3 at, int colour = 1)
    {
        var leader = Runtime.Instantiate(Templates.PlayerLeader, at, Quaternion.Identity);
        var crowd = leader.GetComponent<CircleController>()!;
        crowd.SetMaterial(Settings.enemy.Materials[colour]);
        return crowd;
    }

    /// <summary>Gives <paramref name="crowd"/> <paramref name="n"/> more men, seated at once.</summary>
    protected static void Grow(CircleController crowd, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var man = Man(crowd.transform.position);
            man.SetParentMan(crowd);
            crowd.OnAddNewMan(man);
        }
    }

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
