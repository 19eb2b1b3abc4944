/*
 * Drives contacts of men with other men, pick-ups and obstacles through the physics, and checks
 * who falls, joins or is boosted and which events are raised. A typical test sets StartCountMan,
 * builds the arena, makes the crowds with a Step after each and lets them settle. It then sets
 * movement or pause, brings the chosen man to the spot with Put, and lets one more Step produce
 * the contact. The order in which crowds are made decides whose rule runs first, so many cases run
 * both ways. Listen writes crowd events into _events as text, and is attached after Settle so that
 * the set-up leaves no entries.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>
/// What happens when a man's volume touches something, through real overlaps in the physics.
/// Every contact between two men runs the rule once on each side, the older volume's side
/// first; a crowd made and started before another has the older men.
/// </summary>
public class ContactRuleTests : CrowdTestBase
{
    /// <summary>
    /// The meeting point lies about 21.2 units from both crowds of TwoCrowds, at (0, 0, 0) and (30,
    /// 0, 0), being 15 along and 15 across from either. Two men put there meet away from their
    /// crowds' centres. Beside is a gap small enough for their volumes to overlap.
    /// </summary>
    private static readonly Vector3 Meet = new(15, 0, 15);
    private static readonly Vector3 Beside = new(0.2f, 0, 0);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>Two crowds (of three men unless told), the first made and started a frame before the second.</summary>
    private (CircleController First, CircleController Second) TwoCrowds(bool playerFirst = false, bool withPlayer = false, int men = 3)
    {
        Settings.gameSettings.StartCountMan = men;
        BuildArena();
        // Without withPlayer both crowds are bots, whatever playerFirst says. With it, the
        // opposite conditions in the two calls make exactly one of them the player's.
        CircleController Make(bool player, Vector3 at) => player ? Player(at) : Bot(at, colour: 4, name: "Nova");
        var first = Make(withPlayer && playerFirst, Vector3.Zero);
        Step();
        var second = Make(withPlayer && !playerFirst, new Vector3(30, 0, 0));
        Step();
        Settle(first, second);
        Listen(first, "first");
        Listen(second, "second");
        return (first, second);
    }

    private void Listen(CircleController crowd, string who)
    {
        crowd.WhenTriggerPlayer += () => _events.Add($"{who} struck");
        crowd.OnPlayerDied += () => _events.Add($"{who} leader died");
        // The event hands over a crowd. If that is not the one listened to, the entry reads "wrong
        // crowd", which no expected list contains.
        crowd.OnEnemyDied += c => _events.Add(c == crowd ? $"{who} enemy died" : "wrong crowd");
        crowd.OnKillEnemy += k => _events.Add($"{who} kills {k}");
    }

    /// <summary>
    /// The answer changes once this man leaves the ring, so tests keep him in a variable before a
    /// contact can fell him.
    /// </summary>
    private static ColliderMan MemberOf(CircleController crowd) => crowd.GetCircleMan(0).Men()[0];

    // ---- two members of rival crowds ----

    public static TheoryData<bool, bool, bool, bool, bool, string[]> RivalMembers()
    {
        // Four mixes of movement in both orders of making give eight rows. A man's fall follows
        // his own crowd's movement alone: in the second row added, the first crowd stands and the
        // second moves, so the first's man stays up and the second's falls.
        var data = new TheoryData<bool, bool, bool, bool, bool, string[]>();
        foreach (bool playerFirst in new[] { false, true })
        {
            // first's crowd moves, second's moves, first's man falls, second's falls, crowds told they were struck
            data.Add(playerFirst, true, true, true, true, new[] { "second struck" });
            data.Add(playerFirst, false, true, false, true, new[] { "second struck" });
            data.Add(playerFirst, true, false, true, false, new[] { "second struck" });
            // Nobody falls, so the second side's rule finds two standing men and strikes back.
            data.Add(playerFirst, false, false, false, false, new[] { "second struck", "first struck" });
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RivalMembers))]
    public void Rival_members_who_meet_each_fall_if_and_only_if_their_own_crowd_moves(
        bool playerFirst, bool firstMoves, bool secondMoves, bool firstFalls, bool secondFalls, string[] struck)
    {
        var (first, second) = TwoCrowds(playerFirst, withPlayer: true);
        first.IsManMovement = firstMoves;
        second.IsManMovement = secondMoves;
        var a = MemberOf(first);
        var b = MemberOf(second);
        // Stays -1 if the second crowd is not struck at all. The 0 expected below means that both
        // men were still standing when the strike was announced, so the event comes before the
        // falls.
        int downWhenStruck = -1;
        second.WhenTriggerPlayer += () => downWhenStruck = (a.isDied ? 1 : 0) + (b.isDied ? 1 : 0);
        // A change of radius serves as the sign that a crowd has lost a man. Both handlers write
        // to one list, so it also shows which crowd lost its man first.
        var losses = new List<string>();
        first.OnChangeRadius += _ => losses.Add("first");
        second.OnChangeRadius += _ => losses.Add("second");
        Put(a, Meet);
        Put(b, Meet + Beside);

        Step();

        Assert.Equal(struck, _events);
        // The side whose rule runs lets its own man go first.
        var expectedLosses = new List<string>();
        if (firstFalls) expectedLosses.Add("first");
        if (secondFalls) expectedLosses.Add("second");
        Assert.Equal(expectedLosses, losses);
        Assert.Equal(0, downWhenStruck);
        Assert.Equal(firstFalls, IsDown(a));
        Assert.Equal(secondFalls, IsDown(b));
        // Three men less the one who fell leaves 2. He is out of the count and of GetMen, although
        // his parentMan still names the crowd.
        Assert.Equal(firstFalls ? 2 : 3, first.GetCountMans());
        Assert.Equal(secondFalls ? 2 : 3, second.GetCountMans());
        Assert.Equal(!firstFalls, first.GetMen().Contains(a));
        Assert.Equal(!secondFalls, second.GetMen().Contains(b));
        // A fallen man keeps his crowd until he gets up, and takes his leader's layer.
        Assert.Same(first, a.parentMan);
        Assert.Same(second, b.parentMan);
        if (firstFalls) Assert.Equal(first.gameObject.layer, a.gameObject.layer);
        if (secondFalls) Assert.Equal(second.gameObject.layer, b.gameObject.layer);
    }

    // ---- a member and a rival leader ----

    public static TheoryData<bool, bool, bool> LeaderStruck()
    {
        // Two values for each of three flags give eight cases, shared by the next test and the one
        // where the fall ends the level.
        var data = new TheoryData<bool, bool, bool>();
        foreach (bool player in new[] { true, false })
            foreach (bool moving in new[] { true, false })
                foreach (bool leaderFirst in new[] { true, false })
                    data.Add(player, moving, leaderFirst);
        return data;
    }

    [Theory]
    [MemberData(nameof(LeaderStruck))]
    public void A_leader_touched_by_a_rival_member_falls_with_his_crowd_and_the_rival_counts_a_kill(bool player, bool moving, bool leaderFirst)
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        CircleController victim, rival;
        // The crowd made and stepped first has the older volumes, so the two branches let the
        // victim's rule run first in one case and the striker's in the other.
        if (leaderFirst)
        {
            victim = player ? Player(Vector3.Zero) : Bot(Vector3.Zero);
            Step();
            rival = Bot(new Vector3(30, 0, 0), colour: 6);
            Step();
        }
        else
        {
            rival = Bot(new Vector3(30, 0, 0), colour: 6);
            Step();
            victim = player ? Player(Vector3.Zero) : Bot(Vector3.Zero);
            Step();
        }
        Settle(victim, rival);
        Listen(victim, "victim");
        Listen(rival, "rival");
        victim.IsManMovement = moving;
        // Taken before the contact, because the crowd's own list is expected to be empty after it.
        var men = victim.GetMen();
        var leader = LeaderOf(victim);
        Assert.Equal(player, leader.isPlayerMan);
        var striker = MemberOf(rival);
        // The leader stands at his crowd's position, so a man 0.3 away from it touches him.
        Put(striker, victim.transform.position + new Vector3(0.3f, 0, 0));

        Step();

        // Filtering by crowd fixes the order of the victim's own events and leaves open how they
        // mix with the rival's.
        Assert.Equal(new[] { "victim leader died", "victim enemy died" }, _events.Where(e => e.StartsWith("victim")));
        // The rule runs on both sides of the contact, yet the kill must be counted once.
        Assert.Equal(new[] { "rival kills 1" }, _events.Where(e => e.StartsWith("rival")));
        Assert.Equal(1, rival.countKill);
        Assert.Empty(victim.GetListMan);
        // The men leave the list either way; whether they also go down depends on their crowd
        // moving.
        Assert.All(men, m => Assert.Equal(moving, IsDown(m)));
        Assert.False(striker.isDied);
        Assert.Contains(striker, rival.GetMen());
        // A leader's fall does not show in isDied. The player's object is kept and switched off, a
        // bot's is destroyed, and the two branches below check for that instead.
        Assert.False(leader.isDied);
        if (player)
        {
            Assert.True(leader.gameObject.IsAlive());
            Assert.False(leader.gameObject.activeSelf);
        }
        else
        {
            Assert.False(leader.gameObject.IsAlive());
        }
    }

    [Theory]
    [MemberData(nameof(LeaderStruck))]
    public void A_fall_that_ends_the_level_still_counts_the_rivals_kill(bool player, bool moving, bool leaderFirst)
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        CircleController victim, rival;
        // The rival is of the other kind than the victim here, so a player meets a bot in each
        // case and the kill is credited to a player's crowd as well as to a bot's.
        if (leaderFirst) { victim = player ? Player(Vector3.Zero) : Bot(Vector3.Zero); Step(); rival = player ? Bot(new Vector3(30, 0, 0), colour: 6) : Player(new Vector3(30, 0, 0)); Step(); }
        else { rival = player ? Bot(new Vector3(30, 0, 0), colour: 6) : Player(new Vector3(30, 0, 0)); Step(); victim = player ? Player(Vector3.Zero) : Bot(Vector3.Zero); Step(); }
        Settle(victim, rival);
        Listen(victim, "victim");
        Listen(rival, "rival");
        victim.IsManMovement = moving;
        // The player's fall, or the last bot leader's, ends the level as the end screen does.
        victim.OnEnemyDied += _ => GameManager.IsEndGame = true;
        var striker = MemberOf(rival);
        Put(striker, victim.transform.position + new Vector3(0.3f, 0, 0));

        Step();

        Assert.True(GameManager.IsEndGame);
        Assert.Equal(new[] { "rival kills 1" }, _events.Where(e => e.StartsWith("rival")));
        Assert.Equal(1, rival.countKill);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_revived_leader_ignores_rival_men_for_five_seconds_though_the_rival_counts_the_kill(bool leaderFirst)
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        CircleController victim, rival;
        if (leaderFirst) { victim = Player(Vector3.Zero); Step(); rival = Bot(new Vector3(30, 0, 0)); Step(); }
        else { rival = Bot(new Vector3(30, 0, 0)); Step(); victim = Player(Vector3.Zero); Step(); }
        Settle(victim, rival);
        Listen(victim, "victim");
        Listen(rival, "rival");
        var leader = LeaderOf(victim);
        // The protection starts here, just before the first touch.
        leader.OnManRevival();
        var ring = rival.GetCircleMan(0);
        var striker = ring.Men()[0];

        Put(striker, new Vector3(0.3f, 0, 0));
        Step();

        // The whole list is compared: the protected crowd raises no event of its own, while the
        // rival still gets his kill.
        Assert.Equal(new[] { "rival kills 1" }, _events);
        Assert.True(leader.gameObject.activeSelf);
        Assert.Equal(3, victim.GetCountMans());
        Assert.True(leader.isRevivalMan);

        // Once the protection has run out, the next touch brings him down.
        striker.transform.localPosition = striker.Point;
        // The Step of the first touch has already used a little of the protection, so five more
        // seconds run past its end.
        StepSeconds(5);
        Assert.False(leader.isRevivalMan);
        Put(striker, new Vector3(0.3f, 0, 0));
        Step();
        Assert.False(leader.gameObject.activeSelf);
        // One kill comes from the touch under protection and one from the fall.
        Assert.Equal(2, rival.countKill);
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void The_revival_protection_ends_at_five_seconds(float after, bool falls)
    {
        // The delays 4.9 and 5.1 lie on either side of the limit. The touch itself takes one more
        // Step, which has to be shorter than 0.1 seconds for the first case to stay inside the
        // protection.
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var victim = Player(Vector3.Zero);
        Step();
        var rival = Bot(new Vector3(30, 0, 0));
        Step();
        Settle(victim, rival);
        var leader = LeaderOf(victim);
        var striker = rival.GetCircleMan(0).Men()[0];
        leader.OnManRevival();

        StepSeconds(after);
        Put(striker, new Vector3(0.3f, 0, 0));
        Step();

        Assert.Equal(!falls, leader.gameObject.activeSelf);
        // Losing the leader empties the crowd, so 3 men become 0 and not 2.
        Assert.Equal(falls ? 0 : 3, victim.GetCountMans());
    }

    // ---- a man and a neutral man ----

    public static TheoryData<bool, bool, bool> Joins()
    {
        // The flag neutralFirst swaps whose volume is older, so the join is tried with the neutral
        // man's side first and with the crowd's side first.
        var data = new TheoryData<bool, bool, bool>();
        foreach (bool byLeader in new[] { false, true })
            foreach (bool neutralFirst in new[] { false, true })
                foreach (bool moving in new[] { true, false })
                    data.Add(byLeader, neutralFirst, moving);
        return data;
    }

    [Theory]
    [MemberData(nameof(Joins))]
    public void A_neutral_man_touched_by_a_member_or_a_leader_joins_that_crowd_moving_or_not(bool byLeader, bool neutralFirst, bool moving)
    {
        Settings.gameSettings.StartCountMan = 2;
        BuildArena();
        // Made here, he is older than the crowd; otherwise the ??= below makes him once the crowd
        // has settled.
        ColliderMan? neutral = neutralFirst ? Neutral(Far) : null;
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        neutral ??= Neutral(Far);
        crowd.IsManMovement = moving;
        var toucher = byLeader ? LeaderOf(crowd) : MemberOf(crowd);
        // The neutral man is brought to the toucher and not to Meet, because moving a leader would
        // mean moving his crowd.
        Put(neutral, toucher.transform.position + Beside);

        Step();

        Assert.Same(crowd, neutral.parentMan);
        Assert.True(neutral.IsTakeMan);
        Assert.Contains(neutral, crowd.GetMen());
        // Two men at the start and the one who joined make 3.
        Assert.Equal(3, crowd.GetCountMans());
        Assert.False(neutral.isDied);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_the_level_has_ended_nobody_joins(bool byLeader)
    {
        Settings.gameSettings.StartCountMan = 2;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        var neutral = Neutral(Far);
        Step();
        // Set last, so that the crowd and the neutral man are made and started as in a running
        // level and the flag alone keeps him from joining.
        GameManager.IsEndGame = true;
        var toucher = byLeader ? LeaderOf(crowd) : MemberOf(crowd);
        Put(neutral, toucher.transform.position + Beside);

        Step();

        Assert.Null(neutral.parentMan);
        Assert.False(neutral.IsTakeMan);
        Assert.Equal(2, crowd.GetCountMans());
    }

    // ---- pick-ups and obstacles ----

    public enum Toucher { Member, Leader, Neutral, FallenMember }

    private ColliderMan Touching(CircleController crowd, Toucher who)
    {
        // For a neutral or fallen man this changes the scene on the way, by adding him or by
        // felling a member, so it is called after the crowd has settled.
        switch (who)
        {
            case Toucher.Leader: return LeaderOf(crowd);
            case Toucher.Neutral:
                var n = Neutral(Far);
                Step();
                return n;
            case Toucher.FallenMember:
                var f = MemberOf(crowd);
                f.ManDied();
                // Guards the set-up: a man who stayed up would quietly turn this case into the
                // plain Member one.
                Assert.True(f.isDied);
                return f;
            default: return MemberOf(crowd);
        }
    }

    [Theory]
    [InlineData(Toucher.Member, true)]
    [InlineData(Toucher.Leader, true)]
    [InlineData(Toucher.FallenMember, true)]   // he keeps his crowd until he gets up
    [InlineData(Toucher.Neutral, false)]
    public void A_man_of_a_crowd_who_touches_a_speed_pick_up_boosts_his_crowd_and_takes_the_pick_up(Toucher who, bool boosts)
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        var man = Touching(crowd, who);
        var pickUp = Thing("SpeedBoost", Meet);
        // Gives the pick-up a frame of its own before the man arrives.
        Step();
        Put(man, Meet);

        Step();

        Assert.Equal(boosts, crowd.IsBoost);
        // A boost raises the speed from 10 to 15. A neutral man has no crowd to boost, so his
        // touch must leave both the speed and the pick-up as they were.
        Assert.Equal(boosts ? 15f : 10f, crowd.speed);
        Assert.Equal(!boosts, pickUp.IsAlive());
    }

    [Theory]
    [InlineData("SpeedBoost")]
    [InlineData("DangerCube")]
    public void A_fallen_man_whose_leader_is_gone_takes_no_pick_up(string tag)
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        var man = Touching(crowd, Toucher.FallenMember);
        // The crowd's controller sits on the leader's object, so this leaves the fallen man
        // without a crowd for the rule to boost or to ask about movement. The contact must then
        // pass without effect on him or the thing.
        World.DestroyNow(crowd.gameObject);
        var thing = Thing(tag, Meet);
        Step();
        Put(man, Meet);

        Step();

        Assert.True(thing.IsAlive());
        Assert.True(man.IsAlive());
    }

    [Fact]
    public void A_second_speed_pick_up_during_a_boost_stays_and_the_boost_ends_after_five_seconds()
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        var men = crowd.GetMen();
        var firstPickUp = Thing("SpeedBoost", Meet);
        // Ten units away from the first, so the man sent to one pick-up does not touch the other.
        var secondPickUp = Thing("SpeedBoost", Meet + new Vector3(10, 0, 0));
        Step();

        Put(men[0], Meet);
        Step();
        Assert.False(firstPickUp.IsAlive());
        Assert.Equal(15f, crowd.speed);

        StepSeconds(2);
        Put(men[1], Meet + new Vector3(10, 0, 0));
        Step();
        Assert.True(secondPickUp.IsAlive());
        Assert.Equal(15f, crowd.speed);
        Assert.False(men[1].isDied);

        // Counted from the first pick-up, about 2 seconds and then 2.9 make 4.9, still inside the
        // boost, and 0.2 more makes 5.1, past its end. Had the second touch restarted the time,
        // the boost would run to about 7 seconds.
        StepSeconds(2.9f);
        Assert.True(crowd.IsBoost);
        StepSeconds(0.2f);
        Assert.False(crowd.IsBoost);
        Assert.Equal(10f, crowd.speed);
    }

    /// <summary>
    /// Two things must hold for a fall: the man is a member and his crowd moves. The leader and the
    /// neutral man stay up even beside a moving crowd.
    /// </summary>
    [Theory]
    [InlineData(Toucher.Member, true, true)]
    [InlineData(Toucher.Member, false, false)]
    [InlineData(Toucher.Leader, true, false)]
    [InlineData(Toucher.Leader, false, false)]
    [InlineData(Toucher.Neutral, true, false)]
    public void A_danger_cube_fells_a_member_of_a_moving_crowd_only(Toucher who, bool moving, bool falls)
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        var man = Touching(crowd, who);
        crowd.IsManMovement = moving;
        var cube = Thing("DangerCube", Meet);
        Step();
        Put(man, Meet);

        Step();

        Assert.Equal(falls, man.isDied);
        // The neutral man is not in the count, so the crowd keeps its 3 in his case as well.
        Assert.Equal(falls ? 2 : 3, crowd.GetCountMans());
        Assert.True(cube.IsAlive());
        // The check of isDied above cannot speak for a leader, whose fall shows in his object
        // being switched off or destroyed, so his object is checked too.
        if (who == Toucher.Leader) Assert.True(LeaderOf(crowd).gameObject.activeSelf);
    }

    // ---- standing crowds side by side ----

    public enum Meeting { BothPaused, BothPausedOneListening, NeitherPaused, FirstPausedOnly, FirstMovesSecondPaused, MemberMeetsPausedLeader }

    public static TheoryData<Meeting, bool, bool, bool, bool, bool> Meetings() => new()
    {
        // first's man falls, second's falls, first paused after, second paused after, second's leader falls
        { Meeting.BothPaused, false, false, true, true, false },
        // Someone besides the pause listens for strikes on the second crowd: he hears it.
        { Meeting.BothPausedOneListening, false, false, true, true, false },
        // Each side's strike starts the other crowd's pause; standing crowds let no man fall.
        { Meeting.NeitherPaused, false, false, true, true, false },
        { Meeting.FirstPausedOnly, false, false, true, true, false },
        // The moving crowd's man falls on the first side, and strikes back no more.
        { Meeting.FirstMovesSecondPaused, true, false, false, true, false },
        { Meeting.MemberMeetsPausedLeader, false, false, true, true, true },
    };

    /// <summary>
    /// Two bot crowds that stand (unless told) meet: the rules decide as ever, also where the
    /// physics leaves untold the pairs of seated men of crowds that a strike cannot stir.
    /// </summary>
    [Theory]
    [MemberData(nameof(Meetings))]
    public void Seated_men_of_standing_crowds_who_meet_follow_the_fight_rules(
        Meeting meeting, bool firstFalls, bool secondFalls, bool firstPaused, bool secondPaused, bool secondLeaderFalls)
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var first = Bot(Vector3.Zero, colour: 4, name: "Nova");
        Step();
        var second = Bot(new Vector3(30, 0, 0));
        Step();
        Settle(first, second);
        var firstStop = first.GetComponent<PlayerEnemyStop>()!;
        var secondStop = second.GetComponent<PlayerEnemyStop>()!;
        first.IsManMovement = meeting == Meeting.FirstMovesSecondPaused;
        second.IsManMovement = false;
        int heard = 0;
        if (meeting == Meeting.BothPausedOneListening) second.WhenTriggerPlayer += () => heard++;
        // The pause is set by hand as the starting state. In FirstPausedOnly the second crowd
        // starts unpaused, and the table expects the strike to pause it.
        firstStop.isStartStop = meeting is Meeting.BothPaused or Meeting.BothPausedOneListening or Meeting.FirstPausedOnly or Meeting.MemberMeetsPausedLeader;
        // The brackets matter: without them "is not A or B" would read as "(not A) or B" and hold
        // for FirstPausedOnly too.
        secondStop.isStartStop = meeting is not (Meeting.NeitherPaused or Meeting.FirstPausedOnly);
        bool secondDied = false;
        // Records the leader's fall through the event, since isDied does not show it.
        second.OnEnemyDied += _ => secondDied = true;
        var a = MemberOf(first);
        var b = meeting == Meeting.MemberMeetsPausedLeader ? LeaderOf(second) : MemberOf(second);
        // Only the seated men of a calm crowd share the calm group; a leader never does.
        bool firstCalm = !first.IsManMovement && firstStop.isStartStop, secondCalm = secondStop.isStartStop && heard == 0 && meeting != Meeting.BothPausedOneListening;
        Assert.Equal(firstCalm, a.GetComponent<Collider>()!.contactGroup == CircleController.CalmGroup);
        Assert.Equal(secondCalm, MemberOf(second).GetComponent<Collider>()!.contactGroup == CircleController.CalmGroup);
        // A leader's volume is grouped under his own crowd even while that crowd is calm, so a
        // touch on him is still told.
        Assert.Same(second, LeaderOf(second).GetComponent<Collider>()!.contactGroup);
        Put(a, Meet);
        // A leader is moved by moving the crowd itself, whereas a member can be put somewhere
        // alone.
        if (b.isMainMan) second.transform.position = Meet + Beside;
        else Put(b, Meet + Beside);

        Step();

        Assert.Equal(firstFalls, a.isDied);
        Assert.Equal(secondFalls, !b.isMainMan && b.isDied);
        Assert.Equal(firstPaused, firstStop.isStartStop);
        Assert.Equal(secondPaused, secondStop.isStartStop);
        Assert.Equal(secondLeaderFalls, secondDied);
        // Exactly one strike reaches the extra handler; in the other meetings it is not attached
        // and the number stays 0.
        Assert.Equal(meeting == Meeting.BothPausedOneListening ? 1 : 0, heard);
    }

    [Fact]
    public void Men_left_standing_when_their_leader_falls_leave_the_calm_group()
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        crowd.GetComponent<PlayerEnemyStop>()!.isStartStop = true;
        crowd.IsManMovement = false;
        // Kept from before the leader's fall, because the men are out of the rings afterwards and
        // could not be fetched from the crowd.
        var men = crowd.GetMen();
        Assert.All(men, m => Assert.Same(CircleController.CalmGroup, m.GetComponent<Collider>()!.contactGroup));

        // A standing crowd lets no man fall: its men stay up, out of its rings.
        crowd.OnDiedCircles();

        Assert.All(men, m => Assert.False(m.isDied));
        // Their volumes are now grouped under their own crowd. Left in the calm group, these men
        // would go on sharing it with the seated men of other calm crowds, and contacts between
        // them could go untold.
        Assert.All(men, m => Assert.Same(crowd, m.GetComponent<Collider>()!.contactGroup));
    }

    // ---- whom a contact touched ----

    public enum Touched { Member, Leader, PlainVolume, SecondVolumeOfAMan, ManWhoseRulesAreGone, VolumeNamingAnotherMan }

    [Theory]
    [InlineData(Touched.Member)]
    [InlineData(Touched.Leader)]
    [InlineData(Touched.PlainVolume)]
    [InlineData(Touched.SecondVolumeOfAMan)]
    [InlineData(Touched.ManWhoseRulesAreGone)]
    [InlineData(Touched.VolumeNamingAnotherMan)]
    public void A_contact_finds_the_man_a_search_of_the_touched_object_finds(Touched what)
    {
        var (first, _) = TwoCrowds();
        Collider volume;
        switch (what)
        {
            case Touched.Member:
                volume = MemberOf(first).GetComponent<Collider>()!;
                break;
            case Touched.Leader:
                volume = LeaderOf(first).GetComponent<Collider>()!;
                break;
            case Touched.PlainVolume:
                volume = Thing("Crate", Meet).GetComponent<Collider>()!;
                break;
            case Touched.SecondVolumeOfAMan:
                // A volume added later to the man's object must lead to him just as his first one
                // does.
                volume = MemberOf(first).gameObject.AddComponent<SphereCollider>();
                break;
            case Touched.ManWhoseRulesAreGone:
                var gone = MemberOf(first);
                volume = gone.GetComponent<Collider>()!;
                // Destroys the ColliderMan component and not the object, so the volume stays
                // behind. It takes effect by the next Step, which is why the check on IsDestroyed
                // follows it.
                Runtime.Destroy(gone);
                Step();
                Assert.True(gone.IsDestroyed);
                break;
            default:
                volume = Thing("Crate", Meet).GetComponent<Collider>()!;
                // The owner named here belongs to another object. The crate carries no
                // ColliderMan, so the answer has to be null and the named owner must not be taken
                // at his word.
                volume.owner = MemberOf(first);
                break;
        }
        // The plain component search is the yardstick: ManOf may take a shorter way but has to
        // give the same answer.
        var expected = volume.gameObject.GetComponent<ColliderMan>();

        Assert.Same(expected, ColliderMan.ManOf(volume));
        // A man names himself on his own volume: the contact need not search his object.
        if (what is Touched.Member or Touched.Leader) Assert.Same(expected, volume.owner);
        // Confirms the cases themselves: three lead to a man and the other three to null, so the
        // comparison above is not one of nulls throughout.
        Assert.Equal(what is Touched.Member or Touched.Leader or Touched.SecondVolumeOfAMan, expected != null);
    }

    // ---- contacts that change nothing ----

    public enum Quiet { TwoLeaders, MemberAndOwnLeader, TwoNeutrals, MemberAndFallenRival, MemberAndPlainVolume }

    [Theory]
    [InlineData(Quiet.TwoLeaders)]
    [InlineData(Quiet.MemberAndOwnLeader)]
    [InlineData(Quiet.TwoNeutrals)]
    [InlineData(Quiet.MemberAndFallenRival)]
    [InlineData(Quiet.MemberAndPlainVolume)]
    public void Contacts_outside_the_rules_change_nothing(Quiet pair)
    {
        // Leaders are brought together with their whole crowds: for them the crowds are empty.
        var (first, second) = TwoCrowds(men: pair == Quiet.TwoLeaders ? 0 : 3);
        Step();
        ColliderMan a, b2;
        SceneObject? plain = null;
        switch (pair)
        {
            case Quiet.TwoLeaders:
                a = LeaderOf(first);
                b2 = LeaderOf(second);
                break;
            case Quiet.MemberAndOwnLeader:
                a = MemberOf(first);
                b2 = LeaderOf(first);
                break;
            case Quiet.TwoNeutrals:
                a = Neutral(Far);
                // Fifty units apart, so the two do not touch before Put brings them together.
                b2 = Neutral(Far + new Vector3(50, 0, 0));
                Step();
                break;
            case Quiet.MemberAndFallenRival:
                a = MemberOf(first);
                // The second man of the ring is felled beforehand, so the contact meets a rival
                // who is already down.
                b2 = second.GetCircleMan(0).Men()[1];
                b2.ManDied();
                break;
            default:
                a = MemberOf(first);
                // There is no second man in this case. Pointing b2 at the same man keeps the later
                // checks on b2 valid, and plain being set skips the second Put.
                b2 = a;
                plain = new SceneObject("Crate");
                plain.transform.position = Meet;
                plain.AddComponent<BoxCollider>().isTrigger = true;
                Step();
                break;
        }
        // Read after the cases are set up, so the rival felled above is already out of the second
        // crowd's count and a change can come from the contact alone.
        int firstCount = first.GetCountMans(), secondCount = second.GetCountMans();
        if (pair == Quiet.TwoLeaders)
        {
            second.transform.position = first.transform.position + Beside;
        }
        else
        {
            Put(a, Meet);
            if (plain == null) Put(b2, Meet + Beside);
        }

        Step();

        Assert.Empty(_events);
        Assert.Equal(firstCount, first.GetCountMans());
        Assert.Equal(secondCount, second.GetCountMans());
        Assert.True(first.gameObject.activeSelf && second.gameObject.IsAlive());
        Assert.False(a.isDied);
        // The felled rival must still be down, and in the other pairs the contact must not have
        // felled the second man.
        Assert.Equal(pair == Quiet.MemberAndFallenRival, b2.isDied);
        if (pair == Quiet.TwoNeutrals)
        {
            Assert.Null(a.parentMan);
            Assert.Null(b2.parentMan);
        }
    }
}
