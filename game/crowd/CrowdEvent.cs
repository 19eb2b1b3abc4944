namespace Ringleader.Game;

/// <summary>
/// A crowd's fan-out to its men: handlers run in the order they were added, adding or removing
/// one does not copy the others (a crowd of thousands joins and falls man by man), and raising
/// it with no handler does nothing.
/// </summary>
public sealed class CrowdEvent
{
    private readonly List<Action?> _handlers = new();
    private int _removed;
    private int _raising;

    public int Count => _handlers.Count - _removed;

    public void Add(Action handler) => _handlers.Add(handler);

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
        _handlers.RemoveAll(h => h == null);
        _removed = 0;
    }
}
