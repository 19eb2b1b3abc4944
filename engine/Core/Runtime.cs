using System.Numerics;

namespace Ringleader.Engine;

public sealed record RuntimeOptions
{
    public int Seed { get; init; } = 1;
    public ILogSink? LogSink { get; init; }

    /// <summary>Where the store, the log and other saved files go.</summary>
    public string DataDirectory { get; init; } = DataPaths.DefaultDataDirectory();

    /// <summary>
    /// Threads the frame's parallel work may use, the frame loop's own included: 1 runs it all on
    /// the frame loop's thread; null takes every core. The game plays the same on any number.
    /// </summary>
    public int? Threads { get; init; }
}

/// <summary>
/// The current run of the game. <see cref="Reset"/> is a program start: a new world with its
/// clock, generator, log and store. Static state of the game is reset through the game's own
/// reset entry point, which calls this.
/// </summary>
public static class Runtime
{
    private static World? _world;

    public static World World => _world ?? throw new InvalidOperationException("the runtime has not been started");

    public static bool IsStarted => _world != null;

    public static World Reset(RuntimeOptions options)
    {
        RenderSettings.Reset();
        Screen.Reset();
        Camera.Reset();
        Input.Reset();
        Audio.Reset();
        Button.ResetPressed();
        Navigation.Reset();
        Assets.Clear();
        _world = new World(options);
        return _world;
    }

    public static void Step(float frameTime) => World.Step(frameTime);

    public static GameClock Time => World.Clock;

    public static RandomSource Random => World.Random;

    public static KeyValueStore Store => World.Store;

    public static SceneManager Scenes => World.Scenes;

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    public static SceneObject Instantiate(Template template, Transform? parent = null) => World.Instantiate(template, parent);

    public static void Destroy(SceneObject? o) => World.Destroy(o);

    public static void Destroy(Component? c) => World.Destroy(c);

    public static void Destroy(SceneObject? o, float delay) => World.Destroy(o, delay);

    public static void KeepOnSceneLoad(SceneObject o) => World.KeepOnSceneLoad(o);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    public static SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> of game time from now, on the frame loop.</summary>
    public static IDisposable Timer(float seconds, Action action) => new TimerHandle(World.Delayed, World.Delayed.Add(null, null, action, seconds));

    private sealed class TimerHandle : IDisposable
    {
        private readonly DelayedCalls _calls;
        private object? _entry;

        public TimerHandle(DelayedCalls calls, object entry) { _calls = calls; _entry = entry; }

        public void Dispose()
        {
            if (_entry != null) _calls.Cancel(_entry);
            _entry = null;
        }
    }
}

public static class DataPaths
{
    /// <summary>The user data directory of the game on this system.</summary>
    public static string DefaultDataDirectory()
    {
        string baseDir;
        if (OperatingSystem.IsWindows())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "Ringleader");
    }
}
