using System.Text.Json;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Scenarios;

/// <summary>
/// Levels in a row with the autopilot and the house advertisements, the end panel played as a
/// player would: the revival is offered and taken, interstitials come from the second level on,
/// and the analytics file holds the reports in their order.
/// </summary>
public sealed class AdsSoakTests : SessionTestBase
{
    [Fact]
    public void Three_levels_reach_the_offer_take_the_revival_show_interstitials_and_report_in_order()
    {
        var session = new GameSession(new RuntimeOptions { Seed = 4, LogSink = new ListLogSink(), DataDirectory = DataDir }, beforeLevel: () =>
        {
            AdsBuildSettings.Use("k0k1k2k3k4k5k6k7k8k9-_aBcDeFgHiJkLmNoPqRsTuVwXyZ0123456789abcdefghijklmnopqrstuvwxyzAB",
                "0123456789abcdef", "fedcba9876543210", "00112233445566ff");
            Assets.FindObjectOfType<DataInstaller>()!.gameSettings.timerSek = 30;
            // Ten maps in the spawner's turn (copies of the field), so that every load from the
            // second on counts 2 or more and asks for an interstitial. This runs before the
            // spawner places its map.
            Runtime.Scenes.sceneLoaded += (_, _) =>
            {
                var spawner = Runtime.FindObjectOfType<MapSpawner>();
                if (spawner != null && spawner.maps.Length < 10) spawner.maps = Enumerable.Repeat(spawner.maps[0], 10).ToArray();
            };
        });
        session.EnableAutopilot();
        // The player's leader falls 10 s into the first level, so that the revival is offered.
        Runtime.Timer(10f, GameSession.FellPlayerLeader);

        var lines = new List<string>();
        var played = session.PlayLevels(3, 600f, r => lines.Add(r.ToLine()));
        session.Close();

        Assert.True(played.Levels == 3, played.ToLine() + "\n" + string.Join("\n", lines));
        Assert.True(played.Offers >= 1 && played.RevivalsAsked >= 1, played.ToLine() + "\n" + string.Join("\n", lines));
        Assert.True(played.Interstitials >= 2, played.ToLine() + "\n" + string.Join("\n", lines));
        // The first fall's line says that the level is not over yet.
        Assert.StartsWith("result: lose", lines[0]);
        Assert.Contains("| revival offered", lines[0]);

        var events = File.ReadAllLines(Path.Combine(DataDir, AnalyticsReporter.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("event").GetString() + " " + string.Join(" ",
                e.GetProperty("params").EnumerateArray().Where(p => p.GetProperty("key").GetString() != "connection")
                    .Select(p => p.GetProperty("value").ToString())))
            .ToList();
        string[] expectedInOrder =
        {
            "level_start 0",
            "video_ads_watch banner banner watched",
            "level_finish 0 lose",
            "video_ads_available rewarded end_game_revival success",
            "video_ads_started rewarded end_game_revival success",
            "video_ads_watch rewarded end_game_revival watched",
            "level_finish 0",
            "video_ads_available interstitial level_start success",
            "video_ads_started interstitial level_start success",
            "video_ads_watch interstitial level_start watched",
            "level_start",
            "level_finish",
            "video_ads_available interstitial level_start success",
            "video_ads_started interstitial level_start success",
            "video_ads_watch interstitial level_start watched",
            "level_start",
        };
        int at = 0;
        foreach (var e in events)
            if (at < expectedInOrder.Length && e.StartsWith(expectedInOrder[at], StringComparison.Ordinal)) at++;
        Assert.True(at == expectedInOrder.Length, $"missing '{(at < expectedInOrder.Length ? expectedInOrder[at] : "")}' in order:\n" + string.Join("\n", events));
        Assert.DoesNotContain(events, e => e.StartsWith("video_ads_available interstitial level_start not_available", StringComparison.Ordinal));
    }
}
