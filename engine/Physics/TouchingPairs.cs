using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ringleader.Engine;

/// <summary>
/// The pairs that touched in the last physics step, to tell the new ones in this step. A pair is
/// noted under its side of the lower registration (the same side in every step while both stay
/// registered), as the other side's registration. Within a step everything here is kept by grid
/// position, the order the grid hands the pairs on in, so that the lookups of one step walk nearly
/// in order.
///
/// At the end of a step a counting sort groups the step's pairs by that side into one flat list, by
/// grid position. At its start each collider slot notes its volume's grid position, with the
/// registration and the step it was written for (in the same pass that reads what the slot noted in
/// the last step: the grid's pass that lists the volumes' registrations in grid order). The next step finds each volume's group by its slot: a slot taken over by a new
/// collider (or a collider enabled again, or one that sat a step out) starts with nothing, and a
/// partner that came back under a new registration is new. Looking a pair up compares its partner
/// with the whole group at once (a group of up to <see cref="Scan"/> partners, nearly always) or
/// searches the group, sorted when it is longer. Buffers are reused.
/// </summary>
internal sealed class TouchingPairs
{
    /// <summary>Groups up to this long are compared in one go; longer ones are sorted and searched.</summary>
    public const int Scan = 8;

    public struct Group
    {
        public int Registration;   // of the volume whose group it is
        public int Step;           // the step that wrote it
        public int Position;       // the volume's grid position in that step: its group in the list of partners is the position's
    }

    // This step's pairs as they come, by grid position.
    private int[] _owner = new int[256];
    private int[] _partner = new int[256];
    private int[] _partnerRegistration = new int[256];
    private int _count;
    private int[] _groupCount = new int[65];
    private int[] _new = new int[256];

    // This step's volumes by grid position: their registrations, and their groups of the last step.
    private int[] _registrationAt = new int[64];
    private int[] _fromStart = new int[64];
    private int[] _fromLength = new int[64];

    private Group[] _groupOfSlot = new Group[64];
    private int[] _partners = new int[256 + Scan];  // the last step's groups, each a run of partners' registrations
    private int[] _longGroups = new int[16];
    private int[] _groupStart = new int[65];        // where each grid position's group starts, and the end: the last step's until its End


    private int _volumes;
    private int _step = 2;                          // this step's number; slots' groups from before the last step are stale

    /// <summary>Pairs touching at the end of the last step.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Starts a step with <paramref name="volumes"/> volumes taking part, whose collider registrations
    /// by grid position are to be in <paramref name="registration"/> when <see cref="Track"/> runs;
    /// each volume is then noted in grid order (<see cref="Note"/>, with <see cref="FetchGroup"/> a
    /// few places ahead), in the pass that lists them so.
    /// </summary>
    public void Prepare(int volumes, int[] registration, int slots)
    {
        _volumes = volumes;
        if (_groupCount.Length < volumes + 1)
        {
            int cap = Math.Max(volumes + 1, _groupCount.Length * 2);
            _groupCount = new int[cap];
            _fromStart = new int[cap];
            _fromLength = new int[cap];
        }
        if (_groupOfSlot.Length < slots)
        {
            var bigger = new Group[Math.Max(slots, _groupOfSlot.Length * 2)];
            Array.Copy(_groupOfSlot, bigger, _groupOfSlot.Length);
            _groupOfSlot = bigger;
        }
        // Kept: the last step's groups are read by Note. Every position a slot has noted is then below
        // the table's end.
        if (_groupStart.Length < volumes + 1) Array.Resize(ref _groupStart, Math.Max(volumes + 1, _groupStart.Length * 2));
        Array.Clear(_groupCount, 0, volumes + 1);
        _count = 0;
        _registrationAt = registration;
    }

    /// <summary>
    /// What noting the volumes reads and writes, taken once for a pass in a local (whose parts stay in
    /// registers), by <see cref="Notes"/>.
    /// </summary>
    public readonly struct Noter(Group[] groupOfSlot, int[] groupStart, int[] fromStart, int[] fromLength, int step)
    {
        /// <summary>
        /// Notes the volume at grid position <paramref name="j"/> (the next in grid order): finds its
        /// group of the last step by its slot, and notes this step's place in the slot.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Note(int j, int registration, int slot)
        {
            ref var g = ref groupOfSlot[slot];
            // All ones unless the slot's group is this volume's, from the last step.
            long other = (long)(g.Step ^ (step - 1)) | (uint)(g.Registration ^ registration);
            int none = (int)((other | -other) >> 63);
            int at = g.Position;
            int start = groupStart[at];
            fromStart[j] = start & ~none;
            fromLength[j] = (groupStart[at + 1] - start) & ~none;
            g.Registration = registration;
            g.Step = step;
            g.Position = j;
        }

        /// <summary>Has the processor fetch the group of <paramref name="slot"/>, to be noted a few volumes on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void FetchGroup(int slot)
        {
            if ((uint)slot < (uint)groupOfSlot.Length) CacheHints.FetchAt(ref groupOfSlot[slot]);
        }
    }

    /// <summary>After <see cref="Prepare"/>: what notes this step's volumes.</summary>
    public Noter Notes => new(_groupOfSlot, _groupStart, _fromStart, _fromLength, _step);

    /// <summary>After <see cref="Track"/>: this step's pairs, the grid positions of the side of the lower registration and of the other side.</summary>
    public int[] Owners => _owner;

    public int[] Partners => _partner;

    /// <summary>After <see cref="Track"/>: the places in <see cref="Owners"/>/<see cref="Partners"/> of the pairs that did not touch in the last step.</summary>
    public int[] New => _new;

    /// <summary>
    /// Takes this step's touching pairs (grid positions <paramref name="a"/>[i] and
    /// <paramref name="b"/>[i]), and lists the ones that did not touch in the last step in
    /// <see cref="New"/>; returns their number.
    /// </summary>
    public int Track(int[] a, int[] b, int pairs)
    {
        if (_owner.Length < pairs)
        {
            int cap = Math.Max(pairs, _owner.Length * 2);
            _owner = new int[cap];
            _partner = new int[cap];
            _partnerRegistration = new int[cap];
            _new = new int[cap];
        }
        _count = pairs;
        var owners = _owner;
        var partnersNow = _partner;
        var partnerRegistration = _partnerRegistration;
        var counts = _groupCount;
        var fromStart = _fromStart;
        var fromLength = _fromLength;
        var registrationAt = _registrationAt;
        var news = _new;
        ref int last = ref MemoryMarshal.GetArrayDataReference(_partners);
        int found = 0;
        for (int i = 0; i < pairs; i++)
        {
            // Noted under the side of the lower registration.
            int e = a[i], f = b[i];
            int re = registrationAt[e], rf = registrationAt[f];
            int before = (int)(((long)re - rf) >> 63);                  // -1 when e's is the lower, without a branch
            int owner = f ^ ((e ^ f) & before), partner = e ^ f ^ owner;
            int ownerRegistration = rf ^ ((re ^ rf) & before);
            int registration = re ^ rf ^ ownerRegistration;             // the partner's
            owners[i] = owner;
            partnersNow[i] = partner;
            partnerRegistration[i] = registration;
            counts[owner]++;
            int length = fromLength[owner];
            ref int group = ref Unsafe.Add(ref last, fromStart[owner]);
            bool known;
            if (length <= Scan)
            {
                // The list has room past its end for a whole vector; lanes past the group are masked off.
                Debug.Assert(fromStart[owner] >= 0 && fromStart[owner] + Vector256<int>.Count <= _partners.Length,
                    $"a whole vector from {fromStart[owner]} fits the last step's {_partners.Length} partners");
                uint lanes = Vector256.Equals(Vector256.LoadUnsafe(ref group), Vector256.Create(registration)).ExtractMostSignificantBits();
                known = (lanes & ((1u << length) - 1)) != 0;
            }
            else known = Contains(ref group, length, registration);
            news[found] = i;
            found += known ? 0 : 1;
        }
        return found;
    }

    /// <summary>Makes this step's pairs the last step's.</summary>
    public void End()
    {
        int volumes = _volumes, pairs = _count;
        // The new list is written over the one just read, and so are the groups' places (Prepare made room).
        if (_partners.Length < pairs + Scan) _partners = new int[Math.Max(pairs, _partners.Length * 2) + Scan];

        // Running sums of the counts give each group's place, and the counts become the places to
        // fill each group from its end.
        var counts = _groupCount;
        var groupStart = _groupStart;
        int sum = 0, longGroups = 0;
        for (int j = 0; j < volumes; j++)
        {
            int c = counts[j];
            if (c > Scan)
            {
                if (longGroups == _longGroups.Length) Array.Resize(ref _longGroups, longGroups * 2);
                _longGroups[longGroups++] = j;
            }
            groupStart[j] = sum;
            sum += c;
            counts[j] = sum;
        }
        groupStart[volumes] = pairs;
        var partners = _partners;
        var owner = _owner;
        var partnerRegistration = _partnerRegistration;
        for (int i = 0; i < pairs; i++)
            partners[--counts[owner[i]]] = partnerRegistration[i];
        for (int g = 0; g < longGroups; g++)
        {
            int j = _longGroups[g];
            HeapSort(partners, groupStart[j], groupStart[j + 1]);
        }

        if (++_step == int.MaxValue)
        {
            // After two thousand million steps: number them again, forgetting this step's groups (a
            // cleared slot's step, 0, is never the last one).
            Array.Clear(_groupOfSlot);
            _step = 2;
        }
        Count = pairs;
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
}
