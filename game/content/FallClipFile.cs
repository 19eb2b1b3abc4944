using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A fall clip file that cannot be used: it names the file and what is wrong.</summary>
public sealed class FallClipException : Exception
{
    public FallClipException(string file, string problem) : base($"{file}: {problem}")
    {
        File = file;
        Problem = problem;
    }

    public string File { get; }
    public string Problem { get; }
}

/// <summary>
/// A recorded fall as a file: one JSON object per clip with its name, its length in seconds (the
/// time of its last key), the rate and push it was recorded with, and for each figure part (by
/// name) the ten curves of its object's local pose, each a list of keys with time, value and in
/// and out tangents. The README describes the format.
/// </summary>
public sealed class FallClipFile
{
    public const int CurrentFormat = 1;

    /// <summary>Where the shipped falls lie, beside the game's other assets.</summary>
    public static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "falls");

    public int format { get; set; } = CurrentFormat;
    public string name { get; set; } = "";
    public float length { get; set; }
    public int sampleRate { get; set; }
    public float[] push { get; set; } = new float[3];
    public List<PartEntry> parts { get; set; } = new();

    public sealed class PartEntry
    {
        public string part { get; set; } = "";
        public Dictionary<string, List<KeyEntry>> curves { get; set; } = new();
    }

    public sealed class KeyEntry
    {
        public float time { get; set; }
        public float value { get; set; }
        public float inTangent { get; set; }
        public float outTangent { get; set; }
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The file of a recorded clip: each part's curves under their names, in the recorder's order.</summary>
    public static FallClipFile From(string name, int sampleRate, Vector3 push, IReadOnlyList<AnimationRecorderItem> parts)
    {
        var file = new FallClipFile { name = name, sampleRate = sampleRate, push = new[] { push.X, push.Y, push.Z } };
        float length = 0f;
        foreach (var item in parts)
        {
            var entry = new PartEntry { part = item.PropertyName };
            foreach (var curveName in AnimationRecorderItem.CurveNames)
            {
                var keys = item.Properties[curveName].keys
                    .Select(k => new KeyEntry { time = k.time, value = k.value, inTangent = k.inTangent, outTangent = k.outTangent })
                    .ToList();
                if (keys.Count > 0) length = MathF.Max(length, keys[^1].time);
                entry.curves.Add(curveName, keys);
            }
            file.parts.Add(entry);
        }
        file.length = length;
        return file;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Writes the file whole or not at all (a temporary file renamed over the old one).</summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        File.WriteAllText(temp, ToJson() + "\n");
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads and checks a clip file; a file that cannot be used throws a <see cref="FallClipException"/>.</summary>
    public static FallClipFile Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FallClipException(path, "cannot be read: " + e.Message);
        }
        FallClipFile? file;
        try
        {
            file = JsonSerializer.Deserialize<FallClipFile>(text, Options);
        }
        catch (JsonException e)
        {
            throw new FallClipException(path, "not a fall clip: " + e.Message);
        }
        if (file == null) throw new FallClipException(path, "empty");
        file.Check(path);
        return file;
    }

    private void Check(string path)
    {
        if (format != CurrentFormat) throw new FallClipException(path, $"format {format} is not {CurrentFormat}");
        if (string.IsNullOrWhiteSpace(name)) throw new FallClipException(path, "no name");
        if (!float.IsFinite(length) || length < 0f) throw new FallClipException(path, "length must be a number of seconds, 0 or more");
        if (parts == null) throw new FallClipException(path, "no parts");
        foreach (var shape in Figure.Parts)
        {
            string partName = shape.Part.ToString();
            var entry = parts.FirstOrDefault(p => p?.part == partName)
                        ?? throw new FallClipException(path, $"no part {partName}");
            foreach (var curveName in AnimationRecorderItem.CurveNames)
            {
                if (entry.curves == null || !entry.curves.TryGetValue(curveName, out var keys) || keys == null || keys.Count == 0)
                    throw new FallClipException(path, $"{partName}: no keys for {curveName}");
                float last = float.NegativeInfinity;
                for (int i = 0; i < keys.Count; i++)
                {
                    var k = keys[i] ?? throw new FallClipException(path, $"{partName}: {curveName}: key {i} is empty");
                    if (!float.IsFinite(k.time) || !float.IsFinite(k.value) || !float.IsFinite(k.inTangent) || !float.IsFinite(k.outTangent))
                        throw new FallClipException(path, $"{partName}: {curveName}: key {i} is not a number");
                    if (k.time <= last) throw new FallClipException(path, $"{partName}: {curveName}: key {i} at {k.time.ToString(CultureInfo.InvariantCulture)} s is not after the one before");
                    last = k.time;
                }
            }
        }
    }

    /// <summary>The clip the game plays: each part's curves, in the figure's part order.</summary>
    public FigureClip ToClip()
    {
        var tracks = new PartCurves[Figure.Parts.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            string partName = Figure.Parts[i].Part.ToString();
            var entry = parts.First(p => p.part == partName);
            var curves = AnimationRecorderItem.CurveNames
                .Select(c => new AnimationCurve(entry.curves[c].Select(k => new Keyframe(k.time, k.value, k.inTangent, k.outTangent))))
                .ToArray();
            tracks[i] = new PartCurves(curves);
        }
        return new FigureClip(name, length, tracks);
    }

    // Falls already read, by file: every program start asks for the same shipped files.
    private static readonly Dictionary<string, (DateTime Written, long Size, FigureClip Clip, Vector3 End)> KnownFalls = new();

    private static (FigureClip Clip, Vector3 End) ReadFall(string path, string name)
    {
        var info = new FileInfo(path);
        string key = info.FullName + "|" + name;
        lock (KnownFalls)
            if (KnownFalls.TryGetValue(key, out var known) && known.Written == info.LastWriteTimeUtc && known.Size == info.Length)
                return (known.Clip, known.End);
        var recorded = Read(path).ToClip();
        var clip = new FigureClip(name, recorded.Length, recorded.Recorded!.ToArray());
        var end = Figure.EndOffset(clip);
        lock (KnownFalls) KnownFalls[key] = (info.LastWriteTimeUtc, info.Length, clip, end);
        return (clip, end);
    }

    /// <summary>
    /// The falling body's clips read from <paramref name="directory"/> (one file per fall, named
    /// after it), with their end offsets; a fall whose file is missing or cannot be used is the
    /// hand-made one, with one log line.
    /// </summary>
    public static (FigureClip[] Clips, Vector3[] EndOffsets) LoadFalls(string directory, ILogSink log)
    {
        int n = Figure.FallNames.Length;
        var clips = new FigureClip[n];
        var offsets = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            string path = Path.Combine(directory, Figure.FallNames[i] + ".json");
            string problem;
            if (!File.Exists(path)) problem = path + ": missing";
            else
            {
                try
                {
                    (clips[i], offsets[i]) = ReadFall(path, Figure.FallNames[i]);
                    continue;
                }
                catch (FallClipException e)
                {
                    problem = e.Message;
                }
            }
            log.Write("Fall clip not used, the hand-made fall plays: " + problem);
            clips[i] = Figure.HandMadeFallClips[i];
            offsets[i] = Figure.HandMadeFallEndOffsets[i];
        }
        return (clips, offsets);
    }
}
