using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Places one map per scene load, taking the map templates in turn; the counter survives loads.
/// It can also scatter interactive environment objects (pick-up clusters, cages of bonus men)
/// around the arena when a map asks for them.
/// </summary>
public sealed class MapSpawner : Singleton<MapSpawner>
{
    /// <summary>The map templates, in the order they come. Set in the scene.</summary>
    public Template[] maps = Array.Empty<Template>();

    /// <summary>Templates of interactive environment objects. Set in the scene.</summary>
    public Template[]? InteractiveInvirements;

    /// <summary>Index of the map the next scene load places; wraps to 0 after the last.</summary>
    public static int countMap { get; internal set; }

    /// <summary>The environment object placed last.</summary>
    public static SceneObject? InteractiveInvirement { get; internal set; }

    /// <summary>The map placed last.</summary>
    public static SceneObject? spawnMap { get; internal set; }

    /// <summary>Whether the player's crowd uses the older visuals; then no environment objects are placed.</summary>
    private bool _useOld;

    private bool _subscribed;

    internal static void ResetStatics()
    {
        countMap = 0;
        InteractiveInvirement = null;
        spawnMap = null;
    }

    public static int GetCountMap() => countMap;

    /// <summary>The next scene load places the map placed last again (the level is rebuilt, not moved on).</summary>
    public static void RepeatLastMap()
    {
        int n = Instance.IsAlive() ? Instance!.maps.Length : 0;
        if (n == 0) return;
        countMap = (countMap - 1 + n) % n;
    }

    /// <summary>A second spawner removes only itself, not the scene object it sits on.</summary>
    protected override void RemoveDuplicate() => Runtime.Destroy(this);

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
    public void OnLoadCallback(Scene scene, LoadSceneMode mode)
    {
        if (maps.Length == 0) return;
        if (spawnMap.IsAlive()) Runtime.Destroy(spawnMap);
        spawnMap = Runtime.Instantiate(maps[countMap], Vector3.Zero, Quaternion.Identity);
        countMap++;
        if (countMap >= maps.Length) countMap = 0;
    }

    /// <summary>
    /// Places <paramref name="count"/> rounds of the environment templates: each round starts from
    /// a random direction, and each template of the round lands on the navigation mesh 30 to 49
    /// units out along the direction of the one placed before it.
    /// </summary>
    public void BonusSpawn(int count)
    {
        var player = Runtime.FindWithTag("Player")?.GetComponent<CircleController>();
        _useOld = player != null && player.useOld;
        Log.Write("useOld " + _useOld);
        if (InteractiveInvirements == null || _useOld || count < 1) return;
        for (int i = 0; i < count; i++)
        {
            var w = Runtime.Random.InsideUnitSphere();
            foreach (var template in InteractiveInvirements)
            {
                var direction = MathUtil.Normalized(new Vector3(w.X, 0f, w.Z));
                var near = direction * Runtime.Random.Range(30, 50);
                var position = GetEnemyPath.CalculateRandomPosition(near, 30f);
                InteractiveInvirement = Runtime.Instantiate(template, position, Quaternion.Identity);
                w = position;
            }
        }
    }
}
