using System.Globalization;

namespace Ringleader.Game;

/// <summary>
/// Decimal texts of small numbers, each made once: the overlay writes the same ranks and crowd
/// sizes over and over as crowds grow and shrink.
/// </summary>
internal static class NumberText
{
    private const int SmallNumbers = 1024;

    private static string?[] _cache = new string?[SmallNumbers];

    static NumberText() => GameStatics.OnProgramStart(() => _cache = new string?[SmallNumbers]);

    public static string Of(int n)
    {
        var cache = _cache;
        return (uint)n < (uint)cache.Length
            ? cache[n] ??= n.ToString(CultureInfo.InvariantCulture)
            : n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of 0 to <paramref name="max"/> now (a level loading), so that a crowd of that many writes its size without making any.</summary>
    public static void Prepare(int max)
    {
        if (max < _cache.Length) return;
        var cache = new string?[max + 1];
        Array.Copy(_cache, cache, _cache.Length);
        for (int i = 0; i < cache.Length; i++) cache[i] ??= i.ToString(CultureInfo.InvariantCulture);
        _cache = cache;
    }
}
