using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>
/// What a man knows of his ring, seat and parent agrees with a search of the crowds, frame by
/// frame over seeded levels of every rule set, with enough men for joins and falls by the dozen;
/// so does the size a crowd keeps between changes with a count of its rings.
/// </summary>
public sealed class SeatLookupTests : SessionTestBase
{
    [Theory]
    [InlineData(PlayerDataEnum.DefaultVersion, 3)]
    [InlineData(PlayerDataEnum.RiskAndRewardVersion, 4)]
    [InlineData(PlayerDataEnum.StackVersion, 5)]
    public void Every_seated_man_knows_his_ring_and_seat_and_is_a_child_of_its_anchor(PlayerDataEnum rules, int seed)
    {
        var session = new GameSession(
            new RuntimeOptions { Seed = seed, LogSink = new ListLogSink(), DataDirectory = DataDir },
            beforeLevel: () =>
            {
                Assets.FindObjectOfType<DataInstaller>()!.gameSettings.CountStayMan = 1500;
                PlayerData.Instance!.gameVersion = rules;
            });
        session.EnableAutopilot();
        session.Run(GameSession.FrameTime);
        session.Tap();
        // Every join and fall asks every crowd's size within the frame, where the count is kept
        // between changes: it must be the count of the rings at that moment.
        int sizesAsked = 0;
        EventManager.OnUpdatePlayersBar += () =>
        {
            Assert.True(Runtime.World.InStep);
            foreach (var crowd in Runtime.FindObjectsOfType<CircleController>())
            {
                int rings = crowd.circlesMan.Sum(r => r.Men().Count);
                int extra = rules switch
                {
                    PlayerDataEnum.RiskAndRewardVersion => crowd.CircleControllerRiskVersion().countReturnFromComponent,
                    PlayerDataEnum.StackVersion => crowd.circleControllerStackVersion?.GetCountMans() ?? 0,
                    _ => 0,
                };
                Assert.Equal(rings + extra, crowd.GetCountMans());
                Assert.Equal(rings + extra, crowd.GetCountMans());
                sizesAsked++;
            }
        };
        int seated = 0, left = 0;
        var wasSeated = new HashSet<ColliderMan>();
        for (int f = 0; f < 1200 && session.LastEnd == null; f++)
        {
            session.World.Step(GameSession.FrameTime);
            var now = new HashSet<ColliderMan>();
            foreach (var crowd in Runtime.FindObjectsOfType<CircleController>())
            {
                foreach (var ring in crowd.circlesMan)
                {
                    var men = ring.Men();
                    var anchor = ring.listManController.parent;
                    for (int i = 0; i < men.Count; i++)
                    {
                        var man = men[i];
                        // The simple look-up: the first ring of the crowd that holds him, his place in it.
                        var first = crowd.circlesMan.First(r => r.Men().Contains(man));
                        Assert.Same(first, man.seatRing);
                        Assert.Equal(first.Men().IndexOf(man), man.seat);
                        Assert.Same(anchor, man.transform.parent);
                        Assert.Contains(man.transform, anchor.Children);
                        now.Add(man);
                        seated++;
                    }
                }
            }
            foreach (var man in wasSeated) if (!now.Contains(man)) left++;
            wasSeated = now;
        }
        session.Close();
        Assert.True(seated > 10_000, $"only {seated} seatings looked at");
        Assert.True(left > 20, $"only {left} men left their rings");
        Assert.True(sizesAsked > 10_000, $"only {sizesAsked} sizes asked for in play");
    }
}
