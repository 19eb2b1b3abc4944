/*
 * Checks the sound settings over a round trip: a test changes the live settings object, saves it
 * to the runtime's store, and reads the values back through Reload, which resets the runtime on
 * the same data directory. The rest covers the edges: the mute that lasts for one run, volumes
 * outside the range, stored text that cannot be used, and a store that cannot be written. Log
 * lines are checked too, since a failed read or write is reported there rather than thrown.
 */
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Audio;

/// <summary>The player's volumes and mute: kept in the store, read back at the next start.</summary>
public class SoundSettingsTests : EngineTestBase
{
    /// <summary>
    /// Fetches the settings anew after the reset; an object held from before it still has the old
    /// run's values.
    /// </summary>
    private SoundSettings Reload()
    {
        // A new program start on the same data directory.
        Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = LogLines, DataDirectory = DataDir });
        return Ringleader.Engine.Audio.Settings;
    }

    [Fact]
    public void Volumes_and_the_mute_are_saved_and_restored()
    {
        var first = Ringleader.Engine.Audio.Settings;
        Assert.Equal((SoundSettings.DefaultMusic, SoundSettings.DefaultEffects, false), (first.Music, first.Effects, first.IsMuted));
        first.SetMusic(0.3f);
        first.SetEffects(1f);
        first.ToggleMute();
        Assert.True(first.Save());

        var again = Reload();
        Assert.NotSame(first, again);
        Assert.Equal((0.3f, 1f, true), (again.Music, again.Effects, again.IsMuted));
        // While muted the heard volumes are zero, yet Music and Effects keep their numbers for the
        // unmute.
        Assert.Equal(0f, again.HeardMusic);
        Assert.Equal(0f, again.HeardEffects);
        Assert.Contains("\"music\":0.3", Runtime.Store.GetString(SoundSettings.StoreKey));
    }

    [Fact]
    public void A_mute_for_the_run_is_not_kept_and_pressing_mute_then_unmutes_for_good()
    {
        var s = Ringleader.Engine.Audio.Settings;
        s.MuteForRun();
        Assert.True(s.IsMuted);
        // A real change to save, so the record is written while the run's mute is on.
        s.SetMusic(0.9f);
        s.Save();
        Assert.False(Reload().IsMuted);

        s = Ringleader.Engine.Audio.Settings;
        s.MuteForRun();
        int version = s.Version;
        s.ToggleMute(); // the player unmutes the command line's mute
        Assert.False(s.IsMuted);
        Assert.True(s.Version > version);
        // This second press makes a mute of the player's own, which does survive the save.
        s.ToggleMute();
        s.Save();
        Assert.True(Reload().IsMuted);
    }

    /// <summary>
    /// Finite values are clamped to 0..1 and rounded to tenths, so 7 gives 1; infinity gives 0, not
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.34f, 0.3f)]
    [InlineData(0.36f, 0.4f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_volume_is_kept_to_tenths_from_none_to_full(float asked, float kept)
    {
        var s = Ringleader.Engine.Audio.Settings;
        s.SetEffects(asked);
        Assert.Equal(kept, s.Effects);
    }

    [Theory]
    [InlineData("not json", true)]
    [InlineData("null", true)]
    [InlineData("{\"music\":5,\"effects\":-1}", false)]
    [InlineData("{}", false)]
    public void A_stored_record_that_cannot_be_used_gives_the_defaults_or_its_values_kept_in_range(string stored, bool unreadable)
    {
        Runtime.Store.SetString(SoundSettings.StoreKey, stored);
        var s = Reload();
        if (unreadable)
        {
            Assert.Equal((SoundSettings.DefaultMusic, SoundSettings.DefaultEffects, false), (s.Music, s.Effects, s.Muted));
            Assert.Contains("Sound settings are unreadable, using the defaults", LogLines.Lines);
        }
        else
        {
            // A record that parses logs nothing, even with music at 5: the value is brought into
            // range.
            Assert.InRange(s.Music, 0f, 1f);
            Assert.InRange(s.Effects, 0f, 1f);
            Assert.DoesNotContain(LogLines.Lines, l => l.StartsWith("Sound settings", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_logged_and_the_choice_still_holds_for_the_run()
    {
        var s = Ringleader.Engine.Audio.Settings;
        s.SetMusic(0.2f);
        // The store's file is in a directory that is now a file: the write fails.
        Directory.Delete(DataDir, recursive: true);
        File.WriteAllText(DataDir, "in the way");
        try
        {
            Assert.False(s.Save());
            Assert.Equal(0.2f, s.Music);
            Assert.Contains(LogLines.Lines, l => l.StartsWith("Sound settings could not be saved: ", StringComparison.Ordinal));
        }
        finally
        {
            // The file has to go first, because a directory cannot be created where a file has the
            // same name.
            File.Delete(DataDir);
            Directory.CreateDirectory(DataDir);
        }
    }
}
