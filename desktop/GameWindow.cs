using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ringleader.Desktop.Rendering;
using Ringleader.Engine;
using Ringleader.Game;
using Camera = Ringleader.Engine.Camera;

namespace Ringleader.Desktop;

/// <summary>
/// The game in a window: one loop that reads input, steps the game with the frame's real time,
/// and draws the frame: the 3D scene, the labels over the crowds, the overlay, the floating
/// joystick and, while paused, the pause screen. Closing the window ends the run at any point.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int BenchWidth = 1280;
    public const int BenchHeight = 720;

    /// <summary>The longest frame the game is stepped with; a longer stall is played as this.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The result pictures of the end panel: the win, then the loss.</summary>
    public const string ResultSheetFile = "results.png";

    /// <summary>Frames of play before --end-screen ends the level: time for the advertisements to load.</summary>
    public const int EndScreenFrame = 150;

    private const string PauseText = "Paused \u2014 Esc to quit, any other key to resume";
    private static readonly Engine.Color PauseColour = new(1f, 1f, 1f);

    private readonly Options _options;
    private readonly GameSession _session;
    private readonly SceneRenderer _scene;
    private readonly LabelRenderer _labels;
    private readonly OverlayRenderer _overlay;
    private readonly PointerInput _input = new();
    private readonly SoundPlayer? _sound;
    private readonly SoundControls _soundControls = new();
    private readonly ReplayControls? _replay;

    // What the devices did since the last frame: every press of the left button and every key
    // that went down, however soon it came up again.
    private readonly Vector2[] _pressBuffer = new Vector2[16];
    private readonly int[] _keysPressed = new int[32];
    private int _keyCount;

    private bool _paused;
    private float _timeScaleBeforePause = 1f;
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = int.MinValue;

    private GameWindow(Options options, GameSession session, int width, int height, bool placeOnScreen, ReplayPlayer? replay = null)
    {
        _options = options;
        _session = session;
        if (replay != null) _replay = new ReplayControls(replay);
        // No multisampling: on a software renderer it costs a third of the frame rate with
        // two thousand men, and the boxy men read well without it.
        var flags = ConfigFlags.ResizableWindow;
        if (RenderSettings.vSyncCount > 0 && options.Screenshot == null && options.BenchDraw == null) flags |= ConfigFlags.VSyncHint;
        // A window sized from its screen opens hidden, and shows once it has its size.
        if (placeOnScreen) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepFreedMemory();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Ringleader");
        if (!Raylib.IsWindowReady()) throw new NoDisplayException();
        Raylib.SetWindowMinSize(480, 270);
        if (placeOnScreen) _placement = WindowPlacement.Open(_session);
        ButtonEvents.Install();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses; the window's close button quits
        _scene = new SceneRenderer();
        _overlay = OverlayRenderer.Load();
        string results = Path.Combine(AppContext.BaseDirectory, "assets", ResultSheetFile);
        if (File.Exists(results)) _overlay.AddSheet(EndGameMenu.ResultSheet, results, 2, 1, 1f / 32f);
        _labels = new LabelRenderer(_overlay);
        // A press that a button of the overlay takes does not also steer.
        _input.PressTaken = _overlay.HandleClick;
        _sound = SoundPlayer.Open();
        Engine.Audio.Output = _sound;
    }

    /// <summary>The one line a run without a display prints before it exits with code 2.</summary>
    public const string NoDisplayLine =
        "Ringleader: no display found (DISPLAY is not set, or its display cannot be opened); " +
        "to play without a window, run with --headless";

    private sealed class NoDisplayException : Exception;

    private WindowPlacement? _placement;

    /// <summary>Runs the game in a window until it is closed, or for the frames a screenshot or a benchmark asks for.</summary>
    public static int Run(Options options) => Run(options, prepare: null);

    /// <summary>
    /// As <see cref="Run(Options)"/>, with <paramref name="prepare"/> run on the session once its
    /// level is loaded and before the window opens: a tool stages a scene to look at with it.
    /// </summary>
    internal static int Run(Options options, Action<GameSession>? prepare)
    {
        if (!DisplayCheck.CanOpen())
        {
            Console.Error.WriteLine(NoDisplayLine);
            return 2;
        }
        if (options.Replay != null) return RunReplay(options);
        return Program.InDataDirectory(options, dataDir =>
        {
            if (Program.StartSession(options, dataDir) is not var (session, logFile)) return 2;
            using (logFile)
            {
                prepare?.Invoke(session);
                // A screenshot or a benchmark draws at a fixed size; play opens at the size the screen and the store give.
                bool bench = options.BenchDraw != null;
                bool measured = bench || options.Screenshot != null;
                return OpenAndLoop(() => new GameWindow(options, session, bench ? BenchWidth : DefaultWidth, bench ? BenchHeight : DefaultHeight, placeOnScreen: !measured),
                    session.Close);
            }
        });
    }

    /// <summary>
    /// Opens the window and plays in it until it closes, then <paramref name="close"/> ends the
    /// session; 2, with the one line, when no window can open on the display.
    /// </summary>
    private static int OpenAndLoop(Func<GameWindow> open, Action close)
    {
        GameWindow window;
        try
        {
            window = open();
        }
        catch (NoDisplayException)
        {
            Console.Error.WriteLine(NoDisplayLine);
            close();
            return 2;
        }
        int code;
        using (window) code = window.Loop();
        close();
        return code;
    }

    /// <summary>Plays a replay in the window, at its own pace, with the playback keys.</summary>
    private static int RunReplay(Options options)
    {
        return Program.InDataDirectory(options, dataDir =>
        {
            if (Program.StartReplay(options, dataDir) is not var (player, files)) return 2;
            using (files)
            {
                return OpenAndLoop(() => new GameWindow(options, player.Session, DefaultWidth, DefaultHeight, placeOnScreen: options.Screenshot == null, player),
                    player.Close);
            }
        });
    }

    private int Loop()
    {
        // A benchmark starts the level itself; its leader stands unless --autoplay lets the autopilot play.
        bool autoplay = _options.Autoplay || _options.BenchDraw != null;
        // --end-screen starts it too, and ends it once the advertisements have had time to load;
        // until then the autopilot keeps the leader out of harm (a leader left standing may fall
        // first, and a win card would show a loss), then the player has the devices (to press the
        // end card's buttons, and to play on after a revival).
        bool autoStart = autoplay || _options.EndScreen != null;
        bool pilotUntilEnd = _options.EndScreen != null && !_options.Autoplay;
        autoplay |= pilotUntilEnd;
        var pilot = _options.Autoplay || pilotUntilEnd ? _session.EnableAutopilot() : null;
        // A benchmark plays in real time, but for a picture: a screenshot is always of fixed steps, so that two builds can be compared.
        bool fixedStep = _options.Screenshot != null;
        bool measured = _options.Screenshot != null || _options.BenchDraw != null;
        int frames = measured ? _options.FrameCount : int.MaxValue;
        var bench = _options.BenchDraw is { } extra ? new DrawBench(extra, frames) : null;
        long frame = 0;
        int code = 0;
        // Under the autopilot every level that loads is started for it: the first at once, a
        // reloaded one (after the end card's button) on the frame after it loads.
        long tapAfter = -1;
        void OnLoaded(Scene _, LoadSceneMode __) => tapAfter = frame + 1; // loads end a frame; the panels start in the next
        if (autoStart) _session.World.Scenes.sceneLoaded += OnLoaded;

        while (!Raylib.WindowShouldClose())
        {
            bool wasPaused = _paused;
            _keyCount = 0;
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
                if (_keyCount < _keysPressed.Length) _keysPressed[_keyCount++] = key;
            var presses = ButtonEvents.TakePresses(_pressBuffer);
            if (HandleWindowKeys(presses.Length > 0)) break;

            Screen.width = Math.Max(1, Raylib.GetScreenWidth());
            Screen.height = Math.Max(1, Raylib.GetScreenHeight());
            // The press that ends a pause does not also steer; under the autopilot a press only
            // serves the overlay's buttons.
            // Under the autopilot the joystick is the autopilot's: the devices leave it alone.
            // A full-screen advertisement takes every press for itself, as it would on a phone.
            bool advert = AdsSdk.IsShowingFullScreen;
            // A replay is played by its file alone: the devices only drive the playback.
            if (!autoplay && _replay == null) _input.Update(enabled: !_paused && !wasPaused && !advert, Screen.height, presses, SteerKeyPressed());
            if ((autoplay || advert) && _replay == null && !_paused && !wasPaused)
                foreach (var at in presses) _overlay.HandleClick(at);
            _placement?.Follow(_session);

            // Whole microseconds: what a replay of the level stores compactly.
            float dt = fixedStep || frame == 0 ? GameSession.FrameTime : ReplayFile.QuantizeFrameTime(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
            bench?.Protect();
            long stepStart = Stopwatch.GetTimestamp();
            if (_replay != null) _replay.Advance(_paused ? 0f : Raylib.GetFrameTime(), oneFrame: fixedStep);
            else _session.World.Step(dt);
            if (frame == 0)
            {
                if (autoStart) _session.Tap();
                bench?.Spawn();
            }
            else if (frame >= tapAfter && tapAfter >= 0 && !AdsSdk.IsShowingFullScreen)
            {
                tapAfter = -1;
                _session.Tap();
            }
            if (_options.EndScreen != null && frame == EndScreenFrame)
            {
                Program.EndEarly(_options.EndScreen);
                if (pilotUntilEnd && pilot != null) { pilot.enabled = false; autoplay = false; }
            }
            _sound?.Update();
            double stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
            ApplyFrameRate(measured);

            long drawStart = Stopwatch.GetTimestamp();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            DrawFrame();
            bool last = frame == frames - 1;
            if (last && _options.Screenshot != null)
            {
                code = SaveScreenshot(_options.Screenshot);
                if (code == 0) Console.WriteLine($"screenshot: {Path.GetFullPath(_options.Screenshot)} after {frames} frames; level {LevelState()}; {CrowdColours()}");
            }
            Raylib.EndDrawing();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            double drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            bench?.Record(frame, _scene.LastFrame, stepMs, drawMs, allocated, playing: _session.LastEnd == null && !GameManager.IsEndGame);

            frame++;
            if (last) break;
        }
        if (autoStart) _session.World.Scenes.sceneLoaded -= OnLoaded;
        bench?.Report(_scene, LevelState());
        return code;
    }

    /// <summary>A key went down since the last frame (it may be up again already).</summary>
    private bool KeyPressed(KeyboardKey key)
    {
        for (int i = 0; i < _keyCount; i++)
            if (_keysPressed[i] == (int)key) return true;
        return false;
    }

    private bool SteerKeyPressed() =>
        KeyPressed(KeyboardKey.W) || KeyPressed(KeyboardKey.A) || KeyPressed(KeyboardKey.S) || KeyPressed(KeyboardKey.D) ||
        KeyPressed(KeyboardKey.Up) || KeyPressed(KeyboardKey.Down) || KeyPressed(KeyboardKey.Left) || KeyPressed(KeyboardKey.Right);

    /// <summary>F11, F3 for the frame rate, and Esc for the pause; true when the player quits from the pause.</summary>
    private bool HandleWindowKeys(bool clicked)
    {
        if (KeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            _placement?.FullScreenChanged(_session);
        }
        if (KeyPressed(KeyboardKey.F3)) MainUI.Instance?.SetShowFps(!MainUI.Instance.showFps);
        var clock = _session.World.Clock;
        if (_paused)
        {
            bool resume = false;
            for (int i = 0; i < _keyCount; i++)
            {
                int key = _keysPressed[i];
                if (key == (int)KeyboardKey.Escape) return true;
                if (key != (int)KeyboardKey.F11 && key != (int)KeyboardKey.F3 && !_soundControls.HandleKey((KeyboardKey)key)) resume = true;
            }
            bool pressed = clicked;
            bool onSound = _soundControls.HandlePointer(Raylib.GetMousePosition(), pressed, Raylib.IsMouseButtonDown(MouseButton.Left), Screen.width, Screen.height);
            if (pressed && !onSound) resume = true;
            if (resume)
            {
                _paused = false;
                clock.timeScale = _timeScaleBeforePause;
            }
        }
        else if (PressedRuleKey() is { } rules)
        {
            // 1, 2 and 3 pick a rule set on the start panel, as its buttons do.
            MainUI.GetPanel<StartGameMenu>()?.ChooseVariant(rules);
        }
        else if (KeyPressed(KeyboardKey.M))
        {
            SoundControls.ToggleMute();
        }
        if (!_paused && _replay != null)
        {
            for (int i = 0; i < _keyCount; i++) _replay.HandleKey((KeyboardKey)_keysPressed[i]);
        }
        if (!_paused && KeyPressed(KeyboardKey.Escape) && AdsSdk.IsShowingFullScreen && _replay == null)
        {
            // Esc is the advertisement's close control, as a phone's back button is.
            ReplayRecorder.Current?.NoteAdvertisementClosed();
            AdsSdk.CloseFullScreen();
        }
        else if (!_paused && KeyPressed(KeyboardKey.Escape))
        {
            _paused = true;
            _timeScaleBeforePause = clock.timeScale;
            clock.timeScale = 0f;
        }
        return false;
    }

    private int? PressedRuleKey()
    {
        if (KeyPressed(KeyboardKey.One) || KeyPressed(KeyboardKey.Kp1)) return 0;
        if (KeyPressed(KeyboardKey.Two) || KeyPressed(KeyboardKey.Kp2)) return 1;
        if (KeyPressed(KeyboardKey.Three) || KeyPressed(KeyboardKey.Kp3)) return 2;
        return null;
    }

    /// <summary>The frame rate and vertical sync the game asks for; a measured run draws as fast as it can.</summary>
    private void ApplyFrameRate(bool measured)
    {
        int fps = measured ? 0 : Math.Max(0, RenderSettings.targetFrameRate);
        if (fps != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFrameRate = fps;
        }
        int vsync = measured ? 0 : Math.Max(0, RenderSettings.vSyncCount);
        if (vsync != _appliedVSync)
        {
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    private void DrawFrame()
    {
        int w = Screen.width, h = Screen.height;
        var camera = Camera.main;
        var sky = camera?.backgroundColor ?? new Engine.Color(0.55f, 0.75f, 0.95f);
        Raylib.ClearBackground(new Raylib_cs.Color(Byte(sky.r), Byte(sky.g), Byte(sky.b), (byte)255));
        if (camera != null) _scene.Draw(camera, w, h);
        // Canvases below the game's own (the advertising banner) lie under the crowds' labels.
        _overlay.DrawBelow(_session.World, w, h, 0);
        // The floating joystick under the labels, so that it never hides a crowd's count.
        _input.Draw();
        if (camera != null) _labels.Draw(camera, w, h, _session.World);

        // The overlay: the panels, their texts with sprite tags, images and buttons.
        _overlay.Draw(_session.World, w, h, 0);

        _replay?.Draw(_overlay, w, h);
        if (_paused) DrawPause(w, h);
    }

    private void DrawPause(int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(10, 14, 24, 150));
        float size = MathF.Round(MathF.Max(20f, h / 16f));
        _overlay.DrawRichText(PauseText, new Vector2(w * 0.5f, h * 0.4f), size, PauseColour, outline: true);
        _soundControls.Draw(_overlay, w, h);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private string LevelState() =>
        _session.LastEnd is { } end
            ? GameManager.IsEndGame ? (end.playerWin ? "won" : "lost") : "playing on after a revival"
            : GameManager.IsEndGame ? "waiting for the first touch" : "playing";

    /// <summary>The player's crowd colour and the neutral men's, for whoever looks at the picture.</summary>
    private static string CrowdColours()
    {
        var leader = PlayerController.instance;
        var player = leader.IsAlive() ? leader!.GetComponent<CircleController>() : null;
        return $"player colour {(player != null ? player.GetManColor.ToHex() : "none")}, neutral colour {Templates.NeutralMaterial.color.ToHex()}";
    }

    /// <summary>Saves what has been drawn of this frame as a PNG; 0 when it was written.</summary>
    private static int SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ringleader: cannot write screenshot '{path}': {e.Message}");
            return 1;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) return 0;
        Console.Error.WriteLine($"Ringleader: cannot write screenshot '{path}'");
        return 1;
    }

    public void Dispose()
    {
        _placement?.Close(_session);
        Engine.Audio.Output = null;
        _sound?.Dispose();
        _scene.Dispose();
        _overlay.Unload();
        Raylib.CloseWindow();
    }
}
