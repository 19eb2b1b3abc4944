namespace Ringleader.Engine;

/// <summary>
/// A control of the overlay that a click on its object's <see cref="RectTransform"/> presses.
/// The topmost button under the pointer takes the click (see <see cref="Overlay.Click"/>); one
/// that is not interactable still takes it, so nothing under it fires, but does not raise
/// <see cref="onClick"/>.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;

    /// <summary>Raised when the button is pressed.</summary>
    public event Action? onClick;

    /// <summary>Raised before <see cref="onClick"/> whenever any button is pressed (the press sound listens).</summary>
    public static event Action<Button>? Pressed;

    internal static void ResetPressed() => Pressed = null;

    /// <summary>Presses the button: raises <see cref="onClick"/> when it is interactable, enabled and on an active object.</summary>
    public bool Press()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        Pressed?.Invoke(this);
        onClick?.Invoke();
        return true;
    }
}
