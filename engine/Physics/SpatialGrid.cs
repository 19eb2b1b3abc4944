using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ringleader.Engine;

/// <summary>
/// One volume as the contact search reads it: 32 bytes. A round volume (a ball, or a capsule standing
/// upright, as every standing man's is) keeps its axis, the heights of its core's two ends and its
/// radius, which is all of its shape, and is tested by distance. Any other volume keeps its bounds
/// in the same place and is tested by them, leaving the exact test to the caller.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 32)]
internal struct GridEntry
{
    // Round volumes: the axis, and the heights of the core's first and second end (a ball: both its centre).
    [FieldOffset(0)] public float X;
    [FieldOffset(4)] public float Z;
    [FieldOffset(8)] public float Y0;
    [FieldOffset(12)] public float Y1;
    [FieldOffset(16)] public float R;
    /// <summary>
    /// How far the float rounding of the shapes' own test may move a distance near this volume; 0 for
    /// a ball, whose distance test is the exact one. The grid widens a pair's reach by it, so that it
    /// hands on every pair the exact test could call touching.
    /// </summary>
    [FieldOffset(20)] public float Slack;

    // Other volumes: their bounds.
    [FieldOffset(0)] public float MinX;
    [FieldOffset(4)] public float MinZ;
    [FieldOffset(8)] public float MinY;
    [FieldOffset(12)] public float MaxY;
    [FieldOffset(16)] public float MaxX;
    [FieldOffset(20)] public float MaxZ;

    /// <summary>Set by the grid: the cell of the lower corner, packed by <see cref="SpatialGrid.CellKey"/>.</summary>
    [FieldOffset(24)] public int Cell;
    /// <summary>The volume's index in the caller's tables, or its complement (negative) when it is not round.</summary>
    [FieldOffset(28)] public int Code;

    public readonly bool IsRound => Code >= 0;

    /// <summary>A place with no volume: the grid passes over it.</summary>
    public static readonly GridEntry Hole = new() { Code = HoleCode };

    public const int HoleCode = int.MinValue;

    public readonly int Index => Code >= 0 ? Code : ~Code;

    /// <summary>A round volume; a slack of 0 marks a ball, whose test by distance is the exact one.</summary>
    public static GridEntry Round(int index, float x, float z, float y0, float y1, float r, float slack) => new()
    {
        X = x,
        Z = z,
        Y0 = y0,
        Y1 = y1,
        R = r,
        Slack = slack,
        Code = index,
    };

    public static GridEntry Box(int index, Vector3 min, Vector3 max) => new()
    {
        MinX = min.X,
        MinY = min.Y,
        MinZ = min.Z,
        MaxX = max.X,
        MaxY = max.Y,
        MaxZ = max.Z,
        Code = ~index,
    };

    /// <summary>The bounds; a round volume's are its core grown by its radius, as the shapes compute them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        if (Code >= 0)
        {
            min = new Vector3(X - R, MathF.Min(Y0, Y1) - R, Z - R);
            max = new Vector3(X + R, MathF.Max(Y0, Y1) + R, Z + R);
        }
        else
        {
            min = new Vector3(MinX, MinY, MinZ);
            max = new Vector3(MaxX, MaxY, MaxZ);
        }
    }

    /// <summary>The shape of a round volume, to the bit as the volume's own computation gave it.</summary>
    public readonly void RoundShape(out WorldShape s)
    {
        Unsafe.SkipInit(out s);
        s.Kind = Slack > 0f ? ShapeKind.Capsule : ShapeKind.Sphere;
        s.A = new Vector3(X, Y0, Z);
        s.B = new Vector3(X, Y1, Z);
        s.Radius = R;
        Bounds(out s.Min, out s.Max);
    }
}

/// <summary>What decides whether a pair reports, kept in the grid's order beside each volume.</summary>
internal struct GridTag
{
    public int Body;         // body slot, or -1 for a static volume
    public uint Meets;       // the layers this volume's layer meets, one bit each
    public int Registration; // the collider's, and its slot: for the contact tracking
    public int Slot;
    public byte Layer;
    public bool Trigger;
    /// <summary>
    /// Whether a pair would report a contact: one side a trigger, the sides on different bodies (two
    /// static volumes share body -1, and so never report), and their layers meeting.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Reports(in GridTag a, in GridTag b) =>
        (a.Trigger | b.Trigger) & (a.Body != b.Body) & ((a.Meets >> b.Layer & 1u) != 0);
}

/// <summary>
/// The broadphase: a uniform grid over the ground plane (x-z), rebuilt from scratch each physics
/// step by a counting sort into a table of buckets. Cell (x, z) goes to bucket ((x - x0) mod W,
/// (z - z0) mod H), row by row, so neighbouring cells sit side by side in memory; a map wider than
/// the table wraps round and shares buckets, told apart by each item's cell (when it does not, the
/// pair search skips that check). Heights are left to the pair test.
///
/// A small item, one whose bounds span at most two cells along x and along z (a man, with cells about
/// his size), goes into the one cell of its lower corner. Two small items that overlap then sit in the
/// same cell or in neighbouring ones, so each item looks at the later items of its own cell and at four
/// of its eight neighbours, and every pair is seen once. A large item (a crowd's barrier, a building)
/// looks at the small items in the cells its bounds cover, widened by one cell on the low sides, which
/// again sees each pair once as each small item is in one cell only; large items meet each other by a
/// sweep along x.
///
/// The sort orders the items' indices; the small items' axes, heights, reach, cells and what decides
/// whether they report are then copied in that order into columns, so that the tests of one item
/// against the runs of its neighbours read a few contiguous runs, eight at a time where the processor
/// has the vector width (both runs in one vector when they are short, as they nearly always are).
/// Pairs go into two lists of grid positions (<see cref="Order"/> gives the
/// items): <see cref="SureA"/>/<see cref="SureB"/>, pairs that report and touch for certain (round
/// items well within reach, two balls within reach), and <see cref="MaybeA"/>/<see cref="MaybeB"/>,
/// pairs that may touch (the reach of round items meets, or bounds overlap) for the caller to
/// filter and test exactly. Round items must have finite coordinates (others go as bounds). All
/// buffers are reused; nothing is allocated once they have grown to the scene's size.
/// </summary>
internal sealed class SpatialGrid
{
    // Cell coordinates are clamped to this range so that they pack into one int.
    private const int CellLimit = 32767;

    /// <summary>Spare places at the end of the columns and the pair lists, for whole-vector loads and stores.</summary>
    private const int Spare = 8;

    public const float DefaultCellSize = 1f;

    private float _cellSize = DefaultCellSize;
    private float _invCell = 1f / DefaultCellSize;

    private GridEntry[] _items = new GridEntry[64];   // as the caller filled them
    private GridTag[] _tags = new GridTag[64];
    private int _count;
    private int[] _bucketOf = new int[64];
    private int[] _bucketStart = new int[65];
    private int _zBits = 3, _xMask = 7, _zMask = 7;
    // Cells are counted from here when they go to buckets: the lowest cells of the last build, one
    // row and column in, so that the cells in use seldom sit at the table's edges (where runs of
    // buckets wrap round). Any origin gives the same pairs.
    private int _originX, _originZ, _nextOriginX, _nextOriginZ;

    private int[] _order = new int[64];              // items by grid position: the small ones by bucket, then the large ones by lower x
    private int _smallCount;
    private bool _exclusive;                         // no two cells with small items share a bucket
    private bool _ballsOnly;                         // no round item has slack: the distance tests are all exact
    private float _wideSlack;                        // four times the largest slack: within reach by more than this is sure

    // The items in grid order, a round one's core from its lower end up; a reach of NaN marks one
    // that is not round (a slack of 0, a ball). Then what decides whether they report: body, the
    // layers its layer meets, its layer's bit, and that bit again if it is a trigger (else 0); and
    // what the contact tracking reads.
    private float[] _x = new float[64 + Spare], _z = new float[64 + Spare], _y0 = new float[64 + Spare], _y1 = new float[64 + Spare];
    private float[] _reach = new float[64 + Spare];
    private float[] _slack = new float[64 + Spare];
    private int[] _cell = new int[64 + Spare];
    private int[] _body = new int[64 + Spare], _meets = new int[64 + Spare], _layerBit = new int[64 + Spare], _triggerBit = new int[64 + Spare];
    private int[] _registration = new int[64];

    private float[] _largeKey = new float[8];        // lower x of each large item, ascending
    private int[] _largeItem = new int[8];
    private int _largeCount;

    private readonly PairList _out = new();

    // The pair search over the small items runs in pieces of this many items, each into a list of
    // its own, joined in order afterwards: the same pairs in the same order on any number of threads.
    private const int PieceSize = 1024;
    private PairList[] _pieces = Array.Empty<PairList>();
    private readonly PieceWork _pieceWork;

    public SpatialGrid() => _pieceWork = new PieceWork(this);

    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "the cell size must be positive");
            _cellSize = value;
            _invCell = 1f / value;
        }
    }

    /// <summary>Items sorted into the grid by the last build (holes left out).</summary>
    public int Count => _count;

    /// <summary>The items' indices by grid position; the pair lists give grid positions.</summary>
    public int[] Order => _order;

    /// <summary>The items' collider registrations by grid position.</summary>
    public int[] Registrations => _registration;

    /// <summary>Whether the grid's test of the item at grid position <paramref name="j"/> is exact (a ball's), unless the other's is not.</summary>
    public bool IsExact(int j) => _slack[j] == 0f;

    /// <summary>Pairs that report and touch for certain, the first <see cref="SureCount"/> of each list.</summary>
    public int[] SureA => _out.SureA;

    public int[] SureB => _out.SureB;

    public int SureCount => _out.SureCount;

    /// <summary>Pairs that may touch, the first <see cref="MaybeCount"/> of each list: to be filtered and tested.</summary>
    public int[] MaybeA => _out.MaybeA;

    public int[] MaybeB => _out.MaybeB;

    public int MaybeCount => _out.MaybeCount;

    /// <summary>Room for <paramref name="more"/> more sure pairs (the caller adds those of the maybe list that prove sure).</summary>
    public void ReserveSure(int more) => _out.EnsureSure(_out.SureCount + more + Spare);

    /// <summary>Adds a pair to the sure list; room must have been reserved.</summary>
    public void AddSure(int a, int b)
    {
        _out.SureA[_out.SureCount] = a;
        _out.SureB[_out.SureCount++] = b;
    }

    /// <summary>Starts a build of up to <paramref name="count"/> items, to be filled through <see cref="Item"/> and <see cref="Tag"/>.</summary>
    public void Begin(int count)
    {
        if (_items.Length < count)
        {
            int cap = Math.Max(count, _items.Length * 2);
            _items = new GridEntry[cap];
            _tags = new GridTag[cap];
            _bucketOf = new int[cap];
            _order = new int[cap];
            _registration = new int[cap];
            _x = new float[cap + Spare];
            _z = new float[cap + Spare];
            _y0 = new float[cap + Spare];
            _y1 = new float[cap + Spare];
            _reach = new float[cap + Spare];
            _slack = new float[cap + Spare];
            _cell = new int[cap + Spare];
            _body = new int[cap + Spare];
            _meets = new int[cap + Spare];
            _layerBit = new int[cap + Spare];
            _triggerBit = new int[cap + Spare];
        }
        // Room in the maybe list for two pairs an item (a crowd packed man to man has about that
        // many), made when the items grow by half (a level loading), not pair by pair in play.
        if (_out.MaybeA.Length < 2 * count)
        {
            _out.MaybeA = new int[3 * count];
            _out.MaybeB = new int[3 * count];
        }
        _count = count;
        _placed = -1;
    }

    // Placing the items as they are filled (see BeginPlacing): the table's shape and origin for the
    // build, and what the first pass of Finish would have found of the items placed so far.
    private int _placed = -1;                        // items placed, in index order from 0; -1 when not placing
    private int _placeZBits, _placeXMask, _placeZMask, _placeOriginX, _placeOriginZ, _placedLarge, _placedHoles;
    private Vector128<int> _placedLowest, _placedHighest;

    /// <summary>
    /// Has the build place each item in its bucket when it is filled (<see cref="Place"/>, in index
    /// order from 0) instead of in a pass of <see cref="Finish"/> over all of them: the item is read
    /// while it is still in the caches. Any change to a placed item before <see cref="Finish"/> must
    /// be followed by <see cref="StopPlacing"/>.
    /// </summary>
    public void BeginPlacing()
    {
        TableShape(_count, out _placeZBits, out _placeXMask, out _placeZMask);
        _placeOriginX = _nextOriginX;
        _placeOriginZ = _nextOriginZ;
        _placedLowest = Vector128.Create(int.MaxValue);
        _placedHighest = Vector128.Create(int.MinValue);
        _placedLarge = _placedHoles = 0;
        _placed = 0;
    }

    /// <summary>The items are placed by <see cref="Finish"/> after all, from their entries as they then are.</summary>
    public void StopPlacing() => _placed = -1;

    /// <summary>Places item <paramref name="i"/>, just filled, the next in index order (see <see cref="BeginPlacing"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Place(int i)
    {
        Debug.Assert(i == _placed, "items are placed in index order from 0");
        _placed = i + 1;
        ref var it = ref _items[i];
        if (it.Code == GridEntry.HoleCode)
        {
            _bucketOf[i] = -1;
            _placedHoles++;
            return;
        }
        var cells = CornerCells(it, Vector128.Create(_invCell));
        int x0 = cells.GetElement(0), z0 = cells.GetElement(1);
        if ((cells.GetElement(2) - x0 <= 1) & (cells.GetElement(3) - z0 <= 1))
        {
            _placedLowest = Vector128.Min(_placedLowest, cells);
            _placedHighest = Vector128.Max(_placedHighest, cells);
            it.Cell = CellKey(x0, z0);
            _bucketOf[i] = (((x0 - _placeOriginX) & _placeXMask) << _placeZBits) | ((z0 - _placeOriginZ) & _placeZMask);
        }
        else
        {
            AddLarge(_placedLarge++, i);
            _bucketOf[i] = -1;
        }
    }

    /// <summary>
    /// The cells of an item's lower and upper corners on the ground, (x0, z0, x1, z1), from the
    /// bounds as they are computed, clamped to the range that packs (NaN to its low end).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> CornerCells(in GridEntry it, Vector128<float> inv)
    {
        var limit = Vector128.Create((float)CellLimit);
        var corners = it.IsRound
            ? Vector128.Create(it.X, it.Z, it.X, it.Z) + Vector128.Create(it.R) * Vector128.Create(-1f, -1f, 1f, 1f)
            : Vector128.Create(it.MinX, it.MinZ, it.MaxX, it.MaxZ);
        return Vector128.ConvertToInt32Native(Vector128.MinNative(Vector128.MaxNative(Vector128.Floor(corners * inv), -limit), limit));
    }

    /// <summary>Notes item <paramref name="i"/> as the <paramref name="k"/>-th large one.</summary>
    private void AddLarge(int k, int i)
    {
        if (k == _largeKey.Length)
        {
            Array.Resize(ref _largeKey, k * 2);
            Array.Resize(ref _largeItem, k * 2);
        }
        _items[i].Bounds(out var min, out _);
        _largeKey[k] = min.X;
        _largeItem[k] = i;
    }

    /// <summary>A table of at least as many buckets as <paramref name="n"/> items, as square as it comes.</summary>
    private static void TableShape(int n, out int zBits, out int xMask, out int zMask)
    {
        int bits = 6;
        while ((1 << bits) < n) bits++;
        zBits = (bits + 1) / 2;
        zMask = (1 << zBits) - 1;
        xMask = (1 << (bits - zBits)) - 1;
    }

    /// <summary>Item <paramref name="i"/> as the caller filled it (its index is its place here).</summary>
    public ref GridEntry Item(int i) => ref _items[i];

    public ref GridTag Tag(int i) => ref _tags[i];

    /// <summary>
    /// Sorts the first <paramref name="count"/> filled items into the grid, holes passed over. With
    /// <paramref name="track"/>, the step's contact tracking is started on the items as the pass that
    /// copies their registrations in grid order reads them (see <see cref="TouchingPairs.Prepare"/>).
    /// </summary>
    public void Finish(int count, TouchingPairs? track = null)
    {
        int n = count;
        _originX = _nextOriginX;
        _originZ = _nextOriginZ;
        var items = _items;
        var bucketOf = _bucketOf;

        TableShape(n, out int zBits, out int xMask, out int zMask);
        _zBits = zBits;
        _zMask = zMask;
        _xMask = xMask;
        int buckets = (xMask + 1) << zBits;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        var start = _bucketStart;
        Array.Clear(start, 0, buckets + 1);

        // Counting sort: the cell and bucket of each small item and the count per bucket, running
        // sums, then each item placed by counting down.
        var inv = Vector128.Create(_invCell);
        ref int counts = ref MemoryMarshal.GetArrayDataReference(start);
        var lowest = Vector128.Create(int.MaxValue);
        var highest = Vector128.Create(int.MinValue);
        int originX = _originX, originZ = _originZ;
        int large = 0, holes = 0;
        // Placed as they were filled, for the same table and origin: the pass below is done.
        bool placed = _placed == n && _placeZBits == zBits && _placeXMask == xMask && _placeOriginX == originX && _placeOriginZ == originZ;
        if (placed)
        {
            lowest = _placedLowest;
            highest = _placedHighest;
            large = _placedLarge;
            holes = _placedHoles;
        }
        _placed = -1;
        for (int i = placed ? n : 0; i < n; i++)
        {
            ref var it = ref items[i];
            if (it.Code == GridEntry.HoleCode)
            {
                bucketOf[i] = -1;
                holes++;
                continue;
            }
            var cells = CornerCells(it, inv);
            int x0 = cells.GetElement(0), z0 = cells.GetElement(1);
            if ((cells.GetElement(2) - x0 <= 1) & (cells.GetElement(3) - z0 <= 1))
            {
                lowest = Vector128.Min(lowest, cells);
                highest = Vector128.Max(highest, cells);
                it.Cell = CellKey(x0, z0);
                bucketOf[i] = (((x0 - originX) & xMask) << zBits) | ((z0 - originZ) & zMask);
            }
            else
            {
                AddLarge(large++, i);
                bucketOf[i] = -1;
            }
        }
        _largeCount = large;
        int small = _smallCount = n - large - holes;
        // The counts per bucket, in a pass of their own: interleaved with the work above, the counts'
        // scattered increments hold it up.
        for (int i = 0; i < n; i++)
        {
            int b = bucketOf[i];
            if (b >= 0) Unsafe.Add(ref counts, b)++;
        }
        // The lower corners' cells span fewer rows and columns than the table: each bucket then holds
        // one cell, and so do the runs of neighbouring buckets the pair search reads.
        _exclusive = (long)highest.GetElement(0) - lowest.GetElement(0) < xMask + 1 &&
                     (long)highest.GetElement(1) - lowest.GetElement(1) < zMask + 1;
        if (small > 0)
        {
            _nextOriginX = lowest.GetElement(0) - 1;
            _nextOriginZ = lowest.GetElement(1) - 1;
        }
        int sum = 0;
        for (int b = 0; b < buckets; b++)
        {
            sum += start[b];
            start[b] = sum;
        }
        start[buckets] = small;
        var order = _order;
        for (int i = 0; i < n; i++)
        {
            int b = bucketOf[i];
            if (b >= 0) order[--start[b]] = i;
        }
        if (large > 1) Array.Sort(_largeKey, _largeItem, 0, large);
        for (int k = 0; k < large; k++) order[small + k] = _largeItem[k];
        n = _count = small + large;

        // The columns: from the entries, then from the tags (two passes, each with few columns to
        // write, keep their places in registers).
        ref float x = ref MemoryMarshal.GetArrayDataReference(_x);
        ref float z = ref MemoryMarshal.GetArrayDataReference(_z);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(_y0);
        ref float y1 = ref MemoryMarshal.GetArrayDataReference(_y1);
        ref float reach = ref MemoryMarshal.GetArrayDataReference(_reach);
        ref float slack = ref MemoryMarshal.GetArrayDataReference(_slack);
        ref int cell = ref MemoryMarshal.GetArrayDataReference(_cell);
        float largestSlack = 0f;
        for (int j = 0; j < n; j++)
        {
            // The items are read in grid order, all over their table: the one a few places on is fetched now.
            if (j + FetchDistance < n) CacheHints.FetchAt(ref items[order[j + FetchDistance]]);
            ref readonly var it = ref items[order[j]];
            Unsafe.Add(ref x, j) = it.X;
            Unsafe.Add(ref z, j) = it.Z;
            Unsafe.Add(ref y0, j) = float.MinNative(it.Y0, it.Y1);
            Unsafe.Add(ref y1, j) = float.MaxNative(it.Y0, it.Y1);
            Unsafe.Add(ref cell, j) = it.Cell;
            if (it.Code >= 0)
            {
                Unsafe.Add(ref reach, j) = it.R + it.Slack;
                Unsafe.Add(ref slack, j) = it.Slack;
                largestSlack = float.MaxNative(largestSlack, it.Slack);
            }
            else
            {
                Unsafe.Add(ref reach, j) = float.NaN;
                Unsafe.Add(ref slack, j) = float.NaN;
            }
        }
        ref int body = ref MemoryMarshal.GetArrayDataReference(_body);
        ref int meets = ref MemoryMarshal.GetArrayDataReference(_meets);
        ref int layerBit = ref MemoryMarshal.GetArrayDataReference(_layerBit);
        ref int triggerBit = ref MemoryMarshal.GetArrayDataReference(_triggerBit);
        ref int registration = ref MemoryMarshal.GetArrayDataReference(_registration);
        var tags = _tags;
        track?.Prepare(n, _registration, count);
        bool noting = track != null;
        var notes = noting ? track!.Notes : default;
        for (int j = 0; j < n; j++)
        {
            if (j + FetchDistance < n)
            {
                int ahead = order[j + FetchDistance];
                CacheHints.FetchAt(ref tags[ahead]);
                // The step's items are indexed by their slots (a hint only: any index fetches nothing wrong).
                if (noting) notes.FetchGroup(ahead);
            }
            ref readonly var tag = ref tags[order[j]];
            Unsafe.Add(ref body, j) = tag.Body;
            Unsafe.Add(ref meets, j) = (int)tag.Meets;
            int bit = 1 << tag.Layer;
            Unsafe.Add(ref layerBit, j) = bit;
            Unsafe.Add(ref triggerBit, j) = tag.Trigger ? bit : 0;
            Unsafe.Add(ref registration, j) = tag.Registration;
            if (noting) notes.Note(j, tag.Registration, tag.Slot);
        }
        _ballsOnly = largestSlack == 0f;
        _wideSlack = 4f * largestSlack;
    }

    /// <summary>Places ahead of the one read that the passes in grid order have the processor fetch.</summary>
    private const int FetchDistance = 16;

    /// <summary>Lists the pairs of items that may touch (see the class summary).</summary>
    // The pair search and its loops are compiled fully optimized at once, outside the runtime's
    // tiers: their profiling stage made a search take 10 ms instead of 0.3 in some of a large
    // field's first frames.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FindPairs(int threads = 1)
    {
        _out.Clear();
        int pieces = (_smallCount + PieceSize - 1) / PieceSize;
        if (threads <= 1 || pieces <= 1) SmallPairsIn(0, _smallCount, _out);
        else
        {
            if (_pieces.Length < pieces)
            {
                int old = _pieces.Length;
                Array.Resize(ref _pieces, pieces);
                for (int i = old; i < pieces; i++) _pieces[i] = new PairList();
            }
            WorkerPool.Instance.Run(_pieceWork, pieces, threads);
            for (int i = 0; i < pieces; i++) _out.Append(_pieces[i]);
        }
        var items = _items;
        var order = _order;
        int small = _smallCount;
        for (int k = 0; k < _largeCount; k++)
        {
            int l = small + k;
            VisitSmall(l);
            // Large against large: the later ones in x order, until they start past this one's end.
            ref readonly var a = ref items[order[l]];
            a.Bounds(out _, out var lMax);
            for (int m = k + 1; m < _largeCount && _largeKey[m] <= lMax.X; m++)
                if (Reports(l, small + m) && Touch(a, items[order[small + m]])) _out.Maybe(l, small + m);
        }
    }

    /// <summary>The small items from <paramref name="from"/> up to <paramref name="to"/> against their neighbours, into <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SmallPairsIn(int from, int to, PairList o)
    {
        if (!Vector256.IsHardwareAccelerated) SmallPairs(from, to, o);
        else if (_exclusive) SmallPairsWide<OneCellABucket>(from, to, o);
        else SmallPairsWide<SharedBuckets>(from, to, o);
    }

    /// <summary>One piece of the pair search: its items into its own list, cleared first.</summary>
    private sealed class PieceWork(SpatialGrid grid) : IParallelWork
    {
        public void Run(int index)
        {
            var o = grid._pieces[index];
            o.Clear();
            int from = index * PieceSize;
            grid.SmallPairsIn(from, Math.Min(grid._smallCount, from + PieceSize), o);
        }
    }

    /// <summary>Whether the pair search must check the cells of the items in a run of buckets.</summary>
    private interface IBuckets
    {
        static abstract bool Shared { get; }
    }

    private struct SharedBuckets : IBuckets
    {
        public static bool Shared => true;
    }

    private struct OneCellABucket : IBuckets
    {
        public static bool Shared => false;
    }

    /// <summary>
    /// Small against small, eight candidates at a time: each item against the run of this cell's
    /// later items and the next cell along z, and the run of the three cells beside it in the next row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SmallPairsWide<TBuckets>(int from, int n, PairList o) where TBuckets : struct, IBuckets
    {
        var start = _bucketStart;
        int zMask = _zMask, zBits = _zBits, xMask = _xMask;
        var columns = new Columns(this);
        var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        int sure = o.SureCount;
        int room = o.SureA.Length;
        ref int sureA = ref MemoryMarshal.GetArrayDataReference(o.SureA);
        ref int sureB = ref MemoryMarshal.GetArrayDataReference(o.SureB);
        for (int e = from; e < n; e++)
        {
            int key = Unsafe.Add(ref columns.Cell, e);
            int b = Bucket(CellX(key), CellZ(key));
            int zb = b & zMask;
            float reach = Unsafe.Add(ref columns.Reach, e);
            // At the edge of a row of buckets the runs wrap round; an item that is not round needs the
            // general test. Both are rare.
            if (zb == 0 || zb == zMask || float.IsNaN(reach))
            {
                VisitAround(e, o);
                continue;
            }
            int sameEnd = start[b + 2];
            int nextRow = (((b >> zBits) + 1) & xMask) << zBits;
            int lo = start[nextRow + zb - 1], hi = start[nextRow + zb + 2];
            // Each run writes a whole vector of pairs and keeps the sure ones.
            int most = sure + (sameEnd - e) + (hi - lo) + 2 * Spare;
            if (room < most)
            {
                o.EnsureSure(most);
                room = o.SureA.Length;
                sureA = ref MemoryMarshal.GetArrayDataReference(o.SureA);
                sureB = ref MemoryMarshal.GetArrayDataReference(o.SureB);
            }
            int a = e;
            // A trigger meets the candidates' layers; a solid volume only those of triggers.
            ref int meetable = ref Unsafe.Add(ref columns.TriggerBit, e) != 0 ? ref columns.LayerBit : ref columns.TriggerBit;
            // This cell's later items and the next cell along z (cell keys key and key + 1), and the
            // next row along x, z - 1 to z + 1 (three keys from key + row - 1).
            var first = Vector256.Create(key);
            var below = Vector256.Create(key + CellKeyRow - 1);
            int sameCount = sameEnd - e - 1, nextCount = hi - lo;
            if ((sameCount <= SameLanes) & (nextCount <= 8 - SameLanes) & (lo >= SameLanes))
            {
                // Nearly always: both runs in one vector, the first lanes from this row, the rest from the next.
                int f1 = e + 1, f2 = lo - SameLanes;
                AssertWhole(f1);
                AssertWhole(f2);
                var split = SplitLanes;
                var positions = Vector256.ConditionalSelect(split, Vector256.Create(f2) + lane, Vector256.Create(f1) + lane);
                var ok = Vector256.LessThan(lane, Vector256.ConditionalSelect(split, Vector256.Create(nextCount + SameLanes), Vector256.Create(sameCount)));
                if (TBuckets.Shared)
                    ok &= Vector256.LessThanOrEqual((TwoRuns.Load(ref columns.Cell, f1, f2) - Vector256.ConditionalSelect(split, below, first)).AsUInt32(),
                                                    Vector256.ConditionalSelect(split, Vector256.Create(2), Vector256.Create(1)).AsUInt32()).AsInt32();
                sure = WidePairs<TwoRuns>(a, f1, f2, positions, ok, sure, ref columns, ref meetable, ref sureA, ref sureB, o);
                continue;
            }
            // An empty run (a crowd's last man of his row, a man with no one in the next) is passed over.
            for (int f = e + 1; f < sameEnd; f += 8)
            {
                AssertWhole(f);
                var ok = Vector256.LessThan(lane, Vector256.Create(sameEnd - f));
                if (TBuckets.Shared)
                    ok &= Vector256.LessThanOrEqual((Vector256.LoadUnsafe(ref Unsafe.Add(ref columns.Cell, f)) - first).AsUInt32(), Vector256.Create(1u)).AsInt32();
                sure = WidePairs<OneRun>(a, f, f, Vector256.Create(f) + lane, ok, sure, ref columns, ref meetable, ref sureA, ref sureB, o);
            }
            for (int f = lo; f < hi; f += 8)
            {
                AssertWhole(f);
                var ok = Vector256.LessThan(lane, Vector256.Create(hi - f));
                if (TBuckets.Shared)
                    ok &= Vector256.LessThanOrEqual((Vector256.LoadUnsafe(ref Unsafe.Add(ref columns.Cell, f)) - below).AsUInt32(), Vector256.Create(2u)).AsInt32();
                sure = WidePairs<OneRun>(a, f, f, Vector256.Create(f) + lane, ok, sure, ref columns, ref meetable, ref sureA, ref sureB, o);
            }
        }
        o.SureCount = sure;
    }

    /// <summary>The columns' first elements, for loads without bounds checks (the columns have <see cref="Spare"/> places past the items).</summary>
    private ref struct Columns(SpatialGrid g)
    {
        public ref float X = ref MemoryMarshal.GetArrayDataReference(g._x);
        public ref float Z = ref MemoryMarshal.GetArrayDataReference(g._z);
        public ref float Y0 = ref MemoryMarshal.GetArrayDataReference(g._y0);
        public ref float Y1 = ref MemoryMarshal.GetArrayDataReference(g._y1);
        public ref float Reach = ref MemoryMarshal.GetArrayDataReference(g._reach);
        public ref int Cell = ref MemoryMarshal.GetArrayDataReference(g._cell);
        public ref int Body = ref MemoryMarshal.GetArrayDataReference(g._body);
        public ref int Meets = ref MemoryMarshal.GetArrayDataReference(g._meets);
        public ref int LayerBit = ref MemoryMarshal.GetArrayDataReference(g._layerBit);
        public ref int TriggerBit = ref MemoryMarshal.GetArrayDataReference(g._triggerBit);
    }

    /// <summary>Lanes of a vector that hold candidates from the item's own row when both runs share one vector.</summary>
    private const int SameLanes = 3;

    private static readonly Vector256<int> SplitLanes = Vector256.Create(0, 0, 0, -1, -1, -1, -1, -1);

    /// <summary>Where a vector of candidates comes from: one run of positions, or the first lanes from one and the rest from another.</summary>
    private interface ILanes
    {
        static abstract Vector256<T> Load<T>(ref T column, int first, int second);
    }

    private struct OneRun : ILanes
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<T> Load<T>(ref T column, int first, int second) => Vector256.LoadUnsafe(ref Unsafe.Add(ref column, first));
    }

    private struct TwoRuns : ILanes
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<T> Load<T>(ref T column, int first, int second) =>
            Vector256.ConditionalSelect(SplitLanes.As<int, T>(), Vector256.LoadUnsafe(ref Unsafe.Add(ref column, second)), Vector256.LoadUnsafe(ref Unsafe.Add(ref column, first)));
    }

    /// <summary>
    /// Tests the round item at grid position <paramref name="a"/> against eight candidates (at
    /// <paramref name="positions"/>, those in <paramref name="ok"/>, loaded from <paramref name="f1"/>
    /// and <paramref name="f2"/> as <typeparamref name="TLanes"/> says; <paramref name="meetable"/> is
    /// the column of the candidates' layer bits the item meets): writes the pairs that report and
    /// surely touch to the sure list, and hands those that need more to the general test. The item's
    /// own values are read here rather than held: registers are the scarce thing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int WidePairs<TLanes>(int a, int f1, int f2, Vector256<int> positions, Vector256<int> ok, int sure,
        ref Columns c, ref int meetable, ref int sureA, ref int sureB, PairList o) where TLanes : struct, ILanes
    {
        Debug.Assert((uint)a < (uint)_smallCount, "the item is a small one");
        AssertWhole(f1);
        AssertWhole(f2);
        Debug.Assert(sure >= 0 && sure + 8 <= o.SureA.Length && sure + 8 <= o.SureB.Length, "a whole vector of pairs fits the sure lists");
        var dx = Vector256.Create(Unsafe.Add(ref c.X, a)) - TLanes.Load(ref c.X, f1, f2);
        var dz = Vector256.Create(Unsafe.Add(ref c.Z, a)) - TLanes.Load(ref c.Z, f1, f2);
        var gap = Vector256.MaxNative(Vector256.MaxNative(Vector256.Create(Unsafe.Add(ref c.Y0, a)) - TLanes.Load(ref c.Y1, f1, f2),
                                                          TLanes.Load(ref c.Y0, f1, f2) - Vector256.Create(Unsafe.Add(ref c.Y1, a))), Vector256<float>.Zero);
        var oReach = TLanes.Load(ref c.Reach, f1, f2);
        var r = Vector256.Create(Unsafe.Add(ref c.Reach, a)) + oReach;
        // Term by term as the scalar test, so that two balls get the same answer to the last bit.
        var d2 = dx * dx + gap * gap + dz * dz;
        var near = Vector256.LessThanOrEqual(d2, r * r).AsInt32();
        // Reports: one side a trigger and layers that meet, different bodies.
        var reports = Vector256.AndNot(ok, Vector256.Equals(Vector256.Create(Unsafe.Add(ref c.Body, a)), TLanes.Load(ref c.Body, f1, f2)))
            & ~Vector256.Equals(Vector256.Create(Unsafe.Add(ref c.Meets, a)) & TLanes.Load(ref meetable, f1, f2), Vector256<int>.Zero);
        // Sure: two balls within reach; any other round pair well within it, by more than twice the
        // slack of the pair (here, four times the largest slack of all).
        var sureLanes = _ballsOnly ? Vector256<int>.AllBitsSet : Vector256.LessThan(d2, Square(r - Vector256.Create(_wideSlack))).AsInt32();
        uint mask = (reports & near & sureLanes).ExtractMostSignificantBits();
        Debug.Assert((int)mask * 8 + 8 <= Lanes.Length, "a mask of eight lanes");
        var picked = Vector256.LoadUnsafe(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Lanes), (int)mask * 8));
        Vector256.ShuffleNative(positions, picked).StoreUnsafe(ref Unsafe.Add(ref sureB, sure));
        Vector256.Create(a).StoreUnsafe(ref Unsafe.Add(ref sureA, sure));
        sure += BitOperations.PopCount(mask);
        // Near the surface, or a candidate that is not round (a reach of NaN): the general test.
        var notRound = ~Vector256.Equals(oReach, oReach).AsInt32();
        uint rest = (reports & ((near & ~sureLanes) | notRound)).ExtractMostSignificantBits();
        if (rest != 0) MaybeLanes(a, positions, rest, o);
        return sure;
    }

    /// <summary>
    /// The unchecked vector loads read eight places from <paramref name="first"/>, a place among
    /// the small items or just past them: all eight inside every column (the columns'
    /// <see cref="Spare"/> places cover a run that ends early; its lanes past the run are masked off).
    /// </summary>
    [Conditional("DEBUG")]
    private void AssertWhole(int first)
    {
        int columns = Math.Min(Math.Min(Math.Min(_x.Length, _z.Length), Math.Min(_y0.Length, _y1.Length)),
                               Math.Min(Math.Min(_reach.Length, _cell.Length), Math.Min(Math.Min(_body.Length, _meets.Length), Math.Min(_layerBit.Length, _triggerBit.Length))));
        Debug.Assert(first >= 0 && first <= _smallCount, $"a vector from {first} starts within the {_smallCount} small items");
        Debug.Assert(first + 8 <= columns, $"eight lanes from {first} fit columns of {columns}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Square(Vector256<float> v) => v * v;

    /// <summary>For each mask of eight lanes, the numbers of the lanes set, in order.</summary>
    private static readonly int[] Lanes = MakeLanes();

    private static int[] MakeLanes()
    {
        var lanes = new int[256 * 8];
        for (int m = 0; m < 256; m++)
        {
            int c = 0;
            for (int i = 0; i < 8; i++)
                if ((m >> i & 1) != 0) lanes[m * 8 + c++] = i;
        }
        return lanes;
    }

    private void MaybeLanes(int e, Vector256<int> positions, uint lanes, PairList o)
    {
        for (; lanes != 0; lanes &= lanes - 1)
        {
            int g = positions.GetElement(BitOperations.TrailingZeroCount(lanes));
            if (Touch(e, g)) o.Maybe(e, g);
        }
    }

    /// <summary>Small against small, one candidate at a time, where the processor has no vectors for it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SmallPairs(int from, int to, PairList o)
    {
        var start = _bucketStart;
        int zMask = _zMask, zBits = _zBits, xMask = _xMask;
        var cells = _cell;
        for (int e = from; e < to; e++)
        {
            int key = cells[e];
            int b = Bucket(CellX(key), CellZ(key));
            int zb = b & zMask;
            if (zb == 0 || zb == zMask)
            {
                VisitAround(e, o);
                continue;
            }
            int sameEnd = start[b + 2];
            int nextRow = (((b >> zBits) + 1) & xMask) << zBits;
            int lo = start[nextRow + zb - 1], hi = start[nextRow + zb + 2];
            for (int f = e + 1; f < sameEnd; f++)
                if ((uint)(cells[f] - key) <= 1u && Touch(e, f)) o.Maybe(e, f);
            int below = key + CellKeyRow - 1;
            for (int f = lo; f < hi; f++)
                if ((uint)(cells[f] - below) <= 2u && Touch(e, f)) o.Maybe(e, f);
        }
    }

    /// <summary>The pair test for the small items at grid positions <paramref name="e"/> and <paramref name="f"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Touch(int e, int f)
    {
        float ar = _reach[e], fr = _reach[f];
        if (float.IsNaN(ar) | float.IsNaN(fr)) return Touch(_items[_order[e]], _items[_order[f]]);
        float dx = _x[e] - _x[f], dz = _z[e] - _z[f];
        float gap = float.MaxNative(float.MaxNative(_y0[e] - _y1[f], _y0[f] - _y1[e]), 0f);
        float r = ar + fr;
        return dx * dx + gap * gap + dz * dz <= r * r;
    }

    /// <summary>
    /// Whether the items at grid positions <paramref name="e"/> and <paramref name="f"/> are both round
    /// and clearly within each other's reach, by more than their slack, so that the exact test
    /// cannot say otherwise.
    /// </summary>
    public bool RoundWithin(int e, int f)
    {
        // Reach less twice the slack is the radii less the slack (not round: NaN, and no answer).
        float sure = _reach[e] + _reach[f] - 2f * (_slack[e] + _slack[f]);
        if (!(sure > 0f)) return false;
        float dx = _x[e] - _x[f], dz = _z[e] - _z[f];
        float gap = float.MaxNative(float.MaxNative(_y0[e] - _y1[f], _y0[f] - _y1[e]), 0f);
        return dx * dx + gap * gap + dz * dz < sure * sure;
    }

    /// <summary>The same neighbours, cell by cell with the general test, for an item at the edge of a row of buckets or one that is not round.</summary>
    private void VisitAround(int e, PairList o)
    {
        int key = _cell[e];
        int x = CellX(key), z = CellZ(key);
        int end = _bucketStart[Bucket(x, z) + 1];
        var cells = _cell;
        for (int f = e + 1; f < end; f++)
            if (cells[f] == key && Touch(e, f)) o.Maybe(e, f);
        ScanCell(e, x, z + 1, o);
        ScanCell(e, x + 1, z - 1, o);
        ScanCell(e, x + 1, z, o);
        ScanCell(e, x + 1, z + 1, o);
    }

    private void ScanCell(int e, int x, int z, PairList o)
    {
        int b = Bucket(x, z), key = CellKey(x, z);
        var cells = _cell;
        for (int f = _bucketStart[b], end = _bucketStart[b + 1]; f < end; f++)
            if (cells[f] == key && Touch(e, f)) o.Maybe(e, f);
    }

    /// <summary>
    /// Lists (<paramref name="l"/>, small item) for each small item that may touch the large item at
    /// grid position <paramref name="l"/> and would report a contact with it. A large item often
    /// covers many small ones it does not meet (a crowd's barrier meets no layer): they are passed
    /// over before any test.
    /// </summary>
    private void VisitSmall(int l)
    {
        if (_meets[l] == 0) return;
        var items = _items;
        var order = _order;
        ref readonly var a = ref items[order[l]];
        a.Bounds(out var min, out var max);
        float inv = _invCell;
        // A small item spans at most two cells, so one that reaches l has its cell at most one below l's.
        int x0 = Cell(min.X, inv) - 1, z0 = Cell(min.Z, inv) - 1, x1 = Cell(max.X, inv), z1 = Cell(max.Z, inv);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _smallCount)
        {
            for (int f = 0; f < _smallCount; f++)
                if (Reports(l, f) && Touch(a, items[order[f]])) _out.Maybe(l, f);
            return;
        }
        var cells = _cell;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int b = Bucket(x, z), key = CellKey(x, z);
                for (int f = _bucketStart[b], end = _bucketStart[b + 1]; f < end; f++)
                    if (cells[f] == key && Reports(l, f) && Touch(a, items[order[f]])) _out.Maybe(l, f);
            }
    }

    /// <summary>
    /// Whether the items at grid positions <paramref name="e"/> and <paramref name="f"/> would report
    /// a contact (as <see cref="GridTag.Reports"/> says of the first and the second), from the columns.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Reports(int e, int f)
    {
        // A trigger meets the other's layer; a solid volume only a trigger's.
        int meetable = _triggerBit[e] != 0 ? _layerBit[f] : _triggerBit[f];
        return (_body[e] != _body[f]) & ((_meets[e] & meetable) != 0);
    }

    /// <summary>Lists every pair that may touch by testing all pairs, in the maybe list: the yardstick for the grid.</summary>
    public void FindPairsByAllPairs()
    {
        _out.Clear();
        var items = _items;
        var order = _order;
        for (int a = 0; a < _count - 1; a++)
            for (int o = a + 1; o < _count; o++)
                if (Touch(items[order[a]], items[order[o]])) _out.Maybe(a, o);
    }

    /// <summary>Adds to <paramref name="results"/> the index of each item whose bounds overlap the box, once.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> results)
    {
        var items = _items;
        var order = _order;
        float inv = _invCell;
        int x0 = Cell(min.X, inv) - 1, z0 = Cell(min.Z, inv) - 1, x1 = Cell(max.X, inv), z1 = Cell(max.Z, inv);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _smallCount)
        {
            for (int f = 0; f < _smallCount; f++)
                if (BoxTouches(min, max, items[order[f]])) results.Add(order[f]);
        }
        else
        {
            var cells = _cell;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int b = Bucket(x, z), key = CellKey(x, z);
                    for (int f = _bucketStart[b], end = _bucketStart[b + 1]; f < end; f++)
                        if (cells[f] == key && BoxTouches(min, max, items[order[f]])) results.Add(order[f]);
                }
        }
        for (int k = 0; k < _largeCount && _largeKey[k] <= max.X; k++)
        {
            int i = order[_smallCount + k];
            if (BoxTouches(min, max, items[i])) results.Add(i);
        }
    }

    /// <summary>
    /// Whether two items may touch: two round ones whose distance is within their reach, radius and
    /// slack (for two balls, the exact test), or others whose bounds overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Touch(in GridEntry a, in GridEntry b)
    {
        if ((a.Code | b.Code) >= 0)
        {
            float r = a.R + a.Slack + (b.R + b.Slack);
            return RoundDistanceSquared(a, b) <= r * r;
        }
        return BoundsOverlap(a, b);
    }

    /// <summary>
    /// Squared distance between two round items' cores. For two balls it is worked out term by term
    /// as the balls' own test does, so that both give the same answer to the last bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float RoundDistanceSquared(in GridEntry a, in GridEntry b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        // No NaN here: round items are finite.
        float aLow = float.MinNative(a.Y0, a.Y1), aHigh = float.MaxNative(a.Y0, a.Y1);
        float bLow = float.MinNative(b.Y0, b.Y1), bHigh = float.MaxNative(b.Y0, b.Y1);
        float gap = float.MaxNative(float.MaxNative(aLow - bHigh, bLow - aHigh), 0f);
        return dx * dx + gap * gap + dz * dz;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool BoundsOverlap(in GridEntry a, in GridEntry b)
    {
        a.Bounds(out var aMin, out var aMax);
        b.Bounds(out var bMin, out var bMax);
        return aMin.X <= bMax.X && bMin.X <= aMax.X &&
               aMin.Z <= bMax.Z && bMin.Z <= aMax.Z &&
               aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BoxTouches(Vector3 min, Vector3 max, in GridEntry e)
    {
        e.Bounds(out var eMin, out var eMax);
        return min.X <= eMax.X && eMin.X <= max.X &&
               min.Z <= eMax.Z && eMin.Z <= max.Z &&
               min.Y <= eMax.Y && eMin.Y <= max.Y;
    }

    /// <summary>The cell of a coordinate, clamped to the range that packs (NaN to its low end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v, float invCell)
    {
        float c = float.MinNative(float.MaxNative(MathF.Floor(v * invCell), -CellLimit), CellLimit);
        return (int)c;
    }

    /// <summary>
    /// Packs a cell into one int: x in the high half, z + 32768 in the low one. The cell after it along
    /// z is the next key and the one after it along x is <see cref="CellKeyRow"/> further; one beyond
    /// the clamped range packs to a key no item has (z + 32768 is never 0 for an item).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CellKey(int x, int z) => (x << 16) + (z + 32768);

    private const int CellKeyRow = 1 << 16;

    private static int CellX(int key) => (key - 1) >> 16;

    private static int CellZ(int key) => ((key - 1) & 0xFFFF) + 1 - 32768;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(int x, int z) => (((x - _originX) & _xMask) << _zBits) | ((z - _originZ) & _zMask);
}

/// <summary>
/// Pairs found by the grid: the sure ones (report and touch) and the maybe ones (left to the exact
/// test). The sure list keeps room past its end for a whole vector of pairs to be written at once.
/// </summary>
internal sealed class PairList
{
    private const int Spare = 8;

    public int[] SureA = new int[256 + Spare], SureB = new int[256 + Spare];
    public int SureCount;
    public int[] MaybeA = new int[64], MaybeB = new int[64];
    public int MaybeCount;

    public void Clear()
    {
        SureCount = 0;
        MaybeCount = 0;
    }

    public void Maybe(int a, int b)
    {
        if (MaybeCount == MaybeA.Length)
        {
            Array.Resize(ref MaybeA, MaybeCount * 2);
            Array.Resize(ref MaybeB, MaybeCount * 2);
        }
        MaybeA[MaybeCount] = a;
        MaybeB[MaybeCount++] = b;
    }

    public void EnsureSure(int n)
    {
        if (SureA.Length >= n) return;
        int cap = Math.Max(n, SureA.Length * 2);
        Array.Resize(ref SureA, cap);
        Array.Resize(ref SureB, cap);
    }

    /// <summary>Adds another list's pairs after these, in their order.</summary>
    public void Append(PairList other)
    {
        EnsureSure(SureCount + other.SureCount + Spare);
        Array.Copy(other.SureA, 0, SureA, SureCount, other.SureCount);
        Array.Copy(other.SureB, 0, SureB, SureCount, other.SureCount);
        SureCount += other.SureCount;
        if (MaybeA.Length < MaybeCount + other.MaybeCount)
        {
            int cap = Math.Max(MaybeCount + other.MaybeCount, MaybeA.Length * 2);
            Array.Resize(ref MaybeA, cap);
            Array.Resize(ref MaybeB, cap);
        }
        Array.Copy(other.MaybeA, 0, MaybeA, MaybeCount, other.MaybeCount);
        Array.Copy(other.MaybeB, 0, MaybeB, MaybeCount, other.MaybeCount);
        MaybeCount += other.MaybeCount;
    }
}
