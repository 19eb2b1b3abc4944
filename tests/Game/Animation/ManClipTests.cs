/*
 * Checks which clip a man's AnimationController leaves playing after a request, and how far that
 * clip has run. Most tests build one man with StillMan, send requests through the controller, step
 * the world and read the animation player's currentName and time. Time is the telling value, since
 * a restarted clip would keep the right name but fall back to zero. The last test does the same
 * for a whole crowd and its leader, where the game itself makes the requests.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Player;

namespace Ringleader.Tests.Game.Animation;

/// <summary>Which clip a man plays when asked, and that asking again never restarts it.</summary>
public class ManClipTests : LeaderTestBase
{
    /// <summary>A man from the real template, standing still: his wandering is switched off.</summary>
    private static ColliderMan StillMan(Vector3 at = default)
    {
        var man = Runtime.Instantiate(Templates.Man, at, Quaternion.Identity).GetComponent<ColliderMan>()!;
        var wander = man.GetComponent<StayManController>()!;
        // Both the coroutines already begun and the component itself are stopped, so that only the
        // test's own requests choose the clip.
        wander.StopAllCoroutines();
        wander.enabled = false;
        return man;
    }

    /// <summary>
    /// An unknown name throws, so a misspelt data row fails instead of passing without asking for
    /// anything.
    /// </summary>
    private static void Ask(AnimationController anim, string request)
    {
        switch (request)
        {
            case "run": anim.SetRunAnim(); break;
            case "idle": anim.SetIdleAnim(); break;
            case "walk": anim.SetWalkAnim(); break;
            case "ready": anim.SetReadyAnim(); break;
            default: throw new ArgumentOutOfRangeException(nameof(request));
        }
    }

    /// <summary>
    /// While he runs to a seat, all four requests must leave "Running". When he stands, each
    /// request gets its own clip, even though the run clip was set just before.
    /// </summary>
    [Theory]
    [InlineData("run", true, "Running")]
    [InlineData("idle", true, "Running")]
    [InlineData("walk", true, "Running")]
    [InlineData("ready", true, "Running")]
    [InlineData("run", false, "Running")]
    [InlineData("idle", false, "Idle")]
    [InlineData("walk", false, "walking")]
    [InlineData("ready", false, "Defence")]
    public void Idle_walk_and_defence_never_interrupt_a_man_running_to_his_seat(string request, bool running, string expected)
    {
        var man = StillMan();
        var anim = man.animation!;
        anim.SetRunAnim();
        // Without a target he stays where he is, and isRun must then be false although his run
        // clip is playing.
        if (running) man.SetTarget(new Vector3(50, 0, 0)); // a seat far away: he runs for seconds
        Step();
        Assert.Equal(running, man.isRun);
        Ask(anim, request);
        Assert.Equal(expected, anim.animator!.currentName);
    }

    [Theory]
    [InlineData("run")]
    [InlineData("idle")]
    [InlineData("walk")]
    [InlineData("ready")]
    public void A_man_without_an_animation_player_ignores_every_request(string request)
    {
        var man = StillMan();
        var anim = man.animation!;
        var player = anim.animator!;
        // A known clip is started and the player kept in a local, so that after the controller
        // loses it the test can still see that nothing reached it.
        player.Play(AnimationController.IdleClip);
        anim.animator = null;
        Ask(anim, request);
        anim.SetActiveAnimator(false);
        Assert.Equal(AnimationController.IdleClip, player.currentName);
        Assert.True(player.enabled);
        Assert.Null(anim.GetAnimator);
    }

    [Theory]
    [InlineData("run", "Running", 0.6f)]
    [InlineData("idle", "Idle", 2.0f)]
    [InlineData("walk", "walking", 1.0f)]
    [InlineData("ready", "Defence", 1.2f)]
    public void Asking_for_the_clip_already_playing_leaves_it_running_and_another_clip_starts_from_its_beginning(
        string request, string clip, float length)
    {
        var man = StillMan();
        var anim = man.animation!;
        var player = anim.animator!;
        Ask(anim, request);
        Step(50);
        // A restart on any of these requests would leave time at one frame. Instead 50 + 25
        // frames, 1.25 s at 60 frames a second, must have gone by: 0.05 s into the 0.6 s run clip
        // after two loops, but 1.25 s into the 2 s idle clip.
        for (int i = 0; i < 25; i++)
        {
            Ask(anim, request);
            Step();
        }
        Assert.Equal(clip, player.currentName);
        Assert.Equal(length, player.current!.Length, 4);
        // 75 frames of a looping clip, wrapped at its length.
        Assert.Equal((75 * Frame) % length, player.time, 3);

        // The second request must differ from the first, or the player would rightly carry on.
        // Time is read before any step, so it must be exactly zero.
        Ask(anim, request == "run" ? "idle" : "run");
        Assert.Equal(0f, player.time);
        Step(3);
        Assert.Equal(3 * Frame, player.time, 4);
    }

    [Fact]
    public void A_switched_off_animation_player_holds_its_pose_until_switched_on()
    {
        var man = StillMan();
        var anim = man.animation!;
        anim.SetWalkAnim();
        Step(10);
        anim.SetActiveAnimator(false);
        // These 20 frames must not count: time stays at 10 frames, and the 5 after switching on
        // make it 15, not 35.
        Step(20);
        Assert.Equal(10 * Frame, anim.animator!.time, 4);
        anim.SetActiveAnimator(true);
        Step(5);
        Assert.Equal(15 * Frame, anim.animator.time, 4);
    }

    [Fact]
    public void In_the_risk_rules_a_tired_man_is_not_made_to_run()
    {
        PlayerData.Instance!.gameVersion = PlayerDataEnum.RiskAndRewardVersion;
        var man = StillMan();
        var anim = man.animation!;
        // Idle is set first so that a refused run request shows as an unchanged clip; the same
        // request succeeds once the tired flag is cleared.
        anim.SetIdleAnim();
        man.colliderManRiskVersion!.isTiredMan = true;
        anim.SetRunAnim();
        Assert.Equal(AnimationController.IdleClip, anim.animator!.currentName);
        man.colliderManRiskVersion.isTiredMan = false;
        anim.SetRunAnim();
        Assert.Equal(AnimationController.RunClip, anim.animator.currentName);
    }

    [Fact]
    public void In_a_moving_crowd_asked_to_run_every_frame_every_mans_clip_advances_smoothly()
    {
        StartQuietLevel(startMen: 30);
        Settle(Crowd);
        Steer(0.2f, 1f);
        Step();
        var players = Crowd.GetMen().Select(m => m.animation!.animator!).Append(LeaderClips).ToArray();
        var last = players.Select(p => p.time).ToArray();
        // The 90 frames last 1.5 s, two and a half turns of the 0.6 s run clip, so every player
        // passes its wrap at least twice.
        for (int f = 0; f < 90; f++)
        {
            Step();
            for (int i = 0; i < players.Length; i++)
            {
                Assert.Equal(AnimationController.RunClip, players[i].currentName);
                // Adding one length before the remainder keeps the wrap positive: from 0.59 to
                // 0.0067 gives -0.5833 + 0.6, one frame of 0.0167. A stalled clip gives 0 and
                // fails.
                float advance = (players[i].time - last[i] + 0.6f) % 0.6f;
                Assert.Equal(Frame, advance, 4);
                last[i] = players[i].time;
            }
        }

        // Standing, the men hold the defence stance, the leader idles; both keep going as well.
        Release();
        Step();
        var stance = Crowd.GetMen().Select(m => m.animation!.animator!).ToArray();
        Assert.All(stance, p => Assert.Equal(AnimationController.DefenceClip, p.currentName));
        // One frame since the change and 30 more make 31, about 0.52 s, which is below both clip
        // lengths, so no wrap is needed here.
        Step(30);
        Assert.All(stance, p => Assert.Equal(31 * Frame, p.time, 4));
        Assert.Equal(31 * Frame, LeaderClips.time, 4);
    }
}
