namespace Ringleader.Engine;

/// <summary>
/// A run's hold on its data directory: the file "ringleader.lock" in it, open and locked for as
/// long as the run lasts, so that a second run on the same directory cannot put back a save
/// the first one has just moved on. The operating system lets go when the process ends, however
/// it ends; the file itself stays.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "ringleader.lock";

    private FileStream? _file;

    private DataDirectoryLock(FileStream file) => _file = file;

    /// <summary>Takes the directory (which must exist); null, with the reason, when another run holds it or the file cannot be made.</summary>
    public static DataDirectoryLock? TryTake(string directory, out string problem)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            problem = "";
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = "it is in use by another run of the game";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be made: {e.Message}";
        }
        return null;
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
