using System.Text.Json;

namespace Ringleader.Engine;

/// <summary>
/// The player's sound choices: the music and effects volumes (0 to 1 in tenths) and the mute.
/// They are kept in the store under <see cref="StoreKey"/> as
/// <c>{"music":0.5,"effects":0.8,"muted":false}</c>. A mute for this run only (the command
/// line's) is not kept; pressing mute afterwards makes the player's own choice, which is.
/// </summary>
public sealed class SoundSettings
{
    public const string StoreKey = "sound";
    public const float Step = 0.1f;
    public const float DefaultMusic = 0.5f;
    public const float DefaultEffects = 0.8f;

    private readonly KeyValueStore? _store;
    private readonly ILogSink? _log;

    public SoundSettings(KeyValueStore? store = null, ILogSink? log = null)
    {
        _store = store;
        _log = log;
    }

    public float Music { get; private set; } = DefaultMusic;

    public float Effects { get; private set; } = DefaultEffects;

    /// <summary>The player's mute, kept in the store.</summary>
    public bool Muted { get; private set; }

    /// <summary>Muted for this run only.</summary>
    public bool MutedForRun { get; private set; }

    public bool IsMuted => Muted || MutedForRun;

    /// <summary>Grows with every change, so that a player applies the settings only when they change.</summary>
    public int Version { get; private set; }

    /// <summary>The music's volume as heard: none while muted.</summary>
    public float HeardMusic => IsMuted ? 0f : Music;

    /// <summary>The effects' volume as heard: none while muted.</summary>
    public float HeardEffects => IsMuted ? 0f : Effects;

    public void SetMusic(float volume) => Change(() => Music = Tenths(volume));

    public void SetEffects(float volume) => Change(() => Effects = Tenths(volume));

    /// <summary>Mutes or unmutes as the player asks; a mute for the run ends with it.</summary>
    public void ToggleMute() => Change(() =>
    {
        Muted = !IsMuted;
        MutedForRun = false;
    });

    public void MuteForRun() => Change(() => MutedForRun = true);

    private void Change(Action change)
    {
        change();
        Version++;
    }

    /// <summary>A volume kept to 0..1 in tenths; anything not a number is none.</summary>
    public static float Tenths(float volume) =>
        float.IsFinite(volume) ? MathF.Round(Math.Clamp(volume, 0f, 1f) * 10f) / 10f : 0f;

    private sealed class Record
    {
        public float music = DefaultMusic;
        public float effects = DefaultEffects;
        public bool muted;
    }

    /// <summary>Writes the player's choices to the store; a store that cannot be written is logged, not fatal.</summary>
    public bool Save()
    {
        if (_store == null) return false;
        var text = Json.ToJson(new Record { music = Music, effects = Effects, muted = Muted });
        try
        {
            _store.SetString(StoreKey, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write("Sound settings could not be saved: " + e.Message);
            return false;
        }
    }

    /// <summary>The choices kept in the store; the defaults when there are none or they cannot be read.</summary>
    public static SoundSettings Load(KeyValueStore store, ILogSink log)
    {
        var settings = new SoundSettings(store, log);
        var text = store.GetString(StoreKey);
        if (text == null) return settings;
        Record? record = null;
        try
        {
            record = Json.FromJson<Record>(text);
        }
        catch (JsonException)
        {
            // The defaults hold; the record is overwritten by the player's next change.
        }
        if (record == null)
        {
            log.Write("Sound settings are unreadable, using the defaults");
            return settings;
        }
        settings.Music = Tenths(record.music);
        settings.Effects = Tenths(record.effects);
        settings.Muted = record.muted;
        return settings;
    }
}
