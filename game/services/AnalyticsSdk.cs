using System.Globalization;
using System.Text;
using System.Text.Json;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The type of an analytics parameter's value, as the analytics service receives it.</summary>
public enum AnalyticsValueType { Text, Integer, Float, Boolean }

/// <summary>One parameter of an event: a key and a typed value.</summary>
public readonly record struct AnalyticsParameter(string Key, AnalyticsValueType Type, object Value)
{
    public static AnalyticsParameter Of(string key, string value) => new(key, AnalyticsValueType.Text, value);
    public static AnalyticsParameter Of(string key, int value) => new(key, AnalyticsValueType.Integer, value);
    public static AnalyticsParameter Of(string key, float value) => new(key, AnalyticsValueType.Float, value);
    public static AnalyticsParameter Of(string key, bool value) => new(key, AnalyticsValueType.Boolean, value);
}

/// <summary>Parameters of one event in the order they were put.</summary>
public sealed class AnalyticsParameters
{
    private readonly List<AnalyticsParameter> _items = new();

    public IReadOnlyList<AnalyticsParameter> Items => _items;

    public void Put(string key, string value) => Set(AnalyticsParameter.Of(key, value));
    public void Put(string key, int value) => Set(AnalyticsParameter.Of(key, value));
    public void Put(string key, float value) => Set(AnalyticsParameter.Of(key, value));
    public void Put(string key, bool value) => Set(AnalyticsParameter.Of(key, value));

    // A key put twice keeps its first place and takes the new value, as a dictionary would.
    private void Set(AnalyticsParameter p)
    {
        int i = _items.FindIndex(x => x.Key == p.Key);
        if (i >= 0) _items[i] = p; else _items.Add(p);
    }
}

/// <summary>One reported event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, DateTime TimeUtc);

/// <summary>
/// Our analytics service: events are buffered as they are reported, and "send now" (or the end
/// of the program) appends them as JSON lines to analytics.jsonl in the data directory.
/// </summary>
public sealed class AnalyticsReporter
{
    public const string FileName = "analytics.jsonl";

    private readonly List<AnalyticsEvent> _buffer = new();
    private readonly List<AnalyticsEvent> _sent = new();
    private bool _failureLogged;

    public AnalyticsReporter(string dataDirectory) => FilePath = Path.Combine(dataDirectory, FileName);

    public string FilePath { get; }

    /// <summary>Events reported and not yet sent.</summary>
    public IReadOnlyList<AnalyticsEvent> Buffered => _buffer;

    /// <summary>Every event sent in this run, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Sent => _sent;

    public void ReportEvent(string name, AnalyticsParameters parameters) =>
        _buffer.Add(new AnalyticsEvent(name, parameters.Items.ToArray(), DateTime.UtcNow));

    /// <summary>Sends the buffered events now. A failed write keeps them for the next send.</summary>
    public void SendEventsBuffer()
    {
        if (_buffer.Count == 0) return;
        var sb = new StringBuilder();
        foreach (var e in _buffer) sb.Append(ToJsonLine(e)).Append('\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, sb.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept for the next send; said once a run, not at every event.
            if (!_failureLogged && Runtime.IsStarted)
            {
                _failureLogged = true;
                Runtime.World.LogSink.Write($"Analytics could not be written to {FilePath}: {ex.Message}");
            }
            return;
        }
        _sent.AddRange(_buffer);
        _buffer.Clear();
    }

    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", e.Name);
            w.WriteString("time", e.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartArray("params");
            foreach (var p in e.Parameters)
            {
                w.WriteStartObject();
                w.WriteString("key", p.Key);
                switch (p.Type)
                {
                    case AnalyticsValueType.Text: w.WriteString("type", "text"); w.WriteString("value", (string)p.Value); break;
                    case AnalyticsValueType.Integer: w.WriteString("type", "int"); w.WriteNumber("value", (int)p.Value); break;
                    case AnalyticsValueType.Float: w.WriteString("type", "float"); w.WriteNumber("value", (float)p.Value); break;
                    case AnalyticsValueType.Boolean: w.WriteString("type", "bool"); w.WriteBoolean("value", (bool)p.Value); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>The analytics service of this run, sent once more when the program exits.</summary>
public static class AnalyticsSdk
{
    private static AnalyticsReporter? _reporter;
    private static bool _exitHooked;

    /// <summary>The service's reporter, made on first use in the current data directory.</summary>
    public static AnalyticsReporter GetReporter()
    {
        if (_reporter != null) return _reporter;
        _reporter = new AnalyticsReporter(Runtime.World.DataDirectory);
        if (!_exitHooked)
        {
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _reporter?.SendEventsBuffer();
        }
        return _reporter;
    }

    /// <summary>Sends what is buffered and forgets the reporter (a program start, the end of a run).</summary>
    public static void Shutdown()
    {
        _reporter?.SendEventsBuffer();
        _reporter = null;
    }

    static AnalyticsSdk() => GameStatics.OnProgramStart(Shutdown);
}
