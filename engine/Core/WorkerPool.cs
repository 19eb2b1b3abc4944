using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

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
/// and by the kept threads that join in, and the call returns when all are done. The caller never
/// waits for a thread to wake: it starts on the pieces at once, and a kept thread that wakes late
/// finds fewer pieces left, or none, and goes back to waiting. Waking costs the caller one signal:
/// each kept thread that wakes wakes two more, as many as the call can use. A kept thread looks out
/// for the next call for a moment before it sleeps, since the calls of one step come close
/// together. Nothing is allocated per call. How the pieces are cut is up to the caller: cut the same way whatever the
/// number of threads, work gives the same result on any.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "the program's one pool lives as long as the process; its threads are background threads")]
public sealed class WorkerPool
{
    private static readonly Lazy<WorkerPool> Shared = new(() => new WorkerPool(Environment.ProcessorCount - 1));

    /// <summary>The program's pool: one kept thread fewer than the machine has cores.</summary>
    public static WorkerPool Instance => Shared.Value;

    /// <summary>
    /// How long a kept thread looks out for a call before it sleeps: the calls of one physics step
    /// come closer than this. Not much longer: on a shared machine a spinning thread takes time
    /// from the caller's.
    /// </summary>
    private static readonly long WatchTicks = Stopwatch.Frequency / 5000;   // 0.2 ms

    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _gate = new();
    private State _s;

    /// <summary>What the threads share, each counter on a cache line of its own.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 5 * Line)]
    private struct State
    {
        public const int Line = 128;
        [FieldOffset(1 * Line)] public int Next;        // the next piece to take
        [FieldOffset(2 * Line)] public int Places;      // helper places still open
        [FieldOffset(2 * Line + 4)] public int Pieces;
        [FieldOffset(3 * Line)] public int Finished;    // helpers that joined and are done
        [FieldOffset(4 * Line)] public int Sleeping;    // kept threads asleep or about to be
        [FieldOffset(4 * Line + 4)] public int Wanted;      // threads still to be woken for the call
    }

    // The current call.
    private IParallelWork? _work;
    private Exception? _error;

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
            _error = null;
            _s.Pieces = pieces;
            Volatile.Write(ref _s.Next, 0);
            Volatile.Write(ref _s.Finished, 0);
            // Opening the places publishes the call to the threads looking out for it.
            Interlocked.Exchange(ref _s.Places, helpers);
            Want(helpers);

            Take();

            // No one joins from now on; wait for those who did (their last pieces are under way).
            int joined = helpers - Interlocked.Exchange(ref _s.Places, 0);
            Volatile.Write(ref _s.Wanted, 0);
            var wait = new SpinWait();
            while (Volatile.Read(ref _s.Finished) < joined) wait.SpinOnce(sleep1Threshold: -1);
            _work = null;
            var error = _error;
            _error = null;
            if (error != null) ExceptionDispatchInfo.Capture(error).Throw();
        }
    }

    /// <summary>Asks for <paramref name="threads"/> threads awake: wakes the first of those asleep, who wakes the next.</summary>
    private void Want(int threads)
    {
        Volatile.Write(ref _s.Wanted, threads);
        WakeOne();
    }

    /// <summary>Wakes one sleeping thread while more are wanted awake.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WakeOne()
    {
        while (Volatile.Read(ref _s.Wanted) > 0)
        {
            int asleep = Volatile.Read(ref _s.Sleeping);
            if (asleep <= 0) return;
            if (Interlocked.CompareExchange(ref _s.Sleeping, asleep - 1, asleep) == asleep)
            {
                Interlocked.Decrement(ref _s.Wanted);
                _wake.Release();
                return;
            }
        }
    }

    private void Take()
    {
        var work = _work!;
        int pieces = _s.Pieces;
        try
        {
            int i;
            while ((i = Interlocked.Increment(ref _s.Next) - 1) < pieces) work.Run(i);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _error, e, null);
            Volatile.Write(ref _s.Next, int.MaxValue / 2); // the others take no more pieces
        }
    }

    /// <summary>Takes one of the helper places of the current call; false when none is open.</summary>
    private bool TryJoin()
    {
        while (true)
        {
            int open = Volatile.Read(ref _s.Places);
            if (open <= 0) return false;
            if (Interlocked.CompareExchange(ref _s.Places, open - 1, open) == open) return true;
        }
    }

    private void Serve()
    {
        while (true)
        {
            // Look out for a call for a while, then sleep until woken.
            bool joined = false;
            long until = Stopwatch.GetTimestamp() + WatchTicks;
            while (!(joined = TryJoin()))
            {
                Thread.SpinWait(8);
                if (Volatile.Read(ref _s.Places) > 0) continue;
                if (Stopwatch.GetTimestamp() > until) break;
            }
            if (!joined)
            {
                // Counted as asleep before the wait, so that a waker's signal is never lost; a
                // signal taken back by the waker (it counts the sleeper off) is this one's.
                Interlocked.Increment(ref _s.Sleeping);
                _wake.Wait();
                // Woken: wake two more while more are wanted (the wake spreads as a tree, so that a
                // dozen threads are up after four wake-ups, not twelve), then look out afresh.
                WakeOne();
                WakeOne();
                continue;
            }
            Take();
            Interlocked.Increment(ref _s.Finished);
        }
    }
}
