using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The end panel: the result of the level and the way on.</summary>
public sealed class EndGameMenu : UIMenu
{
    /// <summary>The result line. Set in the scene.</summary>
    public Text? resultText;

    /// <summary>How the level ended, once it has.</summary>
    public EndGameStatus? status;

    /// <summary>Shows the result of the level that was just played and reports it.</summary>
    public void Show(EndGameStatus endStatus)
    {
        status = endStatus;
        if (resultText != null) resultText.text = endStatus.playerWin ? "You win!" : "You lose";
        AnalyticManager.instance?.LevelFinsh(GameManager.SaveData().level, endStatus.playerWin ? "win" : "lose", GameManager.GetTimeGame());
    }

    /// <summary>The won level could not be saved: the result says so.</summary>
    public void ShowNotSaved()
    {
        if (resultText != null) resultText.text += "\n(not saved)";
    }

    /// <summary>The restart control: the level scene is loaded again with the next map.</summary>
    public void OnClickRestart() => Runtime.Scenes.LoadScene(0);
}
