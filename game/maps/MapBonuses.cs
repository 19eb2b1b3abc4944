using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A map's own wish for interactive environment objects: when the map starts, the map spawner
/// scatters <see cref="count"/> rounds of its environment templates around the arena.
/// </summary>
public sealed class MapBonuses : Component
{
    /// <summary>Rounds of environment objects this map asks for. Set in the map.</summary>
    public int count = 1;

    protected override void Start()
    {
        var spawner = MapSpawner.Instance;
        if (spawner.IsAlive()) spawner!.BonusSpawn(count);
    }
}
