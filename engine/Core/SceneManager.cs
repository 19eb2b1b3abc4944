namespace Ringleader.Engine;

/// <summary>A scene of the build list, as the scene-loaded notification names it.</summary>
public readonly record struct Scene(int buildIndex, string name);

/// <summary>How a scene was loaded: in place of everything else, or beside what is there.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>
/// The build list of scenes. Loading happens at the end of the frame: every object not kept is
/// destroyed, the new scene is built (its creation steps run in building order), the
/// scene-loaded notification goes out, and first-frame steps run on the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<(string Name, Action Build)> _buildList = new();
    private int _pending = -1;

    internal SceneManager(World world) => _world = world;

    /// <summary>Raised before a load destroys the scene's objects and builds the next, with the index of the scene to come.</summary>
    public event Action<int>? sceneLoading;

    /// <summary>Raised when a load is asked for, with the scene's index and whether it loads at once.</summary>
    public event Action<int, bool>? loadRequested;

    /// <summary>Raised after a scene is built, with the scene and how it was loaded.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    public int ActiveSceneIndex { get; private set; } = -1;

    public int SceneCount => _buildList.Count;

    public string? ActiveSceneName => ActiveSceneIndex >= 0 ? _buildList[ActiveSceneIndex].Name : null;

    public void Add(string name, Action build) => _buildList.Add((name, build));

    /// <summary>Asks for <paramref name="index"/> to be loaded at the end of this frame.</summary>
    public void LoadScene(int index) => Request(index, now: false);

    /// <summary>Loads a scene at once (a program's first scene, tests).</summary>
    public void LoadSceneNow(int index)
    {
        Request(index, now: true);
        RunPendingLoad();
    }

    private void Request(int index, bool now)
    {
        if (index < 0 || index >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} in a build list of {_buildList.Count}");
        _pending = index;
        loadRequested?.Invoke(index, now);
    }

    internal void RunPendingLoad()
    {
        if (_pending < 0) return;
        int index = _pending;
        _pending = -1;
        sceneLoading?.Invoke(index);
        _world.DestroySceneObjects();
        _world.BeginBuild();
        try
        {
            _buildList[index].Build();
        }
        finally
        {
            _world.EndBuild();
        }
        ActiveSceneIndex = index;
        sceneLoaded?.Invoke(new Scene(index, _buildList[index].Name), LoadSceneMode.Single);
    }
}
