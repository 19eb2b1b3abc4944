/*
 * Drives the player's leader through a level with no bots or neutral men and checks how movement,
 * barrier, men, events and registration respond. A test starts the level with StartQuietLevel,
 * sets the joystick or raises a crowd or game event itself, and then reads the leader, the crowd
 * and the interface. Stick input needs stepped frames to show, while several event tests look
 * straight after the call, so there the handler must have finished its work by then. The stick
 * stays as last steered, which lets a test tell a stop made by the game from a released stick.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Player;

/// <summary>The player's leader: the joystick, the standing crowd, the barrier, kills, the end of a level, registration.</summary>
public class PlayerLeaderTests : LeaderTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the rings are pinned on freshly loaded
    /// settings, before the test loads its level. The barrier test needs the first ring's 8 seats.
    /// </summary>
    public PlayerLeaderTests() => ReferenceRings();

    /// <summary>
    /// Units per second without a boost. Expected distances are Speed * frames * Frame, so 30
    /// frames give 10 * 30 / 60 = 5 units. ReferenceRings does not set this speed, so the constant
    /// must agree with the game's own.
    /// </summary>
    private const float Speed = 10f;

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]      // half a deflection: the same speed
    [InlineData(0.05f, 0f)]     // a touch of the stick: still full speed
    [InlineData(0f, -1f)]
    [InlineData(0f, -0.5f)]
    [InlineData(0.6f, 0.8f)]
    [InlineData(0.3f, 0.4f)]
    [InlineData(-0.2f, 0.7f)]
    public void Any_deflection_moves_the_leader_at_the_crowd_speed_in_the_stick_direction(float h, float v)
    {
        StartQuietLevel();
        var start = Leader.transform.position;
        Steer(h, v);
        Step(30);

        var moved = Leader.transform.position - start;
        // Normalizing drops the stick's strength and keeps its direction: (0.3, 0.4) has length
        // 0.5 and becomes (0.6, 0, 0.8), so 30 frames move the leader by (3, 0, 4).
        var direction = Vector3.Normalize(new Vector3(h, 0f, v));
        AssertNear(direction * (Speed * 30 * Frame), moved, 1e-3f);
        AssertNear(direction, Leader.direction);
        // The visible body looks the way it goes; the leader's own object never turns.
        AssertNear(direction, Leader.bodyRotate!.forward);
        Assert.Equal(Quaternion.Identity, Leader.transform.rotation);
        Assert.Equal(AnimationController.RunClip, LeaderClips.currentName);
        Assert.True(Crowd.IsManMovement);
    }

    [Fact]
    public void A_boosted_crowd_carries_its_leader_half_again_as_fast()
    {
        StartQuietLevel();
        Crowd.SpeedBoost();
        var start = Leader.transform.position;
        Steer(0f, 0.5f);
        Step(30);
        // Half a deflection still gives full speed, so the boost alone accounts for the distance:
        // 1.5 * 5 = 7.5 units along z.
        AssertNear(new Vector3(0, 0, 1.5f * Speed * 30 * Frame), Leader.transform.position - start, 1e-3f);
    }

    [Theory]
    [InlineData(0.7f, -0.4f, false)] // stick deflected, pointer not held
    [InlineData(0f, 0f, true)]       // pointer held on a centred stick
    [InlineData(0f, 0f, false)]
    public void Without_a_deflection_and_a_held_pointer_the_leader_stands_idle_and_his_men_face_outwards(float h, float v, bool held)
    {
        // Twelve men are more than the first ring's 8 seats, so the facing is checked on a second
        // ring too.
        StartQuietLevel(startMen: 12);
        Settle(Crowd);
        // Moving turns the seated men along their rings, so facing outwards afterwards is the stand's doing.
        Steer(1f, 0f);
        Step(3);
        var men = Crowd.GetMen();
        // Guards the setup: at least one man must be more than about 2.5 degrees off outwards
        // (cosine below 0.999), or the later check would pass without anyone having turned.
        Assert.Contains(men, m => Vector3.Dot(m.transform.forward, Outwards(m)) < 0.999f);

        Steer(h, v, held);
        var at = Leader.transform.position;
        Step(2);

        // A tolerance of zero: standing allows no drift at all.
        AssertNear(at, Leader.transform.position, 0f);
        Assert.False(Crowd.IsManMovement);
        Assert.Equal(AnimationController.IdleClip, LeaderClips.currentName);
        Assert.Equal(12, men.Count);
        foreach (var man in men)
        {
            AssertNear(Outwards(man), man.transform.forward, 1e-3f);
            Assert.Equal(AnimationController.DefenceClip, man.animation!.animator!.currentName);
        }
    }

    [Fact]
    public void A_man_standing_on_the_leader_keeps_his_turn_while_the_others_face_outwards()
    {
        StartQuietLevel(startMen: 2);
        Settle(Crowd);
        var men = Crowd.GetMen();
        var onTop = men[0];
        // Puts the man exactly on the leader, where the direction away from him has zero length.
        // The turn of 33 degrees is set so that a reset to no rotation would fail the check below.
        onTop.transform.localPosition = Vector3.Zero;
        onTop.transform.localRotation = MathUtil.YawDegrees(33f);
        var turn = onTop.transform.rotation;
        Release();
        Step();

        Assert.Equal(Leader.transform.position, onTop.transform.position);
        // He keeps his turn, carried only by his ring's quarter degree.
        Assert.True(MathUtil.Angle(turn, onTop.transform.rotation) < 1f, $"{MathUtil.Angle(turn, onTop.transform.rotation)} is not < 1");
        AssertNear(Outwards(men[1]), men[1].transform.forward, 1e-3f);
    }

    /// <summary>
    /// Unit vector from the leader to the man. For a man exactly on the leader it is NaN, which
    /// AssertNear fails, so such a man has to be checked another way.
    /// </summary>
    private Vector3 Outwards(ColliderMan man) => Vector3.Normalize(man.transform.position - Leader.transform.position);

    [Theory]
    [InlineData(7f)]
    [InlineData(2.5f)]
    public void The_barrier_takes_the_size_the_crowd_announces(float size)
    {
        StartQuietLevel();
        // Raises the crowd's announcement by hand and steps no frame, so the barrier has to take
        // the size inside the call, the same on all three axes.
        Crowd.OnChangeRadius!(size);
        Assert.Equal(new Vector3(size, size, size), Leader.colliderBarrier!.localScale);
    }

    [Fact]
    public void The_barrier_follows_the_crowd_as_it_grows()
    {
        StartQuietLevel(startMen: 8);
        // Eight men fill the first ring at its widest: its diameter plus one.
        var ring = Crowd.GetCircleMan(0);
        // With the full ring at radius 2 this is 2 * 2 + 1 = 5.
        float expected = 2f * ring.Radius + 1f;
        Assert.Equal(new Vector3(expected, expected, expected), Leader.colliderBarrier!.localScale);

        // The ninth man is one more than the first ring seats, so a second ring must open. He
        // joins through the direct call below, without having to touch the crowd.
        var man = Runtime.Instantiate(Templates.Man, new Vector3(0, 0, 30), Quaternion.Identity).GetComponent<ColliderMan>()!;
        LeaderOf(Crowd).WhenTriggerManStay(man);
        float outer = 2f * Crowd.GetListMan[^1].Radius + 1f;
        Assert.Equal(2, Crowd.GetListMan.Count);
        Assert.Equal(new Vector3(outer, outer, outer), Leader.colliderBarrier.localScale);
    }

    private static ColliderMan LeaderOf(CircleController crowd) => crowd.GetComponent<ColliderMan>()!;

    [Fact]
    public void Kills_reach_the_game_as_decimal_text_and_the_gameplay_panel_shows_them()
    {
        StartQuietLevel();
        var heard = new List<string>();
        // Subscribed after the level has started, so the list holds just the kills made below.
        EventManager.OnPlayerKill += heard.Add;
        for (int i = 0; i < 3; i++) Crowd.WhenThisKillEnemy();
        // The count runs on from the first three kills to 12, which also takes the text into two
        // digits.
        for (int i = 0; i < 9; i++) Crowd.WhenThisKillEnemy();

        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12" }, heard);
        Assert.Equal("KILLS: 12", MainUI.GetPanel<GameplayMenu>()!.countKillEnemy!.text);
    }

    [Fact]
    public void The_leader_falling_ends_the_level_as_a_loss()
    {
        StartQuietLevel();
        var ends = new List<bool>();
        EventManager.OnEndGame += s => ends.Add(s.playerWin);
        Crowd.OnPlayerDied!();
        // Comparing the whole list also proves that the end is announced once, not just that it is
        // a loss.
        Assert.Equal(new[] { false }, ends);
        Assert.True(GameManager.IsEndGame);
    }

    [Fact]
    public void After_the_end_of_a_level_the_leader_stands_until_the_restart_event()
    {
        StartQuietLevel(startMen: 5);
        Settle(Crowd);
        Steer(0f, 1f);
        Step(5);
        // The stick is still held forward here. No frame is stepped before the next checks, so the
        // end handler itself must set the idle clip and turn the men outwards.
        EventManager.OnEndGame!(new EndGameStatus(true));

        var at = Leader.transform.position;
        Assert.Equal(AnimationController.IdleClip, LeaderClips.currentName);
        foreach (var man in Crowd.GetMen()) AssertNear(Outwards(man), man.transform.forward, 1e-3f);
        // Thirty frames with the stick held would carry a playing leader 5 units, so an unchanged
        // position shows that input is ignored.
        Step(30);
        Assert.Equal(at, Leader.transform.position);
        Assert.False(Crowd.IsManMovement);
        Assert.Equal(AnimationController.IdleClip, LeaderClips.currentName);

        // The stick is not steered again: the restart event alone lets the held input through.
        EventManager.OnRestartGame!();
        Step(30);
        AssertNear(at + new Vector3(0, 0, Speed * 30 * Frame), Leader.transform.position, 1e-3f);
        Assert.Equal(AnimationController.RunClip, LeaderClips.currentName);
    }

    [Fact]
    public void In_the_risk_rules_the_leader_stands_while_all_his_men_are_tired_and_goes_when_they_are_back()
    {
        // Set before the level loads, so that the level starts under these rules.
        PlayerData.Instance!.gameVersion = PlayerDataEnum.RiskAndRewardVersion;
        StartQuietLevel();
        var risk = Crowd.CircleControllerRiskVersion();
        Steer(1f, 0f);
        Step();
        var at = Leader.transform.position;

        // False reports that all the men are tired and stops the leader; true, further down, lets
        // him go again under the same held stick.
        risk.OnAllManTired!(false);
        Step(10);
        Assert.Equal(at, Leader.transform.position);
        Assert.False(Crowd.IsManMovement);
        Assert.Equal(AnimationController.IdleClip, LeaderClips.currentName);

        risk.OnAllManTired!(true);
        Step(10);
        AssertNear(at + new Vector3(Speed * 10 * Frame, 0, 0), Leader.transform.position, 1e-3f);

        // A leader who goes leaves the crowd's tired notification.
        Runtime.Destroy(Leader.gameObject);
        Step();
        // A delegate becomes null when its last handler is removed, so this also shows that nobody
        // but the leader was listening.
        Assert.Null(risk.OnAllManTired);
    }

    [Fact]
    public void The_crowd_is_called_YOU_under_flag_one()
    {
        StartQuietLevel();
        Assert.Equal("YOU", Crowd.Name);
        Assert.Equal("<sprite=1>", Crowd.Flag);
        Assert.Equal("YOU", Crowd.textName!.text);
        Assert.Equal("<sprite=1>", Crowd.textFlag!.text);
    }

    [Fact]
    public void A_second_leader_removes_itself_and_a_reload_registers_the_new_one()
    {
        StartQuietLevel();
        var first = Leader;
        // Counted before the copy exists; the same count afterwards shows that the copy left no
        // end handler behind.
        int endHandlers = EventManager.OnEndGame!.GetInvocationList().Length;

        var copy = Runtime.Instantiate(Templates.PlayerLeader, new Vector3(5, 0, 5), Quaternion.Identity);
        // Gives the copy a frame in which to find the registered leader and remove itself.
        Step();

        Assert.False(copy.IsAlive());
        Assert.Same(first, PlayerController.instance);
        Assert.Equal(endHandlers, EventManager.OnEndGame!.GetInvocationList().Length);
        Assert.Single(Runtime.FindObjectsOfType<PlayerController>());

        // The first one still steers.
        var at = first.transform.position;
        Steer(1f, 0f);
        Step(6);
        AssertNear(at + new Vector3(Speed * 6 * Frame, 0, 0), first.transform.position, 1e-3f);

        // Loading the level again must destroy the first leader and free the registration, or the
        // new one would remove itself as the copy did.
        LoadLevel();
        Step();
        Assert.False(first.IsAlive());
        Assert.NotSame(first, PlayerController.instance);
        Assert.True(PlayerController.instance.IsAlive());
        Assert.Equal("YOU", PlayerController.instance!.listMan!.Name);
        // The old leader's handlers left with him: one end handler per leader.
        Assert.Single(EventManager.OnEndGame!.GetInvocationList(), d => d.Target is PlayerController);
    }
}
