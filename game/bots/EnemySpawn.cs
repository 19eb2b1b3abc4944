using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Creates the level's bot crowds and keeps their list.</summary>
public sealed class EnemySpawn : Component
{
    /// <summary>The bot crowds in the order created; entries are never removed.</summary>
    public readonly List<CircleController> enemyList = new();

    public List<CircleController> GetListMen => enemyList;

    /// <summary>The bot crowd with the most men (the first created among equals), or none.</summary>
    public CircleController? GetTopEnemy()
    {
        CircleController? best = null;
        int bestCount = int.MinValue;
        foreach (var crowd in enemyList)
        {
            int n = crowd.IsAlive() ? crowd.GetCountMans() : 0;
            if (n > bestCount) { best = crowd; bestCount = n; }
        }
        return best;
    }
}
