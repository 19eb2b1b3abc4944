using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Ui;

/// <summary>The frame-rate readout and the timer's urgency in the last seconds.</summary>
public sealed class ReadoutAndTimerTests : GameTestBase
{
    public ReadoutAndTimerTests() => QuietLevel();

    [Fact]
    public void The_readout_is_off_in_the_shipped_scene_and_once_shown_its_first_figure_is_the_true_rate()
    {
        LoadLevel();
        Step();
        var host = MainUI.Instance!;
        Assert.False(host.showFps);
        Assert.False(host.fpsText!.gameObject.activeInHierarchy);
        Step(30);
        Assert.Equal("", host.fpsText.text);

        host.SetShowFps(true);
        Assert.True(host.fpsText.gameObject.activeInHierarchy);
        Assert.Equal("", host.fpsText.text); // nothing until a frame is measured
        World.Step(1f / 50f);
        Assert.Equal("50", host.fpsText.text);
        for (int i = 0; i < 200; i++) World.Step(1f / 40f);
        Assert.InRange(int.Parse(host.fpsText.text), 40, 41); // the ceiling of a float that settles on 1/40

        // Hidden and shown again, it measures afresh rather than from the old figure.
        host.SetShowFps(false);
        Assert.False(host.fpsText.gameObject.activeInHierarchy);
        World.Step(1f / 60f);
        host.SetShowFps(true);
        World.Step(1f / 60f);
        Assert.Equal("60", host.fpsText.text);
    }

    [Fact]
    public void In_the_last_ten_seconds_the_timer_turns_urgent_and_pulses_at_every_tick()
    {
        StartLevel();
        Step();
        var menu = MainUI.GetPanel<GameplayMenu>()!;
        var timer = menu.timer!;
        var rect = timer.GetComponent<RectTransform>()!;
        var calm = timer.color;

        menu.TimerGame(11);
        Assert.False(menu.IsUrgent);
        Assert.Equal(calm, timer.color);
        Step(10);
        Assert.Equal(Vector2.One, rect.localScale);

        menu.TimerGame(10);
        Assert.True(menu.IsUrgent);
        Assert.Equal(menu.urgentColor, timer.color);
        Assert.Equal("00:10", timer.text);
        float peak = 1f;
        for (int i = 0; i < 30; i++)
        {
            Step();
            peak = MathF.Max(peak, rect.localScale.X);
        }
        Assert.True(peak > 1.15f, $"the timer grew only to {peak}");
        Assert.Equal(Vector2.One, rect.localScale); // the pulse is over within half a second

        menu.TimerGame(0);
        Assert.Equal("00:00", timer.text);
        Assert.Equal(menu.urgentColor, timer.color);

        // A revival that puts more time on the clock calms it again.
        menu.TimerGame(42);
        Assert.False(menu.IsUrgent);
        Assert.Equal(calm, timer.color);
    }
}
