using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The physics layers of the game's objects.</summary>
public static class Layers
{
    /// <summary>Men, neutral or in a crowd; a risen man returns to it.</summary>
    public const int Default = 0;

    /// <summary>The player's leader; his fallen men take it.</summary>
    public const int Player = 8;

    /// <summary>Bot leaders; their fallen men take it.</summary>
    public const int Enemy = 9;

    /// <summary>Leaders' barrier volumes, which only show a crowd's extent and touch nothing.</summary>
    public const int Barrier = 10;

    /// <summary>The layer matrix of the level.</summary>
    public static void Configure()
    {
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(Barrier, layer);
    }
}
