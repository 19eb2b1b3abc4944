namespace Ringleader.Engine;

/// <summary>The pointer's state as the host (or a test, or the autopilot) feeds it.</summary>
public static class Input
{
    /// <summary>The primary pointer (a touch, or the left mouse button) is held down.</summary>
    public static bool primaryPointerHeld { get; set; }

    internal static void Reset() => primaryPointerHeld = false;
}
