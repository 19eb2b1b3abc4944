namespace Ringleader.Game;

/// <summary>How a level ended, passed with <see cref="EventManager.OnEndGame"/>.</summary>
public readonly struct EndGameStatus
{
    public readonly bool playerWin;

    public EndGameStatus(bool playerWin) => this.playerWin = playerWin;

    public override string ToString() => playerWin ? "win" : "lose";
}
