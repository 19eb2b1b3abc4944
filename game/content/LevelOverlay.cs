using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The level's overlay: the menu host, the joystick, the frame-rate readout and the three panels.</summary>
public static class LevelOverlay
{
    public static void Build(LoadedSettings settings)
    {
        var canvas = new SceneObject("Canvas");
        var host = canvas.AddComponent<MainUI>();
        host.showFps = true;

        var joystickObject = new SceneObject("Joystick", canvas.transform);
        host.joystick = joystickObject.AddComponent<Joystick>();

        var fps = new SceneObject("Fps", canvas.transform);
        host.fpsText = fps.AddComponent<Text>();

        var start = new SceneObject("StartPanel", canvas.transform);
        var startMenu = start.AddComponent<StartGameMenu>();
        startMenu.level = new SceneObject("Level", start.transform).AddComponent<Text>();
        var tutorial = new SceneObject("Tutorial", start.transform);
        tutorial.AddComponent<Text>().text = "Drag to move your crowd";
        tutorial.SetActive(false);
        startMenu.tutorial = tutorial;

        var gameplay = new SceneObject("GameplayPanel", canvas.transform);
        var gameplayMenu = gameplay.AddComponent<GameplayMenu>();
        gameplayMenu.countKillEnemy = new SceneObject("Kills", gameplay.transform).AddComponent<Text>();
        gameplayMenu.countKillEnemy.text = "KILLS: 0";
        gameplayMenu.timer = new SceneObject("Timer", gameplay.transform).AddComponent<Text>();
        gameplayMenu.timer.text = GameplayMenu.TimerText(Math.Max(0, settings.DataInstaller.gameSettings.timerSek));

        var end = new SceneObject("EndPanel", canvas.transform);
        var endMenu = end.AddComponent<EndGameMenu>();
        endMenu.resultText = new SceneObject("Result", end.transform).AddComponent<Text>();

        host.menus = new List<UIMenu> { startMenu, gameplayMenu, endMenu };
    }
}
