namespace Ringleader.Engine;

/// <summary>
/// The pairs that touched in the last physics step, and those found in this one. A pair is kept with
/// the collider of the lower registration: by its slot, the registration it had (so that a slot taken
/// over by a new collider starts empty) and the other's registration. Each step's pairs are sorted by
/// slot with a counting sort, so looking a pair up reads one short run. Buffers are reused.
/// </summary>
internal sealed class TouchingPairs
{
    private int[] _prevStart = new int[65];
    private int[] _prevOwner = new int[64];
    private int[] _prevPartner = new int[64];
    private int _prevSlots;

    private int[] _nextStart = new int[65];
    private int[] _nextOwner = new int[64];
    private int[] _nextPartner = new int[64];

    private int[] _nowSlot = new int[64];
    private int[] _nowOwner = new int[64];
    private int[] _nowPartner = new int[64];
    private int _nowCount;
    private int _slots;

    /// <summary>Pairs touching at the end of the last step.</summary>
    public int Count { get; private set; }

    public void Begin(int slots)
    {
        _slots = slots;
        _nowCount = 0;
    }

    /// <summary>Whether the pair (registrations <paramref name="owner"/> &lt; <paramref name="partner"/>, the first at <paramref name="slot"/>) touched in the last step.</summary>
    public bool WasTouching(int slot, int owner, int partner)
    {
        if (slot >= _prevSlots || _prevOwner[slot] != owner) return false;
        var p = _prevPartner;
        for (int i = _prevStart[slot], end = _prevStart[slot + 1]; i < end; i++)
            if (p[i] == partner) return true;
        return false;
    }

    public void Add(int slot, int owner, int partner)
    {
        if (_nowCount == _nowSlot.Length)
        {
            int cap = _nowCount * 2;
            Array.Resize(ref _nowSlot, cap);
            Array.Resize(ref _nowOwner, cap);
            Array.Resize(ref _nowPartner, cap);
        }
        _nowSlot[_nowCount] = slot;
        _nowOwner[_nowCount] = owner;
        _nowPartner[_nowCount] = partner;
        _nowCount++;
    }

    /// <summary>This step's pairs become the last step's.</summary>
    public void End()
    {
        int slots = _slots, n = _nowCount;
        if (_nextStart.Length < slots + 1) _nextStart = new int[Math.Max(slots + 1, _nextStart.Length * 2)];
        if (_nextOwner.Length < slots) _nextOwner = new int[Math.Max(slots, _nextOwner.Length * 2)];
        if (_nextPartner.Length < n) _nextPartner = new int[Math.Max(n, _nextPartner.Length * 2)];
        var start = _nextStart;
        Array.Clear(start, 0, slots + 1);
        for (int i = 0; i < n; i++) start[_nowSlot[i]]++;
        int sum = 0;
        for (int s = 0; s < slots; s++)
        {
            sum += start[s];
            start[s] = sum;
        }
        start[slots] = n;
        for (int i = 0; i < n; i++)
        {
            int s = _nowSlot[i];
            _nextPartner[--start[s]] = _nowPartner[i];
            _nextOwner[s] = _nowOwner[i];
        }
        (_prevStart, _nextStart) = (_nextStart, _prevStart);
        (_prevOwner, _nextOwner) = (_nextOwner, _prevOwner);
        (_prevPartner, _nextPartner) = (_nextPartner, _prevPartner);
        _prevSlots = slots;
        Count = n;
    }
}
