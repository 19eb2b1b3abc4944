namespace Ringleader.Bench;

/// <summary>
/// The one way the benchmarks sum up their timings, so that every median and 99th percentile
/// they print means the same.
/// </summary>
public static class Timings
{
    /// <summary>
    /// The <paramref name="q"/> quantile (from 0 to 1) by nearest rank: the smallest of the values
    /// with at least that share of them at or below it (so the median of an even count is the lower
    /// middle one, and the p99 of 100 values the 99th smallest). The values need not be sorted; none
    /// gives NaN.
    /// </summary>
    public static double Percentile(IEnumerable<double> values, double q)
    {
        if (!(q >= 0 && q <= 1)) throw new ArgumentOutOfRangeException(nameof(q), q, "a quantile is from 0 to 1");
        var sorted = values.ToArray();
        if (sorted.Length == 0) return double.NaN;
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * sorted.Length - 1e-9);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    public static double P99(IEnumerable<double> values) => Percentile(values, 0.99);
}
