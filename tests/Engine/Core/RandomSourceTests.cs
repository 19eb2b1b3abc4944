/*
 * Checks the random generator in two ways: by repeatability, comparing sequences drawn from equal
 * and different seeds, and by statistics, drawing many numbers from a fixed seed and testing their
 * bounds and spread. The extremes of the float ranges are too rare to wait for, so they are tested
 * by feeding chosen bits through UnitFromBits and RangeAt. Because the seeds are fixed, the
 * statistical tests give the same result on each run; the tolerances are wide against the expected
 * scatter.
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

public class RandomSourceTests : EngineTestBase
{
    /// <summary>
    /// At this count the mean of even draws from 0 to 1 scatters by about 0.0006, far inside the
    /// 0.005 allowed below.
    /// </summary>
    private const int Draws = 200_000;

    /// <summary>
    /// Cycles through the three kinds of draw, so a change in any one of them shows. ToArray
    /// matters: the query is lazy, and comparing it unevaluated would draw fresh numbers each time
    /// it was read.
    /// </summary>
    private static float[] Sequence(RandomSource r) =>
        Enumerable.Range(0, 50).Select(i => (i % 3) switch
        {
            0 => r.Value(),
            1 => r.Range(-5f, 5f),
            _ => r.Range(0, 1000),
        }).ToArray();

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var first = Sequence(new RandomSource(42));

        Assert.Equal(first, Sequence(new RandomSource(42)));
        Assert.NotEqual(first, Sequence(new RandomSource(43)));
        var reseeded = new RandomSource(7);
        // Moves the generator on first, so the match below proves that Reseed also discards the
        // progress made.
        reseeded.NextUInt();
        reseeded.Reseed(42);
        Assert.Equal(first, Sequence(reseeded));
    }

    [Fact]
    public void A_program_start_reseeds_the_game_generator()
    {
        // Drawn from the run that the base class set up, so the match holds only if that run also
        // began with seed 1.
        var first = Sequence(Runtime.Random);

        Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = LogLines, DataDirectory = DataDir });

        Assert.Equal(first, Sequence(Runtime.Random));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-8.95f, 3.22f)]
    [InlineData(-2.34f, 7.43f)]
    [InlineData(0.1f, 1f)]
    [InlineData(360f, 0f)]
    [InlineData(2.5f, 2.5f)]
    public void A_float_range_includes_both_ends_and_nothing_beyond(float min, float max)
    {
        // The ends may come reversed, as in 360 to 0. With equal ends, 2.5 and 2.5, the tolerance
        // below shrinks to zero and each draw must be exactly 2.5.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        var r = new RandomSource(3);
        float seenLo = float.MaxValue, seenHi = float.MinValue;
        for (int i = 0; i < Draws; i++)
        {
            float v = r.Range(min, max);
            Assert.InRange(v, lo, hi);
            seenLo = MathF.Min(seenLo, v);
            seenHi = MathF.Max(seenHi, v);
        }
        // The draws spread over the whole range...
        Assert.True(seenLo - lo <= (hi - lo) * 1e-3f, $"lowest draw {seenLo}");
        Assert.True(hi - seenHi <= (hi - lo) * 1e-3f, $"highest draw {seenHi}");
        // ...and the lowest and highest draws of the generator land exactly on the ends.
        Assert.Equal(min, RandomSource.RangeAt(min, max, RandomSource.UnitFromBits(0u)));
        Assert.Equal(max, RandomSource.RangeAt(min, max, RandomSource.UnitFromBits(uint.MaxValue)));
        // One step below the top, where rounding in the scaling could push the result past the
        // end.
        Assert.InRange(RandomSource.RangeAt(min, max, RandomSource.UnitFromBits(uint.MaxValue - 256)), lo, hi);
    }

    [Fact]
    public void A_value_is_between_0_and_1_with_both_ends_possible()
    {
        var r = new RandomSource(5);
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            float v = r.Value();
            Assert.InRange(v, 0f, 1f);
            sum += v;
        }

        Assert.InRange(sum / Draws, 0.495, 0.505);
        Assert.Equal(0f, RandomSource.UnitFromBits(0u));
        // Bits 0 to 255 share the result 0, so the lowest eight bits make no difference here.
        // Going down 256 from the top therefore reaches the next lower value, which must stay
        // below 1.
        Assert.Equal(0f, RandomSource.UnitFromBits(255u));
        Assert.Equal(1f, RandomSource.UnitFromBits(uint.MaxValue));
        Assert.True(RandomSource.UnitFromBits(uint.MaxValue - 256) < 1f, $"{RandomSource.UnitFromBits(uint.MaxValue - 256)} is not < 1");
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 2)]
    [InlineData(10, 11)]
    [InlineData(0, 37)]
    public void An_integer_range_excludes_the_upper_end_and_covers_every_value_evenly(int min, int max)
    {
        var r = new RandomSource(9);
        int span = max - min;
        var counts = new int[span];
        // Gives each value an expected count of 20,000 whatever the span. The scatter is about 140
        // at most, so the allowed 1,200 either way catches real bias and not chance.
        int draws = 20_000 * span;
        for (int i = 0; i < draws; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            // Shifts the value to a zero-based index: with min -3, a draw of -3 counts in slot 0
            // and 1 in slot 4.
            counts[v - min]++;
        }

        foreach (var count in counts) Assert.InRange(count, 18_800, 21_200);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_lower_end(int min, int max)
    {
        var r = new RandomSource(1);

        // Covers equal ends and reversed ones: 5 to 2 gives 5, without an exception.
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal(min, r.Range(min, max)));
    }

    [Fact]
    public void The_widest_integer_range_never_gives_its_upper_end()
    {
        var r = new RandomSource(11);
        int negatives = 0;
        for (int i = 0; i < Draws; i++)
        {
            // The width of this range is 2^32 - 1, which does not fit in an int. A signed overflow
            // would show as a lopsided share of negatives, which should be close to half.
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            if (v < 0) negatives++;
        }

        Assert.InRange(negatives, Draws * 0.49, Draws * 0.51);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.7937005f)] // half the volume
    [InlineData(0.9f)]
    public void Points_inside_the_unit_ball_are_uniform_over_its_volume(float radius)
    {
        var r = new RandomSource(13);
        int inside = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < Draws; i++)
        {
            var p = r.InsideUnitSphere();
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside the ball");
            if (p.Length() <= radius) inside++;
            sum += p;
        }

        // The share within a radius is the share of the volume: radius cubed (1/8 for a half).
        double share = radius * radius * radius;
        Assert.InRange(inside / (double)Draws, share - 0.005, share + 0.005);
        // The share within a radius says nothing about direction. The mean does: points that
        // favour one side would pull it away from the centre.
        Near.Equal(Vector3.Zero, sum / Draws, 0.01f);
    }

    [Fact]
    public void Points_inside_the_unit_disc_are_uniform_over_its_area()
    {
        var r = new RandomSource(17);
        int inside = 0;
        for (int i = 0; i < Draws; i++)
        {
            var p = r.InsideUnitCircle();
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside the disc");
            if (p.Length() <= 0.5f) inside++;
        }

        // The share of the area is the radius squared, 0.5 * 0.5 = 0.25. Picking the radius evenly
        // would crowd the centre and give 0.5.
        Assert.InRange(inside / (double)Draws, 0.245, 0.255);
    }
}
