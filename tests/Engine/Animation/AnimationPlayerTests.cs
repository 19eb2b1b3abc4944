using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Animation;

/// <summary>
/// The world steps its players together after the per-frame steps; what the other steps see must
/// be what they saw when each player stepped in its own place, in creation order.
/// </summary>
public class AnimationPlayerTests : EngineTestBase
{
    private static readonly AnimationClipInfo[] Clips = { new("Walk", 10f, true), new("Fall", 0.05f, false) };

    /// <summary>
    /// A step made before or after the player does something to it in its per-frame step; the
    /// time it reads then and the time at the end of the frame and of the next, in frames of play.
    /// </summary>
    public static TheoryData<bool, string, float, float, float> Cases => new()
    {
        // before the player       what              read   end    next frame
        { true, "read", 5f, 6f, 7f },
        { false, "read", 6f, 6f, 7f },
        { true, "restart", 0f, 1f, 2f },
        { false, "restart", 0f, 0f, 1f },
        { true, "play other", 0f, 1f, 2f },
        { false, "play other", 0f, 0f, 1f },
        { true, "disable", 5f, 5f, 5f },
        { false, "disable", 6f, 6f, 6f },
        { true, "enable", 5f, 6f, 7f },
        { false, "enable", 5f, 5f, 6f },
        { true, "deactivate", 5f, 5f, 5f },
        { false, "deactivate", 6f, 6f, 6f },
        { true, "half speed", 5f, 5.5f, 6f },
        { false, "half speed", 6f, 6f, 6.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_made_in_the_frame_holds_as_if_the_player_had_stepped_in_its_own_place(bool before, string what, float read, float atEnd, float next)
    {
        var early = before ? new SceneObject("early").AddComponent<Probe>() : null;
        var player = new SceneObject("player").AddComponent<AnimationPlayer>();
        player.clips = Clips;
        player.Play("Walk");
        var late = before ? null : new SceneObject("late").AddComponent<Probe>();
        var doer = early ?? late!;
        Step(5); // started in the first of them
        Assert.Equal(5 * Frame, player.time, 5);
        if (what == "enable") player.enabled = false;
        float seen = -1f;
        doer.OnUpdateDo = _ =>
        {
            switch (what)
            {
                case "restart": player.Restart(); break;
                case "play other": player.Play("Fall"); player.Play("Walk"); break;
                case "disable": player.enabled = false; break;
                case "enable": player.enabled = true; break;
                case "deactivate": player.gameObject.SetActive(false); break;
                case "half speed": player.speed = 0.5f; break;
            }
            seen = player.time;
            doer.OnUpdateDo = null;
        };
        if (what == "enable") Step(); // a frame with the player off: no step
        else Step();
        Assert.Equal(read * Frame, seen, 5);
        Assert.Equal(atEnd * Frame, player.time, 5);
        Step();
        Assert.Equal(next * Frame, player.time, 5);
    }

    [Theory]
    [InlineData(-1, "Walk", false)]
    [InlineData(0, "Walk", true)]
    [InlineData(0, "Fall", false)]
    [InlineData(2, "Walk", false)]  // a second clip of the same name: playing "Walk" would switch to the first
    [InlineData(1, "Fall", true)]
    [InlineData(1, "Swim", false)]
    public void A_clip_is_playing_only_when_playing_it_by_name_would_change_nothing(int playing, string asked, bool expected)
    {
        var player = new SceneObject("player").AddComponent<AnimationPlayer>();
        player.clips = new[] { Clips[0], Clips[1], new AnimationClipInfo("Walk", 3f, true) };
        player.Play(asked); // the name asked before, remembered
        if (playing >= 0) player.Play(playing);
        else player.clips = player.clips;
        Assert.Equal(expected, player.IsPlaying(asked));
        // What the crowd's men rely on when they skip the call: playing it then changes nothing.
        int before = player.currentIndex;
        Step();
        float time = player.time;
        player.Play(asked);
        if (expected) Assert.Equal((before, time), (player.currentIndex, player.time));
    }

    [Fact]
    public void Thousands_of_players_step_alike_on_one_thread_and_on_many()
    {
        float[] Play(int threads)
        {
            World.Threads = threads;
            World.AnimationSteps.ThreadsFrom = 0;
            var players = new List<AnimationPlayer>();
            for (int i = 0; i < 3000; i++)
            {
                var p = new SceneObject("p" + i).AddComponent<AnimationPlayer>();
                p.clips = new[] { new AnimationClipInfo("Loop", 0.3f + i % 7 * 0.11f, true), new AnimationClipInfo("Once", 0.5f, false) };
                p.Play(i % 3 == 0 ? "Once" : "Loop");
                p.speed = 0.5f + i % 5 * 0.25f;
                players.Add(p);
            }
            Step(100);
            var times = players.Select(p => p.time).ToArray();
            foreach (var p in players) World.DestroyNow(p.gameObject);
            return times;
        }

        var one = Play(1);
        var many = Play(Math.Max(2, Environment.ProcessorCount));
        Assert.Equal(one, many);
        Assert.Contains(one, t => t > 0f);
    }
}
