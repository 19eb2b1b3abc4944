using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Ringleader.Game;

/// <summary>What the player fed one frame: its time, the time scale and the joystick.</summary>
public struct ReplayFrame
{
    /// <summary>The frame's time as the host stepped the game with it.</summary>
    public float FrameTime;

    /// <summary>The clock's time scale as the frame began (0 while paused).</summary>
    public float TimeScale;

    /// <summary>The joystick's axes the leader steered by in this frame.</summary>
    public float Horizontal, Vertical;

    /// <summary>The pointer was held in this frame.</summary>
    public bool Held;
}

/// <summary>What the player did between two frames, besides steering.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>A pointer went down on the joystick.</summary>
    JoystickPress = 0,

    /// <summary>A button of the overlay was pressed; the argument is its place among the world's buttons.</summary>
    ButtonPress = 1,

    /// <summary>The full-screen advertisement was closed with the close key.</summary>
    AdvertisementClosed = 2,

    /// <summary>The host asked for a scene to load at the end of the next frame; the argument is its index.</summary>
    SceneLoad = 3,

    /// <summary>The host loaded a scene at once; the argument is its index.</summary>
    SceneLoadNow = 4,

    /// <summary>The host ended the level at once (a look at the end panel): 0 the bots fall, 1 the player falls, 2 the player falls and takes the revival.</summary>
    LevelEndedEarly = 5,
}

/// <summary>One thing the player did just before frame <see cref="Frame"/>.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, int Argument = 0);

/// <summary>Where a level began: what the game is put back to, or checked against, when it is replayed.</summary>
public sealed record ReplayStart
{
    /// <summary>The saved number of levels won, as the level read it.</summary>
    public int Level { get; init; }
    public int Map { get; init; }
    public PlayerDataEnum RuleSet { get; init; }

    /// <summary>The generator's state as the level began to be built.</summary>
    public (uint S0, uint S1, uint S2, uint S3) RandomState { get; init; } = (1u, 0u, 0u, 0u);

    public double ClockTime { get; init; }
    public double ClockUnscaledTime { get; init; }
    public long ClockFrames { get; init; }
    public float ClockTimeScale { get; init; } = 1f;
}

/// <summary>
/// One level as it was played, and the session's levels before it: the game's version, the seed,
/// a digest of the designers' settings and of the advertising set-up, where the session's first
/// level began (<see cref="Start"/>) and where this one did (<see cref="Level"/>), and the
/// player's input frame by frame from the session's first frame, with a digest of the crowds
/// every <see cref="CheckpointInterval"/> frames and the result line at the level's end. The
/// level itself is the frames from <see cref="LevelStartFrame"/> on; the frames before it play
/// the levels that came first, so that everything a level inherits from them (advertisements
/// loaded, timers running, the generator) is as it was. The game is deterministic, so this is
/// enough to play the level again exactly.
/// </summary>
public sealed record Replay
{
    /// <summary>The layout of the file; a reader refuses any other.</summary>
    public const int FormatVersion = 1;

    /// <summary>Frames between two digests of the crowds.</summary>
    public const int CheckpointInterval = 60;

    /// <summary>The extension of a replay file.</summary>
    public const string Extension = ".rlreplay";

    /// <summary>The version of the game that plays: a replay of another version is refused, as it would play differently.</summary>
    public static string CurrentGameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Replay).Assembly.GetName().Version?.ToString() ?? "unknown";

    public string GameVersion { get; init; } = CurrentGameVersion;
    public int Seed { get; init; }

    /// <summary>SHA-256 of the designers' settings the level was played with (see <see cref="GameSettingsFiles.Digest"/>).</summary>
    public byte[] SettingsDigest { get; init; } = new byte[32];

    /// <summary>A digest of the advertising set-up (the SDK key and the ad units; the key itself is never stored).</summary>
    public ulong AdsDigest { get; init; }

    /// <summary>The run made every advertisement fail to load (--no-ads).</summary>
    public bool NoAds { get; init; }

    /// <summary>Where the session's first level began: a replay starts the game from here.</summary>
    public ReplayStart Start { get; init; } = new();

    /// <summary>Where this level began (the same as <see cref="Start"/> for a session's first level).</summary>
    public ReplayStart Level { get; init; } = new();

    /// <summary>The first frame of this level among <see cref="Frames"/>.</summary>
    public int LevelStartFrame { get; init; }

    /// <summary>The line a headless run prints, as it stood after the last frame, or after <see cref="ResultFrame"/> frames.</summary>
    public string ResultLine { get; init; } = "";

    /// <summary>After how many of the frames the result line was printed (a run of levels prints each as its end panel shows); -1 after the last.</summary>
    public int ResultFrame { get; init; } = -1;

    /// <summary>The printed line names the map.</summary>
    public bool ResultWithMap { get; init; }

    public List<ReplayFrame> Frames { get; init; } = new();

    /// <summary>Presses and the like, in the order they came, each before its frame.</summary>
    public List<ReplayEvent> Events { get; init; } = new();

    /// <summary>A digest of the crowds and the generator before frame (i + 1) * <see cref="CheckpointInterval"/>.</summary>
    public List<uint> Checkpoints { get; init; } = new();

    public PlayerDataEnum RuleSet => Level.RuleSet;
    public int Map => Level.Map;

    /// <summary>Frames of this level.</summary>
    public int LevelFrames => Frames.Count - LevelStartFrame;

    /// <summary>Game seconds this level covers.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            for (int i = LevelStartFrame; i < Frames.Count; i++) s += Frames[i].FrameTime * Frames[i].TimeScale;
            return s;
        }
    }
}

/// <summary>A replay that cannot be played: one line that says why.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message) : base(message) { }
}

/// <summary>
/// The replay file: a small header in the clear, the frames compressed, and a SHA-256 of all
/// that comes before it at the end, so that a damaged or cut file is found before anything plays.
/// The layout is described in the README.
/// </summary>
public static class ReplayFile
{
    private static readonly byte[] Magic = "RLREPLAY"u8.ToArray();

    /// <summary>Steps of a joystick axis the window feeds: values on this grid are stored in a couple of bytes.</summary>
    public const int AxisSteps = 1024;

    /// <summary>The window's frame times are whole microseconds, which are stored in a byte or two.</summary>
    public const float MicrosecondsPerSecond = 1_000_000f;

    /// <summary>An axis on the grid of <see cref="AxisSteps"/>: the window's input, as the game sees it.</summary>
    public static float QuantizeAxis(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, -1f, 1f) * AxisSteps) / AxisSteps : 0f;

    /// <summary>A frame time in whole microseconds: the window steps with these.</summary>
    public static float QuantizeFrameTime(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? MathF.Round(seconds * MicrosecondsPerSecond) / MicrosecondsPerSecond : 0f;

    // The flags of a frame's first byte: what changed since the frame before.
    private const byte TimeChanged = 1, ScaleChanged = 2, HorizontalChanged = 4, VerticalChanged = 8, Held = 16;

    public static byte[] Write(Replay replay)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(0u); // the file's length, filled in below
        w.Write((ushort)Replay.FormatVersion);
        w.Write(replay.GameVersion);
        w.Write(replay.Seed);
        if (replay.SettingsDigest.Length != 32) throw new ArgumentException("the settings digest is a SHA-256 of 32 bytes", nameof(replay));
        w.Write(replay.SettingsDigest);
        w.Write(replay.AdsDigest);
        w.Write((byte)(replay.NoAds ? 1 : 0));
        WriteStart(w, replay.Start);
        w.Write(replay.LevelStartFrame);
        if (replay.LevelStartFrame > 0) WriteStart(w, replay.Level);
        w.Write(replay.ResultLine);
        w.Write(replay.ResultFrame);
        w.Write((byte)(replay.ResultWithMap ? 1 : 0));
        w.Write(replay.Frames.Count);
        w.Write(replay.Events.Count);
        w.Write(replay.Checkpoints.Count);
        byte[] body = Compress(replay);
        w.Write(body.Length);
        w.Write(body);
        w.Flush();
        int length = (int)ms.Length + 32;
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(Magic.Length), (uint)length);
        var hash = SHA256.HashData(bytes);
        var file = new byte[length];
        bytes.CopyTo(file, 0);
        hash.CopyTo(file, bytes.Length);
        return file;
    }

    private static void WriteStart(BinaryWriter w, ReplayStart start)
    {
        w.Write(start.Level);
        w.Write(start.Map);
        w.Write((byte)start.RuleSet);
        var (s0, s1, s2, s3) = start.RandomState;
        w.Write(s0); w.Write(s1); w.Write(s2); w.Write(s3);
        w.Write(start.ClockTime);
        w.Write(start.ClockUnscaledTime);
        w.Write(start.ClockFrames);
        w.Write(start.ClockTimeScale);
    }

    private static ReplayStart ReadStart(BinaryReader r) => new()
    {
        Level = r.ReadInt32(),
        Map = r.ReadInt32(),
        RuleSet = (PlayerDataEnum)r.ReadByte(),
        RandomState = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32()),
        ClockTime = r.ReadDouble(),
        ClockUnscaledTime = r.ReadDouble(),
        ClockFrames = r.ReadInt64(),
        ClockTimeScale = r.ReadSingle(),
    };

    private static byte[] Compress(Replay replay)
    {
        using var raw = new MemoryStream();
        var prev = new ReplayFrame { FrameTime = 0f, TimeScale = 1f };
        foreach (var f in replay.Frames)
        {
            byte flags = 0;
            if (BitConverter.SingleToInt32Bits(f.FrameTime) != BitConverter.SingleToInt32Bits(prev.FrameTime)) flags |= TimeChanged;
            if (BitConverter.SingleToInt32Bits(f.TimeScale) != BitConverter.SingleToInt32Bits(prev.TimeScale)) flags |= ScaleChanged;
            if (BitConverter.SingleToInt32Bits(f.Horizontal) != BitConverter.SingleToInt32Bits(prev.Horizontal)) flags |= HorizontalChanged;
            if (BitConverter.SingleToInt32Bits(f.Vertical) != BitConverter.SingleToInt32Bits(prev.Vertical)) flags |= VerticalChanged;
            if (f.Held) flags |= Held;
            raw.WriteByte(flags);
            if ((flags & TimeChanged) != 0) WriteFrameTime(raw, f.FrameTime, prev.FrameTime);
            if ((flags & ScaleChanged) != 0) WriteFloat(raw, f.TimeScale);
            if ((flags & HorizontalChanged) != 0) WriteAxis(raw, f.Horizontal, prev.Horizontal);
            if ((flags & VerticalChanged) != 0) WriteAxis(raw, f.Vertical, prev.Vertical);
            prev = f;
        }
        int at = 0;
        foreach (var e in replay.Events)
        {
            if (e.Frame < at || e.Argument < 0) throw new ArgumentException("the events go in the order of their frames, with no negative argument", nameof(replay));
            WriteVarint(raw, (uint)(e.Frame - at));
            raw.WriteByte((byte)e.Kind);
            WriteVarint(raw, (uint)e.Argument);
            at = e.Frame;
        }
        Span<byte> b = stackalloc byte[4];
        foreach (var c in replay.Checkpoints)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b, c);
            raw.Write(b);
        }
        using var packed = new MemoryStream();
        using (var z = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
        return packed.ToArray();
    }

    // A frame time in whole microseconds is stored as the change from the frame before (tag 0,
    // a zigzag varint); any other as its four bytes (tag 1).
    private static void WriteFrameTime(Stream s, float t, float before)
    {
        if (Micro(t) is { } us && Micro(before) is { } was)
        {
            s.WriteByte(0);
            WriteVarint(s, ZigZag(us - was));
        }
        else if (Micro(t) is { } only)
        {
            s.WriteByte(2);
            WriteVarint(s, (uint)only);
        }
        else
        {
            s.WriteByte(1);
            WriteFloat(s, t);
        }
    }

    private static int? Micro(float t)
    {
        if (!float.IsFinite(t) || t < 0f || t > 100f) return null;
        int us = (int)MathF.Round(t * MicrosecondsPerSecond);
        return BitConverter.SingleToInt32Bits(us / MicrosecondsPerSecond) == BitConverter.SingleToInt32Bits(t) ? us : null;
    }

    // An axis on the grid is stored as its change in steps (tag 0); any other as four bytes (tag 1).
    private static void WriteAxis(Stream s, float v, float before)
    {
        if (Step(v) is { } k && Step(before) is { } was)
        {
            s.WriteByte(0);
            WriteVarint(s, ZigZag(k - was));
        }
        else
        {
            s.WriteByte(1);
            WriteFloat(s, v);
        }
    }

    private static int? Step(float v)
    {
        if (!float.IsFinite(v) || v < -1f || v > 1f) return null;
        int k = (int)MathF.Round(v * AxisSteps);
        return BitConverter.SingleToInt32Bits((float)k / AxisSteps) == BitConverter.SingleToInt32Bits(v) ? k : null;
    }

    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    private static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static void WriteVarint(Stream s, uint v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    private static void WriteFloat(Stream s, float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        s.Write(b);
    }

    /// <summary>Reads a replay file; a file that is not one, is cut short, damaged or of another layout throws with one line naming it.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"replay '{path}' cannot be read: {e.Message}");
        }
        return Read(bytes, path);
    }

    public static Replay Read(byte[] bytes, string name)
    {
        int head = Magic.Length + 4;
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayException(bytes.Length < Magic.Length && Magic.AsSpan(0, bytes.Length).SequenceEqual(bytes)
                ? $"replay '{name}' is truncated: {bytes.Length} bytes of a file that starts a replay"
                : $"replay '{name}' is not a replay file");
        if (bytes.Length < head + 32)
            throw new ReplayException($"replay '{name}' is truncated: {bytes.Length} bytes");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(Magic.Length));
        if (bytes.Length < length)
            throw new ReplayException($"replay '{name}' is truncated: {bytes.Length} of its {length} bytes");
        if (bytes.Length > length || length < head + 32)
            throw new ReplayException($"replay '{name}' is damaged: its length does not match ({bytes.Length} bytes, {length} written)");
        var hash = SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32));
        if (!hash.AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32)))
            throw new ReplayException($"replay '{name}' is damaged: its checksum does not match");
        try
        {
            using var ms = new MemoryStream(bytes, head, bytes.Length - head - 32);
            var r = new BinaryReader(ms, Encoding.UTF8);
            int format = r.ReadUInt16();
            if (format != Replay.FormatVersion)
                throw new ReplayException($"replay '{name}' has file format {format}; this game reads format {Replay.FormatVersion}");
            string version = r.ReadString();
            int seed = r.ReadInt32();
            var digest = r.ReadBytes(32);
            ulong ads = r.ReadUInt64();
            bool noAds = r.ReadByte() != 0;
            var first = ReadStart(r);
            int levelStart = r.ReadInt32();
            var level = levelStart > 0 ? ReadStart(r) : first;
            string line = r.ReadString();
            int resultFrame = r.ReadInt32();
            bool resultWithMap = r.ReadByte() != 0;
            int frameCount = r.ReadInt32();
            int eventCount = r.ReadInt32();
            int checkpointCount = r.ReadInt32();
            int bodyLength = r.ReadInt32();
            if (frameCount < 0 || eventCount < 0 || checkpointCount < 0 || levelStart < 0 || levelStart > frameCount || resultFrame < -1 || resultFrame > frameCount || bodyLength < 0 || bodyLength > ms.Length - ms.Position)
                throw new ReplayException($"replay '{name}' is damaged: its counts do not fit the file");
            var body = r.ReadBytes(bodyLength);
            if (ms.Position != ms.Length) throw new ReplayException($"replay '{name}' is damaged: bytes after its frames");
            var replay = new Replay
            {
                GameVersion = version,
                Seed = seed,
                SettingsDigest = digest,
                AdsDigest = ads,
                NoAds = noAds,
                Start = first,
                Level = level,
                LevelStartFrame = levelStart,
                ResultLine = line,
                ResultFrame = resultFrame,
                ResultWithMap = resultWithMap,
                Frames = new List<ReplayFrame>(Math.Min(frameCount, 1 << 20)),
                Events = new List<ReplayEvent>(Math.Min(eventCount, 1 << 16)),
                Checkpoints = new List<uint>(Math.Min(checkpointCount, 1 << 16)),
            };
            Decompress(body, frameCount, eventCount, checkpointCount, replay, name);
            return replay;
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException($"replay '{name}' is damaged: its header ends early");
        }
    }

    private static void Decompress(byte[] body, int frameCount, int eventCount, int checkpointCount, Replay replay, string name)
    {
        using var z = new BrotliStream(new MemoryStream(body), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        try
        {
            z.CopyTo(raw);
        }
        catch (InvalidDataException)
        {
            throw new ReplayException($"replay '{name}' is damaged: its frames cannot be unpacked");
        }
        raw.Position = 0;
        try
        {
            var prev = new ReplayFrame { FrameTime = 0f, TimeScale = 1f };
            for (int i = 0; i < frameCount; i++)
            {
                int flags = raw.ReadByte();
                if (flags < 0) throw new EndOfStreamException();
                if ((flags & ~(TimeChanged | ScaleChanged | HorizontalChanged | VerticalChanged | Held)) != 0)
                    throw new ReplayException($"replay '{name}' is damaged: frame {i} is not one");
                var f = prev;
                if ((flags & TimeChanged) != 0)
                {
                    int tag = ReadByte(raw);
                    if (tag == 0 && Micro(prev.FrameTime) is { } was) f.FrameTime = (was + UnZigZag(ReadVarint(raw))) / MicrosecondsPerSecond;
                    else if (tag == 2) f.FrameTime = (int)ReadVarint(raw) / MicrosecondsPerSecond;
                    else if (tag == 1) f.FrameTime = ReadFloat(raw);
                    else throw new ReplayException($"replay '{name}' is damaged: frame {i}'s time");
                }
                if ((flags & ScaleChanged) != 0) f.TimeScale = ReadFloat(raw);
                if ((flags & HorizontalChanged) != 0) f.Horizontal = ReadAxis(raw, prev.Horizontal, name, i);
                if ((flags & VerticalChanged) != 0) f.Vertical = ReadAxis(raw, prev.Vertical, name, i);
                f.Held = (flags & Held) != 0;
                if (!float.IsFinite(f.FrameTime) || f.FrameTime < 0f || !float.IsFinite(f.TimeScale) || f.TimeScale < 0f)
                    throw new ReplayException($"replay '{name}' is damaged: frame {i}'s time is not a time");
                replay.Frames.Add(f);
                prev = f;
            }
            int at = 0;
            for (int i = 0; i < eventCount; i++)
            {
                long frame = at + (long)ReadVarint(raw);
                int kind = ReadByte(raw);
                uint argument = ReadVarint(raw);
                if (frame > frameCount || !Enum.IsDefined((ReplayEventKind)kind) || argument > int.MaxValue)
                    throw new ReplayException($"replay '{name}' is damaged: event {i} is not one");
                at = (int)frame;
                replay.Events.Add(new ReplayEvent(at, (ReplayEventKind)kind, (int)argument));
            }
            Span<byte> b = stackalloc byte[4];
            for (int i = 0; i < checkpointCount; i++)
            {
                raw.ReadExactly(b);
                replay.Checkpoints.Add(BinaryPrimitives.ReadUInt32LittleEndian(b));
            }
            if (raw.Position != raw.Length) throw new ReplayException($"replay '{name}' is damaged: more frames than it counts");
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new ReplayException($"replay '{name}' is damaged: its frames end early or do not read");
        }
    }

    private static float ReadAxis(Stream s, float before, string name, int frame)
    {
        int tag = ReadByte(s);
        if (tag == 1) return ReadFloat(s);
        if (tag != 0 || Step(before) is not { } was) throw new ReplayException($"replay '{name}' is damaged: frame {frame}'s joystick");
        return (float)(was + UnZigZag(ReadVarint(s))) / AxisSteps;
    }

    private static int ReadByte(Stream s)
    {
        int b = s.ReadByte();
        return b < 0 ? throw new EndOfStreamException() : b;
    }

    private static uint ReadVarint(Stream s)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            int b = ReadByte(s);
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("a number of more than five bytes");
    }

    private static float ReadFloat(Stream s)
    {
        Span<byte> b = stackalloc byte[4];
        s.ReadExactly(b);
        return BinaryPrimitives.ReadSingleLittleEndian(b);
    }

    /// <summary>Writes the file through a temporary file renamed over the target, so that a crash never leaves half a replay.</summary>
    public static void Save(Replay replay, string path)
    {
        var bytes = Write(replay);
        string temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
