using System.Globalization;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Keeps replays in the data directory: the last <see cref="RecentCount"/> levels played, in
/// "replays/", the oldest going as a new one comes; and the ones the player keeps under a name,
/// in "replays/kept/", which are never thrown away. A replay that cannot be written costs one
/// log line, never the level.
/// </summary>
public sealed class ReplayKeeper
{
    public const int RecentCount = 5;
    public const string FolderName = "replays";
    public const string KeptFolderName = "kept";
    private const string RecentPrefix = "level-";

    private readonly ILogSink _log;
    private int _written;

    public ReplayKeeper(string dataDirectory, ILogSink log)
    {
        Folder = Path.Combine(dataDirectory, FolderName);
        _log = log;
    }

    public string Folder { get; }

    public string KeptFolder => Path.Combine(Folder, KeptFolderName);

    /// <summary>Where the last level's replay went; null before one was written.</summary>
    public string? LastPath { get; private set; }

    /// <summary>Writes a finished level among the recent ones and lets the oldest go; the path, or null when it was never started or could not be written.</summary>
    public string? KeepRecent(Replay replay)
    {
        // A level never started (the start panel left for another rule set, say) is not worth one of the five.
        if (!replay.Events.Any(e => e.Kind == ReplayEventKind.JoystickPress && e.Frame >= replay.LevelStartFrame)) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = string.Create(CultureInfo.InvariantCulture, $"{RecentPrefix}{stamp}-{++_written:000}-level{replay.Level.Level + 1}{Replay.Extension}");
        var path = Write(replay, Folder, name);
        if (path == null) return null;
        LastPath = path;
        try
        {
            var old = new DirectoryInfo(Folder).GetFiles(RecentPrefix + "*" + Replay.Extension)
                .OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(RecentCount);
            foreach (var f in old) f.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Replay: cannot clear old replays in '{Folder}': {e.Message}");
        }
        return path;
    }

    /// <summary>
    /// Keeps a replay under the player's <paramref name="name"/> (letters, digits, spaces and
    /// dashes; anything else becomes a dash, so a name never leaves the folder); an existing one
    /// of that name gets a number. The path, or null when it could not be written.
    /// </summary>
    public string? KeepAs(Replay replay, string name)
    {
        string safe = SafeName(name);
        string file = safe + Replay.Extension;
        for (int n = 2; File.Exists(Path.Combine(KeptFolder, file)) && n < 1000; n++) file = $"{safe} ({n}){Replay.Extension}";
        return Write(replay, KeptFolder, file);
    }

    /// <summary>A file name made of the player's name: letters, digits, spaces, dashes and underscores, at most 60 of them.</summary>
    public static string SafeName(string name)
    {
        var chars = (name ?? "").Trim().Select(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' ? c : '-').Take(60).ToArray();
        var s = new string(chars).Trim(' ', '-');
        return s.Length == 0 ? "replay" : s;
    }

    private string? Write(Replay replay, string folder, string file)
    {
        string path = Path.Combine(folder, file);
        try
        {
            Directory.CreateDirectory(folder);
            ReplayFile.Save(replay, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Replay: cannot write '{path}': {e.Message}");
            return null;
        }
    }
}
