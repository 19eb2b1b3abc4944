using System.Runtime.CompilerServices;

namespace Ringleader.Engine;

/// <summary>
/// The pairs that touched in the last physics step, and those found in this one. A pair is kept with
/// the collider of the lower registration, at that collider's slot: the registration it had (so that
/// a slot taken over by a new collider starts empty) and the other's registration. Each slot holds
/// the last step's list and this step's side by side in one cache line, up to
/// <see cref="Inline"/> partners each; a collider with more keeps the rest in a hash set. Looking a
/// pair up and noting it read one line. A list carries the number of the step that wrote it, so
/// nothing needs emptying between steps. Buffers are reused.
/// </summary>
internal sealed class TouchingPairs
{
    public const int Inline = 5;

    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private int _step = 1;             // this step's number; odd steps write half A, even ones half B
    private PairKeySet _overflowPrev = new();
    private PairKeySet _overflowNow = new();
    private int _nowCount;

    [InlineArray(Inline)]
    private struct Partners
    {
        private int _first;
    }

    private struct List
    {
        public int Step;
        public int Owner;
        public int Count;
        public Partners Partners;
    }

    private struct Slot
    {
        public List A, B;
    }

    /// <summary>Pairs touching at the end of the last step.</summary>
    public int Count { get; private set; }

    public void Begin(int slots)
    {
        if (_slots.Length < slots)
        {
            var bigger = new Slot[Math.Max(slots, _slots.Length * 2)];
            Array.Copy(_slots, bigger, _slotCount);
            _slots = bigger;
        }
        _slotCount = Math.Max(_slotCount, slots);
        _nowCount = 0;
        _overflowNow.Clear();
    }

    /// <summary>Whether the pair (registrations <paramref name="owner"/> &lt; <paramref name="partner"/>, the first at <paramref name="slot"/>) touched in the last step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WasTouching(int slot, int owner, int partner)
    {
        ref var s = ref _slots[slot];
        ref var prev = ref (_step & 1) != 0 ? ref s.B : ref s.A;
        if (prev.Step != _step - 1 || prev.Owner != owner) return false;
        int n = Math.Min(prev.Count, Inline);
        for (int i = 0; i < n; i++)
            if (prev.Partners[i] == partner) return true;
        return prev.Count > Inline && _overflowPrev.Contains(Key(owner, partner));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int slot, int owner, int partner)
    {
        ref var s = ref _slots[slot];
        ref var now = ref (_step & 1) != 0 ? ref s.A : ref s.B;
        if (now.Step != _step)
        {
            now.Step = _step;
            now.Owner = owner;
            now.Count = 0;
        }
        if (now.Count < Inline) now.Partners[now.Count] = partner;
        else _overflowNow.Add(Key(owner, partner));
        now.Count++;
        _nowCount++;
    }

    /// <summary>This step's pairs become the last step's.</summary>
    public void End()
    {
        if (++_step == int.MaxValue)
        {
            // After two thousand million steps: start the numbers again, forgetting this step's pairs.
            Array.Clear(_slots);
            _step = 1;
        }
        (_overflowPrev, _overflowNow) = (_overflowNow, _overflowPrev);
        Count = _nowCount;
    }

    private static long Key(int owner, int partner) => ((long)owner << 32) | (uint)partner;
}

/// <summary>
/// A set of pair keys by open addressing in one array (0 marks a free place, and no pair key is 0),
/// emptied by clearing that array. It grows (and allocates) only while a scene's contacts are growing.
/// </summary>
internal sealed class PairKeySet
{
    private long[] _keys = new long[64];
    private int _shift = 64 - 6;

    public int Count { get; private set; }

    public void Clear()
    {
        if (Count == 0) return;
        Array.Clear(_keys);
        Count = 0;
    }

    /// <summary>Adds <paramref name="key"/> (not 0); false when it was there already.</summary>
    public bool Add(long key)
    {
        if ((Count + 1) * 2 > _keys.Length) Grow();
        var keys = _keys;
        int mask = keys.Length - 1;
        int i = Slot(key);
        while (true)
        {
            long k = keys[i];
            if (k == 0) break;
            if (k == key) return false;
            i = (i + 1) & mask;
        }
        keys[i] = key;
        Count++;
        return true;
    }

    public bool Contains(long key)
    {
        var keys = _keys;
        int mask = keys.Length - 1;
        int i = Slot(key);
        while (true)
        {
            long k = keys[i];
            if (k == key) return true;
            if (k == 0) return false;
            i = (i + 1) & mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15ul) >> _shift);

    private void Grow()
    {
        var old = _keys;
        _keys = new long[old.Length * 2];
        _shift--;
        Count = 0;
        foreach (long k in old)
            if (k != 0) Add(k);
    }
}
