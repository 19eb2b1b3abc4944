using System.Numerics;
using Raylib_cs;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop;

/// <summary>
/// Feeds the game's joystick from the mouse, the keyboard and a gamepad. Pressing the left
/// button anywhere puts a floating joystick there and dragging steers (the offset over the
/// joystick's radius, kept inside the unit disc, up on screen steering forward). WASD, the arrow
/// keys and a gamepad's left stick steer too. Each of them held counts as the held pointer, and
/// each time one starts to be held the joystick hears a pointer go down.
/// </summary>
public sealed class PointerInput
{
    /// <summary>Drag distance, in pixels at 720 lines, that gives a full deflection.</summary>
    public const float RadiusAt720 = 90f;

    public const float StickDeadZone = 0.2f;

    private bool _wasHeld;

    /// <summary>Asked first about each press of the left button (window pixels, y from the top): true when something else took it, so it does not steer.</summary>
    public Func<Vector2, bool>? PressTaken { get; set; }

    /// <summary>Where the left button went down, in window pixels (y from the top), while it is held.</summary>
    public Vector2? Anchor { get; private set; }

    /// <summary>The knob's place, in window pixels, while the mouse steers.</summary>
    public Vector2 Knob { get; private set; }

    /// <summary>The joystick's radius in window pixels for the current window.</summary>
    public float Radius { get; private set; } = RadiusAt720;

    /// <summary>Axes from a drag of <paramref name="offset"/> pixels (y down on screen), for a joystick of <paramref name="radius"/>.</summary>
    public static Vector2 DragAxes(Vector2 offset, float radius)
    {
        if (radius <= 0f) return Vector2.Zero;
        var a = new Vector2(offset.X / radius, -offset.Y / radius);
        float len = a.Length();
        return len > 1f ? a / len : a;
    }

    /// <summary>Axes from the steering keys held: each of -1, 0 or 1, the pair kept inside the unit disc.</summary>
    public static Vector2 KeyAxes(bool left, bool right, bool down, bool up)
    {
        var a = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        float len = a.Length();
        return len > 1f ? a / len : a;
    }

    /// <summary>Reads the devices and feeds the joystick and the held pointer; <paramref name="enabled"/> false lets go of everything.</summary>
    public void Update(bool enabled, int screenHeight)
    {
        Radius = RadiusAt720 * Math.Max(screenHeight, 1) / 720f;
        var joystick = MainUI.Joystick;
        if (!enabled)
        {
            Anchor = null;
            _wasHeld = false;
            Input.primaryPointerHeld = false;
            joystick?.SetAxes(0f, 0f);
            return;
        }

        var axes = Vector2.Zero;
        bool held = false;
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !(PressTaken?.Invoke(mouse) ?? false)) Anchor = mouse;
        if (Anchor is { } anchor && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            axes = DragAxes(mouse - anchor, Radius);
            Knob = anchor + new Vector2(axes.X, -axes.Y) * Radius;
            held = true;
        }
        else
        {
            Anchor = null;
        }

        if (!held)
        {
            var keys = KeyAxes(
                Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
                Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
                Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down),
                Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up));
            if (keys != Vector2.Zero) { axes = keys; held = true; }
        }

        if (!held && Raylib.IsGamepadAvailable(0))
        {
            // The stick's y grows downwards.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            float len = stick.Length();
            if (len > StickDeadZone)
            {
                axes = len > 1f ? stick / len : stick;
                held = true;
            }
        }

        if (held && !_wasHeld) joystick?.OnPointerDown();
        _wasHeld = held;
        Input.primaryPointerHeld = held;
        // On a grid of 1/1024: what a replay of the level stores compactly.
        joystick?.SetAxes(ReplayFile.QuantizeAxis(axes.X), ReplayFile.QuantizeAxis(axes.Y));
    }

    /// <summary>The floating joystick where the button went down: its base and its knob.</summary>
    public void Draw()
    {
        if (Anchor is not { } anchor) return;
        Raylib.DrawCircleV(anchor, Radius, new Raylib_cs.Color(255, 255, 255, 60));
        Raylib.DrawRing(anchor, Radius - 3f, Radius, 0f, 360f, 48, new Raylib_cs.Color(255, 255, 255, 150));
        Raylib.DrawCircleV(Knob, Radius * 0.42f, new Raylib_cs.Color(255, 255, 255, 200));
        Raylib.DrawRing(Knob, Radius * 0.42f - 2f, Radius * 0.42f, 0f, 360f, 32, new Raylib_cs.Color(40, 50, 70, 120));
    }
}
