using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ringleader.Engine;

/// <summary>One volume as the grid holds it: its bounds and what the contact search reads of it.</summary>
internal struct GridItem
{
    public Vector3 Min, Max;
    public Vector4 Ball;          // centre and radius when the volume is a ball
    public int Index;             // the volume's place in the physics world's tables
    public int Body;              // body slot, or -1 for a static volume
    public int Registration;
    public int Slot;              // the collider's slot in the physics world
    public int Layer;
    public bool Trigger, IsBall;
    internal int Cell, X, Z;      // set by the grid
}

/// <summary>Receives each pair of grid items whose bounds overlap (two balls: that touch).</summary>
internal interface IPairVisitor
{
    void Visit(in GridItem a, in GridItem b);
}

/// <summary>
/// The broadphase: a uniform grid over the ground plane (x-z), rebuilt from scratch each physics
/// step by a counting sort into a table of buckets. Cell (x, z) goes to bucket (x mod W, z mod H),
/// row by row, so neighbouring cells sit side by side in memory; a map wider than the table wraps
/// round and shares buckets, told apart by each entry's cell. Heights are left to the bounds check
/// and the narrow phase.
///
/// A small item, one whose bounds span at most two cells along x and along z (a man, with cells about
/// his size), goes into the one cell of its lower corner. Two small items that overlap then sit in the
/// same cell or in neighbouring ones, so each item looks at the later items of its own cell and at four
/// of its eight neighbours, and every pair is seen once. A large item (a crowd's barrier, a building)
/// looks at the small items in the cells its bounds cover, widened by one cell on the low sides, which
/// again sees each pair once as each small item is in one cell only; large items meet each other by a
/// sweep along x. All buffers are reused; nothing is allocated once they have grown to the scene's size.
/// </summary>
internal sealed class SpatialGrid
{
    // Cell coordinates are clamped to this range so that they pack into one int key.
    private const int CellLimit = 32767;

    public const float DefaultCellSize = 1f;

    private float _cellSize = DefaultCellSize;
    private float _invCell = 1f / DefaultCellSize;

    private GridItem[] _items = new GridItem[64];   // as the caller filled them
    private int _count;
    private GridItem[] _sorted = new GridItem[64];  // small items, grouped by bucket
    private int _smallCount;
    private int[] _bucketOf = new int[64];
    private int[] _bucketStart = new int[65];
    private int _zBits = 3, _xMask = 7, _zMask = 7;

    private GridItem[] _large = new GridItem[8];    // large items, sorted by their lower x
    private float[] _largeKey = new float[8];
    private int[] _largeItem = new int[8];
    private int _largeCount;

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

    public int Count => _count;

    public int LargeCount => _largeCount;

    /// <summary>Starts a build of <paramref name="count"/> items, to be filled through <see cref="Item"/>.</summary>
    public void Begin(int count)
    {
        if (_items.Length < count)
        {
            int cap = Math.Max(count, _items.Length * 2);
            _items = new GridItem[cap];
            _bucketOf = new int[cap];
        }
        _count = count;
    }

    public ref GridItem Item(int i) => ref _items[i];

    /// <summary>Sorts the first <paramref name="count"/> filled items into the grid.</summary>
    public void Finish(int count)
    {
        int n = _count = count;
        var items = _items;
        _largeCount = 0;
        int small = 0;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            int x0 = Cell(it.Min.X), z0 = Cell(it.Min.Z);
            it.X = x0;
            it.Z = z0;
            it.Cell = Key(x0, z0);
            if (Cell(it.Max.X) - x0 <= 1 && Cell(it.Max.Z) - z0 <= 1) small++;
            else
            {
                if (_largeCount == _large.Length)
                {
                    Array.Resize(ref _large, _largeCount * 2);
                    Array.Resize(ref _largeKey, _largeCount * 2);
                    Array.Resize(ref _largeItem, _largeCount * 2);
                }
                _largeKey[_largeCount] = it.Min.X;
                _largeItem[_largeCount++] = i;
                it.X = int.MinValue;    // marks a large item
            }
        }
        _smallCount = small;
        if (_largeCount > 1) Array.Sort(_largeKey, _largeItem, 0, _largeCount);
        for (int k = 0; k < _largeCount; k++) _large[k] = items[_largeItem[k]];

        // A table of at least twice as many buckets as items, as square as it comes.
        int bits = 6;
        while ((1 << bits) < small * 2) bits++;
        _zBits = (bits + 1) / 2;
        _zMask = (1 << _zBits) - 1;
        _xMask = (1 << (bits - _zBits)) - 1;
        int buckets = 1 << bits;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        if (_sorted.Length < small) _sorted = new GridItem[Math.Max(small, _sorted.Length * 2)];

        // Counting sort: count per bucket, running sums, then place each item by counting down.
        var start = _bucketStart;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            ref readonly var it = ref items[i];
            if (it.X == int.MinValue) continue;
            int b = Bucket(it.X, it.Z);
            _bucketOf[i] = b;
            start[b]++;
        }
        int sum = 0;
        for (int b = 0; b < buckets; b++)
        {
            sum += start[b];
            start[b] = sum;
        }
        start[buckets] = small;
        for (int i = 0; i < n; i++)
        {
            if (items[i].X == int.MinValue) continue;
            _sorted[--start[_bucketOf[i]]] = items[i];
        }
    }

    /// <summary>Calls <paramref name="visitor"/> once for every pair of items whose bounds overlap.</summary>
    public void FindPairs<T>(ref T visitor) where T : struct, IPairVisitor
    {
        // Small against small, in two passes: the tests write each pair and move on by one when it
        // overlaps (no branch to guess wrong), then the pairs found go to the visitor.
        var sorted = _sorted;
        var start = _bucketStart;
        int zMask = _zMask, zBits = _zBits, xMask = _xMask;
        int buckets = (xMask + 1) << zBits;
        int hits = 0;
        for (int b = 0; b < buckets; b++)
        {
            int end = start[b + 1];
            if (start[b] == end) continue;
            int zb = b & zMask;
            // The cells after this one in its row and the three beside it in the next row are runs of
            // neighbouring buckets, unless the row of buckets wraps round between them.
            if (zb == 0 || zb == zMask)
            {
                for (int e = start[b]; e < end; e++) VisitAround(e, ref visitor);
                continue;
            }
            int sameEnd = start[b + 2];
            int nextRow = (((b >> zBits) + 1) & xMask) << zBits;
            int lo = start[nextRow + zb - 1], hi = start[nextRow + zb + 2];
            EnsureHits(hits + (end - start[b]) * (sameEnd - start[b] + hi - lo));
            var hitA = _hitA;
            var hitB = _hitB;
            for (int e = start[b]; e < end; e++)
            {
                ref readonly var a = ref sorted[e];
                int ax = a.X, az = a.Z;
                // This cell's later items, and the next cell along z. Enough hits go to the
                // visitor at once while their items are still in the cache.
                for (int f = e + 1; f < sameEnd; f++)
                {
                    ref readonly var o = ref sorted[f];
                    bool hit = (o.X == ax) & ((uint)(o.Z - az) <= 1u) & Touch(a, o);
                    hitA[hits] = e;
                    hitB[hits] = f;
                    hits += hit ? 1 : 0;
                }
                // The next row along x, z - 1 to z + 1.
                for (int f = lo; f < hi; f++)
                {
                    ref readonly var o = ref sorted[f];
                    bool hit = (o.X == ax + 1) & ((uint)(o.Z - az + 1) <= 2u) & Touch(a, o);
                    hitA[hits] = e;
                    hitB[hits] = f;
                    hits += hit ? 1 : 0;
                }
            }
            if (hits >= HitBatch)
            {
                for (int h = 0; h < hits; h++) visitor.Visit(sorted[hitA[h]], sorted[hitB[h]]);
                hits = 0;
            }
        }
        for (int h = 0; h < hits; h++) visitor.Visit(sorted[_hitA[h]], sorted[_hitB[h]]);

        for (int k = 0; k < _largeCount; k++)
        {
            ref readonly var l = ref _large[k];
            VisitSmall(l, ref visitor);
            // Large against large: the later ones in x order, until they start past this one's end.
            for (int m = k + 1; m < _largeCount && _largeKey[m] <= l.Max.X; m++)
                if (Overlap(l, _large[m])) visitor.Visit(l, _large[m]);
        }
    }

    /// <summary>The same neighbours, cell by cell, for an item at the edge of a row of buckets.</summary>
    private void VisitAround<T>(int e, ref T visitor) where T : struct, IPairVisitor
    {
        ref readonly var a = ref _sorted[e];
        int end = _bucketStart[Bucket(a.X, a.Z) + 1];
        for (int f = e + 1; f < end; f++)
        {
            ref readonly var o = ref _sorted[f];
            if (o.Cell == a.Cell && Overlap(a, o)) visitor.Visit(a, o);
        }
        ScanCell(a, a.X, a.Z + 1, ref visitor);
        ScanCell(a, a.X + 1, a.Z - 1, ref visitor);
        ScanCell(a, a.X + 1, a.Z, ref visitor);
        ScanCell(a, a.X + 1, a.Z + 1, ref visitor);
    }

    private const int HitBatch = 128;
    private int[] _hitA = new int[256], _hitB = new int[256];

    private void EnsureHits(int n)
    {
        if (_hitA.Length >= n) return;
        int cap = Math.Max(n, _hitA.Length * 2);
        Array.Resize(ref _hitA, cap);
        Array.Resize(ref _hitB, cap);
    }

    private void ScanCell<T>(in GridItem a, int x, int z, ref T visitor) where T : struct, IPairVisitor
    {
        int key = Key(x, z);
        int b = Bucket(x, z);
        var sorted = _sorted;
        for (int f = _bucketStart[b], end = _bucketStart[b + 1]; f < end; f++)
        {
            ref readonly var o = ref sorted[f];
            if (o.Cell == key && Overlap(a, o)) visitor.Visit(a, o);
        }
    }

    /// <summary>Visits (<paramref name="l"/>, small item) for each small item whose bounds overlap those of <paramref name="l"/>.</summary>
    private void VisitSmall<T>(in GridItem l, ref T visitor) where T : struct, IPairVisitor
    {
        // A small item spans at most two cells, so one that reaches l has its cell at most one below l's.
        int x0 = Cell(l.Min.X) - 1, z0 = Cell(l.Min.Z) - 1, x1 = Cell(l.Max.X), z1 = Cell(l.Max.Z);
        var sorted = _sorted;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _smallCount)
        {
            for (int f = 0; f < _smallCount; f++)
                if (Overlap(l, sorted[f])) visitor.Visit(l, sorted[f]);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int key = Key(x, z);
                int b = Bucket(x, z);
                for (int f = _bucketStart[b], end = _bucketStart[b + 1]; f < end; f++)
                {
                    ref readonly var o = ref sorted[f];
                    if (o.Cell == key && Overlap(l, o)) visitor.Visit(l, o);
                }
            }
    }

    /// <summary>Visits every pair whose bounds overlap by testing all pairs: the yardstick for the grid.</summary>
    public void FindPairsByAllPairs<T>(ref T visitor) where T : struct, IPairVisitor
    {
        var items = _items;
        for (int a = 0; a < _count - 1; a++)
            for (int o = a + 1; o < _count; o++)
                if (Overlap(items[a], items[o])) visitor.Visit(items[a], items[o]);
    }

    /// <summary>Adds to <paramref name="results"/> the index of each item whose bounds overlap the box, once.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> results)
    {
        var q = new GridItem { Min = min, Max = max };
        var sorted = _sorted;
        int x0 = Cell(min.X) - 1, z0 = Cell(min.Z) - 1, x1 = Cell(max.X), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _smallCount)
        {
            for (int f = 0; f < _smallCount; f++)
                if (Overlap(q, sorted[f])) results.Add(sorted[f].Index);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int key = Key(x, z);
                    int b = Bucket(x, z);
                    for (int f = _bucketStart[b], end = _bucketStart[b + 1]; f < end; f++)
                        if (sorted[f].Cell == key && Overlap(q, sorted[f])) results.Add(sorted[f].Index);
                }
        }
        for (int k = 0; k < _largeCount && _largeKey[k] <= max.X; k++)
            if (Overlap(q, _large[k])) results.Add(_large[k].Index);
    }

    /// <summary><see cref="Overlap"/> without branches on the coordinates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Touch(in GridItem a, in GridItem b)
    {
        if (a.IsBall & b.IsBall)
        {
            var d = a.Ball - b.Ball;
            float r = a.Ball.W + b.Ball.W;
            return d.X * d.X + d.Y * d.Y + d.Z * d.Z <= r * r;
        }
        return (a.Min.X <= b.Max.X) & (b.Min.X <= a.Max.X) &
               (a.Min.Z <= b.Max.Z) & (b.Min.Z <= a.Max.Z) &
               (a.Min.Y <= b.Max.Y) & (b.Min.Y <= a.Max.Y);
    }

    /// <summary>Bounds overlap; for two balls, the balls themselves touch (as cheap, and closer).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlap(in GridItem a, in GridItem b)
    {
        if (a.IsBall & b.IsBall)
        {
            var d = a.Ball - b.Ball;
            float r = a.Ball.W + b.Ball.W;
            return d.X * d.X + d.Y * d.Y + d.Z * d.Z <= r * r;
        }
        return a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
               a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z &&
               a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Cell(float v)
    {
        float c = MathF.Floor(v * _invCell);
        if (!(c > -CellLimit)) return -CellLimit;   // also NaN
        if (c > CellLimit) return CellLimit;
        return (int)c;
    }

    // One below the lowest or one above the highest cell packs to a key no item has.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Key(int x, int z) => (x << 16) | (z & 0xFFFF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(int x, int z) => ((x & _xMask) << _zBits) | (z & _zMask);
}
