using System.Globalization;

namespace Ringleader.Game;

/// <summary>
/// Decimal texts of small numbers, each made once: the overlay writes the same ranks and crowd
/// sizes over and over as crowds grow and shrink.
/// </summary>
internal static class NumberText
{
    private static readonly string?[] Cache = new string?[1024];

    public static string Of(int n) =>
        (uint)n < (uint)Cache.Length
            ? Cache[n] ??= n.ToString(CultureInfo.InvariantCulture)
            : n.ToString(CultureInfo.InvariantCulture);
}
