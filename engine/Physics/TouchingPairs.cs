using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ringleader.Engine;

/// <summary>
/// The pairs that touched in the last physics step, to tell the new ones in this step. A pair is
/// noted under its side of the lower index in the step's volume table (the lower collider slot: the
/// same side in every step while both stay registered), as the other side's registration. Within a
/// step everything here is kept by grid position, the order the grid hands the pairs on in, so that
/// the lookups of one step walk nearly in order.
///
/// At the end of a step a counting sort groups the step's pairs by that side into one flat list, and
/// each volume's group is found again in the next step by the volume's slot, checked by its
/// registration: a slot taken over by a new collider (or a collider enabled again) starts with
/// nothing, and a partner that came back under a new registration is new. Looking a pair up compares
/// its partner with the whole group at once (a group of up to <see cref="Scan"/> partners, nearly
/// always) or searches the group, sorted when it is longer. Buffers are reused.
/// </summary>
internal sealed class TouchingPairs
{
    /// <summary>Groups up to this long are compared in one go; longer ones are sorted and searched.</summary>
    public const int Scan = 8;

    // This step's pairs as they come, by grid position.
    private int[] _owner = new int[256];
    private int[] _partner = new int[256];
    private int _count;
    private int[] _groupCount = new int[65];

    // This step's volumes by grid position: registration and slot, and their group of the last step
    // if they had one under their present registration.
    private int[] _registrationAt = new int[64];
    private int[] _fromStart = new int[64];
    private int[] _fromLength = new int[64];

    // The last step's groups by that step's grid position: where each starts and whose it was; the partners' registrations.
    private int[] _lastStart = new int[65];
    private int[] _lastOwner = new int[64];
    private int[] _lastPartners = new int[256 + Scan];
    private int _lastVolumes;
    private int[] _lastPlaceOfSlot = new int[64];   // the grid position each slot had in the last step

    private int[] _longGroups = new int[16];
    private int[] _new = new int[256];

    private int _volumes;

    /// <summary>Pairs touching at the end of the last step.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Starts a step with <paramref name="volumes"/> volumes taking part, given by grid position
    /// their collider slots and registrations (in <paramref name="tags"/>).
    /// </summary>
    public void Begin(int volumes, GridTag[] tags, int slots)
    {
        _volumes = volumes;
        if (_groupCount.Length < volumes + 1)
        {
            int cap = Math.Max(volumes + 1, _groupCount.Length * 2);
            _groupCount = new int[cap];
            _registrationAt = new int[cap];
            _fromStart = new int[cap];
            _fromLength = new int[cap];
        }
        if (_lastPlaceOfSlot.Length < slots)
        {
            var bigger = new int[Math.Max(slots, _lastPlaceOfSlot.Length * 2)];
            Array.Copy(_lastPlaceOfSlot, bigger, _lastPlaceOfSlot.Length);
            _lastPlaceOfSlot = bigger;
        }
        Array.Clear(_groupCount, 0, volumes + 1);
        _count = 0;

        var lastPlaceOfSlot = _lastPlaceOfSlot;
        var lastOwner = _lastOwner;
        var lastStart = _lastStart;
        var registrationAt = _registrationAt;
        var fromStart = _fromStart;
        var fromLength = _fromLength;
        int lastVolumes = _lastVolumes;
        for (int j = 0; j < volumes; j++)
        {
            ref readonly var tag = ref tags[j];
            int reg = tag.Registration;
            registrationAt[j] = reg;
            int last = lastPlaceOfSlot[tag.Slot];
            bool had = (uint)last < (uint)lastVolumes && lastOwner[last] == reg;
            fromStart[j] = had ? lastStart[last] : 0;
            fromLength[j] = had ? lastStart[last + 1] - lastStart[last] : 0;
        }
    }

    /// <summary>After <see cref="Track"/>: this step's pairs, the grid positions of the side of the lower index and of the other side.</summary>
    public int[] Owners => _owner;

    public int[] Partners => _partner;

    /// <summary>After <see cref="Track"/>: the places in <see cref="Owners"/>/<see cref="Partners"/> of the pairs that did not touch in the last step.</summary>
    public int[] New => _new;

    /// <summary>
    /// Takes this step's touching pairs (grid positions <paramref name="a"/>[i] and
    /// <paramref name="b"/>[i]; <paramref name="order"/> gives the volume at each), and lists the
    /// ones that did not touch in the last step in <see cref="New"/>; returns their number.
    /// </summary>
    public int Track(int[] order, int[] a, int[] b, int pairs)
    {
        if (_owner.Length < pairs)
        {
            int cap = Math.Max(pairs, _owner.Length * 2);
            _owner = new int[cap];
            _partner = new int[cap];
            _new = new int[cap];
        }
        _count = pairs;
        var owners = _owner;
        var partnersNow = _partner;
        var counts = _groupCount;
        var fromStart = _fromStart;
        var fromLength = _fromLength;
        var registrationAt = _registrationAt;
        var news = _new;
        ref int last = ref MemoryMarshal.GetArrayDataReference(_lastPartners);
        int found = 0;
        for (int i = 0; i < pairs; i++)
        {
            // Noted under the side of the lower index.
            int e = a[i], f = b[i];
            int before = (order[e] - order[f]) >> 31;      // -1 when e's index is the lower
            int owner = f ^ ((e ^ f) & before), partner = e ^ f ^ owner;
            owners[i] = owner;
            partnersNow[i] = partner;
            counts[owner]++;
            int length = fromLength[owner];
            ref int group = ref Unsafe.Add(ref last, fromStart[owner]);
            int registration = registrationAt[partner];
            bool known;
            if (length <= Scan)
            {
                // The list has room past its end for a whole vector; lanes past the group are masked off.
                uint lanes = Vector256.Equals(Vector256.LoadUnsafe(ref group), Vector256.Create(registration)).ExtractMostSignificantBits();
                known = (lanes & ((1u << length) - 1)) != 0;
            }
            else known = Contains(ref group, length, registration);
            news[found] = i;
            found += known ? 0 : 1;
        }
        return found;
    }

    /// <summary>Sorts <paramref name="a"/>[<paramref name="from"/>, <paramref name="to"/>) in place (nothing allocated, no recursion).</summary>
    private static void HeapSort(int[] a, int from, int to)
    {
        int n = to - from;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(a, from, i, n);
        for (int end = n - 1; end > 0; end--)
        {
            (a[from], a[from + end]) = (a[from + end], a[from]);
            SiftDown(a, from, 0, end);
        }
    }

    private static void SiftDown(int[] a, int from, int root, int n)
    {
        int v = a[from + root];
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= n) break;
            if (child + 1 < n && a[from + child + 1] > a[from + child]) child++;
            if (a[from + child] <= v) break;
            a[from + root] = a[from + child];
            root = child;
        }
        a[from + root] = v;
    }

    /// <summary>Binary search of a sorted group.</summary>
    private static bool Contains(ref int group, int length, int value)
    {
        int lo = 0, hi = length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int v = Unsafe.Add(ref group, mid);
            if (v == value) return true;
            if (v < value) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }

    private void Grow()
    {
        int cap = _owner.Length * 2;
        Array.Resize(ref _owner, cap);
        Array.Resize(ref _partner, cap);
    }

    /// <summary>Makes this step's pairs the last step's; <paramref name="tags"/> as for <see cref="Begin"/>.</summary>
    public void End(GridTag[] tags)
    {
        int volumes = _volumes, pairs = _count;
        // The new list is written over the one just read.
        if (_lastPartners.Length < pairs + Scan) _lastPartners = new int[Math.Max(pairs, _lastPartners.Length * 2) + Scan];
        if (_lastStart.Length < volumes + 1) _lastStart = new int[Math.Max(volumes + 1, _lastStart.Length * 2)];
        if (_lastOwner.Length < volumes) _lastOwner = new int[Math.Max(volumes, _lastOwner.Length * 2)];

        // Running sums of the counts give each group's end; each pair placed by counting down.
        var start = _lastStart;
        var counts = _groupCount;
        int sum = 0, longGroups = 0;
        for (int j = 0; j < volumes; j++)
        {
            int c = counts[j];
            if (c > Scan)
            {
                if (longGroups == _longGroups.Length) Array.Resize(ref _longGroups, longGroups * 2);
                _longGroups[longGroups++] = j;
            }
            sum += c;
            start[j] = sum;
        }
        start[volumes] = pairs;
        var partners = _lastPartners;
        var owner = _owner;
        var partner = _partner;
        var registrationAt = _registrationAt;
        for (int i = 0; i < pairs; i++)
            partners[--start[owner[i]]] = registrationAt[partner[i]];
        for (int g = 0; g < longGroups; g++)
        {
            int j = _longGroups[g];
            HeapSort(partners, start[j], start[j + 1]);
        }

        Array.Copy(registrationAt, _lastOwner, volumes);
        var lastPlaceOfSlot = _lastPlaceOfSlot;
        for (int j = 0; j < volumes; j++) lastPlaceOfSlot[tags[j].Slot] = j;
        _lastVolumes = volumes;
        Count = pairs;
    }
}
