/*
 * Checks state that outlives a scene load: the map counter that picks the next map and decides on
 * an interstitial, and the components that register themselves as the one instance. Most tests
 * register a scene with AddScene and then load it, often through LoadTimes, which notes the map,
 * the counter and the ad request after each load. The counter is static and carries over from load
 * to load, so the expected values depend on how many loads came before. The log is cleared ahead
 * of the load under test, because the assertions read its lines by position or by count.
 */
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

public class MapsAndSingletonsTests : GameTestBase
{
    /// <summary>A small scene: the map spawner with <paramref name="maps"/> maps, the services and a level manager.</summary>
    private int AddScene(int maps, bool secondManager = false)
    {
        var templates = Enumerable.Range(0, maps)
            .Select(i => new Template("Map" + i, () => new SceneObject("Map" + i)))
            .ToArray();
        // The scene's objects are built inside the delegate, so a load gets new ones, while the
        // map templates above are made once and shared by the loads.
        World.Scenes.Add("Fixture", () =>
        {
            new SceneObject("AnalyticManager").AddComponent<AnalyticManager>();
            var ads = new SceneObject("AdsManager");
            ads.AddComponent<AdsManager>().Interstitial = ads.AddComponent<Interstitial>();
            new SceneObject("MapSpawner").AddComponent<MapSpawner>().maps = templates;
            new SceneObject("GameManager").AddComponent<GameManager>().dataInstaller = Settings;
            // The copy is created after the first manager, so the first is the one that registers
            // and the copy is the one that has to go.
            if (secondManager) new SceneObject("GameManager (copy)").AddComponent<GameManager>().dataInstaller = Settings;
        });
        // A scene is loaded by its index, and the one just added is the last: with three scenes
        // registered it is 2.
        return World.Scenes.SceneCount - 1;
    }

    private (List<string> Maps, List<int> Counters, List<bool> Interstitials) LoadTimes(int scene, int loads)
    {
        var maps = new List<string>();
        var counters = new List<int>();
        var interstitials = new List<bool>();
        for (int i = 0; i < loads; i++)
        {
            // Without this a request logged by an earlier load would count for the later ones too.
            LogLines.Lines.Clear();
            World.Scenes.LoadScene(scene);
            Step(2); // the load at the end of a frame, then the first frame of the level
            maps.Add(MapSpawner.spawnMap?.name ?? "none");
            counters.Add(MapSpawner.countMap);
            interstitials.Add(LogLines.Lines.Any(l => l.StartsWith("Log ad_type interstitial", StringComparison.Ordinal)));
        }
        return (maps, counters, interstitials);
    }

    [Fact]
    public void Three_maps_come_in_turn_and_the_interstitial_is_asked_for_from_the_second_load_on()
    {
        int scene = AddScene(3);
        var (maps, counters, interstitials) = LoadTimes(scene, 5);
        // The counter holds the index of the next map. The third load shows Map2 and wraps the
        // counter from 2 to 0, so the fourth shows Map0 again.
        Assert.Equal(new[] { "Map0", "Map1", "Map2", "Map0", "Map1" }, maps);
        Assert.Equal(new[] { 1, 2, 0, 1, 2 }, counters);
        // The request goes with a counter of 2 after the load, which happens on loads 2 and 5 of
        // these five.
        Assert.Equal(new[] { false, true, false, false, true }, interstitials);
        // Five loads leave one map object, since the earlier maps went with their scenes.
        Assert.Single(World.Objects, o => o.name is "Map0" or "Map1" or "Map2");
    }

    [Fact]
    public void The_interstitial_request_logs_the_map_counter_and_reports_that_none_was_ready()
    {
        int scene = AddScene(3);
        // One load brings the counter to 1, so the load under test is the one that reaches 2.
        LoadTimes(scene, 1);
        LogLines.Lines.Clear();
        World.Scenes.LoadScene(scene);
        Step(2);
        Assert.Equal("Number level = 2", LogLines.Lines[0]);
        // The whole request is a single log entry with line breaks in it, which is why LoadTimes
        // can recognise it by its first words.
        Assert.Equal("Log ad_type interstitial\nLog placement level_start\nLog result not_available\nLog connection True\nLog eventName video_ads_available\n---------", LogLines.Lines[1]);
    }

    [Theory]
    [InlineData(2, new[] { 1, 0, 1, 0 })]
    [InlineData(1, new[] { 0, 0, 0, 0 })]
    public void With_one_or_two_maps_no_interstitial_is_ever_asked_for(int mapCount, int[] expectedCounters)
    {
        int scene = AddScene(mapCount);
        var (maps, counters, interstitials) = LoadTimes(scene, 4);
        // With two maps the counter goes 1, 0, 1, 0 and with one it stays at 0, so it never
        // reaches the 2 that brings a request.
        Assert.Equal(expectedCounters, counters);
        if (mapCount == 1) Assert.All(maps, m => Assert.Equal("Map0", m));
        Assert.DoesNotContain(true, interstitials);
    }

    [Fact]
    public void A_second_level_manager_removes_itself_and_a_reload_replaces_the_registration()
    {
        int scene = AddScene(1, secondManager: true);
        // Loads at once instead of at the end of a frame, so the registration can be read before
        // any frame has run.
        World.Scenes.LoadSceneNow(scene);
        var first = GameManager.Instance!;
        Assert.Equal("GameManager", first.name);
        Step();
        Assert.DoesNotContain(World.Objects, o => o.name == "GameManager (copy)");
        Assert.Same(first, GameManager.Instance);

        World.Scenes.LoadScene(scene);
        Step();
        // The old manager dies with its scene, and its registration must not make the new manager
        // take itself for a copy.
        Assert.False(first.IsAlive());
        Assert.NotSame(first, GameManager.Instance);
        Assert.True(GameManager.Instance.IsAlive());
    }

    [Fact]
    public void A_second_level_manager_neither_logs_the_level_nor_asks_for_an_interstitial()
    {
        int scene = AddScene(3, secondManager: true);
        LoadTimes(scene, 1);
        LogLines.Lines.Clear();
        World.Scenes.LoadScene(scene);
        Step(2);
        // Had the copy run the level's start as well, this line would be there twice or the
        // counter would have moved on too far.
        Assert.Single(LogLines.Lines, l => l == "Number level = 2");
        Assert.Single(LogLines.Lines, l => l.StartsWith("Log ad_type interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_body_pool_does_not_fill_the_first_one_again()
    {
        LoadLevel();
        Step();
        var pool = RagdollPool.Instance!;
        int made = pool.ragdolls.Count;
        Assert.Equal(pool.maxCountRagdollMan, made);

        var copy = new SceneObject("RagdollPool (copy)").AddComponent<RagdollPool>();
        // The copy gets a working template, so a missing one cannot be the reason that nothing is
        // added.
        copy.ragdollManTemplate = pool.ragdollManTemplate;
        Step(2);

        Assert.Same(pool, RagdollPool.Instance);
        Assert.Equal(made, pool.ragdolls.Count);
        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void The_services_survive_reloads_and_their_copies_remove_themselves()
    {
        int scene = AddScene(1);
        World.Scenes.LoadSceneNow(scene);
        var analytics = AnalyticManager.instance!;
        var ads = AdsManager.instance!;
        World.Scenes.LoadScene(scene);
        Step(2);
        Assert.Same(analytics, AnalyticManager.instance);
        Assert.Same(ads, AdsManager.instance);
        // The reload built a second AnalyticManager object, so finding a single one shows that the
        // copy is gone.
        Assert.Single(World.Objects, o => o.name == "AnalyticManager");
    }

    [Fact]
    public void The_variant_asset_is_found_only_once_something_has_loaded_it()
    {
        // Both the loaded assets and the cached instance have to go, or one left by an earlier use
        // could be found here.
        Assets.Clear();
        SingletonDataInstaller<PlayerData>.ResetCache();
        Assert.Null(PlayerData.Instance);
        var asset = new PlayerData { gameVersion = PlayerDataEnum.StackVersion };
        Assets.Register(asset);
        // No cache reset is needed in between: a lookup that found nothing is not remembered.
        Assert.Same(asset, PlayerData.Instance);
    }
}
