using Ringleader.Game;

namespace Ringleader.Tests.Game.Sound;

/// <summary>The synthesised sounds: their lengths, their loudness and their ends.</summary>
public class SoundBankTests
{
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var n in SoundCues.Effects) names.Add(n);
        names.Add(SoundCues.Music);
        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_has_its_length_is_heard_and_never_clips(string name)
    {
        var clip = SoundBank.Build(name);
        Assert.Equal((int)MathF.Round(SoundBank.Seconds[name] * SoundBank.SampleRate), clip.Samples.Length);
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
        double rms = Math.Sqrt(clip.Samples.Average(x => (double)x * x));
        Assert.True(rms > 0.02, $"{name} is nearly silent: rms {rms:0.0000}");
        // Each is as loud as its kind, and no louder, so that a few at once leave room.
        Assert.Equal(clip.Loop ? SoundBank.MusicPeak : SoundBank.EffectPeak, clip.Samples.Max(MathF.Abs), 3);
        if (!clip.Loop)
        {
            // A sound that stops ends in silence, so it never clicks.
            Assert.Equal(0f, clip.Samples[^1]);
        }
        Assert.Equal(clip.Samples, SoundBank.Build(name).Samples);
    }

    [Fact]
    public void The_music_loop_is_whole_bars_and_runs_on_into_its_start_without_a_seam()
    {
        var music = SoundBank.Build(SoundCues.Music);
        Assert.True(music.Loop);
        Assert.Equal(16 * 60f / SoundBank.MusicTempo, music.Seconds, 3);
        // The jump from the last sample to the first is no bigger than steps inside the loop.
        float seam = MathF.Abs(music.Samples[0] - music.Samples[^1]);
        float largestStep = 0f;
        for (int i = 1; i < music.Samples.Length; i++) largestStep = Math.Max(largestStep, MathF.Abs(music.Samples[i] - music.Samples[i - 1]));
        Assert.True(seam <= largestStep * 0.5f, $"seam {seam} against steps up to {largestStep}");
        // Every bar sounds, not only the first.
        int bar = music.Samples.Length / 4;
        for (int b = 0; b < 4; b++)
            Assert.True(music.Samples.Skip(b * bar).Take(bar).Max(MathF.Abs) > SoundBank.MusicPeak * 0.5f, $"bar {b + 1} is silent");
    }

    [Fact]
    public void Every_cue_the_game_raises_has_a_sound_and_an_unknown_name_is_refused()
    {
        Assert.Equal(SoundCues.Effects.Length + 1, SoundBank.BuildAll().Select(c => c.Name).Distinct().Count());
        var e = Assert.Throws<ArgumentException>(() => SoundBank.Build("roar"));
        Assert.Contains("roar", e.Message);
    }
}
