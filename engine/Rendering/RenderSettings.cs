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

    public static void Reset()
    {
        targetFrameRate = 60;
        vSyncCount = 1;
        fog = false;
    }
}
