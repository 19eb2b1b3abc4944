namespace Ringleader.Game;

/// <summary>A score entry: one crowd on the score list, and whether it is the player's.</summary>
public sealed class PlayerUI
{
    public CircleController man;
    public bool mainPlayer;

    public PlayerUI(CircleController man, bool mainPlayer)
    {
        this.man = man;
        this.mainPlayer = mainPlayer;
    }
}
