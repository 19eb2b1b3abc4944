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

    private ColliderMan[] _men = new ColliderMan[256];
    private int[] _ringOf = new int[256];
    private bool[] _apart = new bool[256];       // men to turn on the calling thread, after the pieces
    private CircleMan.RingTurn[] _rings = new CircleMan.RingTurn[16];
    private Transform?[] _anchors = new Transform?[16];
    private int _count;
    private bool _awayFromLeader;
    private Vector3 _leader;

    /// <summary>
    /// Room for a crowd of <paramref name="men"/> men in <paramref name="rings"/> rings, made as the
    /// crowd starts, so that a crowd that grows by thousands in play builds nothing here.
    /// </summary>
    public void Reserve(int men, int rings)
    {
        if (men < ThreadsFrom) return;
        if (_men.Length < men)
        {
            _men = new ColliderMan[men];
            _ringOf = new int[men];
            _apart = new bool[men];
        }
        if (_rings.Length < rings)
        {
            _rings = new CircleMan.RingTurn[rings];
            _anchors = new Transform?[rings];
        }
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
    /// Lists the crowd's men, ring by ring, when there are enough of them for the threads, and
    /// works out the pose of each ring's anchor before the threads read it; false to turn them one
    /// after another instead.
    /// </summary>
    private bool Gather(CircleController crowd, bool alongRings)
    {
        _count = 0;
        var rings = crowd.circlesMan;
        int total = 0;
        for (int r = 0; r < rings.Count; r++) total += rings[r].Men().Count;
        if (total < ThreadsFrom || Runtime.World.Threads < 2) return false;
        if (_men.Length < total)
        {
            int size = Math.Max(total, _men.Length * 2);
            _men = new ColliderMan[size];
            _ringOf = new int[size];
            _apart = new bool[size];
        }
        if (_rings.Length < rings.Count)
        {
            int size = Math.Max(rings.Count, _rings.Length * 2);
            _rings = new CircleMan.RingTurn[size];
            _anchors = new Transform?[size];
        }
        for (int r = 0; r < rings.Count; r++)
        {
            var men = rings[r].Men();
            _anchors[r] = null;
            if (men.Count == 0) continue;
            // Along the rings, a ring turns about its first man's parent (and one whose first man
            // stands alone turns nobody); away from the leader, about the leader.
            var anchor = alongRings ? men[0].transform.parent : rings[r].listManController.parent;
            if (anchor == null && alongRings) continue;
            _anchors[r] = anchor;
            anchor?.PrepareForChildReads();
            if (alongRings) _rings[r] = rings[r].Along(anchor!, r);
            men.CopyTo(_men, _count);
            Array.Fill(_ringOf, r, _count, men.Count);
            _count += men.Count;
        }
        return true;
    }

    private void RunPieces()
    {
        int pieces = (_count + PieceSize - 1) / PieceSize;
        try
        {
            WorkerPool.Instance.Run(this, pieces, Runtime.World.Threads);
            // A man who does not hang right under his ring's anchor (whose pose the threads could
            // not share safely) is turned here, after the others: no man's turn depends on another's.
            for (int i = 0; i < _count; i++)
            {
                if (!_apart[i]) continue;
                _apart[i] = false;
                TurnOne(i);
            }
        }
        finally
        {
            Array.Clear(_men, 0, _count);
            Array.Clear(_apart, 0, _count);
            _count = 0;
        }
    }

    private void TurnOne(int i)
    {
        if (_awayFromLeader) CrowdFacing.FaceAway(_men[i].transform, _leader);
        else CircleMan.TurnAlong(_men[i], _rings[_ringOf[i]]);
    }

    public void Run(int index)
    {
        int from = index * PieceSize, to = Math.Min(_count, from + PieceSize);
        var men = _men;
        var ringOf = _ringOf;
        var anchors = _anchors;
        for (int i = from; i < to; i++)
        {
            var t = men[i].transform;
            var anchor = anchors[ringOf[i]];
            if (anchor == null || !ReferenceEquals(t.parent, anchor))
            {
                _apart[i] = true;
                continue;
            }
            if (_awayFromLeader) CrowdFacing.FaceAway(t, _leader);
            else CircleMan.TurnAlong(men[i], _rings[ringOf[i]]);
        }
    }
}
