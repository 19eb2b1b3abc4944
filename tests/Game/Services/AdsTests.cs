/*
 * Checks the interstitial, rewarded and banner controllers against the house-ad service by
 * stepping a scene frame by frame. The constructor sets the key and units and notes each load
 * start with its game time in _loads, from which Gaps works out the retry delays. Most tests build
 * a small scene with Services, then step, show and close advertisements; the revival test plays a
 * real level instead. What the controllers tell analytics is read back through Reports. Settings,
 * key and rules have to be in place before the frames that are meant to use them.
 */
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Services;

/// <summary>The advertising controllers over the house-ad service, in a small scene or in the level.</summary>
public class AdsTests : GameTestBase
{
    private const string Key = "k0k1k2k3k4k5k6k7k8k9-_aBcDeFgHiJkLmNoPqRsTuVwXyZ0123456789abcdefghijklmnopqrstuvwxyzAB";
    /// <summary>
    /// Units are sixteen lowercase hexadecimal digits; the same shape in capitals is used below as
    /// a unit the service refuses.
    /// </summary>
    private const string InterstitialUnit = "0123456789abcdef", RewardedUnit = "fedcba9876543210", BannerUnit = "00112233445566ff";

    /// <summary>
    /// Times come from the game clock, which stands still under a full-screen advertisement, so a
    /// gap between two loads leaves out the time spent showing one.
    /// </summary>
    private readonly List<(string Unit, float Time)> _loads = new();

    public AdsTests()
    {
        // The order is key, interstitial, rewarded, banner. A test that wants other values calls
        // Use again before it builds the services.
        AdsBuildSettings.Use(Key, InterstitialUnit, RewardedUnit, BannerUnit);
        AdsSdk.LoadStarted += u => _loads.Add((u, World.Clock.time));
    }

    private static AnalyticsReporter Sdk => AnalyticsSdk.GetReporter();

    /// <summary>Every advertising report so far as (ad type, placement, result, event).</summary>
    private static List<(string, string, string, string)> Reports() =>
        Sdk.Sent.Concat(Sdk.Buffered)
            .Where(e => e.Name.StartsWith("video_ads_", StringComparison.Ordinal))
            .Select(e => ((string)e.Parameters[0].Value, (string)e.Parameters[1].Value, (string)e.Parameters[2].Value, e.Name))
            .ToList();

    /// <summary>The services alone, as the level sets them up.</summary>
    private AdsManager Services(HouseAdSettings settings)
    {
        // The analytics object goes in ahead of the advertising controllers, whose reports the
        // tests read back.
        new SceneObject("AnalyticManager").AddComponent<AnalyticManager>();
        var ads = new SceneObject("AdsManager");
        var manager = ads.AddComponent<AdsManager>();
        // The three controllers sit on the manager's own object and are linked to it by hand
        // before the first step.
        manager.Interstitial = ads.AddComponent<Interstitial>();
        manager.Rewarded = ads.AddComponent<Rewarded>();
        manager.Banner = ads.AddComponent<Banner>();
        AdsSdk.UseSettings(settings); // read at each frame of the service
        return manager;
    }

    /// <summary>
    /// Pairs each load of the unit with the one after it, so n loads give n - 1 gaps and a single
    /// load gives none. Loads at 0.5, 2.5 and 6.5 give 2 and 4.
    /// </summary>
    private List<float> Gaps(string unit)
    {
        var times = _loads.Where(l => l.Unit == unit).Select(l => l.Time).ToList();
        return times.Zip(times.Skip(1), (a, b) => b - a).ToList();
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_seconds_and_a_load_resets_the_delay()
    {
        // Loads take no time and all fail, so the gap between two loads is the retry delay alone.
        var settings = new HouseAdSettings { loadSeconds = 0f, loadFailChance = 1f, rewardedSeconds = 1f };
        var ads = Services(settings);
        // Half a second lets the service start and the last half is slack. Loads fall near 0.5,
        // 2.5, 6.5 and 14.5 seconds, which makes four loads and three gaps; the fifth is not due
        // until about 30.5.
        StepSeconds(0.5f + 2f + 4f + 8f + 0.5f);
        Assert.Equal(4, _loads.Count(l => l.Unit == RewardedUnit));
        var gaps = Gaps(RewardedUnit);
        Assert.Equal(new[] { 2f, 4f, 8f }, gaps.Select(g => MathF.Round(g)));
        // A retry may come a few frames late, as it waits for a step, but not early.
        Assert.All(gaps, g => Assert.InRange(g - MathF.Round(g), 0f, 0.05f));
        Assert.Equal(4, ads.Rewarded!.retryAttempt); // four loads, four failures

        // The next try loads; the one after the next show fails again and waits 2 seconds.
        AdsSdk.UseSettings(new HouseAdSettings { loadSeconds = 0f, loadFailChance = 0f, rewardedSeconds = 1f });
        // Fifteen seconds have passed and the pending try is due near 30.5, so 16.5 more reach it
        // with a second to spare.
        StepSeconds(16.5f);
        Assert.Equal(0, ads.Rewarded.retryAttempt);
        Assert.True(AdsSdk.IsRewardedAdReady(RewardedUnit));
        AdsSdk.UseSettings(settings);
        // Dropping the earlier loads makes the first gap below the one that follows this show.
        _loads.Clear();
        ads.Rewarded.Show("test");
        StepSeconds(1.2f); // watched; the hidden advertisement's next load fails
        // Long enough for the 2 second retry, too short for the 4 second one after it.
        StepSeconds(2.5f);
        Assert.Equal(2f, MathF.Round(Gaps(RewardedUnit)[0]));
        Assert.Equal(2, ads.Rewarded.retryAttempt); // the load at the close, and the try 2 s later
    }

    [Fact]
    public void From_the_sixth_failure_on_the_interstitial_retries_every_64_seconds()
    {
        var ads = Services(new HouseAdSettings { loadSeconds = 0f, loadFailChance = 1f });
        // The waits add up to nine loads and eight gaps, with one second of slack, which is not
        // enough for a tenth load.
        StepSeconds(0.5f + 2 + 4 + 8 + 16 + 32 + 64 + 64 + 64 + 1);
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f }, Gaps(InterstitialUnit).Select(g => MathF.Round(g)));
        // The counter goes on past six although the delay stays at 64, which is 2 to the sixth
        // power.
        Assert.Equal(9, ads.Interstitial!.retryAttempt);
        // The next try is already pending under the method's name, so the retries do not stop at
        // the limit.
        Assert.True(ads.Interstitial.IsInvoking(nameof(Interstitial.LoadInterstitial)));
    }

    /// <summary>
    /// The rows fail at different points. With "not-a-key" the service does not start at all; with
    /// the unit in capitals or with no ads it starts, and only the loading or showing is held back.
    /// The first column serves as the failure message.
    /// </summary>
    [Theory]
    [InlineData("no key", "", RewardedUnit, false)]
    [InlineData("no rewarded unit", Key, "", false)]
    [InlineData("--no-ads", Key, RewardedUnit, true)]
    [InlineData("a key that is not one", "not-a-key", RewardedUnit, false)]
    [InlineData("a unit that is not one", Key, "FEDCBA9876543210", false)]
    public void Without_a_key_a_unit_or_with_no_ads_nothing_loads_and_the_revival_reports_not_available(string why, string key, string unit, bool noAds)
    {
        // Replaces the constructor's values before the service has run a frame; naming the
        // argument skips the interstitial unit.
        AdsBuildSettings.Use(key, rewarded: unit);
        AdsSdk.NoAds = noAds;
        var ads = Services(new HouseAdSettings { loadSeconds = 0.5f });
        // Far longer than the start and the half-second load together, so an advertisement still
        // missing is refused, not late.
        StepSeconds(10f);
        Assert.False(AdsSdk.IsRewardedAdReady(unit), why);
        // Raised by hand to stand for a pending revival request. A show that finds nothing to
        // present must not use it up.
        ads.Rewarded!.revival = true;
        ads.Rewarded.Show(EndGameMenu.RevivalPlacement);
        Step();
        Assert.False(AdsSdk.IsShowingFullScreen, why);
        Assert.True(ads.Rewarded.revival, why + ": the request stands");
        // Buffered reports are listed after the sent ones, so the last entry is the newest.
        Assert.Equal(("rewarded", "end_game_revival", "not_available", "video_ads_available"), Reports()[^1]);
        // The expectations below follow from the key and unit and are not listed per row. The unit
        // in capitals gives a started service, one log line about the unit, one banner report and
        // a visible banner.
        bool started = AdsSdk.IsSdkKey(key);
        if (!started) Assert.Contains(LogLines.Lines, l => l.StartsWith("House ads: ", StringComparison.Ordinal) && l.Contains("SDK key"));
        if (started && unit.Length > 0 && !AdsSdk.IsAdUnitId(unit)) Assert.Single(LogLines.Lines, l => l.Contains("'" + unit + "' is not 16 lowercase"));
        // The banner reports its show once the service has started, whether or not it could load.
        Assert.Equal(started ? 1 : 0, Reports().Count(r => r.Item1 == "banner"));
        // Reporting and showing part here: with no ads the key is still good, so the banner
        // reports once but does not appear.
        Assert.Equal(started && !noAds, AdsSdk.IsBannerShown);
    }

    [Fact]
    public void The_service_starts_after_init_ADS_then_loads_every_format_and_shows_the_white_banner_at_the_bottom_centre()
    {
        Services(new HouseAdSettings());
        // The line is already logged before any step, while the service itself needs some frames
        // to come up.
        Assert.Equal("init ADS", LogLines.Lines[0]);
        Assert.False(AdsSdk.IsInitialized);
        StepSeconds(0.5f);
        Assert.True(AdsSdk.IsInitialized);
        // The sequence is compared in order, interstitial before rewarded; the banner does not
        // show up among the load starts.
        Assert.Equal(new[] { InterstitialUnit, RewardedUnit }, _loads.Select(l => l.Unit));
        Assert.True(AdsSdk.IsBannerShown);
        Assert.Equal(Color.White, AdsSdk.BannerBackgroundColour);
        Assert.Equal(new[] { ("banner", "banner", "watched", "video_ads_watch") }, Reports());
        var strip = Runtime.FindObjectOfType<HouseAdViews>()!.BannerRect!.screenRect;
        // Screen coordinates grow upwards, so a lower edge of 0 means the strip rests on the
        // bottom of the screen.
        Assert.Equal(0f, strip.yMin, 1);
        Assert.InRange(strip.center.X, Screen.width * 0.49f, Screen.width * 0.51f);
        Assert.True(strip.yMax < Screen.height * 0.1f, $"the banner {strip} is not a strip at the bottom");
    }

    [Theory]
    [InlineData(PlayerDataEnum.DefaultVersion)]
    [InlineData(PlayerDataEnum.StackVersion)]
    [InlineData(PlayerDataEnum.RiskAndRewardVersion)]
    public void No_advertisement_presents_the_rules_being_played_not_even_when_they_were_chosen_after_it_loaded(PlayerDataEnum playing)
    {
        var ads = Services(new HouseAdSettings { loadSeconds = 1f, interstitialSeconds = 1f });
        var others = RuleVariants.All.Where(v => v != playing).ToArray();
        // An advertisement loaded under these rules may present the very rules chosen next, so a
        // choice made only at load time would fail here.
        PlayerData.Instance!.gameVersion = others[0];
        StepSeconds(1.5f); // loaded under other rules
        PlayerData.Instance!.gameVersion = playing;
        var shown = new List<HouseAdCreative>();
        // Twice as many rounds as creatives, so the rotation has room to reach each permitted one
        // even though some are passed over.
        for (int round = 0; round < 2 * HouseAdCreatives.All.Count; round++)
        {
            ads.Interstitial!.Show();
            Assert.True(AdsSdk.IsShowingFullScreen);
            shown.Add(AdsSdk.ShowingCreative!);
            // The advertisement lasts one second and closes by itself within this step.
            StepSeconds(1.2f);
            StepSeconds(1.5f); // the next one loads
        }
        Assert.DoesNotContain(shown, c => c.Rules == playing);
        // Every other creative still has its turn.
        Assert.Equal(HouseAdCreatives.All.Where(c => c.Rules != playing).Select(c => c.Id).OrderBy(x => x),
            shown.Select(c => c.Id).Distinct().OrderBy(x => x));

        // Two laps of turn numbers, to show that passing over a line of the current rules neither
        // lets it through nor starves another line.
        var lines = Enumerable.Range(0, 2 * HouseAdCreatives.BannerLines.Count).Select(t => HouseAdCreatives.BannerLine(t, playing)).ToList();
        Assert.DoesNotContain(lines, l => l.Rules == playing);
        Assert.Equal(HouseAdCreatives.BannerLines.Count(l => l.Rules != playing), lines.Distinct().Count());
        // Compares each text in the scene with the banner's lines; a single match means that one
        // line is on the strip.
        var onStrip = Runtime.FindObjectsOfType<Text>().SelectMany(t => HouseAdCreatives.BannerLines.Where(l => l.Text == t.text)).ToList();
        Assert.Single(onStrip);
        Assert.NotEqual(playing, onStrip[0].Rules);
    }

    [Fact]
    public void Each_shown_interstitial_reports_its_close_once_and_the_game_stands_still_while_it_shows()
    {
        var ads = Services(new HouseAdSettings { loadSeconds = 1f, interstitialSeconds = 3f });
        StepSeconds(1.5f);
        var inter = ads.Interstitial!;
        for (int round = 0; round < 2; round++)
        {
            inter.Show();
            Assert.True(AdsSdk.IsShowingFullScreen);
            // Taken once the advertisement is up. Round 0 then steps through three seconds and
            // round 1 through ten frames, yet the clock may move by no more than 0.04.
            float before = World.Clock.time;
            if (round == 0) { StepSeconds(3f); Step(2); } // closes by itself after its length
            else { Step(10); AdsSdk.CloseFullScreen(); Step(); }
            Assert.False(AdsSdk.IsShowingFullScreen);
            Assert.InRange(World.Clock.time - before, 0f, 0.04f); // a frame or two after the close
            StepSeconds(1.5f); // the next one loads
        }
        // One banner report, then available, started and watch for each round. An interstitial
        // closed early still counts as watched, unlike a rewarded advertisement.
        Assert.Equal(new[]
        {
            ("banner", "banner", "watched", "video_ads_watch"),
            ("interstitial", "level_start", "success", "video_ads_available"),
            ("interstitial", "level_start", "success", "video_ads_started"),
            ("interstitial", "level_start", "watched", "video_ads_watch"),
            ("interstitial", "level_start", "success", "video_ads_available"),
            ("interstitial", "level_start", "success", "video_ads_started"),
            ("interstitial", "level_start", "watched", "video_ads_watch"),
        }, Reports());
        // The pause must be undone after the last close, or the game would stay frozen.
        Assert.Equal(1f, World.Clock.timeScale);
    }

    [Fact]
    public void A_revival_is_granted_once_per_request_only_when_the_advertisement_is_watched_to_its_end()
    {
        // Set before the level starts. The test steps through about 17 seconds, so the timer
        // cannot end the level before the falls do.
        Settings.gameSettings.timerSek = 60;
        // At four seconds, the 2 second step below closes the advertisement midway and the 4.2
        // second steps see it through.
        Settings.houseAds.rewardedSeconds = 4f;
        StartLevel();
        StepSeconds(3f);
        var leader = PlayerController.instance!;
        var end = MainUI.GetPanel<EndGameMenu>()!;

        GameSession.FellPlayerLeader();
        Assert.True(end.panelReward!.activeSelf);
        // Closed early: nothing is granted and the offer goes on.
        end.OnClickReward();
        Assert.True(AdsSdk.IsShowingFullScreen);
        StepSeconds(2f);
        // Read while the advertisement is still up: two seconds of steps have passed and the
        // countdown of five has barely moved.
        float left = end.rewardSecondsLeft;
        AdsSdk.CloseFullScreen();
        Step();
        Assert.False(leader.gameObject.activeSelf);
        Assert.True(end.gameObject.activeSelf);
        Assert.InRange(left, 4.9f, 5f); // the offer stood still under the advertisement

        // Watched to the end: revived, once.
        StepSeconds(1.6f); // the next one loads
        end.OnClickReward();
        StepSeconds(4.2f);
        Assert.True(leader.gameObject.activeSelf);
        Assert.False(end.gameObject.activeSelf);
        Assert.False(GameManager.IsEndGame);
        // Granting the revival clears the request, which is what keeps a later reward from
        // reviving again.
        Assert.False(AdsManager.instance!.Rewarded!.revival);
        // Two advertisements have been shown but the line appears once, as the early close does
        // not write it.
        Assert.Single(LogLines.Lines, "REW HIDDEN");

        // A reward without a new request revives nobody.
        StepSeconds(2f);
        GameSession.FellPlayerLeader();
        // Shown directly and not through the menu's button, so no revival request is raised
        // although the advertisement is watched to its end.
        AdsManager.instance.Rewarded.Show("elsewhere");
        StepSeconds(4.2f);
        Assert.Equal(2, LogLines.Lines.Count(l => l == "REW HIDDEN"));
        Assert.False(leader.gameObject.activeSelf);
        var rewarded = Reports().Where(r => r.Item1 == "rewarded").ToList();
        // The first show has no watch entry because it was closed early; the other two have all
        // three.
        Assert.Equal(new[]
        {
            ("rewarded", "end_game_revival", "success", "video_ads_available"),
            ("rewarded", "end_game_revival", "success", "video_ads_started"),
            ("rewarded", "end_game_revival", "success", "video_ads_available"),
            ("rewarded", "end_game_revival", "success", "video_ads_started"),
            ("rewarded", "end_game_revival", "watched", "video_ads_watch"),
            ("rewarded", "elsewhere", "success", "video_ads_available"),
            ("rewarded", "elsewhere", "success", "video_ads_started"),
            ("rewarded", "elsewhere", "watched", "video_ads_watch"),
        }, rewarded);
    }

    [Fact]
    public void The_full_screen_panel_takes_every_press_and_its_close_control_closes_it()
    {
        var ads = Services(new HouseAdSettings { loadSeconds = 0.2f });
        StepSeconds(1f);
        ads.Interstitial!.Show();
        Step();
        var views = Runtime.FindObjectOfType<HouseAdViews>()!;
        Assert.True(views.FullScreen!.activeInHierarchy);
        var close = views.CloseButton!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(close.xMin > Screen.width * 0.8f && close.yMin > Screen.height * 0.8f, $"the close control {close} is not at the top right");
        // The point lies well away from the close control, so a hit means the panel itself catches
        // the press before it can reach the game beneath.
        Assert.NotNull(Ringleader.Engine.Overlay.Raycast(World, new System.Numerics.Vector2(Screen.width * 0.5f, Screen.height * 0.3f)));
        // Clicks through the overlay at the control's centre, so its placement and its handler are
        // both put to the test.
        Assert.True(Ringleader.Engine.Overlay.Click(World, close.center));
        Step();
        Assert.False(AdsSdk.IsShowingFullScreen);
        Assert.False(views.FullScreen.activeInHierarchy);
    }
}
