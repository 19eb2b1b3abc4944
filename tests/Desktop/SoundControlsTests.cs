/*
 * Drives the sound controls with key and pointer calls and checks both the live settings and what
 * was saved to the store. A pointer gesture is a series of HandlePointer calls: one with pressed
 * set, then any number with held set, then one with neither, which is the release. The return
 * value tells whether the controls took the input, so that the caller can use it otherwise. The
 * last test sweeps the mixer's limiter curve on its own.
 */
using System.Numerics;
using Raylib_cs;
using Ringleader.Desktop;
using Ringleader.Engine;
using Ringleader.Tests.Engine;

namespace Ringleader.Tests.Desktop;

/// <summary>The pause screen's sound controls, driven as the window drives them, without a window.</summary>
public class SoundControlsTests : EngineTestBase
{
    private const int W = 1280, H = 720;

    /// <summary>
    /// The settings in force now. A drag changes these at once, while Kept reads only what has been
    /// saved.
    /// </summary>
    private static SoundSettings Settings => Ringleader.Engine.Audio.Settings;

    /// <summary>What the next start would read.</summary>
    private static SoundSettings Kept() => SoundSettings.Load(Runtime.Store, new ListLogSink());

    [Fact]
    public void The_keys_choose_a_bar_change_it_in_tenths_and_keep_it_while_other_keys_resume()
    {
        var c = new SoundControls();
        Assert.True(c.HandleKey(KeyboardKey.Right));
        Assert.True(c.HandleKey(KeyboardKey.Right));
        Assert.True(c.HandleKey(KeyboardKey.Down));
        Assert.True(c.HandleKey(KeyboardKey.Minus));
        Assert.True(c.HandleKey(KeyboardKey.M));
        Assert.False(c.HandleKey(KeyboardKey.Space));
        Assert.False(c.HandleKey(KeyboardKey.Enter));

        Assert.Equal(1, c.SelectedRow);
        var kept = Kept();
        // The volumes are sums of tenths in floating point, so they are compared with a tolerance;
        // the mute flag must match exactly.
        Assert.Equal((SoundSettings.DefaultMusic + 0.2f, SoundSettings.DefaultEffects - 0.1f, true), (kept.Music, kept.Effects, kept.Muted), new ApproxTuple());
        // Each change clicks at the new volume, so the player hears what he set.
        Assert.Equal(3, Ringleader.Engine.Audio.Recorder.Counts["button"]);

        // At the end of a bar a further press changes nothing and makes no sound.
        for (int i = 0; i < 12; i++) c.HandleKey(KeyboardKey.Left);
        Assert.Equal(0f, Settings.Effects);
        // Seven of the twelve presses still lower the bar and click; the other five find it at 0
        // and stay silent.
        Assert.Equal(3 + 7, Ringleader.Engine.Audio.Recorder.Counts["button"]);
    }

    [Fact]
    public void A_press_on_a_bar_sets_it_a_drag_follows_and_the_release_keeps_it_while_a_press_elsewhere_is_not_taken()
    {
        var c = new SoundControls();
        // The bars are centred, 28 % of the width; the music's at 55 % of the height, the effects' 9 % lower.
        float left = W * 0.5f - W * 0.28f * 0.5f, width = W * 0.28f;
        // At 1280x720 the bar starts at x = 460.8 and is 358.4 wide, so a share of 0.3 lies at x =
        // 568.32, and y is 396 + 5 = 401.
        var music = new Vector2(left + width * 0.3f, H * 0.55f + 5f);
        Assert.True(c.HandlePointer(music, pressed: true, held: true, W, H));
        Assert.Equal(0.3f, Settings.Music);
        Assert.False(Runtime.Store.HasKey(SoundSettings.StoreKey), "saved while dragging");

        Assert.True(c.HandlePointer(music with { X = left + width * 0.9f }, pressed: false, held: true, W, H));
        Assert.True(c.HandlePointer(music with { X = left + width * 0.9f }, pressed: false, held: false, W, H));
        Assert.Equal(0.9f, Kept().Music);

        var effects = new Vector2(left + width * 0.5f, H * 0.64f + 5f);
        // Pressed without held is a click that ended within the frame; it still selects the row
        // and sets the bar.
        Assert.True(c.HandlePointer(effects, pressed: true, held: false, W, H));
        Assert.Equal(1, c.SelectedRow);
        Assert.Equal(0.5f, Settings.Effects);

        c.HandlePointer(effects, pressed: false, held: false, W, H); // the release
        // The mute switch is saved by the press itself, whereas a bar waits for its release.
        Assert.True(c.HandlePointer(new Vector2(W * 0.5f, H * 0.77f), pressed: true, held: false, W, H));
        Assert.True(Kept().Muted);
        Assert.False(c.HandlePointer(new Vector2(20, 20), pressed: true, held: false, W, H));
        Assert.False(c.HandlePointer(new Vector2(20, 20), pressed: false, held: false, W, H));
    }

    [Fact]
    public void The_mix_limiter_leaves_quiet_sound_alone_and_keeps_loud_sound_under_full_scale_without_a_step()
    {
        float last = 0f;
        for (float x = 0.001f; x <= 6f; x += 0.001f)
        {
            float y = SoundPlayer.Limited(x);
            if (x <= SoundPlayer.LimiterKnee) Assert.Equal(x, y);
            // The input rises by 0.001 a sample, so the output may rise by about that much at
            // most; the extra 0.0001 allows for rounding. A jump at the knee, a falling stretch or
            // a value above 1 would fail here.
            Assert.True(y <= 1f && y >= last && y - last < 0.0011f, $"at {x}: {y} after {last}");
            Assert.Equal(-y, SoundPlayer.Limited(-x));
            last = y;
        }
    }

    private sealed class ApproxTuple : IEqualityComparer<(float, float, bool)>
    {
        public bool Equals((float, float, bool) a, (float, float, bool) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && a.Item3 == b.Item3;

        /// <summary>
        /// Values that differ within the tolerance count as equal and must share a hash code, which
        /// a hash of the numbers would not ensure; a constant does.
        /// </summary>
        public int GetHashCode((float, float, bool) t) => 0;
    }
}
