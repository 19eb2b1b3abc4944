namespace Ringleader.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on either side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A value over time: keys kept in time order, evaluated between two keys as a cubic Hermite
/// segment with the first key's out tangent and the second's in tangent (slopes in value per
/// second), held at the first value before the first key and at the last after the last.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(IEnumerable<Keyframe> keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>The keys, in time order.</summary>
    public IReadOnlyList<Keyframe> keys => _keys;

    public int length => _keys.Count;

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Puts <paramref name="key"/> in its place by time and returns its index; -1, adding nothing,
    /// when a key at that very time is already there or the time is not a number.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time)) return -1;
        int n = _keys.Count;
        // Keys mostly arrive in time order: look from the end.
        int i = n;
        while (i > 0 && _keys[i - 1].time > key.time) i--;
        if (i > 0 && _keys[i - 1].time == key.time) return -1;
        _keys.Insert(i, key);
        return i;
    }

    /// <summary>The value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || !(time > _keys[0].time)) return _keys[0].value;
        if (time >= _keys[n - 1].time) return _keys[n - 1].value;
        // The segment: the last key at or before the time (binary search).
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        float dt = b.time - a.time;
        float u = (time - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
