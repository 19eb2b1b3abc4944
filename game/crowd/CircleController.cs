using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A crowd: the leader's rings of men, its labels, its events.</summary>
public sealed class CircleController : Component
{
    public readonly List<CircleMan> circlesMan = new();
    public int countKill;

    /// <summary>This crowd's leader fell; carries the crowd.</summary>
    public Action<CircleController>? OnEnemyDied;

    /// <summary>This crowd's leader fell.</summary>
    public Action? OnPlayerDied;

    public string Name { get; set; } = "";

    public string Flag { get; set; } = "";

    /// <summary>The crowd's man count, the leader not included.</summary>
    public int GetCountMans()
    {
        int n = 0;
        foreach (var ring in circlesMan) n += ring.CountMan;
        return n;
    }

    public List<CircleMan> GetListMan => circlesMan;
}
