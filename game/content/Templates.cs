using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The templates a designer authors: men, leaders, the falling body and the puff, with their
/// volumes, components and values.
/// </summary>
public static class Templates
{
    /// <summary>The look of a neutral or fallen man.</summary>
    public static readonly Material NeutralMaterial = new("Neutral", new Color(0.80f, 0.80f, 0.78f));

    /// <summary>The accessory a man's kit shows on; hidden unless the older visuals are on.</summary>
    public static readonly Material KitMaterial = new("Kit", new Color(0.25f, 0.25f, 0.28f));

    public const float ManRadius = 0.35f;
    public const float ManHeight = 1.8f;

    /// <summary>A little cloud shown where a man joins or gets up.</summary>
    public static readonly Template Puff = new("Puff", () =>
    {
        var puff = new SceneObject("Puff");
        puff.AddComponent<MeshRenderer>().mesh = "puff";
        puff.AddComponent<PuffEffect>();
        return puff;
    });

    /// <summary>
    /// A sit man of the stack rules: a plain figure riding on a man's shoulders, with nothing of
    /// his own but his look and the part that counts him in a column.
    /// </summary>
    public static readonly Template SitMan = new("SitMan", () =>
    {
        var sit = new SceneObject("SitMan");
        var renderer = sit.AddComponent<MeshRenderer>();
        renderer.mesh = SitManMesh;
        renderer.material = NeutralMaterial;
        sit.AddComponent<UpperMan>().upperMan = null;
        return sit;
    });

    /// <summary>The mesh name of a sit man: the man's figure in its riding pose.</summary>
    public const string SitManMesh = "sitman";

    /// <summary>A man: neutral until a crowd takes him.</summary>
    public static readonly Template Man = new("Man", () => BuildMan("Man", isLeader: false));

    /// <summary>The gold look of a bonus man until a crowd frees him.</summary>
    public static readonly Material BonusMaterial = new("Bonus", new Color(1.00f, 0.80f, 0.20f));

    /// <summary>A bonus man, locked in a cage until a crowd frees him; he shows his whole kit.</summary>
    public static readonly Template BonusMan = new("BonusMan", () =>
    {
        var man = BuildMan("BonusMan", isLeader: false);
        man.tag = ManMaterials.BonusManTag;
        man.GetComponent<ManMaterials>()!.materialMan = BonusMaterial;
        return man;
    });

    /// <summary>The falling body borrowed from the pool while a man is down.</summary>
    public static readonly Template Ragdoll = new("Ragdoll", () =>
    {
        var body = new SceneObject("Ragdoll");
        var player = body.AddComponent<AnimationPlayer>();
        player.clips = Figure.Infos(Figure.FallClips);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.mesh = "ragdoll";
        renderer.material = NeutralMaterial;
        var ragdoll = body.AddComponent<RagdollAddForce>();
        ragdoll.animator = player;
        ragdoll.meshRenderer = renderer;
        ragdoll.countRagdollAnim = Figure.FallClips.Length;
        ragdoll.ofssetPosition = (System.Numerics.Vector3[])Figure.FallEndOffsets.Clone();
        return body;
    });

    /// <summary>The player's leader with his crowd, labels and barrier.</summary>
    public static readonly Template PlayerLeader = new("Player", () =>
    {
        var leader = BuildLeader("Player", Layers.Player, player: true);
        leader.tag = "Player";
        return leader;
    });

    /// <summary>A bot crowd's leader with his crowd, labels and barrier.</summary>
    public static readonly Template BotLeader = new("Enemy", () => BuildLeader("Enemy", Layers.Enemy, player: false));

    private static SceneObject BuildMan(string name, bool isLeader)
    {
        var man = new SceneObject(name);
        _ = AddManParts(man, isLeader);
        return man;
    }

    /// <summary>What makes an object a man: his volume, body, figure, animation, wandering, colours and rules.</summary>
    private static Transform AddManParts(SceneObject man, bool isLeader)
    {
        var volume = man.AddComponent<CapsuleCollider>();
        volume.isTrigger = true;
        volume.radius = ManRadius;
        volume.height = ManHeight;
        volume.center = new Vector3(0, ManHeight / 2, 0);
        man.AddComponent<Rigidbody>().isKinematic = true;

        var figure = new SceneObject("Figure", man.transform);
        var player = figure.AddComponent<AnimationPlayer>();
        player.clips = Figure.Infos(Figure.ManClips);
        var bodyPart = figure.AddComponent<MeshRenderer>();
        bodyPart.mesh = "man";
        var kit = new SceneObject("Kit", figure.transform);
        var kitPart = kit.AddComponent<MeshRenderer>();
        kitPart.mesh = "kit";
        kitPart.material = KitMaterial;

        var animation = man.AddComponent<AnimationController>();
        animation.animator = player;
        animation.animMan = figure;
        man.AddComponent<StayManController>();
        var materials = man.AddComponent<ManMaterials>();
        materials.body = new[] { bodyPart, kitPart };
        materials.materialMan = NeutralMaterial;
        materials.materialStuff = KitMaterial;
        materials.defaultMaterial = NeutralMaterial;
        var kits = SportKits.For(Assets.FindObjectOfType<DataInstaller>());
        materials.footballStuff = kits.Football;
        materials.hockeyStuff = kits.Hockey;
        materials.boxStuff = kits.Box;
        materials.americanFootballStuff = kits.AmericanFootball;
        var self = man.AddComponent<ColliderMan>();
        self.isMainMan = isLeader;
        self.poofEffect = Puff;
        // The stack rules: the sit-man template, and the column on his shoulders. The man's only
        // child is his figure (with the kit and the shadow under it), so that the sit men he
        // carries are his children from index 1 on.
        var upper = man.AddComponent<UpperMan>();
        upper.upperMan = SitMan;
        self.upperMan = upper;
        var column = man.AddComponent<ColliderManStackVersion>();
        column.colliderMan = self;
        self.colliderManStackVersion = column;
        var shadow = new SceneObject("Shadow", figure.transform);
        shadow.AddComponent<MeshRenderer>().mesh = "shadow";
        shadow.AddComponent<Shadow>();
        return figure.transform;
    }

    private static SceneObject BuildLeader(string name, int layer, bool player)
    {
        var leader = new SceneObject(name) { layer = layer };
        if (player) leader.AddComponent<PlayerController>();
        else leader.AddComponent<EnemyController>();
        var crowd = leader.AddComponent<CircleController>();
        crowd.manTemplate = Man;
        crowd.poofEffect = Puff;
        crowd.circleControllerStackVersion = leader.AddComponent<CircleControllerStackVersion>();

        // The leader is a man too, with his own volume, body, figure and colours; his crowd
        // comes first so that it links him before his own first frame.
        var figure = AddManParts(leader, isLeader: true);

        var barrier = new SceneObject("Barrier", leader.transform) { layer = Layers.Barrier };
        var disc = barrier.AddComponent<SphereCollider>();
        disc.isTrigger = true;
        disc.radius = 0.5f;
        barrier.AddComponent<MeshRenderer>().mesh = "barrier";

        crowd.textName = Label(leader, "Name", 3.4f, 0.7f);
        crowd.textFlag = Label(leader, "Flag", 4.2f, 0.8f);
        crowd.textScore = Label(leader, "Score", 2.6f, 0.9f);
        crowd.textScore.text = "0";
        var pilot = leader.GetComponent<PlayerController>();
        if (pilot != null)
        {
            pilot.bodyRotate = figure;
            pilot.colliderBarrier = barrier.transform;
            leader.AddComponent<StayOnGround>();
        }
        var bot = leader.GetComponent<EnemyController>();
        if (bot != null)
        {
            bot.bodyRotate = figure;
            bot.colliderBarrier = barrier.transform;
            leader.AddComponent<PlayerEnemyStop>();
            leader.AddComponent<EnemyUpperScore>();
        }
        return leader;
    }

    private static TextLabel Label(SceneObject leader, string name, float height, float size)
    {
        var obj = new SceneObject(name, leader.transform);
        obj.transform.localPosition = new Vector3(0, height, 0);
        var label = obj.AddComponent<TextLabel>();
        label.size = size;
        return label;
    }
}
