using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The level scene as a designer sets it up: the level manager with the bot spawner and the
/// ranking, the services, the map spawner, the neutral-man spawner, the player's leader and the
/// overlay with its three panels. Objects are created in the order their first-frame steps
/// must run: the bot spawner before the ranking.
/// </summary>
public static class LevelScene
{
    /// <summary>
    /// The camera's vertical field of view, in degrees: narrow enough that men at the corners of
    /// the view still stand upright rather than smear into shapes that look fallen.
    /// </summary>
    public const float CameraFieldOfView = 35f;

    /// <summary>
    /// Where the camera sits relative to the player's leader: along its view, as far back as
    /// frames the same stretch of ground about the leader as a 50-degree view from 22 up and
    /// 16 back did (the distance grows by tan 25 degrees over tan 17.5 degrees).
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0f, 32.55f, -23.65f);

    /// <summary>How far the camera looks down, in degrees.</summary>
    public const float CameraPitch = 54f;

    public static void Build(LoadedSettings settings)
    {
        // Services that live for the whole program; copies made by a reload remove themselves.
        var analytics = new SceneObject("AnalyticManager");
        analytics.AddComponent<AnalyticManager>();
        var ads = new SceneObject("AdsManager");
        var adsManager = ads.AddComponent<AdsManager>();
        adsManager.Interstitial = ads.AddComponent<Interstitial>();
        adsManager.Rewarded = ads.AddComponent<Rewarded>();
        adsManager.Banner = ads.AddComponent<Banner>();
        adsManager.houseAds = settings.DataInstaller.houseAds;

        var mapSpawner = new SceneObject("MapSpawner").AddComponent<MapSpawner>();
        mapSpawner.maps = Maps.All();
        mapSpawner.InteractiveInvirements = MapProps.Environment();

        Layers.Configure();

        var men = new SceneObject("Mans");
        var manSpawn = new SceneObject("ManStaySpawn").AddComponent<ManStaySpawn>();
        manSpawn.parentStayMan = men.transform;
        manSpawn.stayManTemplate = Templates.Man;

        var pool = new SceneObject("RagdollPool").AddComponent<RagdollPool>();
        pool.ragdollManTemplate = Templates.Ragdoll;

        var player = Runtime.Instantiate(Templates.PlayerLeader, Vector3.Zero, Quaternion.Identity);

        // The camera looks down on the leader from behind and above; it never turns.
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>().fieldOfView = CameraFieldOfView;
        camera.transform.rotation = MathUtil.Euler(CameraPitch, 0f, 0f);
        var follow = camera.AddComponent<FollowPlayer>();
        follow.target = player.transform;
        follow.offset = CameraOffset;
        camera.transform.position = CameraOffset;

        // The planner collects the neutral men after the spawner has placed them.
        var planner = new SceneObject("GetEnemyPath").AddComponent<GetEnemyPath>();
        planner.player = player.GetComponent<PlayerController>();
        planner.parentMansStay = men.transform;

        var flow = new SceneObject("GameManager");
        var gameManager = flow.AddComponent<GameManager>();
        gameManager.dataInstaller = settings.DataInstaller;
        gameManager.playerData = settings.PlayerData;
        var enemySpawn = flow.AddComponent<EnemySpawn>();
        enemySpawn.player = player.GetComponent<ManMaterials>();
        enemySpawn.manEnemyTemplate = Templates.BotLeader;
        enemySpawn.dataInstaller = settings.DataInstaller;
        var score = flow.AddComponent<MansScore>();
        score.player = player.GetComponent<CircleController>();
        score.enemySpawn = enemySpawn;

        LevelOverlay.Build(settings);
        new SceneObject("SoundManager").AddComponent<SoundManager>();
    }

}
