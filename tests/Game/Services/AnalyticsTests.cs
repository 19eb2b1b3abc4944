/*
 * Checks that AnalyticManager turns game happenings into typed events and log lines, and that the
 * reporter behind it stores them. Each test gets a manager from the constructor, calls a report
 * method and reads the event back through LastEvent or straight from the reporter's lists. Events
 * wait in Buffered until a level event sends everything, or until shutdown, and sent ones are
 * written as JSON lines in the data directory. The last test drops that manager and lets a played
 * level do the reporting.
 */
using System.Text.Json;
using Ringleader.Engine;
using Ringleader.Game;
using V = Ringleader.Game.AnalyticsValueType;

namespace Ringleader.Tests.Game.Services;

public class AnalyticsTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a manager.
    /// </summary>
    private readonly AnalyticManager _reporter;

    public AnalyticsTests()
    {
        _reporter = new SceneObject("AnalyticManager").AddComponent<AnalyticManager>();
    }

    private static AnalyticsReporter Sdk => AnalyticsSdk.GetReporter();

    /// <summary>
    /// The buffer is looked at first because it holds whatever came after the last sending. When it
    /// is empty the newest event is the last one sent, as after a level event. At least one event
    /// must have been reported, or the index fails.
    /// </summary>
    private static AnalyticsEvent LastEvent() => Sdk.Buffered.Count > 0 ? Sdk.Buffered[^1] : Sdk.Sent[^1];

    /// <summary>
    /// The columns are a label, the call, the event name, its parameters in order, the log entries
    /// and whether it is sent at once. The call is a delegate, so it runs on the manager of the
    /// current test. Each string in the log array is one entry: a level finish writes a single
    /// entry of four lines, a payment four separate ones. The texts are matched exactly, down to
    /// the missing space in "Log time37".
    /// </summary>
    public static TheoryData<string, Action<AnalyticManager>, string, (string, AnalyticsValueType, object)[], string[], bool> Reports => new()
    {
        {
            "level start", r => r.LevelStart(0), "level_start",
            new (string, AnalyticsValueType, object)[] { ("level", V.Integer, 0) },
            new[] { "Log level 0" }, true
        },
        {
            "level finish", r => r.LevelFinsh(3, "win", 37), "level_finish",
            new (string, AnalyticsValueType, object)[] { ("level", V.Integer, 3), ("result", V.Text, "win"), ("time", V.Integer, 37) },
            new[] { "Log level 3\nLog result win\nLog time37\n---------" }, true
        },
        {
            "advertisement", r => r.Ads("rewarded", "end_game_revival", "watched", AnalyticManager.EventName.video_ads_watch), "video_ads_watch",
            new (string, AnalyticsValueType, object)[] { ("ad_type", V.Text, "rewarded"), ("placement", V.Text, "end_game_revival"), ("result", V.Text, "watched"), ("connection", V.Boolean, true) },
            new[] { "Log ad_type rewarded\nLog placement end_game_revival\nLog result watched\nLog connection True\nLog eventName video_ads_watch\n---------" }, false
        },
        {
            "payment", r => r.PlaymentSucceed("gems_100", "EUR", 0.99f, "consumable"), "payment_succeed",
            new (string, AnalyticsValueType, object)[] { ("inapp_id", V.Text, "gems_100"), ("currency", V.Text, "EUR"), ("price", V.Float, 0.99f), ("inapp_type", V.Text, "consumable") },
            new[] { "Log inapp_id gems_100", "Log currency EUR", "Log price0.99", "Log inapp_type consumable" }, false
        },
        {
            "rating", r => r.RateUS("level_5", 4), "rate_us",
            new (string, AnalyticsValueType, object)[] { ("show_reason", V.Text, "level_5"), ("rate_result", V.Integer, 4) },
            new[] { "Log show_reason level_5", "rate_result 4" }, false
        },
        {
            "skin", r => r.SkinUnlock("tiger", "reward"), "skin_unlock",
            new (string, AnalyticsValueType, object)[] { ("skin_name", V.Text, "tiger"), ("unlock_type", V.Text, "reward") },
            new[] { "Log skin_name tiger\nLog unlock_type reward\n---------" }, false
        },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_carries_its_parameters_in_order_with_their_types_and_writes_its_log_lines(
        string why, Action<AnalyticManager> report, string eventName, (string, AnalyticsValueType, object)[] parameters, string[] log, bool sentAtOnce)
    {
        report(_reporter);
        var e = LastEvent();
        Assert.Equal(eventName, e.Name);
        Assert.Equal(parameters.Select(p => new AnalyticsParameter(p.Item1, p.Item2, p.Item3)), e.Parameters);
        // The whole log is compared, so an extra entry fails the test just as a missing one does.
        Assert.Equal(log, LogLines.Lines);
        // Holds in both directions: a level event must leave the buffer empty, and the others must
        // still be waiting in it.
        Assert.True(sentAtOnce == (Sdk.Buffered.Count == 0), why + ": only the level events are sent at once");
    }

    [Fact]
    public void An_advertisement_report_while_offline_says_so_first_and_still_reports()
    {
        // Forces the offline answer before the report is made, since the connection state becomes
        // part of the event.
        Reachability.Override = false;
        _reporter.Ads("interstitial", "level_start", "not_available", AnalyticManager.EventName.video_ads_available);
        Assert.Equal("Error. Check internet connection!", LogLines.Lines[0]);
        Assert.Contains("Log connection False", LogLines.Lines[1]);
        var e = LastEvent();
        Assert.Equal("video_ads_available", e.Name);
        // The connection is the last of the four parameters, so the event itself records that it
        // was made offline.
        Assert.Equal(new AnalyticsParameter("connection", V.Boolean, false), e.Parameters[^1]);
    }

    [Fact]
    public void Sent_events_land_as_typed_json_lines_in_the_data_directory_and_buffered_ones_on_shutdown()
    {
        _reporter.RateUS("menu", 5);
        // A level event takes the waiting rating along with it, and the rating keeps its place in
        // front.
        _reporter.LevelStart(2); // sends both
        _reporter.SkinUnlock("fox", "coins");
        var path = Path.Combine(DataDir, AnalyticsReporter.FileName);
        // The skin event was reported after the sending, so it is not in the file yet; the
        // shutdown below adds it as the third line.
        Assert.Equal(2, File.ReadAllLines(path).Length);
        AnalyticsSdk.Shutdown();

        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "rate_us", "level_start", "skin_unlock" }, lines.Select(l => l.GetProperty("event").GetString()));
        // The parameters are an array of objects with key, type and value, which keeps their
        // order.
        var rate = lines[0].GetProperty("params");
        Assert.Equal("show_reason", rate[0].GetProperty("key").GetString());
        Assert.Equal("text", rate[0].GetProperty("type").GetString());
        Assert.Equal("int", rate[1].GetProperty("type").GetString());
        // GetInt32 throws on a JSON string, so this also shows that the number is written without
        // quotes.
        Assert.Equal(5, rate[1].GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_played_level_reports_its_start_and_its_finish_with_the_level_before_the_win()
    {
        // Switched off at once and given a step to be destroyed, so that only the level's own
        // reporter is there to report; otherwise events could come twice.
        _reporter.gameObject.SetActive(false); // the level brings its own reporter
        Runtime.Destroy(_reporter.gameObject);
        Step();
        // Two seconds of play, which the 2.5 seconds stepped below outlast, so the level ends on
        // its timer.
        Settings.gameSettings.timerSek = 2;
        QuietLevel();
        StartLevel();
        StepSeconds(2.5f);
        // Reads both lists, since whether an event has been sent yet does not matter here, and
        // leaves out the advertising reports.
        var events = Sdk.Sent.Concat(Sdk.Buffered).Where(e => e.Name.StartsWith("level_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "level_start", "level_finish" }, events.Select(e => e.Name));
        Assert.Equal(new AnalyticsParameter("level", V.Integer, 0), events[0].Parameters[0]);
        // The time is 0 after two seconds of play, when the timer has run out, so it is not the
        // time played.
        Assert.Equal(new[] { new AnalyticsParameter("level", V.Integer, 0), new AnalyticsParameter("result", V.Text, "win"), new AnalyticsParameter("time", V.Integer, 0) }, events[1].Parameters);
        // The saved level is already 1 while the finish event says 0: the report carries the level
        // as it stood before the win was counted.
        Assert.Equal(1, GameManager.SaveData().level);
    }
}
