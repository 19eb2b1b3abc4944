using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The start panel: the level number, waiting for the first touch.</summary>
public sealed class StartGameMenu : UIMenu
{
    /// <summary>A short hint shown in the first seconds of play.</summary>
    public SceneObject? tutorial;

    /// <summary>The level number.</summary>
    public Text? level;

    private Joystick? _joystick;

    protected override void Start()
    {
        _joystick = MainUI.Joystick;
        if (_joystick != null) _joystick.PointerDown += OnClick;
        if (level != null) level.text = "Level " + (GameManager.SaveData().level + 1);
    }

    protected override void OnDisable()
    {
        if (_joystick != null) _joystick.PointerDown -= OnClick;
    }

    /// <summary>The first touch of the joystick: start play.</summary>
    public void OnClick()
    {
        if (_joystick != null) _joystick.PointerDown -= OnClick;
        GameManager.OnClickStartGame();
        AnalyticManager.instance?.LevelStart(GameManager.SaveData().level);
        if (tutorial.IsAlive())
        {
            tutorial!.SetActive(true);
            tutorial.transform.SetParent(transform.parent, true);
            Runtime.Destroy(tutorial, 3f);
        }
    }
}
