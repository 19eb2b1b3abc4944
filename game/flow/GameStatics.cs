using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Program-wide static state of the game, reset only when the program starts. Tests emulate a
/// program start through <see cref="ProgramStart"/>.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets = new();

    /// <summary>Registers a reset of some static state; classes call it from their static constructors.</summary>
    internal static void OnProgramStart(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>
    /// A program start: a fresh runtime (clock, generator, log, store), the game's static state
    /// cleared, the settings and the recorded falls loaded and the scenes listed.
    /// </summary>
    /// <remarks>The rule set is the one <paramref name="variant"/> names for this run, else the one
    /// the player chose last (kept in the store), else the designers' PlayerData.</remarks>
    public static World ProgramStart(RuntimeOptions options, GameSettingsFiles? settings = null, PlayerDataEnum? variant = null)
    {
        var world = Runtime.Reset(options);
        Assets.Clear();
        EventManager.Reset();
        GameManager.IsEndGame = false;
        GameManager.NameSaveFile = "data";
        MapSpawner.ResetStatics();
        MansScore.mans = new List<PlayerUI>();
        SingletonDataInstaller<PlayerData>.ResetCache();
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var r in resets) r();

        var loaded = (settings ?? GameSettingsFiles.Shipped()).Load(world.LogSink);
        var chosen = variant ?? RuleVariants.Remembered();
        if (chosen != null) loaded.PlayerData.gameVersion = chosen.Value;
        Assets.Register(loaded.DataInstaller);
        Assets.Register(loaded.PlayerData);
        var (falls, fallEnds) = FallClipFile.LoadFalls(FallClipFile.ShippedDirectory, world.LogSink);
        Figure.UseFalls(falls, fallEnds);
        GameContent.RegisterScenes(world, loaded);
        return world;
    }
}
