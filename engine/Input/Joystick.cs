namespace Ringleader.Engine;

/// <summary>
/// The on-screen joystick: two axes from -1 to 1 and a notification each time a pointer goes down
/// on it. The host (or a test, or the autopilot) feeds it.
/// </summary>
public sealed class Joystick : Component
{
    private float _horizontal;
    private float _vertical;

    /// <summary>Raised each time a pointer goes down on the joystick, before any drag.</summary>
    public event Action? PointerDown;

    public float Horizontal => _horizontal;

    public float Vertical => _vertical;

    /// <summary>Sets both axes, each clamped to [-1, 1].</summary>
    public void SetAxes(float horizontal, float vertical)
    {
        _horizontal = Math.Clamp(float.IsNaN(horizontal) ? 0f : horizontal, -1f, 1f);
        _vertical = Math.Clamp(float.IsNaN(vertical) ? 0f : vertical, -1f, 1f);
    }

    /// <summary>A pointer went down on the joystick.</summary>
    public void OnPointerDown() => PointerDown?.Invoke();
}
