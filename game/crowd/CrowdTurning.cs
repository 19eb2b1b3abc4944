using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Turns every man of a crowd at once: along his ring while the crowd moves, away from the leader
/// while it stands. Each man's turn reads only his own pose and what the rings and the leader hold
/// still during it, and writes only his own pose, so a large crowd is turned in fixed pieces of
/// men on the worker threads; the pieces are cut the same whatever the number of threads, and a
/// man's turn is the same sum whichever thread works it out, so the crowd turns alike on one
/// thread and on many.
/// </summary>
internal sealed class CrowdTurning : IParallelWork
{
    /// <summary>Men in one piece of the work.</summary>
    internal const int PieceSize = 256;

    /// <summary>Below this many men the crowd is turned on the calling thread alone.</summary>
    internal int ThreadsFrom { get; set; } = 1024;

    // The pieces: each a run of up to PieceSize men of one ring, read from the ring's own list,
    // cut ring by ring the same whatever the number of threads.
    private List<ColliderMan>?[] _lists = new List<ColliderMan>?[16];   // each ring's men, by ring
    private int[] _pieceRing = new int[64];
    private int[] _pieceFrom = new int[64];
    private int[] _pieceFirst = new int[64];    // the place of the piece's first man in the crowd's order
    private int[] _pieceApart = new int[64];    // men of the piece to turn on the calling thread
    private bool[] _apart = new bool[256];       // by place in the crowd's order
    private CircleMan.RingTurn[] _rings = new CircleMan.RingTurn[16];
    private Transform?[] _anchors = new Transform?[16];
    private int _count;
    private int _pieces;
    private bool _awayFromLeader;
    private Vector3 _leader;

    /// <summary>
    /// Room for a crowd of <paramref name="men"/> men in <paramref name="rings"/> rings, made as the
    /// crowd starts, so that a crowd that grows by thousands in play builds nothing here.
    /// </summary>
    public void Reserve(int men, int rings)
    {
        if (men < ThreadsFrom) return;
        if (_apart.Length < men) _apart = new bool[men];
        int pieces = men / PieceSize + rings + 1;
        if (_pieceRing.Length < pieces) MakePieceTables(pieces);
        if (_rings.Length < rings) MakeRingTables(rings);
    }

    private void MakePieceTables(int pieces)
    {
        _pieceRing = new int[pieces];
        _pieceFrom = new int[pieces];
        _pieceFirst = new int[pieces];
        _pieceApart = new int[pieces];
    }

    private void MakeRingTables(int rings)
    {
        _rings = new CircleMan.RingTurn[rings];
        _anchors = new Transform?[rings];
        _lists = new List<ColliderMan>?[rings];
    }

    /// <summary>Each ring at list index i turns its seated men along the ring.</summary>
    public void AlongRings(CircleController crowd)
    {
        var rings = crowd.circlesMan;
        if (!Gather(crowd, alongRings: true))
        {
            for (int i = 0; i < rings.Count; i++) rings[i].ResetRotate(i);
            return;
        }
        _awayFromLeader = false;
        RunPieces();
    }

    /// <summary>Every man looks along the offset from the leader to him; one standing on the leader keeps his rotation.</summary>
    public void AwayFromLeader(CircleController crowd)
    {
        var centre = crowd.transform.position;
        if (!Gather(crowd, alongRings: false))
        {
            CrowdFacing.FaceAwayFromLeaderInTurn(crowd, centre);
            return;
        }
        _leader = centre;
        _awayFromLeader = true;
        RunPieces();
    }

    /// <summary>
    /// Cuts the crowd's men, ring by ring, into pieces when there are enough of them for the
    /// threads, and works out the pose of each ring's anchor before the threads read it; false to
    /// turn them one after another instead.
    /// </summary>
    private bool Gather(CircleController crowd, bool alongRings)
    {
        _count = 0;
        _pieces = 0;
        var rings = crowd.circlesMan;
        int total = 0, pieces = 0;
        for (int r = 0; r < rings.Count; r++)
        {
            int n = rings[r].Men().Count;
            total += n;
            pieces += (n + PieceSize - 1) / PieceSize;
        }
        if (total < ThreadsFrom || Runtime.World.Threads < 2) return false;
        if (_apart.Length < total) _apart = new bool[Math.Max(total, _apart.Length * 2)];
        if (_pieceRing.Length < pieces) MakePieceTables(Math.Max(pieces, _pieceRing.Length * 2));
        if (_rings.Length < rings.Count) MakeRingTables(Math.Max(rings.Count, _rings.Length * 2));
        for (int r = 0; r < rings.Count; r++)
        {
            var men = rings[r].Men();
            _anchors[r] = null;
            _lists[r] = null;
            if (men.Count == 0) continue;
            // Along the rings, a ring turns about its first man's parent (and one whose first man
            // stands alone turns nobody); away from the leader, about the leader.
            var anchor = alongRings ? men[0].transform.parent : rings[r].listManController.parent;
            if (anchor == null && alongRings) continue;
            _anchors[r] = anchor;
            _lists[r] = men;
            anchor?.PrepareForChildReads();
            if (alongRings) _rings[r] = rings[r].Along(anchor!, r);
            for (int from = 0; from < men.Count; from += PieceSize)
            {
                _pieceRing[_pieces] = r;
                _pieceFrom[_pieces] = from;
                _pieceFirst[_pieces] = _count + from;
                _pieces++;
            }
            _count += men.Count;
        }
        return true;
    }

    private void RunPieces()
    {
        try
        {
            WorkerPool.Instance.Run(this, _pieces, Runtime.World.Threads);
            // A man who does not hang right under his ring's anchor (whose pose the threads could
            // not share safely) is turned here, after the others: no man's turn depends on another's.
            for (int p = 0; p < _pieces; p++)
            {
                if (_pieceApart[p] == 0) continue;
                _pieceApart[p] = 0;
                var men = _lists[_pieceRing[p]]!;
                int from = _pieceFrom[p], first = _pieceFirst[p], to = Math.Min(men.Count, from + PieceSize);
                for (int i = from; i < to; i++)
                {
                    if (!_apart[first + i - from]) continue;
                    _apart[first + i - from] = false;
                    TurnOne(men[i], _pieceRing[p]);
                }
            }
        }
        finally
        {
            // After a failure, nothing is left over for the next turn.
            for (int p = 0; p < _pieces; p++)
            {
                if (_pieceApart[p] == 0) continue;
                _pieceApart[p] = 0;
                Array.Clear(_apart, _pieceFirst[p], Math.Min(PieceSize, _apart.Length - _pieceFirst[p]));
            }
            Array.Clear(_lists, 0, _lists.Length);
            _count = 0;
            _pieces = 0;
        }
    }

    private void TurnOne(ColliderMan man, int ring)
    {
        if (_awayFromLeader) CrowdFacing.FaceAway(man.transform, _leader);
        else CircleMan.TurnAlong(man, _rings[ring]);
    }

    public void Run(int index)
    {
        int ring = _pieceRing[index];
        var men = _lists[ring]!;
        int from = _pieceFrom[index], first = _pieceFirst[index], to = Math.Min(men.Count, from + PieceSize);
        var anchor = _anchors[ring];
        int apart = 0;
        for (int i = from; i < to; i++)
        {
            var man = men[i];
            var t = man.transform;
            if (anchor == null || !ReferenceEquals(t.parent, anchor))
            {
                _apart[first + i - from] = true;
                apart++;
                continue;
            }
            if (_awayFromLeader) CrowdFacing.FaceAway(t, _leader);
            else CircleMan.TurnAlong(man, _rings[ring]);
        }
        _pieceApart[index] = apart;
    }
}
