namespace Ringleader.Engine;

/// <summary>What the game asks of the renderer; the host reads it.</summary>
public static class RenderSettings
{
    /// <summary>Frames per second the game asks for; 0 or less for no limit.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Vertical blanks per frame; 0 switches vertical synchronisation off.</summary>
    public static int vSyncCount { get; set; } = 1;

    /// <summary>The global fog switch.</summary>
    public static bool fog { get; set; }

    /// <summary>The colour the scene fades into where the fog is on.</summary>
    public static Color fogColor { get; set; } = DefaultFogColor;

    /// <summary>Distance from the camera where the fog begins.</summary>
    public static float fogStartDistance { get; set; } = DefaultFogStart;

    /// <summary>Distance from the camera where the fog hides everything.</summary>
    public static float fogEndDistance { get; set; } = DefaultFogEnd;

    public static readonly Color DefaultFogColor = new(0.55f, 0.75f, 0.95f);
    public const float DefaultFogStart = 45f;
    public const float DefaultFogEnd = 140f;

    public static void Reset()
    {
        targetFrameRate = 60;
        vSyncCount = 1;
        fog = false;
        fogColor = DefaultFogColor;
        fogStartDistance = DefaultFogStart;
        fogEndDistance = DefaultFogEnd;
    }
}
