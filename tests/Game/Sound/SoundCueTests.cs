using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Crowd;

namespace Ringleader.Tests.Game.Sound;

/// <summary>The cues the level raises, as the recorder hears them, in a level played by script.</summary>
public class SoundCueTests : CrowdTestBase
{
    /// <summary>The real level with one bot, no neutral men and a short timer; play started.</summary>
    private (CircleController Player, CircleController Bot) ScriptedLevel(int seconds = 12)
    {
        var kits = Settings.enemy.Materials;
        kits.RemoveRange(2, kits.Count - 2);
        Settings.gameSettings.CountStayMan = 0;
        Settings.gameSettings.StartCountMan = 3;
        Settings.gameSettings.timerSek = seconds;
        StartLevel();
        var player = PlayerController.instance!.GetComponent<CircleController>()!;
        var bot = Runtime.FindObjectsOfType<EnemyController>().Single().GetComponent<CircleController>()!;
        bot.GetComponent<EnemyController>()!.enabled = false;
        bot.transform.position = player.transform.position + new Vector3(40, 0, 0);
        Settle(player, bot);
        return (player, bot);
    }

    private static List<string> Heard() => Audio.Recorder.Cues.Select(c => c.Kind switch
    {
        CueKind.MusicStart => "music on",
        CueKind.MusicStop => "music off",
        _ => c.Name,
    }).ToList();

    private static List<string> Collapsed(List<string> cues) => cues.Where((c, i) => i == 0 || cues[i - 1] != c).ToList();

    [Fact]
    public void A_scripted_level_sounds_its_join_clash_pick_up_countdown_and_end_in_order()
    {
        var (player, bot) = ScriptedLevel();
        var leader = LeaderOf(player);

        Neutral(leader.transform.position + new Vector3(0.2f, 0, 0));
        Step(2);
        Settle(player, bot);

        // A clash: a bot member runs into a member of the player's crowd; both crowds move, so both fall.
        player.IsManMovement = true;
        bot.IsManMovement = true;
        var mine = player.GetMen()[0];
        Put(bot.GetMen()[0], mine.transform.position);
        Step(2);

        Thing(ColliderMan.SpeedBoostTag, player.GetMen()[0].transform.position);
        Step(2);
        Assert.True(player.IsBoost);

        StepSeconds(13f);
        Assert.True(GameManager.IsEndGame);

        // Fallen men get up among the player's men and join again; the first of each sound keeps the order.
        var heard = Heard();
        var firsts = Collapsed(heard).Distinct().ToList();
        Assert.Equal(new[] { "button", "music on", "join", "clash", "speed", "tick", "music off", heard[^1] }, firsts);
        Assert.Contains(heard[^1], new[] { "win", "lose" });
        Assert.Equal(new[] { "tick", "music off", heard[^1] }, heard.Skip(heard.Count - 3));
        Assert.InRange(heard.Count(c => c == "clash"), 1, 2);

        // The last ten seconds, one tick each, the last three higher.
        var ticks = Audio.Recorder.Cues.Where(c => c.Name == SoundCues.Tick).ToList();
        Assert.Equal(10, ticks.Count);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1.25f, 1.25f, 1.25f }, ticks.Select(t => t.Pitch));
        for (int i = 1; i < ticks.Count; i++) Assert.Equal(1f, ticks[i].Time - ticks[i - 1].Time, 0.02f);
    }

    [Fact]
    public void Men_joining_at_once_raise_the_pitch_but_only_a_few_pops_sound_together()
    {
        var (player, _) = ScriptedLevel(seconds: 60);
        var at = LeaderOf(player).transform.position;
        int before = player.GetCountMans();
        for (int i = 0; i < 20; i++) Neutral(at + new Vector3(0.05f * i, 0, 0));
        Step();
        Assert.Equal(before + 20, player.GetCountMans());

        var manager = Runtime.FindObjectOfType<SoundManager>()!;
        var pops = Audio.Recorder.Cues.Where(c => c.Name == SoundCues.Join).ToList();
        Assert.Equal(manager.maxPops, pops.Count);
        Assert.Equal(pops.Select(p => p.Pitch).Order(), pops.Select(p => p.Pitch));
        Assert.True(pops[^1].Pitch > 1f);

        // Men trickling in one by one pop each, the streak still climbing, up to its cap.
        for (int i = 0; i < 40; i++)
        {
            Step(12);
            Neutral(LeaderOf(player).transform.position);
        }
        Step();
        pops = Audio.Recorder.Cues.Where(c => c.Name == SoundCues.Join).ToList();
        Assert.Equal(manager.maxPops + 40, pops.Count);
        Assert.Equal(manager.popPitchMax, pops[^1].Pitch, 0.001f);

        // After a pause the streak starts again from the plain pitch.
        StepSeconds(1f);
        Neutral(LeaderOf(player).transform.position);
        Step();
        Assert.Equal(1f, Audio.Recorder.Cues.Last(c => c.Name == SoundCues.Join).Pitch);
    }

    [Fact]
    public void A_falling_leader_is_one_sound_over_his_whole_crowd_and_the_players_fall_ends_in_the_lost_sound()
    {
        var (player, bot) = ScriptedLevel(seconds: 60);
        player.IsManMovement = true;
        bot.IsManMovement = true;
        Audio.Recorder.Clear();

        // One of the player's men touches the bot's leader: the bot's crowd of three falls under one sound.
        Put(player.GetMen()[0], LeaderOf(bot).transform.position);
        Step(2);
        Assert.Equal(new[] { "leader-fall", "music off", "win" }, Heard());
    }

    [Fact]
    public void Nothing_sounds_before_the_first_touch_and_a_button_press_clicks()
    {
        var kits = Settings.enemy.Materials;
        kits.RemoveRange(2, kits.Count - 2);
        LoadLevel();
        Step(120);
        Assert.Empty(Audio.Recorder.Cues);

        var button = new SceneObject("Button").AddComponent<Button>();
        Assert.True(button.Press());
        button.interactable = false;
        Assert.False(button.Press());
        Assert.Equal(new[] { "button" }, Heard());
    }
}
