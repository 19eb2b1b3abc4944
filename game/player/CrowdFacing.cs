using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The stance of a standing crowd: every man faces away from his leader.</summary>
public static class CrowdFacing
{
    /// <summary>
    /// Turns every man of <paramref name="crowd"/> to look along the offset from the leader to him;
    /// a man standing exactly on the leader keeps his rotation. Each man's turn is his own, so a
    /// large crowd is turned in pieces on the worker threads, with the same result.
    /// </summary>
    public static void FaceAwayFromLeader(CircleController crowd) => crowd.Turning.AwayFromLeader(crowd);

    /// <summary>The same, one man after another, walking the rings in place in the order of the crowd's list of all its men.</summary>
    internal static void FaceAwayFromLeaderInTurn(CircleController crowd, Vector3 centre)
    {
        var rings = crowd.circlesMan;
        for (int r = 0; r < rings.Count; r++)
        {
            var men = rings[r].Men();
            for (int i = 0; i < men.Count; i++) FaceAway(men[i].transform, centre);
        }
    }

    /// <summary>Turns one man to look along the offset from <paramref name="centre"/> to him; touches only his own pose.</summary>
    internal static void FaceAway(Transform t, Vector3 centre)
    {
        var offset = t.position - centre;
        if (offset != Vector3.Zero) t.rotation = MathUtil.LookRotation(offset, MathUtil.Up);
    }
}
