using System.Collections;

namespace Ringleader.Engine;

/// <summary>
/// Yield this from a waiting routine to resume after that many seconds of game time. Instances
/// may be kept and yielded again: the wait starts when it is yielded, and its length is read
/// then, so that a routine may keep one and set its length before each yield.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>
/// A routine body that can be run again once its last run has ended or been stopped: a
/// component that starts the same short routine over and over (a man getting up after every
/// fall) keeps one and starts it each time, building nothing. <see cref="Begin"/> sets it up for
/// a run; <see cref="MoveNext"/> runs it to its next yield, as an iterator's body does.
/// </summary>
public abstract class RepeatableRoutine : IEnumerator
{
    // The run in progress, or the last one; one handle serves every run of the body.
    internal Routine? Handle;

    protected RepeatableRoutine()
    {
    }

    /// <summary>A body that will run on <paramref name="owner"/>: its handle is made now, not at its first start.</summary>
    protected RepeatableRoutine(Component owner)
    {
        Handle = new Routine(owner, this);
        Handle.Stop();
    }

    /// <summary>Started and neither ended nor stopped.</summary>
    public bool IsRunning => Handle is { IsRunning: true };

    public object? Current { get; protected set; }

    /// <summary>Sets the body up for a new run, from its start.</summary>
    protected abstract void Begin();

    public abstract bool MoveNext();

    internal void Restart() => Begin();

    void IEnumerator.Reset() => Begin();
}

/// <summary>A running waiting routine; stop it through its owner.</summary>
public sealed class Routine
{
    internal IEnumerator? Body;
    internal long WakeFrame;
    internal double WakeTime;

    // The owner's routines, linked through them: keeping track builds nothing.
    internal Routine? PrevOfOwner, NextOfOwner;
    internal bool Linked;

    // In the scheduler's list of waiting routines (a stopped one stays there until the next frame's pass).
    internal bool Scheduled;

    // Its place in that list, and the list's scheduler, so that a stop is seen without reading every routine.
    internal RoutineScheduler? Scheduler;
    internal int Slot = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; private set; }

    public bool IsRunning => Body != null;

    internal void Stop()
    {
        Body = null;
        Scheduler?.NoteStopped(this);
    }

    internal void Rebind(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        WakeFrame = 0;
        WakeTime = 0;
    }
}

/// <summary>Resumes waiting routines whose frame or time has come, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    // Game time is kept in double precision; a small slack keeps a one-second wait of sixty
    // 1/60 s frames from slipping a frame through rounding.
    private const double Slack = 1e-7;

    private readonly GameClock _clock;

    // The waiting routines in the order they were started, with holes where some went, and beside
    // each when it is due: a frame's pass reads the times, not the thousands of routines that wait
    // (the fallen men's get-ups, the freed men's sprints). A stopped one is due at once, so that
    // the next pass lets it go, as it lets go the ones that ended.
    private Routine?[] _active = new Routine?[64];
    private long[] _wakeFrame = new long[64];
    private double[] _wakeTime = new double[64];
    private int _count;
    private int _holes;

    public RoutineScheduler(GameClock clock) => _clock = clock;

    public int Count => _count - _holes;

    /// <summary>Room for <paramref name="routines"/> waiting routines, so that as many build nothing here.</summary>
    public void MakeRoom(int routines)
    {
        if (_active.Length < routines) Resize(routines);
    }

    private void Resize(int size)
    {
        Array.Resize(ref _active, size);
        Array.Resize(ref _wakeFrame, size);
        Array.Resize(ref _wakeTime, size);
    }

    private void Append(Routine r)
    {
        if (_count == _active.Length)
        {
            // Holes closed first (not while a pass goes over the places): a level plays on with
            // about as many waiting as it had.
            if (_holes > 0 && !_passing) Compact();
            if (_count == _active.Length) Resize(_count * 2);
        }
        r.Scheduler = this;
        r.Slot = _count;
        _active[_count] = r;
        _wakeFrame[_count] = r.WakeFrame;
        _wakeTime[_count] = r.WakeTime;
        _count++;
        r.Scheduled = true;
    }

    internal void NoteStopped(Routine r)
    {
        int i = r.Slot;
        if ((uint)i >= (uint)_count || !ReferenceEquals(_active[i], r)) return;
        _wakeFrame[i] = long.MinValue;
        _wakeTime[i] = double.NegativeInfinity;
    }

    private void LetGo(int i, Routine r)
    {
        r.Scheduled = false;
        r.Scheduler = null;
        r.Slot = -1;
        Unlink(r);
        _active[i] = null;
        _wakeFrame[i] = long.MaxValue;
        _wakeTime[i] = double.PositiveInfinity;
        _holes++;
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        Routine r;
        if (body is RepeatableRoutine repeatable)
        {
            if (repeatable.IsRunning) throw new InvalidOperationException($"a routine of {owner.GetType().Name} was started again while it runs");
            repeatable.Restart();
            // A handle whose last run was stopped waits in the list until the next pass: a new
            // run then takes a new handle, so that it is resumed once, in its place among the others.
            if (repeatable.Handle is { Scheduled: false } kept) kept.Rebind(owner, body);
            else repeatable.Handle = new Routine(owner, body);
            r = repeatable.Handle;
        }
        else r = new Routine(owner, body);
        Link(owner, r);
        bool running = false;
        try
        {
            running = Advance(r);
        }
        finally
        {
            // One that ended (or failed) before its first yield is let go at once.
            if (running) Append(r);
            else
            {
                r.Body = null;
                Unlink(r);
            }
        }
        return r;
    }

    private bool _passing;

    public void RunDue()
    {
        _passing = true;
        try
        {
            Pass();
        }
        finally
        {
            _passing = false;
        }
        if (_holes > 32 && _holes * 4 > _count) Compact();
    }

    private void Pass()
    {
        int n = _count;
        long frame = _clock.frameCount;
        double now = _clock.timeAsDouble;
        for (int i = 0; i < n; i++)
        {
            // A hole is never due; a stopped routine always is. (Routines started meanwhile may
            // grow the tables: they are read afresh each time.)
            if (frame < _wakeFrame[i] || now + Slack < _wakeTime[i]) continue;
            var r = _active[i]!;
            if (r.Body != null) Advance(r);
            if (r.Body != null)
            {
                _wakeFrame[i] = r.WakeFrame;
                _wakeTime[i] = r.WakeTime;
            }
            else LetGo(i, r);
        }
        // Routines started while this ran were appended after n; those stopped already go now.
        for (int i = n; i < _count; i++)
            if (_active[i] is { Body: null } r) LetGo(i, r);
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _active[i];
            if (r == null) continue;
            if (w != i)
            {
                _active[w] = r;
                _wakeFrame[w] = _wakeFrame[i];
                _wakeTime[w] = _wakeTime[i];
                r.Slot = w;
            }
            w++;
        }
        Array.Clear(_active, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private static void Link(Component owner, Routine r)
    {
        if (r.Linked) Unlink(r);
        r.PrevOfOwner = owner.LastRoutine;
        r.NextOfOwner = null;
        if (owner.LastRoutine != null) owner.LastRoutine.NextOfOwner = r;
        else owner.FirstRoutine = r;
        owner.LastRoutine = r;
        r.Linked = true;
    }

    internal static void Unlink(Routine r)
    {
        if (!r.Linked) return;
        var owner = r.Owner;
        if (r.PrevOfOwner != null) r.PrevOfOwner.NextOfOwner = r.NextOfOwner;
        else owner.FirstRoutine = r.NextOfOwner;
        if (r.NextOfOwner != null) r.NextOfOwner.PrevOfOwner = r.PrevOfOwner;
        else owner.LastRoutine = r.PrevOfOwner;
        r.PrevOfOwner = r.NextOfOwner = null;
        r.Linked = false;
    }

    /// <summary>Runs the routine to its next yield; false when it has finished.</summary>
    private bool Advance(Routine r)
    {
        var body = r.Body!;
        if (!body.MoveNext())
        {
            r.Body = null;
            return false;
        }
        if (r.Body == null) return false; // stopped itself
        switch (body.Current)
        {
            case WaitForSeconds w:
                r.WakeFrame = _clock.frameCount + 1;
                r.WakeTime = _clock.timeAsDouble + w.Seconds;
                break;
            case null:
                r.WakeFrame = _clock.frameCount + 1;
                r.WakeTime = 0;
                break;
            default:
                throw new InvalidOperationException($"a routine of {r.Owner.GetType().Name} yielded {body.Current}; yield null or a WaitForSeconds");
        }
        return true;
    }
}

/// <summary>
/// Calls made later on the frame loop: a component's delayed calls (by name or by delegate),
/// delayed destructions and one-shot timers.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component? Owner;
        public string? Name;
        public Action? Action;
        public double Due;
    }

    private readonly GameClock _clock;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _running = new();

    public DelayedCalls(GameClock clock) => _clock = clock;

    public int Count => _entries.Count;

    public object Add(Component? owner, string? name, Action action, float delay)
    {
        var e = new Entry { Owner = owner, Name = name, Action = action, Due = _clock.timeAsDouble + Math.Max(0f, delay) };
        _entries.Add(e);
        return e;
    }

    public void Cancel(object handle)
    {
        if (handle is Entry e) e.Action = null;
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Action = null;
        foreach (var e in _running)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Action = null;
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == name && e.Action != null) return true;
        return false;
    }

    public void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _clock.timeAsDouble + 1e-7;
        _running.Clear();
        int write = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Action == null) continue;
            if (e.Due <= now) _running.Add(e);
            else _entries[write++] = e;
        }
        _entries.RemoveRange(write, _entries.Count - write);
        foreach (var e in _running)
        {
            var action = e.Action;
            e.Action = null;
            if (action == null || (e.Owner != null && e.Owner.IsDestroyed)) continue;
            action();
        }
        _running.Clear();
    }
}
