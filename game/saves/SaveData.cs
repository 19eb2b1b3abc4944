namespace Ringleader.Game;

/// <summary>The saved progress: the number of levels the player has won.</summary>
public sealed class SaveData
{
    public int level;
}
