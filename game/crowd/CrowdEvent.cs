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

    public int Count => _handlers.Count - _removed;

    /// <summary>Room for <paramref name="handlers"/> handlers, so that adding up to that many builds nothing.</summary>
    public void Reserve(int handlers)
    {
        _handlers.EnsureCapacity(handlers);
        _tickets.EnsureCapacity(handlers);
    }

    /// <summary>Adds a handler; the ticket returned lets <see cref="Remove(Action, long)"/> find it without a search.</summary>
    public long Add(Action handler)
    {
        long ticket = Interlocked.Increment(ref _nextTicket);
        _handlers.Add(handler);
        _tickets.Add(ticket);
        return ticket;
    }

    /// <summary>
    /// Removes the handler added with <paramref name="ticket"/> when it is still there and equal to
    /// <paramref name="handler"/>; otherwise the most recently added equal handler, as
    /// <see cref="Remove(Action)"/> does. Given the ticket of the handler's latest addition, both
    /// take the same one.
    /// </summary>
    public void Remove(Action handler, long ticket)
    {
        int i = _tickets.BinarySearch(ticket);
        if (i >= 0 && _handlers[i] is { } h && h.Equals(handler))
        {
            _handlers[i] = null;
            _removed++;
            CompactIfIdle();
            return;
        }
        Remove(handler);
    }


    /// <summary>Removes the most recently added equal handler, as a delegate's removal does.</summary>
    public void Remove(Action handler)
    {
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (_handlers[i] is { } h && h.Equals(handler))
            {
                _handlers[i] = null;
                _removed++;
                break;
            }
        }
        CompactIfIdle();
    }

    public void Invoke()
    {
        _raising++;
        try
        {
            // Handlers added while raising wait for the next raise.
            int n = _handlers.Count;
            for (int i = 0; i < n; i++) _handlers[i]?.Invoke();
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
            _tickets[w++] = _tickets[r];
        }
        _handlers.RemoveRange(w, _handlers.Count - w);
        _tickets.RemoveRange(w, _tickets.Count - w);
        _removed = 0;
    }
}
