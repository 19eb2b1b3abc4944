using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Places one map per scene load, taking the map templates in turn; the counter survives loads.
/// </summary>
public sealed class MapSpawner : Component
{
    /// <summary>The map templates, in the order they come. Set in the scene.</summary>
    public Template[] maps = Array.Empty<Template>();

    /// <summary>Templates of interactive environment objects. Set in the scene.</summary>
    public Template[]? InteractiveInvirements;

    /// <summary>Index of the map the next scene load places; wraps to 0 after the last.</summary>
    public static int countMap;

    /// <summary>The environment object placed last.</summary>
    public static SceneObject? InteractiveInvirement;

    /// <summary>The map placed last.</summary>
    public static SceneObject? spawnMap;

    public static MapSpawner? Instance;

    private bool _subscribed;

    internal static void ResetStatics()
    {
        countMap = 0;
        InteractiveInvirement = null;
        spawnMap = null;
        Instance = null;
    }

    public static int GetCountMap() => countMap;

    /// <summary>The next scene load places the map placed last again (the level is rebuilt, not moved on).</summary>
    public static void RepeatLastMap()
    {
        int n = Instance.IsAlive() ? Instance!.maps.Length : 0;
        if (n == 0) return;
        countMap = (countMap - 1 + n) % n;
    }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Runtime.Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnEnable()
    {
        if (_subscribed || Instance != this) return;
        Runtime.Scenes.sceneLoaded += OnLoadCallback;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Runtime.Scenes.sceneLoaded -= OnLoadCallback;
        _subscribed = false;
    }

    /// <summary>A scene has finished loading: place the next map.</summary>
    public void OnLoadCallback(int sceneIndex)
    {
        if (maps.Length == 0) return;
        if (spawnMap.IsAlive()) Runtime.Destroy(spawnMap);
        spawnMap = Runtime.Instantiate(maps[countMap], Vector3.Zero, Quaternion.Identity);
        countMap++;
        if (countMap >= maps.Length) countMap = 0;
    }
}
