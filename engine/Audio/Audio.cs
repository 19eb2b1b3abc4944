namespace Ringleader.Engine;

/// <summary>One sound the game asks for: a named effect, played at a pitch and a volume.</summary>
public readonly record struct SoundCue(string Name, float Pitch = 1f, float Volume = 1f);

/// <summary>What happened to the sound: an effect played, the music loop started or stopped.</summary>
public enum CueKind
{
    Effect,
    MusicStart,
    MusicStop,
}

/// <summary>A cue as the recorder keeps it, with the game time it was raised at.</summary>
public readonly record struct RecordedCue(float Time, CueKind Kind, string Name, float Pitch, float Volume);

/// <summary>
/// Whatever plays the game's sounds: the desktop host's audio device. Cues arrive on the frame
/// loop; the output applies the player's <see cref="SoundSettings"/> itself.
/// </summary>
public interface ISoundOutput
{
    void Play(in SoundCue cue);

    void PlayMusic(string name);

    void StopMusic();
}

/// <summary>
/// The game's sound, as cues: the game raises them, the recorder keeps them (headless runs and
/// tests hear through it), and the host's output, when there is one, plays them. Nothing here
/// touches an audio device.
/// </summary>
public static class Audio
{
    private static SoundSettings? _settings;

    /// <summary>The host's player; none without a window or without an audio device.</summary>
    public static ISoundOutput? Output { get; set; }

    /// <summary>Every cue of this run, in order.</summary>
    public static CueRecorder Recorder { get; private set; } = new();

    /// <summary>The music loop playing, if any.</summary>
    public static string? Music { get; private set; }

    /// <summary>The player's volumes and mute, read from the store on first use.</summary>
    public static SoundSettings Settings => _settings ??= SoundSettings.Load(Runtime.Store, Runtime.World.LogSink);

    public static void Play(string name, float pitch = 1f, float volume = 1f)
    {
        var cue = new SoundCue(name, pitch, volume);
        Recorder.Add(Now(), CueKind.Effect, cue);
        Output?.Play(cue);
    }

    /// <summary>Starts the named loop; asking for the loop already playing keeps it going.</summary>
    public static void PlayMusic(string name)
    {
        if (Music == name) return;
        Music = name;
        Recorder.Add(Now(), CueKind.MusicStart, new SoundCue(name));
        Output?.PlayMusic(name);
    }

    public static void StopMusic()
    {
        if (Music is not { } name) return;
        Music = null;
        Recorder.Add(Now(), CueKind.MusicStop, new SoundCue(name));
        Output?.StopMusic();
    }

    private static float Now() => Runtime.IsStarted ? Runtime.Time.time : 0f;

    /// <summary>A program start: no output, an empty record, settings read afresh.</summary>
    internal static void Reset()
    {
        Output = null;
        Recorder = new CueRecorder();
        Music = null;
        _settings = null;
    }
}

/// <summary>
/// The cues of a run in the order they were raised. It keeps the first <see cref="Capacity"/>
/// of them and counts every one by name, so a long run does not grow without end.
/// </summary>
public sealed class CueRecorder
{
    public const int Capacity = 4096;

    private readonly List<RecordedCue> _cues = new(256);
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public IReadOnlyList<RecordedCue> Cues => _cues;

    /// <summary>Effects raised, by name (the music's starts and stops not included).</summary>
    public IReadOnlyDictionary<string, int> Counts => _counts;

    public int Total { get; private set; }

    internal void Add(float time, CueKind kind, in SoundCue cue)
    {
        if (_cues.Count < Capacity) _cues.Add(new RecordedCue(time, kind, cue.Name, cue.Pitch, cue.Volume));
        if (kind != CueKind.Effect) return;
        Total++;
        _counts[cue.Name] = _counts.TryGetValue(cue.Name, out int n) ? n + 1 : 1;
    }

    /// <summary>"join 12, clash 3, ...", most frequent first; "none" when nothing sounded.</summary>
    public string Summary()
    {
        if (_counts.Count == 0) return "none";
        return string.Join(", ", _counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + " " + kv.Value));
    }

    public void Clear()
    {
        _cues.Clear();
        _counts.Clear();
        Total = 0;
    }
}
