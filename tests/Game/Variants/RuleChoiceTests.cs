/*
 * Checks how the rule set in PlayerData is chosen and how long the choice lasts. A pick on the
 * start panel is written to the store and rebuilds the level, a restart reads it back, and a
 * variant passed to the start overrides it for that run alone. The interstitial test builds its
 * own small scene, because it needs a known rotation of maps and control over each load. LogLines
 * carries the evidence for advertisements and for an unknown stored value, so it has to be cleared
 * before a check that something was not logged.
 */
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Variants;

/// <summary>Choosing the rule set: the start panel's buttons, the choice kept for the next start, and a choice for one run.</summary>
public class RuleChoiceTests : GameTestBase
{
    /// <summary>
    /// Single throws unless exactly one button bears the name, so a missing or doubled button fails
    /// here.
    /// </summary>
    private static Button RulesButton(string title) =>
        MainUI.GetPanel<StartGameMenu>()!.gameObject.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "Rules" + title);

    /// <summary>
    /// Goes through the overlay at the button's centre, so the button must really be hit there,
    /// then steps twice before the caller looks at the result.
    /// </summary>
    private void Click(Button b)
    {
        Assert.True(Overlay.Click(World, b.GetComponent<RectTransform>()!.screenRect.center));
        Step();
        Step();
    }

    /// <summary>
    /// Uses the same data directory, so what was stored before survives. A null variant leaves the
    /// stored choice in force.
    /// </summary>
    private World Restart(PlayerDataEnum? variant = null) =>
        GameStatics.ProgramStart(new RuntimeOptions { Seed = 1, LogSink = LogLines, DataDirectory = DataDir }, variant: variant);

    [Fact]
    public void A_rule_set_picked_on_the_start_panel_rebuilds_the_level_on_the_same_map_and_is_kept_for_the_next_start()
    {
        LoadLevel();
        Step();
        var start = MainUI.GetPanel<StartGameMenu>()!;
        Assert.Equal(Templates_Green(), start.variantFaces[0].color); // the designers' default is lit
        var map = MapSpawner.spawnMap!.name;
        var before = MainUI.Instance;

        Click(RulesButton("Stack"));
        Assert.Equal(PlayerDataEnum.StackVersion, PlayerData.Instance!.gameVersion);
        Assert.Equal("stack", Runtime.Store.GetString(RuleVariants.StoreKey));
        // A new MainUI shows that the level was rebuilt, while the unchanged map name shows that
        // the rotation did not move on.
        Assert.NotSame(before, MainUI.Instance);
        Assert.Equal(map, MapSpawner.spawnMap!.name);
        Assert.True(GameManager.IsEndGame); // still waiting for the first touch
        Assert.Equal(Templates_Green(), MainUI.GetPanel<StartGameMenu>()!.variantFaces[1].color);
        // A man's figure is his first child, so more than one child means he carries sit men.
        Assert.Contains(World.FindObjectsOfType<ColliderMan>(), m => !m.IsTakeMan && m.transform.childCount > 1); // men with columns

        // Once play has started the buttons are gone with the panel, and a pick by key does nothing.
        MainUI.Joystick!.OnPointerDown();
        Step();
        MainUI.GetPanel<StartGameMenu>()!.ChooseVariant(2);
        Step();
        Assert.Equal(PlayerDataEnum.StackVersion, PlayerData.Instance!.gameVersion);

        Restart();
        Assert.Equal(PlayerDataEnum.StackVersion, PlayerData.Instance!.gameVersion);
        Restart(PlayerDataEnum.RiskAndRewardVersion);
        Assert.Equal(PlayerDataEnum.RiskAndRewardVersion, PlayerData.Instance!.gameVersion);
        Assert.Equal("stack", Runtime.Store.GetString(RuleVariants.StoreKey)); // a choice for one run is not kept
    }

    /// <summary>
    /// Sees whatever was logged since the last clear, not just the latest step.
    /// </summary>
    private bool AskedForInterstitial() => LogLines.Lines.Any(l => l.StartsWith("Log ad_type interstitial", StringComparison.Ordinal));

    [Fact]
    public void A_level_rebuilt_for_a_new_rule_set_asks_for_no_interstitial_but_the_next_level_does()
    {
        // A level of three maps, from whose second load on an interstitial is asked for.
        var maps = Enumerable.Range(0, 3).Select(i => new Template("Map" + i, () => new SceneObject("Map" + i))).ToArray();
        World.Scenes.Add("Fixture", () =>
        {
            new SceneObject("AnalyticManager").AddComponent<AnalyticManager>();
            var ads = new SceneObject("AdsManager");
            ads.AddComponent<AdsManager>().Interstitial = ads.AddComponent<Interstitial>();
            new SceneObject("MapSpawner").AddComponent<MapSpawner>().maps = maps;
            new SceneObject("GameManager").AddComponent<GameManager>().dataInstaller = Settings;
        });
        // The scene just added is the last one, hence count minus one.
        int scene = World.Scenes.SceneCount - 1;
        void Load()
        {
            LogLines.Lines.Clear();
            World.Scenes.LoadScene(scene);
            Step(2);
        }
        Load();
        Load();
        Assert.Equal("Map1", MapSpawner.spawnMap!.name);
        Assert.True(AskedForInterstitial());

        // The load above has already logged an interstitial, which would otherwise be found again
        // below.
        LogLines.Lines.Clear();
        RuleVariants.Choose(PlayerDataEnum.RiskAndRewardVersion);
        Step(2);
        Assert.Equal(PlayerDataEnum.RiskAndRewardVersion, PlayerData.Instance!.gameVersion);
        Assert.Equal("Map1", MapSpawner.spawnMap!.name);
        Assert.False(AskedForInterstitial());

        // The rebuild did not use up a map: Map2 follows Map1, then the rotation wraps to Map0.
        // Load clears the log, so the final check covers only the third of these loads.
        Load();
        Assert.Equal("Map2", MapSpawner.spawnMap!.name);
        Load();
        Assert.Equal("Map0", MapSpawner.spawnMap!.name);
        Load();
        Assert.True(AskedForInterstitial());
    }

    [Fact]
    public void An_unreadable_remembered_choice_falls_back_to_the_designers_default()
    {
        // The value names no rule set, and it must be in the store before the restart reads it.
        Runtime.Store.SetString(RuleVariants.StoreKey, "chess");
        Restart();
        Assert.Equal(PlayerDataEnum.DefaultVersion, PlayerData.Instance!.gameVersion);
        Assert.Contains("Remembered rule set is unknown, using the default: chess", LogLines.Lines);
    }

    private static Color Templates_Green() => LevelOverlay.Green;
}
