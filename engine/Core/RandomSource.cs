using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// The one seedable generator of the game (xoshiro128**): the same seed gives the same level.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix64 spreads the seed over the state.
        ulong x = (ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL;
        _s0 = (uint)Mix(ref x); _s1 = (uint)Mix(ref x); _s2 = (uint)Mix(ref x); _s3 = (uint)Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's whole state: set it back and the same draws follow.</summary>
    public (uint S0, uint S1, uint S2, uint S3) State
    {
        get => (_s0, _s1, _s2, _s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0) throw new ArgumentException("the generator's state cannot be all zeros", nameof(value));
            (_s0, _s1, _s2, _s3) = value;
        }
    }

    private static ulong Mix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A value in [0, 1], both ends possible.</summary>
    public float Value() => UnitFromBits(NextUInt());

    /// <summary>A float in [min, max], both ends possible.</summary>
    public float Range(float min, float max) => RangeAt(min, max, Value());

    /// <summary>The top 24 bits of a draw as a value in [0, 1]: all zeros give 0, all ones give 1.</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) / 16777215f;

    /// <summary>
    /// Places a value in [0, 1] on [min, max]: 0 gives min and 1 gives max exactly, and rounding
    /// never steps past either end (min + (max - min) alone can land an ulp beyond max, or short of it).
    /// </summary>
    internal static float RangeAt(float min, float max, float unit)
    {
        if (unit >= 1f) return max;
        float v = min + (max - min) * unit;
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>An integer in [min, max): the upper end is excluded; min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift keeps the draw uniform without a division.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A point uniform over the volume of the unit ball.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point uniform over the unit disc, in x and y.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
