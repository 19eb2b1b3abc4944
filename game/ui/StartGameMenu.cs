using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The start panel: the level number and the three rule sets to pick from, waiting for the first touch.</summary>
public sealed class StartGameMenu : UIMenu
{
    /// <summary>The rule sets the buttons pick, in button order. Set in the scene.</summary>
    public PlayerDataEnum[] variants = Array.Empty<PlayerDataEnum>();

    /// <summary>The face of each rule-set button, lit for the rule set in force. Set in the scene.</summary>
    public Image[] variantFaces = Array.Empty<Image>();

    /// <summary>The colours of a button's face: the rule set in force, and the others.</summary>
    public Color chosenColor = Color.White;
    public Color otherColor = Color.White;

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
        ShowChoice();
    }

    /// <summary>Lights the button of the rule set in force.</summary>
    public void ShowChoice()
    {
        var current = RuleVariants.Current;
        for (int i = 0; i < variantFaces.Length && i < variants.Length; i++)
            if (variantFaces[i] != null) variantFaces[i].color = variants[i] == current ? chosenColor : otherColor;
    }

    /// <summary>The player picks the rule set of button <paramref name="index"/>; only before play starts.</summary>
    public void ChooseVariant(int index)
    {
        if (index < 0 || index >= variants.Length || !gameObject.activeInHierarchy || !GameManager.IsEndGame) return;
        RuleVariants.Choose(variants[index]);
        ShowChoice();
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
