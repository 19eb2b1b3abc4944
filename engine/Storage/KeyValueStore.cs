using System.Globalization;
using System.Text.Json;

namespace Ringleader.Engine;

/// <summary>
/// Text values under text keys, kept in one JSON file. Every write replaces the file atomically
/// (a temporary file of a name no other writer uses, flushed to disk, then renamed over the old
/// one), so a crash leaves either the old file or the new one, never half of one. A file that is
/// there but cannot be read (no permission, a directory in its place) is never overwritten:
/// every write fails until it can be read.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "store.json";

    // One instance: the serialiser keeps what it learns about a type with its options.
    private static readonly JsonSerializerOptions FileOptions = new() { WriteIndented = true };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly ILogSink _log;
    private bool _loaded;

    public KeyValueStore(string path, ILogSink log)
    {
        FilePath = path;
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>
    /// Called at each stage of a write: "opened" (the temporary file), "half" (half its bytes
    /// written), "written" (flushed, before the rename); tests throw from it to cut a write there.
    /// </summary>
    internal Action<string>? WriteStage { get; set; }

    /// <summary>Why the file that is there could not be read, or null; while it is set, writes fail and the file stays as it is.</summary>
    public string? ReadProblem
    {
        get { EnsureLoaded(); return _readProblem; }
    }

    private string? _readProblem;

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public string? GetString(string key)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) ? v : null;
    }

    public string GetString(string key, string fallback) => GetString(key) ?? fallback;

    public void SetString(string key, string value)
    {
        EnsureLoaded();
        var had = _values.TryGetValue(key, out var old);
        _values[key] = value;
        try
        {
            Write();
        }
        catch
        {
            // Keep memory in step with the file that is still on disk.
            if (had) _values[key] = old!; else _values.Remove(key);
            throw;
        }
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (!_values.Remove(key, out var old)) return;
        try { Write(); }
        catch { _values[key] = old; throw; }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { EnsureLoaded(); return _values.Keys; }
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        // The writer's first use builds its tables for the store's shape: done now, as the store
        // is first read, rather than at the first save (a won level's last frame).
        _ = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>(StringComparer.Ordinal) { ["-"] = "-" }, FileOptions);
        if (Directory.Exists(FilePath))
        {
            _readProblem = "it is a directory";
            _log.Write($"Store could not be read: {FilePath}: {_readProblem}");
            return;
        }
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readProblem = e.Message;
            _log.Write($"Store could not be read: {FilePath}: {e.Message}");
            return;
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (parsed != null) foreach (var kv in parsed) _values[kv.Key] = kv.Value;
        }
        catch (JsonException)
        {
            // Not ours to lose: set the unreadable file aside before anything overwrites it,
            // under a name no earlier unreadable file has taken.
            var stamp = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var aside = stamp;
            for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                _log.Write("Store file is not valid JSON, kept as " + aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write("Store file is not valid JSON and could not be set aside: " + e.Message);
            }
        }
    }

    private void Write()
    {
        if (_readProblem != null)
            throw new IOException($"{FilePath} could not be read ({_readProblem}), so it is not overwritten");
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        // A name of its own, so that two writers never write into one temporary file.
        var temp = $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, FileOptions);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteStage?.Invoke("opened");
                int half = bytes.Length / 2;
                fs.Write(bytes, 0, half);
                fs.Flush();
                WriteStage?.Invoke("half");
                fs.Write(bytes, half, bytes.Length - half);
                fs.Flush(flushToDisk: true);
            }
            WriteStage?.Invoke("written");
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
