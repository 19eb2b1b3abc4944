using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>A crowd: its start, men joining and leaving, its rings, its death and its events.</summary>
public class CrowdControllerTests : CrowdTestBase
{
    private readonly List<string> _events = new();

    public CrowdControllerTests()
    {
        ReferenceRings();
        EventManager.OnUpdatePlayersBar += () => _events.Add("bar");
    }

    /// <summary>Records the crowd's own events into the same list as the game-wide ones.</summary>
    private void Listen(CircleController crowd)
    {
        _events.Clear();
        crowd.OnChangeRadius += r => _events.Add($"radius {r:0.###}");
        crowd.OnKillEnemy += k => _events.Add($"kills {k}");
        crowd.WhenCirclesDied += () => _events.Add("circles died");
    }

    private static AnimationPlayer Player(ColliderMan man) => man.animation!.GetAnimator!;

    private static bool FollowsCrowd(CircleController crowd, ColliderMan man)
    {
        man.SetIsRun(false);
        Player(man).Play(AnimationController.IdleClip);
        crowd.SetReadyAnimation?.Invoke();
        return Player(man).currentName == AnimationController.DefenceClip;
    }

    [Fact]
    public void A_crowd_without_starting_men_has_one_empty_ring_keeps_its_label_and_counts_kills_from_zero()
    {
        Settings.gameSettings.StartCountMan = 0;
        BuildArena();
        var crowd = Bot(Vector3.Zero, colour: 2, name: "Rex");
        crowd.Flag = "<sprite=7>";
        crowd.textScore!.text = "-";
        Listen(crowd);
        Step();

        var ring = Assert.Single(crowd.GetListMan);
        Assert.Equal(0, ring.CountMan);
        Assert.Equal(0, crowd.GetCountMans());
        Assert.Equal("-", crowd.textScore.text);
        Assert.Equal("Rex", crowd.textName!.text);
        Assert.Equal("<sprite=7>", crowd.textFlag!.text);
        var green = Settings.enemy.Materials[2].bodyMaterial.color;
        Assert.Equal(green, crowd.textName.color);
        Assert.Equal(green, crowd.textScore.color);
        Assert.Contains("startCountMan = 0", LogLines.Lines);
        var leader = LeaderOf(crowd);
        Assert.Same(crowd, leader.parentMan);
        Assert.True(leader.IsTakeMan);

        crowd.WhenThisKillEnemy();
        crowd.WhenThisKillEnemy();
        Assert.Equal(new[] { "kills 0", "kills 1", "kills 2" }, _events);
        Assert.Equal(2, crowd.countKill);
    }

    [Fact]
    public void A_crowd_starts_with_its_men_seated_in_ring_zero_in_its_colour_and_following_its_animations()
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(new Vector3(3, 0, 4), colour: 0);
        Listen(crowd);
        Step();

        Assert.Contains("startCountMan = 3", LogLines.Lines);
        var men = crowd.GetMen();
        Assert.Equal(3, men.Count);
        Assert.Equal(men, crowd.GetCircleMan(0).Men());
        Assert.Equal("3", crowd.textScore!.text);
        var red = Settings.enemy.Materials[0].bodyMaterial;
        foreach (var man in men)
        {
            Assert.Same(crowd, man.parentMan);
            Assert.True(man.IsTakeMan);
            Assert.Same(red, man.GetComponent<ManMaterials>()!.body[0].material);
        }
        // Each starting man is one join: one bar update and one size each.
        Assert.Equal(new[] { "kills 0", "bar", "radius 3.5", "bar", "radius 4", "bar", "radius 4.5" }, _events);

        Settle(crowd);
        Assert.All(men, m => Assert.Equal(crowd.GetCircleMan(0).Radius, Vector3.Distance(m.transform.position, crowd.transform.position), 1e-3f));
        Assert.All(men, m => Assert.True(FollowsCrowd(crowd, m)));
    }

    /// <summary>What happens to one man between two raises of the stance of a crowd standing every frame.</summary>
    public static TheoryData<string> StanceChanges => new() { "nothing", "plays another clip", "runs to a seat", "arrives", "leaves", "joins", "in two crowds" };

    [Theory]
    [MemberData(nameof(StanceChanges))]
    public void The_stance_raised_only_for_changed_men_leaves_every_man_as_a_raise_for_all_would(string change)
    {
        var (crowd, rival, men, newcomer) = SixMenBesideARival();
        crowd.SetReadyAnimation.InvokeIfChanged();
        Assert.All(men, m => Assert.Equal(AnimationController.DefenceClip, Player(m).currentName));
        var man = men[2];
        switch (change)
        {
            case "plays another clip": Player(man).Play(AnimationController.WalkClip); break;
            case "runs to a seat": man.SetTarget(man.Point); break;
            case "arrives":
                man.SetTarget(man.Point);
                crowd.SetReadyAnimation.InvokeIfChanged();
                man.SetIsRun(false);
                break;
            case "leaves": crowd.OnDestroyMan(man); break;
            case "joins":
                newcomer.SetParentMan(crowd);
                crowd.OnAddNewMan(newcomer);
                newcomer.SetIsRun(false);
                break;
            case "in two crowds":
                rival.SubscripteActionMan(man.transform);
                Player(man).Play(AnimationController.WalkClip);
                break;
        }
        // What every man would play after a raise for all of them, worked out from what each reads.
        var expected = crowd.GetMen().ToDictionary(m => m, m => m.isRun ? Player(m).currentName : AnimationController.DefenceClip);
        RaiseAndCompare(crowd.SetReadyAnimation, expected);
    }

    /// <summary>What happens to one man between two raises of the run of a crowd moving every frame.</summary>
    public static TheoryData<string> RunChanges => new() { "nothing", "plays another clip", "tires", "tires and plays another clip", "is back", "leaves", "joins", "in two crowds" };

    [Theory]
    [MemberData(nameof(RunChanges))]
    public void The_run_raised_only_for_changed_men_leaves_every_man_as_a_raise_for_all_would(string change)
    {
        PlayerData.Instance!.gameVersion = PlayerDataEnum.RiskAndRewardVersion;
        var (crowd, rival, men, newcomer) = SixMenBesideARival();
        var tired = men[4].colliderManRiskVersion!;
        tired.isTiredMan = true;
        Player(men[4]).Play(AnimationController.IdleClip);
        crowd.SetRunAnimation.InvokeIfChanged();
        Assert.All(men, m => Assert.Equal(m == men[4] ? AnimationController.IdleClip : AnimationController.RunClip, Player(m).currentName));
        var man = men[2];
        switch (change)
        {
            case "plays another clip": Player(man).Play(AnimationController.WalkClip); break;
            case "tires": man.colliderManRiskVersion!.isTiredMan = true; break;
            case "tires and plays another clip":
                man.colliderManRiskVersion!.isTiredMan = true;
                Player(man).Play(AnimationController.WalkClip);
                break;
            case "is back": tired.isTiredMan = false; break;
            case "leaves": crowd.OnDestroyMan(man); Player(man).Play(AnimationController.WalkClip); break;
            case "joins":
                newcomer.SetParentMan(crowd);
                crowd.OnAddNewMan(newcomer);
                Player(newcomer).Play(AnimationController.IdleClip);
                break;
            case "in two crowds":
                rival.SubscripteActionMan(man.transform);
                Player(man).Play(AnimationController.WalkClip);
                break;
        }
        // What every man would play after a raise for all of them, worked out from what each reads.
        var expected = crowd.GetMen().ToDictionary(m => m, m => m.colliderManRiskVersion!.isTiredMan ? Player(m).currentName : AnimationController.RunClip);
        if (change == "in two crowds") expected[man] = AnimationController.RunClip;
        RaiseAndCompare(crowd.SetRunAnimation, expected);
    }

    /// <summary>A bot crowd of six settled men, a rival bot far off, and a neutral man a few steps away.</summary>
    private (CircleController Crowd, CircleController Rival, List<ColliderMan> Men, ColliderMan Newcomer) SixMenBesideARival()
    {
        Settings.gameSettings.StartCountMan = 6;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        var rival = Bot(Far);
        Step();
        Settle(crowd, rival);
        var men = crowd.GetMen();
        var newcomer = Neutral(new Vector3(5, 0, 0));
        Step();
        return (crowd, rival, men, newcomer);
    }

    /// <summary>Raises <paramref name="crowdEvent"/> for the changed men only; every man of the level then plays what <paramref name="expected"/> says, or what he played before.</summary>
    private static void RaiseAndCompare(CrowdEvent crowdEvent, Dictionary<ColliderMan, string?> expected)
    {
        var before = new Dictionary<ColliderMan, string?>();
        var all = new List<ColliderMan>();
        Runtime.World.Roster<ColliderMan>().GetActive(all, includeInactive: true);
        foreach (var m in all) before[m] = Player(m).currentName;

        crowdEvent.InvokeIfChanged();

        foreach (var m in all)
            Assert.Equal(expected.TryGetValue(m, out var clip) ? clip : before[m], Player(m).currentName);
    }

    [Fact]
    public void A_joining_man_gets_a_puff_the_count_the_colour_the_animations_and_the_crowd_announces_its_size()
    {
        Settings.gameSettings.StartCountMan = 2;
        BuildArena();
        var crowd = Bot(Vector3.Zero, colour: 3);
        Step();
        Settle(crowd);
        Listen(crowd);
        var newcomer = Neutral(new Vector3(7, 0, 0));
        Step();
        Assert.Null(newcomer.parentMan);

        newcomer.transform.position = new Vector3(20, 0, 0);
        newcomer.SetParentMan(crowd);
        crowd.OnAddNewMan(newcomer);

        Assert.Contains(newcomer, crowd.GetCircleMan(0).Men());
        Assert.Same(crowd.GetCircleMan(0).listManController.parent, newcomer.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 0), newcomer.transform.position) < 1e-4f, $"{Vector3.Distance(new Vector3(20, 0, 0), newcomer.transform.position)} is not < 1e-4");
        var puff = Assert.Single(Runtime.FindObjectsOfType<PuffEffect>(), p => Vector3.Distance(p.transform.position, new Vector3(20, 1, 0)) < 1e-4f);
        Assert.Equal("3", crowd.textScore!.text);
        var yellow = Settings.enemy.Materials[3];
        var materials = newcomer.GetComponent<ManMaterials>()!;
        Assert.Same(yellow.bodyMaterial, materials.materialMan);
        Assert.Same(yellow.materialStuff, materials.materialStuff);
        Assert.Same(yellow.bodyMaterial, materials.body[0].material);
        Assert.False(newcomer.GetComponent<StayManController>()!.enabled);
        Assert.True(FollowsCrowd(crowd, newcomer));
        float outer = crowd.GetCircleMan(0).Radius * 2 + 1;
        Assert.Equal(new[] { "bar", $"radius {outer:0.###}" }, _events);
        Assert.Equal(4.5f, outer, 1e-4f); // ring 0 of the shipped settings with three men: radius 1.75

        StepSeconds(1.05f);
        Assert.False(puff.isActiveAndEnabled); // its life is over: kept, unseen, for the next puff
    }

    [Fact]
    public void A_full_crowd_opens_exactly_one_new_ring_grown_from_the_last_and_refills_ring_zero_first()
    {
        var rule = Settings.gameSettings.manSettings;
        rule.FirstCircle = new Circle(1, 2, 3);
        rule.minRadiusOffset = 0.5f;
        rule.maxRadiusOffset = 1;
        rule.countInCircleOffset = 6;
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        Listen(crowd);

        var first = Neutral(new Vector3(8, 0, 0));
        first.SetParentMan(crowd);
        crowd.OnAddNewMan(first);

        Assert.Equal(2, crowd.GetListMan.Count);
        var ring = crowd.GetCircleMan(1);
        Assert.Equal(new[] { first }, ring.Men());
        Assert.Equal((2.5f, 3.5f, 9), (ring.Circle.minRadius, ring.Circle.maxRadius, ring.Circle.CountInCircle));
        Assert.Equal(new Vector3(ring.Radius, 0, 0), first.Point);
        Assert.Equal(new[] { "bar", "radius 6.778" }, _events);

        var second = Neutral(new Vector3(-8, 0, 0));
        second.SetParentMan(crowd);
        crowd.OnAddNewMan(second);
        Assert.Equal(2, crowd.GetListMan.Count);
        Assert.Equal(2, crowd.GetCircleMan(1).CountMan);

        // A man of ring 0 falls; the next man to join takes his place there, not in ring 1.
        var fallen = crowd.GetCircleMan(0).Men()[1];
        fallen.ManDied();
        Assert.Equal(2, crowd.GetCircleMan(0).CountMan);
        var third = Neutral(new Vector3(0, 0, 8));
        third.SetParentMan(crowd);
        crowd.OnAddNewMan(third);
        Assert.Contains(third, crowd.GetCircleMan(0).Men());
        Assert.Equal(2, crowd.GetCircleMan(1).CountMan);
        Assert.Equal(5, crowd.GetCountMans());

        // Ring 0 stays when it empties while an outer ring still holds men.
        var ring0 = crowd.GetCircleMan(0);
        foreach (var m in ring0.Men().ToList()) m.ManDied();
        crowd.GetCircleMan(1).Men()[0].ManDied();
        Assert.Equal(2, crowd.GetListMan.Count);
        Assert.Same(ring0, crowd.GetCircleMan(0));
        Assert.Equal(1, crowd.GetCountMans());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Men_taken_in_by_one_frames_contacts_end_it_at_the_seats_of_the_ring_as_it_is(bool fightAfter)
    {
        Settings.gameSettings.StartCountMan = 8 + 2; // ring 0 full, two men in ring 1: the newcomers go there
        BuildArena();
        var crowd = Bot(Vector3.Zero, colour: 0);
        var rival = Bot(Far, colour: 3);
        Step();
        Settle(crowd, rival);
        var inner = crowd.GetCircleMan(0).Men().ToList();
        var older = crowd.GetCircleMan(1).Men().ToList();
        crowd.SetIdleAnimation.Invoke();
        Assert.All(older, m => Assert.Equal(AnimationController.IdleClip, m.animation!.animator!.currentName));
        // Five neutral men, each on a man of ring 0, all taken in by the same frame's contacts.
        var newcomers = inner.Take(5).Select(m => Neutral(m.transform.position)).ToList();
        var standing = older.Concat(newcomers).ToDictionary(m => m, m => m.transform.position);
        int staleSeats = 0;
        var joined = new List<ColliderMan>();
        EventManager.OnUpdatePlayersBar += () =>
        {
            foreach (var ring in crowd.GetListMan)
            {
                var men = ring.Men();
                for (int i = 0; i < men.Count; i++)
                    if (men[i].seat != i) staleSeats++;
            }
            joined.AddRange(newcomers.Where(n => n.IsTakeMan && !joined.Contains(n)));
        };
        ColliderMan? foe = null;
        if (fightAfter)
        {
            // A rival man on a man of ring 1, told after the joins (his volume is the younger):
            // the fight looks at the men, so the seats the joins left waiting are given out first,
            // and the man falls running, as the re-seating at a join sends him.
            foe = rival.GetCircleMan(0).Men()[0];
            foe.transform.SetParent(null, worldPositionStays: true);
            Put(foe, older[0].transform.position);
        }
        Step();

        // During the frame the joins left the seats waiting; at its end every man has the seat
        // of his ring as it is, as a re-seating at every join leaves him.
        Assert.True(staleSeats > 0);
        Assert.All(newcomers, n => Assert.True(n.IsTakeMan));
        foreach (var ring in crowd.GetListMan)
        {
            var seated = ring.Men();
            float step = 6.2831855f / seated.Count;
            for (int i = 0; i < seated.Count; i++)
            {
                Assert.Same(ring, seated[i].seatRing);
                Assert.Equal(i, seated[i].seat);
                Assert.Equal(ring.GetPosition(step * i), seated[i].Point);
            }
        }
        // Each took his seat before the man nearest to him where they stood, the newcomers of the
        // frame among them, as a search of the ring at every join finds.
        var expected = older.ToList();
        foreach (var n in joined)
        {
            int seat = 0;
            float best = float.PositiveInfinity;
            for (int i = 0; i < expected.Count; i++)
            {
                float d = Vector3.DistanceSquared(standing[expected[i]], standing[n]);
                if (d < best) (best, seat) = (d, i);
            }
            expected.Insert(seat, n);
        }
        Assert.Equal(5, joined.Count);
        if (fightAfter) expected.Remove(older[0]);
        Assert.Equal(expected, crowd.GetCircleMan(1).Men());
        Assert.Equal(fightAfter, older[0].isDied);
        Assert.Equal(AnimationController.RunClip, older[0].animation!.animator!.currentName);
        Assert.Equal(AnimationController.RunClip, older[1].animation!.animator!.currentName);
    }

    [Fact]
    public void A_man_let_go_by_a_moving_crowd_leaves_his_ring_its_count_and_its_animations_and_falls()
    {
        Settings.gameSettings.StartCountMan = 4;
        BuildArena();
        var crowd = Bot(Vector3.Zero, colour: 0);
        Step();
        Settle(crowd);
        Listen(crowd);
        int freeBodies = RagdollPool.Instance!.ragdolls.Count;
        var ring = crowd.GetCircleMan(0);
        var man = ring.Men()[1];
        var others = ring.Men().Where(m => m != man).ToList();
        others.ForEach(m => m.SetIsRun(false));

        Assert.True(crowd.OnDestroyMan(man));

        Assert.Equal(others, ring.Men());
        Assert.All(others, m => Assert.True(m.isRun)); // re-seated
        Assert.Equal("3", crowd.textScore!.text);
        Assert.Equal(new[] { $"radius {ring.Radius * 2 + 1:0.###}", "bar" }, _events);
        Assert.False(FollowsCrowd(crowd, man));
        var animation = man.animation!;
        Assert.False(animation.animMan!.activeSelf);
        Assert.NotNull(animation.ragdollMan);
        Assert.True(animation.ragdollMan!.gameObject.activeSelf);
        Assert.Equal(freeBodies - 1, RagdollPool.Instance.ragdolls.Count);
    }

    [Fact]
    public void A_standing_crowd_lets_nobody_go_and_changes_nothing()
    {
        Settings.gameSettings.StartCountMan = 4;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        crowd.CreateCircle(); // an empty ring that a moving crowd would drop
        Listen(crowd);
        crowd.IsManMovement = false;
        var man = crowd.GetCircleMan(0).Men()[2];
        crowd.textScore!.text = "four";

        Assert.False(crowd.OnDestroyMan(man));
        man.ManDied();

        Assert.Equal(2, crowd.GetListMan.Count);
        Assert.Equal(4, crowd.GetCircleMan(0).CountMan);
        Assert.All(crowd.GetMen(), m => Assert.False(m.isRun));
        Assert.Equal("four", crowd.textScore.text);
        Assert.Empty(_events);
        Assert.True(FollowsCrowd(crowd, man));
        Assert.False(man.isDied);
        Assert.True(man.animation!.animMan!.activeSelf);
    }

    [Theory]
    [InlineData(false, 2, 1)]
    [InlineData(true, 3, 3)]
    public void Each_loss_drops_empty_outer_rings_once_through_the_list_unless_the_crowd_keeps_them(bool useOld, int afterFirst, int afterSecond)
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        crowd.useOld = useOld;
        Step();
        var ring1 = crowd.CreateCircle();
        var ring2 = crowd.CreateCircle();
        var men = crowd.GetMen();

        Assert.True(crowd.OnDestroyMan(men[0]));
        Assert.Equal(afterFirst, crowd.GetListMan.Count);
        if (!useOld)
        {
            // Ring 1 went; ring 2 moved into its place and waits for the next pass.
            Assert.DoesNotContain(ring1, crowd.GetListMan);
            Assert.Same(ring2, crowd.GetCircleMan(1));
        }

        Assert.True(crowd.OnDestroyMan(men[1]));
        Assert.Equal(afterSecond, crowd.GetListMan.Count);
        Assert.True(crowd.OnDestroyMan(men[2]));
        // Ring 0 stays, even empty; dropped rings keep their anchors.
        Assert.Equal(0, crowd.GetCircleMan(0).CountMan);
        Assert.Equal(3, crowd.transform.Children.Count(c => c.name.EndsWith("_parentChildrenMan", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_leader_falls_every_man_of_a_moving_crowd_falls_with_him_and_the_rings_are_gone(bool moving)
    {
        // Where the men get up decides whether one of them lands on the fallen leader: the
        // hand-made falls keep them clear of him.
        Figure.UseFalls(Figure.HandMadeFallClips, Figure.HandMadeFallEndOffsets);
        var rule = Settings.gameSettings.manSettings;
        rule.FirstCircle = new Circle(1, 2, 2);
        rule.countInCircleOffset = 1;
        Settings.gameSettings.StartCountMan = 2 + 3 + 4 + 5; // four full rings
        BuildArena();
        var crowd = Bot(new Vector3(2, 0, 2), colour: 5);
        Step();
        Settle(crowd);
        Assert.Equal(4, crowd.GetListMan.Count);
        Assert.All(crowd.GetListMan, r => Assert.Equal(r.Circle.CountInCircle, r.CountMan));
        var men = crowd.GetMen();
        Listen(crowd);
        int downWhenAnnounced = -1;
        crowd.WhenCirclesDied += () => downWhenAnnounced = men.Count(m => m.isDied);
        crowd.IsManMovement = moving;

        crowd.OnDiedCircles();

        Assert.Empty(crowd.GetListMan);
        Assert.Equal(0, downWhenAnnounced);
        Assert.Equal("circles died", _events[0]);
        if (moving)
        {
            Assert.All(men, m => Assert.True(IsDown(m)));
            Assert.Equal("0", crowd.textScore!.text);
        }
        else
        {
            // A standing crowd loses nobody: its men stay on their anchors and go with the leader.
            Assert.All(men, m => Assert.False(m.isDied));
            Assert.All(men, m => Assert.True(m.transform.IsChildOf(crowd.transform)));
        }

        // The leader's own falling body: half again as big, in the crowd's colour, gone after 1.5 s.
        var body = Runtime.FindObjectsOfType<RagdollAddForce>()
            .Single(b => b.transform.localScale == new Vector3(1.5f, 1.5f, 1.5f));
        Assert.Equal(new Vector3(2, 0, 2), body.transform.position);
        Assert.Same(Settings.enemy.Materials[5].bodyMaterial, body.meshRenderer!.material);
        StepSeconds(1.45f);
        Assert.True(body.IsAlive());
        StepSeconds(0.1f);
        Assert.False(body.IsAlive());

        // A man taken in afterwards (a revived leader's crowd) opens a new ring 0.
        var newcomer = Neutral(Far);
        newcomer.SetParentMan(crowd);
        crowd.OnAddNewMan(newcomer);
        var fresh = Assert.Single(crowd.GetListMan);
        Assert.Same(rule.FirstCircle, fresh.Circle);
        Assert.Equal(new[] { newcomer }, fresh.Men());
        Assert.Equal(0, fresh.listManController.parent.SceneObject.GetComponent<AnimCircleMan>()!.indexCircle);
    }

    [Theory]
    [InlineData(PlayerDataEnum.DefaultVersion)]
    [InlineData(PlayerDataEnum.RiskAndRewardVersion)]
    public void A_crowd_that_falls_leaves_each_man_as_falling_one_by_one_from_the_back_of_each_ring_would(PlayerDataEnum rules)
    {
        // The fall sends each man to his seat only as his own turn comes; letting the men fall
        // one by one re-seats all of them after every fall. Every man must end the same way.
        PlayerData.Instance!.gameVersion = rules;
        Settings.gameSettings.StartCountMan = 6 + 11 + 9; // two full rings and a part of the third
        BuildArena();
        var falling = Bot(new Vector3(-20, 0, 0), colour: 1);
        var oneByOne = Bot(new Vector3(20, 0, 0), colour: 2);
        Step();
        // Some men still run to their seats and some stand, in both crowds alike.
        for (int i = 0; i < 3; i++) Step();
        var a = falling.GetMen();
        var b = oneByOne.GetMen();
        Assert.Equal(a.Count, b.Count);
        Assert.Contains(a, m => m.isRun);

        falling.OnDiedCircles();
        foreach (var ring in oneByOne.circlesMan.ToArray())
        {
            var men = ring.Men();
            for (int i = men.Count - 1; i >= 0; i--) men[i].ManDied();
        }

        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(b[i].Point, a[i].Point);
            Assert.Equal(b[i].isRun, a[i].isRun);
            Assert.Equal(b[i].isDied, a[i].isDied);
            Assert.Equal(b[i].seat, a[i].seat);
            Assert.Equal(b[i].animation!.animator!.currentName, a[i].animation!.animator!.currentName);
            Assert.Equal(b[i].animation!.animator!.time, a[i].animation!.animator!.time);
        }
        Assert.All(a, m => Assert.True(IsDown(m)));
    }

    [Fact]
    public void A_speed_boost_makes_the_crowd_half_again_as_fast_for_five_seconds()
    {
        Settings.gameSettings.StartCountMan = 0;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Assert.Equal(10f, crowd.speed);
        Assert.False(crowd.IsBoost);

        crowd.SpeedBoost();
        Assert.Equal(15f, crowd.speed);
        Assert.True(crowd.IsBoost);
        StepSeconds(4.9f);
        Assert.Equal(15f, crowd.speed);
        StepSeconds(0.2f);
        Assert.Equal(10f, crowd.speed);
        Assert.False(crowd.IsBoost);
    }

    [Fact]
    public void In_the_level_a_neutral_man_who_walks_into_the_players_leader_joins_the_players_crowd()
    {
        StartLevel();
        var player = PlayerController.instance!.GetComponent<CircleController>()!;
        int before = player.GetCountMans();
        int updates = 0;
        EventManager.OnUpdatePlayersBar += () => updates++;
        var man = Neutral(player.transform.position + new Vector3(0.3f, 0, 0));

        Step();

        Assert.Same(player, man.parentMan);
        Assert.Equal(before + 1, player.GetCountMans());
        Assert.Equal((before + 1).ToString(), player.textScore!.text);
        Assert.Contains(player.GetListMan, r => r.Men().Contains(man));
        Assert.True(updates >= 1, $"{updates} is not >= 1");
    }
}
