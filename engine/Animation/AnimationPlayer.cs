namespace Ringleader.Engine;

/// <summary>A clip's name, its length and whether it loops or holds its last pose.</summary>
public sealed record AnimationClipInfo(string Name, float Length, bool Loop);

/// <summary>
/// Plays baked clips by name or by index. The clips themselves are data that the renderer
/// samples at <see cref="time"/>. Asking for the clip that is already playing leaves it running.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private IReadOnlyList<AnimationClipInfo> _clips = Array.Empty<AnimationClipInfo>();
    private int _current = -1;
    private float _time;
    // The name asked for last and the clip it found: a crowd asks each man for the same clip
    // every frame, and the same string finds the same clip without comparing names.
    private string? _askedName;
    private int _askedIndex = -1;

    /// <summary>The clips this player knows, in index order. Set in the template.</summary>
    public IReadOnlyList<AnimationClipInfo> clips
    {
        get => _clips;
        set { _clips = value; _current = -1; _time = 0f; _askedName = null; }
    }

    /// <summary>Index of the clip playing, or -1.</summary>
    public int currentIndex => _current;

    public AnimationClipInfo? current => _current >= 0 ? _clips[_current] : null;

    public string? currentName => current?.Name;

    /// <summary>Seconds into the current clip (wrapped for a looping clip, held at its end otherwise).</summary>
    public float time => _time;

    /// <summary>Speed factor of playback.</summary>
    public float speed = 1f;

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

    /// <summary>Plays the clip at <paramref name="index"/>; false when out of range.</summary>
    public bool Play(int index)
    {
        if (index < 0 || index >= _clips.Count) return false;
        if (index == _current) return true;
        _current = index;
        _time = 0f;
        return true;
    }

    /// <summary>Starts the current clip over.</summary>
    public void Restart() => _time = 0f;

    protected internal override void Update()
    {
        if (_current < 0) return;
        var clip = _clips[_current];
        _time += Runtime.Time.deltaTime * speed;
        if (clip.Length <= 0f) { _time = 0f; return; }
        if (clip.Loop)
        {
            if (_time >= clip.Length) _time %= clip.Length;
        }
        else if (_time > clip.Length) _time = clip.Length;
    }
}
