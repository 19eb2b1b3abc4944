/*
 * Checks that the shared worker pool runs each piece index exactly once per call and passes a
 * piece's exception to the caller, using a work item that counts runs per index.
 */
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

public class WorkerPoolTests
{
    private sealed class Count(int pieces, int throwAt = -1) : IParallelWork
    {
        public readonly int[] Runs = new int[pieces];

        public void Run(int index)
        {
            // Pieces may run on several threads, so the increment is atomic; it precedes the
            // throw, so a failing piece is counted too.
            Interlocked.Increment(ref Runs[index]);
            if (index == throwAt) throw new InvalidOperationException("piece " + index);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(1, 16)]
    [InlineData(3, 16)]
    [InlineData(200, 16)]
    public void Every_piece_runs_once_on_any_number_of_threads(int pieces, int threads)
    {
        for (int call = 0; call < 50; call++)
        {
            var work = new Count(pieces);
            WorkerPool.Instance.Run(work, pieces, threads);
            Assert.All(work.Runs, n => Assert.Equal(1, n));
        }
    }

    [Fact]
    public void A_piece_that_throws_is_thrown_to_the_caller_and_the_pool_goes_on()
    {
        var failing = new Count(64, throwAt: 40);
        var e = Assert.Throws<InvalidOperationException>(() => WorkerPool.Instance.Run(failing, 64, 16));
        Assert.Equal("piece 40", e.Message);
        // A fresh counter on the same pool instance shows that the failure left no piece skipped
        // or repeated.
        var next = new Count(64);
        WorkerPool.Instance.Run(next, 64, 16);
        Assert.All(next.Runs, n => Assert.Equal(1, n));
    }
}
