using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop;

/// <summary>
/// Plays the game's cues on the audio device with Raylib's audio: each effect has a few voices
/// that take turns, so a sound may overlap itself that many times, and the music streams as a
/// loop. The player's volumes and mute apply as they change. Without a device the game plays
/// silently: <see cref="Open"/> logs one line and returns none.
/// </summary>
public sealed unsafe class SoundPlayer : ISoundOutput, IDisposable
{
    /// <summary>How many of one effect may sound at once.</summary>
    public const int VoicesPerSound = 4;

    /// <summary>How long opening the device may take before the game goes on without sound.</summary>
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(3);

    private readonly Dictionary<string, Sound[]> _voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVoice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _played = new(StringComparer.Ordinal);
    private Music _music;
    private byte* _musicFile;
    private bool _musicLoaded;
    private bool _musicPlaying;
    private int _appliedVersion = int.MinValue;
    private int _silenced;

    /// <summary>The level up to which the mix passes unchanged; above it, it bends smoothly towards full scale.</summary>
    public const float LimiterKnee = 0.7f;

    private SoundPlayer(List<SoundClip> clips)
    {
        // Many pops and thuds at once over the music would clip; the limiter rounds them off.
        Raylib.AttachAudioMixedProcessor(&Limit);
        foreach (var clip in clips)
        {
            if (clip.Loop) LoadMusic(clip);
            else LoadEffect(clip);
        }
    }

    /// <summary>Opens the audio device and loads the sounds; none, with one log line, when there is no device.</summary>
    public static SoundPlayer? Open()
    {
        QuietAlsa();
        // A device that is missing makes Raylib warn; the game's own line says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var opening = Task.Run(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        bool answered = opening.Wait(OpenTimeout);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!answered)
        {
            Log.Write($"Sound: the audio device did not answer within {OpenTimeout.TotalSeconds:0} s, playing silently");
            return null;
        }
        if (!opening.Result)
        {
            Log.Write("Sound: no audio device, playing silently");
            return null;
        }
        var player = new SoundPlayer(SoundBank.BuildAll());
        Log.Write("Sound: playing on the audio device");
        return player;
    }

    private void LoadEffect(SoundClip clip)
    {
        var pcm = Pcm16(clip.Samples, out int bytes);
        try
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            var first = Raylib.LoadSoundFromWave(wave);
            var voices = new Sound[VoicesPerSound];
            voices[0] = first;
            for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(first);
            _voices[clip.Name] = voices;
            _nextVoice[clip.Name] = 0;
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    private void LoadMusic(SoundClip clip)
    {
        // The stream reads its file as it plays: the bytes stay until the music is unloaded.
        _musicFile = WavFile(clip, out int size);
        _music = Raylib.LoadMusicStreamFromMemory((sbyte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(".wav\0"u8)), _musicFile, size);
        _music.Looping = true;
        _musicLoaded = Raylib.IsMusicValid(_music);
        if (!_musicLoaded) Log.Write("Sound: the music could not be loaded");
    }

    /// <summary>Cues played on the device (or left silent by the player's volumes), by name.</summary>
    public IReadOnlyDictionary<string, int> Played => _played;

    public void Play(in SoundCue cue)
    {
        _played[cue.Name] = _played.TryGetValue(cue.Name, out int n) ? n + 1 : 1;
        if (!_voices.TryGetValue(cue.Name, out var voices)) return;
        var settings = Engine.Audio.Settings;
        float volume = Math.Clamp(cue.Volume, 0f, 1f) * settings.HeardEffects;
        if (volume <= 0f)
        {
            _silenced++;
            return;
        }
        int i = _nextVoice[cue.Name];
        _nextVoice[cue.Name] = (i + 1) % voices.Length;
        var voice = voices[i];
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, Math.Clamp(cue.Pitch, 0.25f, 4f));
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(string name)
    {
        _played[name] = _played.TryGetValue(name, out int n) ? n + 1 : 1;
        if (!_musicLoaded || name != SoundCues.Music) return;
        Raylib.PlayMusicStream(_music);
        _musicPlaying = true;
    }

    public void StopMusic()
    {
        if (!_musicLoaded) return;
        Raylib.StopMusicStream(_music);
        _musicPlaying = false;
    }

    /// <summary>Once a frame: the volumes if they changed, and the music's next stretch.</summary>
    public void Update()
    {
        var settings = Engine.Audio.Settings;
        if (settings.Version != _appliedVersion)
        {
            _appliedVersion = settings.Version;
            Raylib.SetMasterVolume(settings.IsMuted ? 0f : 1f);
            if (_musicLoaded) Raylib.SetMusicVolume(_music, settings.Music);
        }
        if (_musicPlaying) Raylib.UpdateMusicStream(_music);
    }

    public void Dispose()
    {
        var played = _played.Count == 0
            ? "nothing"
            : string.Join(", ", _played.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + " " + kv.Value));
        Log.Write($"Sound: played {played}" + (_silenced > 0 ? $" ({_silenced} at no volume)" : ""));
        foreach (var voices in _voices.Values)
        {
            for (int i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
        if (_musicLoaded) Raylib.UnloadMusicStream(_music);
        _musicLoaded = false;
        if (_musicFile != null) NativeMemory.Free(_musicFile);
        _musicFile = null;
        Raylib.DetachAudioMixedProcessor(&Limit);
        Raylib.CloseAudioDevice();
    }

    /// <summary>The mix's samples below the knee as they are, louder ones bent under full scale.</summary>
    public static float Limited(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        const float room = 1f - LimiterKnee;
        return MathF.CopySign(LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room), x);
    }

    // On the audio thread: the device's mix, two channels of floats.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Limit(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        for (int i = 0; i < samples.Length; i++) samples[i] = Limited(samples[i]);
    }

    private static short* Pcm16(float[] samples, out int bytes)
    {
        bytes = samples.Length * 2;
        var pcm = (short*)NativeMemory.Alloc((nuint)bytes);
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
        return pcm;
    }

    /// <summary>The clip as a mono 16-bit WAV file in unmanaged memory.</summary>
    private static byte* WavFile(SoundClip clip, out int size)
    {
        int data = clip.Samples.Length * 2;
        size = 44 + data;
        var file = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(file, size);
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1); // PCM
        BitConverter.TryWriteBytes(span[22..], (short)1); // mono
        BitConverter.TryWriteBytes(span[24..], clip.SampleRate);
        BitConverter.TryWriteBytes(span[28..], clip.SampleRate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], data);
        var pcm = Pcm16(clip.Samples, out _);
        Buffer.MemoryCopy(pcm, file + 44, data, data);
        NativeMemory.Free(pcm);
        return file;
    }

    /// <summary>
    /// The ALSA library writes every failed probe of a missing sound card to the terminal; on
    /// Linux its messages go to a handler that drops them, so no device means one line of ours.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (NativeLibrary.TryLoad("libasound.so.2", out var lib) && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&DropAlsaMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing to quieten.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void DropAlsaMessage(nint file, int line, nint function, int error, nint format) { }
}
