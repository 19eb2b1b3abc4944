using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game;

/// <summary>
/// Every game test starts from a program start: a seeded generator, a fresh data directory and
/// a log that the test can read.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    public const float Frame = 1f / 60f;

    protected readonly ListLogSink LogLines = new();
    protected readonly string DataDir;
    protected World World { get; }

    protected GameTestBase(int seed = 1)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ringleader-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Reachability.Override = true;
        World = GameStatics.ProgramStart(new RuntimeOptions { Seed = seed, LogSink = LogLines, DataDirectory = DataDir });
    }

    /// <summary>The settings loaded at program start; change them before a scene loads to tune a test.</summary>
    protected static DataInstaller Settings => Assets.FindObjectOfType<DataInstaller>()!;

    /// <summary>
    /// Pins the ring rule a test counts on, whatever the shipped settings say: the first ring from
    /// 1 to 2 with 8 seats, each further ring 0.5 out, 1 wide, with 6 more seats.
    /// </summary>
    protected static void ReferenceRings()
    {
        var rings = Settings.gameSettings.manSettings;
        rings.FirstCircle = new Circle(1f, 2f, 8);
        rings.minRadiusOffset = 0.5f;
        rings.maxRadiusOffset = 1f;
        rings.countInCircleOffset = 6;
    }

    /// <summary>A level with no bots and no neutral men: only the player's crowd.</summary>
    protected static void QuietLevel()
    {
        var kits = Settings.enemy.Materials;
        kits.RemoveRange(1, kits.Count - 1);
        Settings.gameSettings.CountStayMan = 0;
    }

    protected void LoadLevel() => World.Scenes.LoadSceneNow(GameContent.LevelSceneIndex);

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    protected void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Loads the level, runs its first frame and taps the joystick to start play.</summary>
    protected void StartLevel()
    {
        LoadLevel();
        Step();
        MainUI.Joystick!.OnPointerDown();
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        AnalyticsSdk.Shutdown();
        Reachability.Override = null;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
