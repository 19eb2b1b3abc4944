namespace Ringleader.Engine;

/// <summary>Where diagnostic lines go.</summary>
public interface ILogSink
{
    void Write(string line);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line) => Console.Out.WriteLine(line);
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class ListLogSink : ILogSink
{
    public List<string> Lines { get; } = new();

    public void Write(string line) => Lines.Add(line);
}

/// <summary>
/// Appends lines to a file, flushing each one so a crash keeps what came before it. A line that
/// cannot be written (a full disk) is reported once on standard error and the file is left
/// alone from then on; the game goes on without it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    /// <summary>Opens (or makes) the file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public FileLogSink(string path)
    {
        FilePath = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string FilePath { get; }

    public void Write(string line)
    {
        var w = _writer;
        if (w == null) return;
        try
        {
            w.WriteLine(line);
        }
        catch (IOException e)
        {
            _writer = null;
            Console.Error.WriteLine($"Ringleader: the log {FilePath} could not be written, it stops here: {e.Message}");
            try { w.Dispose(); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        var w = _writer;
        _writer = null;
        try { w?.Dispose(); } catch (IOException) { }
    }
}

/// <summary>Writes to several sinks.</summary>
public sealed class TeeLogSink : ILogSink
{
    private readonly ILogSink[] _sinks;

    public TeeLogSink(params ILogSink[] sinks) => _sinks = sinks;

    public void Write(string line)
    {
        foreach (var s in _sinks) s.Write(line);
    }
}

/// <summary>Drops every line (benchmarks).</summary>
public sealed class NullLogSink : ILogSink
{
    public void Write(string line) { }
}

/// <summary>The game's log: plain lines, no levels.</summary>
public static class Log
{
    public static void Write(string line) => Runtime.World.LogSink.Write(line);

    public static void Write(object? value) => Runtime.World.LogSink.Write(value?.ToString() ?? "Null");
}
