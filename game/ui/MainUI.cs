using System.Diagnostics.CodeAnalysis;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The menu host: finds panels by type, opens and closes them, reacts to the end of the level,
/// offers the joystick's axes and shows the frame-rate readout.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "given names: a field and its accessor that differ only in case")]
public sealed class MainUI : Singleton<MainUI>
{
    /// <summary>The panels of the scene; the start panel first. Set in the scene.</summary>
    public List<UIMenu> menus = new();

    public UIMenu? currentPanel;
    public bool showFps = true;
    public Text? fpsText;
    public float deltaTime;
    public Joystick? joystick;

    private bool _subscribed;

    public static Joystick? Joystick => Instance?.joystick;

    public static float Horizontal => Instance?.joystick?.Horizontal ?? 0f;

    public static float Vertical => Instance?.joystick?.Vertical ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        RenderSettings.targetFrameRate = 120;
        RenderSettings.vSyncCount = 0;
    }

    protected override void OnEnable()
    {
        if (IsDuplicate || _subscribed) return;
        EventManager.OnEndGame += EndGame;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) EventManager.OnEndGame -= EndGame;
        _subscribed = false;
    }

    protected override void Start()
    {
        if (fpsText != null) fpsText.gameObject.SetActive(showFps);
        ClosePanel<GameplayMenu>();
        ClosePanel<EndGameMenu>();
        OpenPanel<StartGameMenu>();
    }

    protected override void Update()
    {
        if (!showFps || fpsText == null) return;
        float frame = Runtime.Time.unscaledDeltaTime;
        // The first measured frame starts the smoothing, so the first figure is a true one.
        if (deltaTime <= 0f) deltaTime = frame;
        else deltaTime += (frame - deltaTime) * 0.1f;
        if (deltaTime <= 0f) return;
        fpsText.text = FrameRateText((int)MathF.Ceiling(1f / deltaTime));
    }

    /// <summary>Shows or hides the frame-rate readout; shown again, it starts measuring afresh and shows nothing until it has a figure.</summary>
    public void SetShowFps(bool show)
    {
        showFps = show;
        deltaTime = 0f;
        if (fpsText == null) return;
        fpsText.text = "";
        fpsText.gameObject.SetActive(show);
    }

    private int _lastFps = -1;
    private string _lastFpsText = "";

    private string FrameRateText(int fps)
    {
        // The readout changes rarely; reuse the string rather than format one every frame.
        if (fps != _lastFps) { _lastFps = fps; _lastFpsText = fps.ToString(); }
        return _lastFpsText;
    }

    public static T? GetPanel<T>() where T : UIMenu
    {
        var host = Instance;
        if (host == null) return null;
        foreach (var menu in host.menus)
        {
            if (!menu.IsAlive()) continue;
            var panel = menu.gameObject.GetComponent<T>();
            if (panel != null) return panel;
        }
        return null;
    }

    public static T? OpenPanel<T>() where T : UIMenu
    {
        var panel = GetPanel<T>();
        if (panel == null) return null;
        panel.Open();
        Instance!.currentPanel = panel;
        return panel;
    }

    public static void ClosePanel<T>() where T : UIMenu => GetPanel<T>()?.Close();

    public static void CloseCurrentPanel() => Instance?.currentPanel?.Close();

    /// <summary>The level is over: show the end panel and, on a win, count and save the level.</summary>
    public void EndGame(EndGameStatus status)
    {
        GameManager.IsEndGame = true;
        ClosePanel<GameplayMenu>();
        if (menus.Count > 0 && menus[0].IsAlive())
        {
            var start = menus[0].gameObject.GetComponent<StartGameMenu>();
            if (start != null && start.tutorial.IsAlive()) Runtime.World.DestroyNow(start.tutorial!);
        }
        var endMenu = OpenPanel<EndGameMenu>();
        endMenu?.Show(status);
        if (status.playerWin)
        {
            GameManager.SaveData().level += 1;
            if (!GameManager.Save())
            {
                // The old save stays: so does the count the game goes on from.
                GameManager.SaveData().level -= 1;
                endMenu?.ShowNotSaved();
            }
        }
    }

    /// <summary>Loads the level scene again.</summary>
    public void Restart() => Runtime.Scenes.LoadScene(0);
}
