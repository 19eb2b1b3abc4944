using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The stance of a standing crowd: every man faces away from his leader.</summary>
public static class CrowdFacing
{
    /// <summary>
    /// Turns every man of <paramref name="crowd"/> to look along the offset from the leader to him;
    /// a man standing exactly on the leader keeps his rotation. Walks the rings in place, in the
    /// order of the crowd's list of all its men, without building that list.
    /// </summary>
    public static void FaceAwayFromLeader(CircleController crowd)
    {
        var centre = crowd.transform.position;
        var rings = crowd.circlesMan;
        for (int r = 0; r < rings.Count; r++)
        {
            var men = rings[r].Men();
            for (int i = 0; i < men.Count; i++)
            {
                var t = men[i].transform;
                var offset = t.position - centre;
                if (offset != Vector3.Zero) t.rotation = MathUtil.LookRotation(offset, MathUtil.Up);
            }
        }
    }
}
