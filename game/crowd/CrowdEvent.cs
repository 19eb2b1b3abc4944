namespace Ringleader.Game;

/// <summary>
/// A crowd's fan-out to its men: handlers run in the order they were added, adding or removing
/// one does not copy the others (a crowd of thousands joins and falls man by man), and raising
/// it with no handler does nothing.
/// </summary>
public sealed class CrowdEvent
{
    private readonly List<Action?> _handlers = new();
    private readonly List<long> _tickets = new();   // rising, beside the handlers
    private static long _nextTicket;                 // shared by all, so that one event never finds another's ticket
    private int _removed;
    private int _raising;

    // Beside each handler: whether what it reads may have changed since it last ran (see
    // InvokeIfChanged), and how many are so. A change told for a handler's owner that is in more
    // than one event's list counts for every event's handlers.
    private readonly List<bool> _pending = new();
    private int _pendingCount;
    private static long _sharedChanges;
    private long _sharedSeen;

    public int Count => _handlers.Count - _removed;

    /// <summary>Room for <paramref name="handlers"/> handlers, so that adding up to that many builds nothing.</summary>
    public void Reserve(int handlers)
    {
        _handlers.EnsureCapacity(handlers);
        _tickets.EnsureCapacity(handlers);
        _pending.EnsureCapacity(handlers);
    }

    /// <summary>Adds a handler; the ticket returned lets <see cref="Remove(Action, long)"/> find it without a search.</summary>
    public long Add(Action handler)
    {
        long ticket = Interlocked.Increment(ref _nextTicket);
        _handlers.Add(handler);
        _tickets.Add(ticket);
        _pending.Add(true);
        _pendingCount++;
        return ticket;
    }

    /// <summary>
    /// Removes the handler added with <paramref name="ticket"/> when it is still there and equal to
    /// <paramref name="handler"/>; otherwise the most recently added equal handler, as
    /// <see cref="Remove(Action)"/> does. Given the ticket of the handler's latest addition, both
    /// take the same one.
    /// </summary>
    /// <returns>Whether a handler was removed.</returns>
    public bool Remove(Action handler, long ticket)
    {
        int i = _tickets.BinarySearch(ticket);
        if (i >= 0 && _handlers[i] is { } h && h.Equals(handler))
        {
            RemoveAt(i);
            CompactIfIdle();
            return true;
        }
        return Remove(handler);
    }


    /// <summary>Removes the most recently added equal handler, as a delegate's removal does.</summary>
    /// <returns>Whether a handler was removed.</returns>
    public bool Remove(Action handler)
    {
        bool removed = false;
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (_handlers[i] is { } h && h.Equals(handler))
            {
                RemoveAt(i);
                removed = true;
                break;
            }
        }
        CompactIfIdle();
        return removed;
    }

    private void RemoveAt(int i)
    {
        _handlers[i] = null;
        _removed++;
        if (!_pending[i]) return;
        _pending[i] = false;
        _pendingCount--;
    }

    /// <summary>
    /// Something the handler added with <paramref name="ticket"/> reads has changed: told by the
    /// handler's owner, so that <see cref="InvokeIfChanged"/> runs it again.
    /// </summary>
    public void NoteChange(long ticket)
    {
        int i = _tickets.BinarySearch(ticket);
        if (i < 0 || _handlers[i] == null)
        {
            // Not among the handlers: every one runs at the next raise, to be safe.
            _sharedSeen--;
            return;
        }
        if (_pending[i]) return;
        _pending[i] = true;
        _pendingCount++;
    }

    /// <summary>The same, for a handler's owner that is in more than one event's list: every handler of every event runs at its event's next raise.</summary>
    public static void NoteSharedChange() => _sharedChanges++;

    public void Invoke()
    {
        long shared = _sharedChanges;
        _raising++;
        try
        {
            // Handlers added while raising wait for the next raise.
            int n = _handlers.Count;
            for (int i = 0; i < n; i++)
            {
                if (_pending[i])
                {
                    _pending[i] = false;
                    _pendingCount--;
                }
                _handlers[i]?.Invoke();
            }
        }
        finally
        {
            _raising--;
        }
        _sharedSeen = shared;
        CompactIfIdle();
    }

    /// <summary>
    /// Raises the event for the handlers whose reading may have changed since they last ran: new
    /// ones, and those whose owners told of a change (<see cref="NoteChange"/>), in their order. The
    /// others would do nothing again. For an event raised every frame to thousands of handlers, each
    /// of which touches only its own owner, and whose owners tell of every change to what it reads.
    /// </summary>
    public void InvokeIfChanged()
    {
        if (_sharedSeen != _sharedChanges)
        {
            Invoke();
            return;
        }
        if (_pendingCount == 0) return;
        _raising++;
        try
        {
            int n = _handlers.Count;
            for (int i = 0; i < n && _pendingCount > 0; i++)
            {
                if (!_pending[i]) continue;
                _pending[i] = false;
                _pendingCount--;
                _handlers[i]?.Invoke();
            }
        }
        finally
        {
            _raising--;
        }
        CompactIfIdle();
    }

    private void CompactIfIdle()
    {
        if (_raising > 0 || _removed == 0 || _removed * 2 < _handlers.Count) return;
        int w = 0;
        for (int r = 0; r < _handlers.Count; r++)
        {
            if (_handlers[r] == null) continue;
            _handlers[w] = _handlers[r];
            _pending[w] = _pending[r];
            _tickets[w++] = _tickets[r];
        }
        _handlers.RemoveRange(w, _handlers.Count - w);
        _tickets.RemoveRange(w, _tickets.Count - w);
        _pending.RemoveRange(w, _pending.Count - w);
        _removed = 0;
    }
}
