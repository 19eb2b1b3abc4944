/*
 * Pins down the percentile arithmetic and the command-line option readers with small tables of
 * inputs and exact results. The percentile cases pass mostly unsorted values, so the expected
 * number depends on ranking them and not on their place in the array. The option cases check the
 * value read as well as the full wording of a refusal, so changing a message means changing its
 * row here.
 */
using Ringleader.Bench;

namespace Ringleader.Tests.Bench;

/// <summary>The one percentile and the one option reader that every benchmark uses.</summary>
public class MeasuringTests
{
    /// <summary>
    /// For n values and q above 0 the expected value has rank q * n rounded up, counted from 1:
    /// four values at 0.5 give rank 2, which is 2.0, with no averaging of 2.0 and 3.0. At q = 0 it
    /// is the smallest.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 0.5, 2.0)]          // an even count: the lower middle one
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 0.5, 2.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 0.0, 1.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 1.0, 3.0)]
    public void A_percentile_is_the_smallest_value_with_that_share_at_or_below_it(double[] values, double q, double expected) =>
        Assert.Equal(expected, Timings.Percentile(values, q));

    [Fact]
    public void The_p99_of_a_hundred_frames_is_the_99th_smallest_and_of_a_thousand_the_990th()
    {
        var hundred = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToArray();
        Assert.Equal(99.0, Timings.P99(hundred));
        Assert.Equal(990.0, Timings.P99(Enumerable.Range(1, 1000).Select(i => (double)i)));
        Assert.Equal(100.0, hundred[0]); // the caller's values are not sorted in place
        Assert.True(double.IsNaN(Timings.Median(Array.Empty<double>())), "no values have no median");
    }

    [Theory]
    [InlineData(new[] { "--frames", "300" }, 300)]
    [InlineData(new[] { "--other", "1" }, 600)]                   // not given: the default
    public void A_whole_number_option_is_read_by_name_or_takes_its_default(string[] args, int expected) =>
        Assert.Equal(expected, BenchOptions.Int(args, "--frames", 600, 1, 1000));

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--mortal" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number from 1 to 1000, got '0'")]
    [InlineData(new[] { "--frames", "2.5" }, "--frames needs a whole number from 1 to 1000, got '2.5'")]
    [InlineData(new[] { "--only", "stres" }, "--only needs both, default or stress, got 'stres'")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds needs a number from 1 to 60, got 'NaN'")]
    public void A_bad_option_value_is_refused_with_the_option_named(string[] args, string message)
    {
        // The three readers share one argument list and run in turn, and the first to throw
        // supplies the message. With --only stres, Int finds no --frames and returns its default,
        // so Choice is the one that refuses.
        var e = Assert.Throws<BenchOptionException>(() =>
        {
            BenchOptions.Int(args, "--frames", 600, 1, 1000);
            BenchOptions.Choice(args, "--only", "both", "both", "default", "stress");
            BenchOptions.Float(args, "--seconds", 10f, 1f, 60f);
        });
        Assert.Equal(message, e.Message);
    }
}
