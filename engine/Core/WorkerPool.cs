using System.Runtime.ExceptionServices;

namespace Ringleader.Engine;

/// <summary>Work split into numbered pieces that may run at the same time on different threads.</summary>
public interface IParallelWork
{
    /// <summary>Does piece <paramref name="index"/>; pieces share nothing they write.</summary>
    void Run(int index);
}

/// <summary>
/// Threads kept for the frame's parallel work, shared by the whole program. A caller hands over a
/// piece of work and a number of pieces; the pieces are taken in turn by the caller's own thread
/// and by the kept threads that join in, and the call returns when all are done. A kept thread
/// looks out for the next call for a moment before it sleeps, since a frame's calls come close
/// together. Nothing is allocated per call, so the physics can use it every step. How the pieces
/// are cut is up to the caller: cut the same way whatever the number of threads, work gives the
/// same result on any.
/// </summary>
public sealed class WorkerPool
{
    private static readonly Lazy<WorkerPool> Shared = new(() => new WorkerPool(Environment.ProcessorCount - 1));

    /// <summary>The program's pool: one kept thread fewer than the machine has cores.</summary>
    public static WorkerPool Instance => Shared.Value;

    /// <summary>Rounds of a short spin a kept thread waits for a call before it sleeps (some tens of microseconds).</summary>
    private const int SpinRounds = 50;

    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _gate = new();

    // The current call.
    private IParallelWork? _work;
    private int _pieces;
    private int _next;          // the next piece to take
    private int _places;        // helper places still open
    private int _finished;      // helpers that joined and are done
    private Exception? _error;

    private int _sleeping;

    private WorkerPool(int threads)
    {
        _threads = new Thread[Math.Max(0, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Serve) { IsBackground = true, Name = "worker " + (i + 1) };
            _threads[i].Start();
        }
    }

    /// <summary>Threads there are to use, the caller's own included.</summary>
    public int MaxThreads => _threads.Length + 1;

    /// <summary>
    /// Runs pieces 0 to <paramref name="pieces"/> - 1 of <paramref name="work"/> on up to
    /// <paramref name="threads"/> threads (the calling one among them) and returns when all are
    /// done; a piece that throws is thrown again here once the others are done.
    /// </summary>
    public void Run(IParallelWork work, int pieces, int threads)
    {
        if (pieces <= 0) return;
        int helpers = Math.Min(Math.Min(threads, MaxThreads) - 1, pieces - 1);
        if (helpers <= 0)
        {
            for (int i = 0; i < pieces; i++) work.Run(i);
            return;
        }
        lock (_gate)
        {
            _work = work;
            _pieces = pieces;
            _next = 0;
            _error = null;
            Volatile.Write(ref _finished, 0);
            Interlocked.Exchange(ref _places, helpers);
            int asleep = Volatile.Read(ref _sleeping);
            if (asleep > 0) _wake.Release(Math.Min(asleep, helpers));

            Take();

            // No one joins from now on; wait for those who did (their last pieces are under way).
            int joined = helpers - Interlocked.Exchange(ref _places, 0);
            var wait = new SpinWait();
            while (Volatile.Read(ref _finished) < joined) wait.SpinOnce(sleep1Threshold: -1);
            _work = null;
            var error = _error;
            _error = null;
            if (error != null) ExceptionDispatchInfo.Capture(error).Throw();
        }
    }

    private void Take()
    {
        var work = _work!;
        try
        {
            int i;
            while ((i = Interlocked.Increment(ref _next) - 1) < _pieces) work.Run(i);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _error, e, null);
            Volatile.Write(ref _next, int.MaxValue / 2); // the others take no more pieces
        }
    }

    /// <summary>Takes one of the helper places of the current call; false when none is open.</summary>
    private bool TryJoin()
    {
        while (true)
        {
            int open = Volatile.Read(ref _places);
            if (open <= 0) return false;
            if (Interlocked.CompareExchange(ref _places, open - 1, open) == open) return true;
        }
    }

    private void Serve()
    {
        while (true)
        {
            bool joined = false;
            for (int spin = 0; spin < SpinRounds && !(joined = TryJoin()); spin++) Thread.SpinWait(30);
            while (!joined)
            {
                Interlocked.Increment(ref _sleeping);
                _wake.Wait();
                Interlocked.Decrement(ref _sleeping);
                joined = TryJoin();
            }
            Take();
            Interlocked.Increment(ref _finished);
        }
    }
}
