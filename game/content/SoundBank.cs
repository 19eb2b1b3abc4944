namespace Ringleader.Game;

/// <summary>The names of the game's sounds, as the game raises them and the host plays them.</summary>
public static class SoundCues
{
    public const string Join = "join";
    public const string Clash = "clash";
    public const string LeaderFall = "leader-fall";
    public const string Speed = "speed";
    public const string Tick = "tick";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Button = "button";
    public const string Music = "music";

    public static readonly string[] Effects = { Join, Clash, LeaderFall, Speed, Tick, Win, Lose, Button };
}

/// <summary>One synthesised sound: mono samples from -1 to 1 at <see cref="SampleRate"/>.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, bool loop)
    {
        Name = name;
        Samples = samples;
        Loop = loop;
    }

    public string Name { get; }

    public float[] Samples { get; }

    /// <summary>The music plays round and round; its end runs on into its start.</summary>
    public bool Loop { get; }

    public int SampleRate => SoundBank.SampleRate;

    public float Seconds => (float)Samples.Length / SampleRate;
}

/// <summary>
/// The game's sounds, made in code when the game starts: short tones, sweeps and noise shaped
/// by envelopes, and a light loop for play. Each is the same every run; nothing is read from
/// disk. Lengths are in <see cref="Seconds"/>.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    /// <summary>Beats per minute of the music loop: four bars of four beats.</summary>
    public const float MusicTempo = 120f;

    public static readonly IReadOnlyDictionary<string, float> Seconds = new Dictionary<string, float>
    {
        [SoundCues.Join] = 0.09f,
        [SoundCues.Clash] = 0.3f,
        [SoundCues.LeaderFall] = 0.85f,
        [SoundCues.Speed] = 0.45f,
        [SoundCues.Tick] = 0.07f,
        [SoundCues.Win] = 1.4f,
        [SoundCues.Lose] = 1.3f,
        [SoundCues.Button] = 0.05f,
        [SoundCues.Music] = 16 * 60f / MusicTempo,
    };

    // Sounds leave room for one another: a few at once over the music still do not clip.
    public const float EffectPeak = 0.55f;
    public const float MusicPeak = 0.4f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Every sound: the effects, then the music.</summary>
    public static List<SoundClip> BuildAll()
    {
        var all = new List<SoundClip>();
        foreach (var name in SoundCues.Effects) all.Add(Build(name));
        all.Add(Build(SoundCues.Music));
        return all;
    }

    public static SoundClip Build(string name)
    {
        if (!Seconds.TryGetValue(name, out float seconds)) throw new ArgumentException($"no sound is called '{name}'", nameof(name));
        var s = new float[(int)MathF.Round(seconds * SampleRate)];
        var noise = new Noise(0x9E3779B9u ^ (uint)name.Length * 2654435761u);
        switch (name)
        {
            case SoundCues.Join: Pop(s); break;
            case SoundCues.Clash: Clash(s, noise); break;
            case SoundCues.LeaderFall: LeaderFall(s, noise); break;
            case SoundCues.Speed: Speed(s, noise); break;
            case SoundCues.Tick: Tick(s); break;
            case SoundCues.Win: Win(s); break;
            case SoundCues.Lose: Lose(s); break;
            case SoundCues.Button: Click(s, noise); break;
            case SoundCues.Music: MusicLoop(s, noise); break;
        }
        bool loop = name == SoundCues.Music;
        Normalise(s, loop ? MusicPeak : EffectPeak);
        if (!loop) FadeOut(s, 0.004f);
        return new SoundClip(name, s, loop);
    }

    // A pop: a bright blip that drops quickly in pitch.
    private static void Pop(float[] s)
    {
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = 520f + 420f * MathF.Exp(-t / 0.015f);
            phase += TwoPi * f / SampleRate;
            float env = (1f - MathF.Exp(-t / 0.002f)) * MathF.Exp(-t / 0.025f);
            s[i] = env * (MathF.Sin((float)phase) + 0.3f * MathF.Sin(2f * (float)phase));
        }
    }

    // Men knocked over: a low thump under a short slap of noise.
    private static void Clash(float[] s, Noise noise)
    {
        Thump(s, 0, 180f, 55f, 0.07f, 1f);
        NoiseBurst(s, noise, 0, 0.03f, 0.6f, 0.3f);
    }

    // A leader going down: a sliding, wobbling tone that lands with a thud.
    private static void LeaderFall(float[] s, Noise noise)
    {
        int land = (int)(0.6f * SampleRate);
        double phase = 0;
        for (int i = 0; i < land; i++)
        {
            float t = (float)i / SampleRate;
            float f = 520f * MathF.Pow(130f / 520f, t / 0.6f) * (1f + 0.02f * MathF.Sin(TwoPi * 6f * t));
            phase += TwoPi * f / SampleRate;
            float env = (1f - MathF.Exp(-t / 0.01f)) * (1f - 0.4f * t / 0.6f);
            s[i] += 0.6f * env * Triangle((float)phase);
        }
        Thump(s, land, 120f, 40f, 0.08f, 1f);
        NoiseBurst(s, noise, land, 0.04f, 0.4f, 0.25f);
    }

    // A speed pick-up: a rising sweep with a whoosh of air.
    private static void Speed(float[] s, Noise noise)
    {
        double phase = 0;
        float low = 0f;
        float d = (float)s.Length / SampleRate;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = 280f * MathF.Pow(1300f / 280f, Math.Min(1f, t / 0.4f));
            phase += TwoPi * f / SampleRate;
            float env = MathF.Sqrt(MathF.Sin(MathF.PI * t / d));
            float n = noise.Next();
            low += 0.2f * (n - low);
            s[i] = env * (0.6f * (MathF.Sin((float)phase) + 0.25f * MathF.Sin(3f * (float)phase)) + 0.3f * (n - low));
        }
    }

    // One second of the last ten: a short, clear beep.
    private static void Tick(float[] s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = (1f - MathF.Exp(-t / 0.001f)) * MathF.Exp(-t / 0.015f);
            s[i] = env * (MathF.Sin(TwoPi * 1320f * t) + 0.2f * MathF.Sin(TwoPi * 2640f * t));
        }
    }

    // A won level: a rising major arpeggio that rings out as a chord.
    private static void Win(float[] s)
    {
        Note(s, 0.00f, 0.30f, 523.25f, 0.5f, 0.08f, Bright);
        Note(s, 0.12f, 0.30f, 659.25f, 0.5f, 0.08f, Bright);
        Note(s, 0.24f, 0.30f, 783.99f, 0.5f, 0.08f, Bright);
        float rest = s.Length / (float)SampleRate - 0.36f;
        Note(s, 0.36f, rest, 1046.5f, 0.5f, 0.35f, Bright);
        Note(s, 0.36f, rest, 783.99f, 0.3f, 0.35f, Bright);
        Note(s, 0.36f, rest, 659.25f, 0.3f, 0.35f, Bright);
    }

    // A lost level: three falling steps and a long, sagging last note.
    private static void Lose(float[] s)
    {
        Note(s, 0.00f, 0.25f, 392.00f, 0.6f, 0.12f, Triangle);
        Note(s, 0.25f, 0.25f, 369.99f, 0.6f, 0.12f, Triangle);
        Note(s, 0.50f, 0.25f, 349.23f, 0.6f, 0.12f, Triangle);
        double phase = 0;
        int start = (int)(0.75f * SampleRate);
        for (int i = start; i < s.Length; i++)
        {
            float t = (float)(i - start) / SampleRate;
            float f = 329.63f * (1f - 0.03f * t) * (1f + 0.012f * MathF.Sin(TwoPi * 5f * t));
            phase += TwoPi * f / SampleRate;
            float env = (1f - MathF.Exp(-t / 0.01f)) * MathF.Exp(-t / 0.3f);
            s[i] += 0.6f * env * Triangle((float)phase);
        }
    }

    // A button: a tiny, soft click.
    private static void Click(float[] s, Noise noise)
    {
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Exp(-t / 0.008f) * MathF.Sin(TwoPi * 1800f * t) + (t < 0.003f ? 0.3f * noise.Next() : 0f);
        }
    }

    // The loop: four bars of C, A minor, F and G at a walking tempo: a soft kick, a triangle bass
    // on the beats, a plucked arpeggio on the eighths and a light hat between. Notes are written
    // round the buffer, so a tail that runs past the end sounds at the start and the loop has no seam.
    private static void MusicLoop(float[] s, Noise noise)
    {
        float beat = 60f / MusicTempo;
        float[][] chords =
        {
            new[] { 130.81f, 164.81f, 196.00f }, // C
            new[] { 110.00f, 130.81f, 164.81f }, // A minor
            new[] { 87.31f, 110.00f, 130.81f },  // F
            new[] { 98.00f, 123.47f, 146.83f },  // G
        };
        int[] arp = { 0, 1, 2, 1, 0, 2, 1, 2 };
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            for (int b = 0; b < 4; b++)
            {
                float at = (bar * 4 + b) * beat;
                if (b % 2 == 0) LoopThump(s, at, 0.3f);
                LoopNote(s, at, 0.42f, chord[0], 0.32f, 0.25f, Triangle);
                LoopHat(s, noise, at + beat * 0.5f, 0.05f);
            }
            for (int e = 0; e < 8; e++)
            {
                float at = (bar * 4) * beat + e * beat * 0.5f;
                LoopNote(s, at, 0.4f, chord[arp[e]] * 4f, 0.15f, 0.12f, Bright);
            }
        }
    }

    private static float Triangle(float phase)
    {
        float x = phase / TwoPi;
        x -= MathF.Floor(x);
        return 4f * MathF.Abs(x - 0.5f) - 1f;
    }

    private static float Bright(float phase) =>
        (MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase) + 0.15f * MathF.Sin(3f * phase)) / 1.5f;

    private static void Note(float[] s, float start, float length, float f, float amp, float decay, Func<float, float> voice)
    {
        int from = (int)(start * SampleRate);
        int to = Math.Min(s.Length, from + (int)(length * SampleRate));
        for (int i = from; i < to; i++)
        {
            float t = (float)(i - from) / SampleRate;
            float env = (1f - MathF.Exp(-t / 0.004f)) * MathF.Exp(-t / decay);
            s[i] += amp * env * voice(TwoPi * f * t);
        }
    }

    private static void LoopNote(float[] s, float start, float length, float f, float amp, float decay, Func<float, float> voice)
    {
        int from = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        for (int k = 0; k < n; k++)
        {
            float t = (float)k / SampleRate;
            float env = (1f - MathF.Exp(-t / 0.004f)) * MathF.Exp(-t / decay);
            s[(from + k) % s.Length] += amp * env * voice(TwoPi * f * t);
        }
    }

    private static void LoopThump(float[] s, float start, float amp)
    {
        int from = (int)(start * SampleRate);
        int n = (int)(0.15f * SampleRate);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            float t = (float)k / SampleRate;
            phase += TwoPi * (45f + 65f * MathF.Exp(-t / 0.03f)) / SampleRate;
            s[(from + k) % s.Length] += amp * (1f - MathF.Exp(-t / 0.002f)) * MathF.Exp(-t / 0.05f) * MathF.Sin((float)phase);
        }
    }

    private static void LoopHat(float[] s, Noise noise, float start, float amp)
    {
        int from = (int)(start * SampleRate);
        int n = (int)(0.05f * SampleRate);
        float last = 0f;
        for (int k = 0; k < n; k++)
        {
            float t = (float)k / SampleRate;
            float x = noise.Next();
            float high = x - last; // a crude high-pass: the hiss without the rumble
            last = x;
            s[(from + k) % s.Length] += amp * MathF.Exp(-t / 0.012f) * high;
        }
    }

    private static void Thump(float[] s, int from, float f0, float f1, float decay, float amp)
    {
        double phase = 0;
        for (int i = from; i < s.Length; i++)
        {
            float t = (float)(i - from) / SampleRate;
            phase += TwoPi * (f1 + (f0 - f1) * MathF.Exp(-t / 0.04f)) / SampleRate;
            s[i] += amp * (1f - MathF.Exp(-t / 0.002f)) * MathF.Exp(-t / decay) * MathF.Sin((float)phase);
        }
    }

    private static void NoiseBurst(float[] s, Noise noise, int from, float decay, float amp, float smooth)
    {
        float low = 0f;
        for (int i = from; i < s.Length; i++)
        {
            float t = (float)(i - from) / SampleRate;
            low += smooth * (noise.Next() - low);
            s[i] += amp * MathF.Exp(-t / decay) * low;
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var x in s) max = Math.Max(max, MathF.Abs(x));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    // The last few milliseconds go to silence, so a sound never ends on a click.
    private static void FadeOut(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (int k = 0; k < n; k++) s[s.Length - 1 - k] *= (float)k / n;
    }

    /// <summary>The sounds' own noise, so that making them never draws on the game's generator.</summary>
    private sealed class Noise
    {
        private uint _state;

        public Noise(uint seed) => _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
