using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>
/// A small arena for crowd tests: a level manager with the loaded settings, a pool of falling
/// bodies and the level's layer matrix, with play running. Crowds are made from the real leader
/// templates and men from the real man template; nothing else is on the map. The leaders' own
/// drivers (joystick, paths) are switched off: a test moves a leader and says whether his crowd
/// moves through <see cref="CircleController.IsManMovement"/>.
/// </summary>
public abstract class CrowdTestBase : GameTestBase
{
    protected static readonly Vector3 Far = new(1000, 0, 1000);

    /// <summary>The level manager, the pool and the layers; runs the first frame and starts play.</summary>
    protected void BuildArena()
    {
        var flow = new SceneObject("GameManager");
        var manager = flow.AddComponent<GameManager>();
        manager.dataInstaller = Settings;
        manager.playerData = PlayerData.Instance;
        var pool = new SceneObject("RagdollPool").AddComponent<RagdollPool>();
        pool.ragdollManTemplate = Templates.Ragdoll;
        Layers.Configure();
        Step(); // the level manager's first frame marks the level as not started
        GameManager.IsEndGame = false;
    }

    /// <summary>A bot crowd at <paramref name="at"/> wearing roster colour <paramref name="colour"/>; it starts on the next frame.</summary>
    protected CircleController Bot(Vector3 at, int colour = 0, string name = "Bot")
    {
        var leader = Runtime.Instantiate(Templates.BotLeader, at, Quaternion.Identity);
        leader.name = name;
        leader.GetComponent<EnemyController>()!.enabled = false;
        var crowd = leader.GetComponent<CircleController>()!;
        crowd.Name = name;
        crowd.SetMaterial(Settings.enemy.Materials[colour]);
        return crowd;
    }

    /// <summary>The player's crowd at <paramref name="at"/>; it starts on the next frame.</summary>
    protected CircleController Player(Vector3 at, int colour = 1)
    {
        var leader = Runtime.Instantiate(Templates.PlayerLeader, at, Quaternion.Identity);
        leader.GetComponent<PlayerController>()!.enabled = false;
        var crowd = leader.GetComponent<CircleController>()!;
        crowd.SetMaterial(Settings.enemy.Materials[colour]);
        return crowd;
    }

    /// <summary>A neutral man standing at <paramref name="at"/>.</summary>
    protected static ColliderMan Neutral(Vector3 at) =>
        Runtime.Instantiate(Templates.Man, at, Quaternion.Identity).GetComponent<ColliderMan>()!;

    /// <summary>A pick-up or an obstacle: a static trigger box with <paramref name="tag"/>.</summary>
    protected static SceneObject Thing(string tag, Vector3 at)
    {
        var thing = new SceneObject(tag) { tag = tag };
        thing.transform.position = at;
        var box = thing.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.5f, 1f, 0.5f);
        box.center = new Vector3(0, 0.5f, 0);
        return thing;
    }

    protected static ColliderMan LeaderOf(CircleController crowd) => crowd.GetComponent<ColliderMan>()!;

    /// <summary>Moves a man (seated or not) to a world point; he touches what is there in the next frame's physics.</summary>
    protected static void Put(ColliderMan man, Vector3 world) => man.transform.position = world;

    /// <summary>Steps until no member of these crowds is running to his seat (at most two seconds).</summary>
    protected void Settle(params CircleController[] crowds)
    {
        for (int i = 0; i < 120; i++)
        {
            if (crowds.All(c => c.GetMen().All(m => !m.isRun))) return;
            Step();
        }
        Assert.Fail("the men did not reach their seats");
    }

    protected static bool IsDown(ColliderMan man) =>
        man.isDied && man.transform.parent == null && !man.GetComponent<CapsuleCollider>()!.isTrigger
        && !man.GetComponent<Rigidbody>()!.isKinematic;
}
