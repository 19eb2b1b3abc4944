using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The scenes of the game, in build order: index 0 is the level.</summary>
public static class GameContent
{
    public const int LevelSceneIndex = 0;

    public static void RegisterScenes(World world, LoadedSettings settings)
    {
        world.Scenes.Add("Level", () => LevelScene.Build(settings));
    }
}
