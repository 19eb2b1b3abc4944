using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Crowd;

namespace Ringleader.Tests.Game.Variants;

/// <summary>The risk-and-reward rules: a moving crowd sheds men into a trail, gets them back when it stops, and its leader stops when all are down.</summary>
public class RiskVariantTests : CrowdTestBase
{
    private readonly List<bool> _tired = new();

    public RiskVariantTests()
    {
        PlayerData.Instance!.gameVersion = PlayerDataEnum.RiskAndRewardVersion;
        ReferenceRings();
    }

    private static RiskAndRewardVersion Driver(CircleController crowd) => crowd.GetComponent<RiskAndRewardVersion>()!;

    private CircleController PlayerCrowd(int men)
    {
        Settings.gameSettings.StartCountMan = men;
        BuildArena();
        var crowd = Player(Vector3.Zero);
        crowd.IsManMovement = false;
        crowd.CircleControllerRiskVersion().OnAllManTired += v => _tired.Add(v);
        Step();
        Settle(crowd);
        // The men's own wandering routines, begun when they were made, play their last clip.
        StepSeconds(4.5f);
        return crowd;
    }

    private static int InRings(CircleController crowd) => crowd.GetListMan.Sum(r => r.CountMan);

    /// <summary>Steps the moving crowd until <paramref name="down"/> men lie in its trail; then no more fall.</summary>
    private void FallUntil(CircleController crowd, int down)
    {
        crowd.IsManMovement = true;
        for (int i = 0; i < 600 && Driver(crowd).tiredMan.Count < down; i++) Step();
        Assert.Equal(down, Driver(crowd).tiredMan.Count);
        Driver(crowd).timerFallingMan = 1000f;
    }

    [Fact]
    public void A_crowd_that_keeps_moving_is_all_down_in_about_five_seconds_still_counts_them_and_its_leader_stops_until_they_are_back()
    {
        var crowd = PlayerCrowd(20);
        var leader = crowd.GetComponent<PlayerController>()!;
        crowd.IsManMovement = true;
        int frames = 0;
        while (InRings(crowd) > 0 && frames < 600)
        {
            Step();
            frames++;
            Assert.Equal(20, crowd.GetCountMans());
            Assert.Equal("20", crowd.textScore!.text); // the men in the trail still count, on the label as in the column
        }
        Assert.InRange(frames * Frame, 4.8f, 5.6f);

        var trail = Driver(crowd).tiredMan;
        Assert.All(trail, m =>
        {
            Assert.True(m.colliderManRiskVersion!.TiredMan);
            Assert.False(m.IsTakeMan);
            Assert.Same(crowd, m.parentMan);
            Assert.Null(m.transform.parent);
            Assert.Equal(0, m.gameObject.layer);
            Assert.Equal(ColliderManRiskVersion.FallClip, m.animation!.GetAnimator!.currentName);
        });
        // The trail lies on one line from the leader (he stood still here).
        var first = Vector3.Normalize(trail[0].transform.position - crowd.transform.position);
        Assert.All(trail, m => Assert.True(Vector3.Dot(Vector3.Normalize(m.transform.position - crowd.transform.position), first) > 0.999f, $"{Vector3.Dot(Vector3.Normalize(m.transform.position - crowd.transform.position), first)} is not > 0.999"));

        StepSeconds(0.3f); // the next fall finds the rings empty, as does every one after it
        Assert.NotEmpty(_tired);
        Assert.All(_tired, Assert.False);
        Assert.False(leader.isStop);

        crowd.IsManMovement = false;
        Step();
        Assert.Empty(Driver(crowd).tiredMan);
        Assert.Equal(20, InRings(crowd));
        Assert.Equal(20, crowd.CircleControllerRiskVersion().CountMaxReturn);
        // On their way back the men are tired still, and do not run.
        var back = crowd.GetMen();
        crowd.SetRunAnimation.Invoke();
        Assert.All(back, m => Assert.NotEqual(AnimationController.RunClip, m.animation!.GetAnimator!.currentName));
        Settle(crowd);
        Assert.True(_tired[^1]);
        Assert.Single(_tired, true);
        Assert.True(leader.isStop);
        Assert.All(back, m => Assert.False(m.colliderManRiskVersion!.TiredMan));
        Assert.Equal(20, crowd.GetCountMans());
    }

    [Fact]
    public void A_crowd_that_stops_early_gets_its_fallen_men_back_and_hears_that_they_are_back_once()
    {
        var crowd = PlayerCrowd(10);
        FallUntil(crowd, 3);
        Assert.Equal(7, InRings(crowd));
        Assert.Equal(10, crowd.GetCountMans());
        crowd.IsManMovement = false;
        Step();
        Settle(crowd);
        Step(30);
        Assert.Equal(new[] { true }, _tired);
        Assert.Equal(10, InRings(crowd));
        var risk = crowd.CircleControllerRiskVersion();
        Assert.Equal(0, risk.countReturn);
        Assert.Equal(0, risk.CountMaxReturn);
        Assert.Equal(0, risk.countReturnFromComponent);
        Assert.False(risk.IsStartStopMan);
    }

    [Fact]
    public void Its_own_men_walk_over_a_fallen_man_and_a_rival_takes_him_which_counts_as_his_return()
    {
        var crowd = PlayerCrowd(4);
        var rival = Bot(new Vector3(30, 0, 0), colour: 2);
        rival.IsManMovement = false;
        Step();
        Settle(rival);
        FallUntil(crowd, 1);
        var fallen = Driver(crowd).tiredMan[0];
        Put(fallen, new Vector3(0, 0, 15)); // clear of both crowds
        Step();

        var own = crowd.GetMen()[0];
        own.transform.SetParent(null, worldPositionStays: true);
        Put(own, fallen.transform.position);
        Step();
        Assert.True(fallen.colliderManRiskVersion!.TiredMan);
        Assert.False(fallen.IsTakeMan);
        Assert.Same(crowd, fallen.parentMan);

        Put(own, Far);
        var theirs = rival.GetMen()[0];
        theirs.transform.SetParent(null, worldPositionStays: true);
        Put(theirs, fallen.transform.position);
        Step();
        Assert.Same(rival, fallen.parentMan);
        Assert.Contains(fallen, rival.GetMen());
        Assert.False(fallen.colliderManRiskVersion.TiredMan);
        Assert.Equal(new[] { true }, _tired); // the one man out came back, to another crowd
        Assert.Equal(Settings.gameSettings.StartCountMan + 1, rival.GetCountMans());
        // Until its next fall, return or death the crowd he fell from still counts him.
        Assert.Equal(4, crowd.GetCountMans());
    }

    [Fact]
    public void A_man_in_the_trail_twice_is_sent_back_once()
    {
        // As happens when a rival takes a fallen man, loses him back to his first crowd, and he
        // falls from it again before it stops.
        var crowd = PlayerCrowd(4);
        FallUntil(crowd, 1);
        var fallen = Driver(crowd).tiredMan[0];
        Driver(crowd).tiredMan.Add(fallen);
        crowd.IsManMovement = false;
        Step();
        Assert.Equal(4, InRings(crowd));
        Assert.Single(crowd.GetMen(), m => m == fallen);
        Assert.Equal(1, crowd.CircleControllerRiskVersion().CountMaxReturn);
        Settle(crowd);
        Assert.Equal(new[] { true }, _tired);
    }

    [Fact]
    public void When_the_leader_dies_the_trail_is_knocked_down_and_gets_up_neutral()
    {
        var crowd = PlayerCrowd(6);
        FallUntil(crowd, 3);
        var trail = Driver(crowd).tiredMan.ToList();
        crowd.OnDiedCircles();
        Assert.All(trail, m => Assert.True(IsDown(m)));
        Assert.Empty(Driver(crowd).tiredMan);
        Assert.Equal(0, crowd.CircleControllerRiskVersion().countReturnFromComponent);
        Assert.Equal(3, crowd.CircleControllerRiskVersion().CountMaxReturn);
        StepSeconds(1.6f);
        Assert.All(trail, m =>
        {
            Assert.False(m.isDied);
            Assert.Null(m.parentMan);
            Assert.False(m.IsTakeMan);
        });
    }

    [Fact]
    public void A_crowd_with_nobody_left_anywhere_walks_on_and_a_stopped_one_whose_trail_was_taken_goes_again()
    {
        var empty = PlayerCrowd(0);
        empty.IsManMovement = true;
        Step(30);
        Assert.Empty(_tired);
        Assert.True(empty.GetComponent<PlayerController>()!.isStop);

        var bot = Bot(new Vector3(40, 0, 0));
        var stopped = new List<bool>();
        bot.CircleControllerRiskVersion().OnAllManTired += v => stopped.Add(v);
        bot.IsManMovement = false;
        Settings.gameSettings.StartCountMan = 1;
        Step();
        Settle(bot);
        bot.IsManMovement = true;
        for (int i = 0; i < 120 && stopped.Count == 0; i++) Step();
        Assert.True(new[] { false }.SequenceEqual(stopped), string.Join(",", stopped));
        var fallen = Assert.Single(Driver(bot).tiredMan);
        Runtime.Destroy(fallen.gameObject); // gone from the map before the crowd stops
        bot.IsManMovement = false;
        Step(3);
        Assert.Equal(new[] { false, true }, stopped);
        Assert.True(bot.GetComponent<EnemyController>()!.isStop);
    }
}
