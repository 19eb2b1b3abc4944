using System.Diagnostics;

namespace Ringleader.Engine;

/// <summary>A clip's name, its length and whether it loops or holds its last pose.</summary>
public sealed record AnimationClipInfo(string Name, float Length, bool Loop);

/// <summary>
/// Plays baked clips by name or by index. The clips themselves are data that the renderer
/// samples at <see cref="time"/>. Asking for the clip that is already playing leaves it running.
/// </summary>
/// <remarks>
/// A player's frame step moves its time on and touches nothing else, so the world takes the steps
/// of all its players together, after the per-frame steps (on the worker threads when there are
/// thousands): see <see cref="AnimationSteps"/>. What any other step sees is as if each player had
/// stepped in its own place among the per-frame steps, in creation order: a player read or changed
/// after its place in the frame first takes its step of the frame.
/// </remarks>
public sealed class AnimationPlayer : Component
{
    private IReadOnlyList<AnimationClipInfo> _clips = Array.Empty<AnimationClipInfo>();
    private int _current = -1;
    private float _time;
    private float _speed = 1f;
    // The name asked for last and the clip it found: a crowd asks each man for the same clip
    // every frame, and the same string finds the same clip without comparing names.
    private string? _askedName;
    private int _askedIndex = -1;

    // The world's frame whose step this player has taken, or passed by while it could not step.
    private long _steppedAt = long.MinValue;
    internal int StepsIndex = -1;   // place among the world's players

    /// <summary>The clips this player knows, in index order. Set in the template.</summary>
    public IReadOnlyList<AnimationClipInfo> clips
    {
        get => _clips;
        set
        {
            CatchUp();
            _clips = value;
            _current = -1;
            _time = 0f;
            _askedName = null;
            clipChanged?.Invoke();
        }
    }

    /// <summary>Told when the clip playing changes (or the clips do): for a reader that would otherwise ask every frame what plays.</summary>
    public Action? clipChanged { get; set; }

    /// <summary>Index of the clip playing, or -1.</summary>
    public int currentIndex => _current;

    public AnimationClipInfo? current => _current >= 0 ? _clips[_current] : null;

    public string? currentName => current?.Name;

    /// <summary>Seconds into the current clip (wrapped for a looping clip, held at its end otherwise).</summary>
    public float time
    {
        get
        {
            CatchUp();
            return _time;
        }
    }

    /// <summary>Speed factor of playback.</summary>
    public float speed
    {
        get => _speed;
        set
        {
            CatchUp();
            _speed = value;
        }
    }

    /// <summary>Plays the clip named <paramref name="clip"/>; false when there is none.</summary>
    public bool Play(string clip)
    {
        if (ReferenceEquals(clip, _askedName))
        {
            // Asked again for the clip it plays: it goes on, as Play(index) leaves it.
            if (_askedIndex == _current) return true;
            if (_askedIndex < _clips.Count && ReferenceEquals(_clips[_askedIndex].Name, clip)) return Play(_askedIndex);
        }
        for (int i = 0; i < _clips.Count; i++)
        {
            if (!string.Equals(_clips[i].Name, clip, StringComparison.Ordinal)) continue;
            _askedName = clip;
            _askedIndex = i;
            return Play(i);
        }
        return false;
    }

    /// <summary>True when the clip named <paramref name="clip"/> (the first of that name) is the one playing, so that playing it would change nothing.</summary>
    public bool IsPlaying(string clip)
    {
        if (_current < 0) return false;
        // The name asked for last found the first clip of that name among these clips.
        if (ReferenceEquals(clip, _askedName)) return _askedIndex == _current;
        for (int i = 0; i < _clips.Count; i++)
            if (string.Equals(_clips[i].Name, clip, StringComparison.Ordinal)) return i == _current;
        return false;
    }

    /// <summary>Plays the clip at <paramref name="index"/>; false when out of range.</summary>
    public bool Play(int index)
    {
        if (index < 0 || index >= _clips.Count) return false;
        if (index == _current) return true;
        CatchUp();
        _current = index;
        _time = 0f;
        clipChanged?.Invoke();
        return true;
    }

    /// <summary>Starts the current clip over.</summary>
    public void Restart()
    {
        CatchUp();
        _time = 0f;
    }

    protected internal override void Awake() => gameObject.World.AnimationSteps.Add(this);

    protected internal override void OnEnable()
    {
        // Switched on after its place in this frame: it could not step there.
        var world = gameObject.World;
        if (world.PerFrameStepPassed(Sequence)) _steppedAt = world.StepCount;
        world.AnimationSteps.SetOn(this, true);
    }

    protected internal override void OnDisable()
    {
        // Switched off after its place in this frame, it had stepped there (it could: it is
        // told only when it was on).
        if (Started) CatchUp(couldStep: true);
        gameObject.World.AnimationSteps.SetOn(this, false);
    }

    protected internal override void OnDestroy() => gameObject.World.AnimationSteps.Remove(this);

    /// <summary>The step of the current frame, when the frame has passed this player's place and it has not taken it.</summary>
    private void CatchUp(bool couldStep = false)
    {
        if (StepsIndex < 0) return; // not yet in a world's steps: it has never stepped
        var world = gameObject.World;
        long frame = world.StepCount;
        if (_steppedAt >= frame || !world.PerFrameStepPassed(Sequence)) return;
        _steppedAt = frame;
        if (couldStep || CanStep) Advance(world.Clock.deltaTime);
    }

    /// <summary>What lets a component take its per-frame step: started, switched on, on an active object.</summary>
    private bool CanStep => Started && enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>
    /// This frame's step, taken with the others; on a worker thread it touches only this player.
    /// The walk calls it only for a player on an active object (between its OnEnable and
    /// OnDisable), so the object itself is not looked at: for thousands of men that is a look at
    /// as many objects a frame.
    /// </summary>
    internal void StepWithOthers(long frame, float deltaTime)
    {
        if (_steppedAt >= frame) return;
        _steppedAt = frame;
        Debug.Assert(IsDestroyed || gameObject.activeInHierarchy, "a player stepped with the others on an inactive object");
        if (Started && enabled && !IsDestroyed) Advance(deltaTime);
    }

    private void Advance(float deltaTime)
    {
        if (_current < 0) return;
        var clip = _clips[_current];
        _time += deltaTime * _speed;
        if (clip.Length <= 0f) { _time = 0f; return; }
        if (clip.Loop)
        {
            if (_time >= clip.Length) _time %= clip.Length;
        }
        else if (_time > clip.Length) _time = clip.Length;
    }
}

/// <summary>
/// A world's animation players, stepped together after the frame's per-frame steps, in fixed
/// pieces (on the worker threads when there are many): a player's step touches only the player,
/// so the pieces give the same times on any number of threads.
/// </summary>
internal sealed class AnimationSteps : IParallelWork
{
    /// <summary>Players in one piece of the work.</summary>
    internal const int PieceSize = 1024;

    /// <summary>From this many players the pieces go to the worker threads.</summary>
    internal int ThreadsFrom { get; set; } = 4096;

    private readonly World _world;
    private AnimationPlayer?[] _players = new AnimationPlayer?[64];
    // Beside each player: switched on, on an active object (between its OnEnable and OnDisable).
    // One that is not could not step, nor be read as having stepped: the walk passes it by
    // without reading it (the falling bodies kept hidden for the level's falls are thousands).
    private bool[] _on = new bool[64];
    private int _count;
    private int _gone;
    private long _frame;
    private float _deltaTime;

    internal AnimationSteps(World world) => _world = world;

    public void Add(AnimationPlayer player)
    {
        if (_count == _players.Length)
        {
            if (_gone > 0) Compact();
            if (_count == _players.Length)
            {
                Array.Resize(ref _players, _count * 2);
                Array.Resize(ref _on, _count * 2);
            }
        }
        player.StepsIndex = _count;
        _on[_count] = false;
        _players[_count++] = player;
    }

    public void Remove(AnimationPlayer player)
    {
        int i = player.StepsIndex;
        if ((uint)i >= (uint)_count || !ReferenceEquals(_players[i], player)) return;
        _players[i] = null;
        _on[i] = false;
        _gone++;
    }

    /// <summary>The player was switched on (or off), its object active (or not).</summary>
    public void SetOn(AnimationPlayer player, bool on)
    {
        int i = player.StepsIndex;
        if ((uint)i < (uint)_count && ReferenceEquals(_players[i], player)) _on[i] = on;
    }

    /// <summary>Takes this frame's step of every player that has not taken it.</summary>
    public void Run()
    {
        if (_gone > 0 && _gone * 4 >= _count) Compact();
        if (_count == 0) return;
        _frame = _world.StepCount;
        _deltaTime = _world.Clock.deltaTime;
        int pieces = (_count + PieceSize - 1) / PieceSize;
        WorkerPool.Instance.Run(this, pieces, _count >= ThreadsFrom ? _world.Threads : 1);
    }

    public void Run(int index)
    {
        int from = index * PieceSize, to = Math.Min(_count, from + PieceSize);
        var players = _players;
        var on = _on;
        long frame = _frame;
        float dt = _deltaTime;
        for (int i = from; i < to; i++)
            if (on[i]) players[i]!.StepWithOthers(frame, dt);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var p = _players[r];
            if (p == null) continue;
            p.StepsIndex = w;
            _on[w] = _on[r];
            _players[w++] = p;
        }
        Array.Clear(_players, w, _count - w);
        Array.Clear(_on, w, _count - w);
        _count = w;
        _gone = 0;
    }
}
