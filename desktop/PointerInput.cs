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

    /// <summary>The keys or the stick steered in the last frame.</summary>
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

    /// <summary>The stick's axes (its y grows downwards): nothing inside the dead zone, kept inside the unit disc.</summary>
    public static Vector2 StickAxes(Vector2 raw)
    {
        var stick = new Vector2(raw.X, -raw.Y);
        float len = stick.Length();
        if (!(len > StickDeadZone)) return Vector2.Zero;
        return len > 1f ? stick / len : stick;
    }

    /// <summary>What the devices did since the last frame.</summary>
    public ref struct DeviceFrame
    {
        /// <summary>The pointer now, window pixels with y from the top.</summary>
        public Vector2 Mouse;
        public bool LeftDown;

        /// <summary>Every press of the left button since the last frame, in order, where it went down; a press may have ended already.</summary>
        public ReadOnlySpan<Vector2> Presses;

        public bool KeyLeft, KeyRight, KeyDown, KeyUp;

        /// <summary>A steering key went down since the last frame (it may be up again already).</summary>
        public bool SteerKeyPressed;

        /// <summary>The gamepad's left stick as the device gives it, or null without a gamepad.</summary>
        public Vector2? Stick;
    }

    /// <summary>Reads the devices and feeds the joystick and the held pointer; <paramref name="enabled"/> false lets go of everything.</summary>
    public void Update(bool enabled, int screenHeight, ReadOnlySpan<Vector2> presses, bool steerKeyPressed)
    {
        var frame = new DeviceFrame
        {
            Mouse = Raylib.GetMousePosition(),
            LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            Presses = presses,
            SteerKeyPressed = steerKeyPressed,
            KeyLeft = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
            KeyRight = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
            KeyDown = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down),
            KeyUp = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up),
            Stick = Raylib.IsGamepadAvailable(0)
                ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
                : null,
        };
        Update(enabled, screenHeight, frame);
    }

    /// <summary>Feeds the joystick and the held pointer from what the devices did since the last frame.</summary>
    public void Update(bool enabled, int screenHeight, DeviceFrame devices)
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

        // Every press counts, even one that is over by now: a quick click still starts the
        // level, and a press that ended between two frames still reaches a button.
        int downs = 0;
        foreach (var at in devices.Presses)
        {
            if (PressTaken?.Invoke(at) ?? false) continue;
            Anchor = at;
            downs++;
        }

        var axes = Vector2.Zero;
        bool mouseHeld = false;
        if (Anchor is { } anchor && devices.LeftDown)
        {
            axes = DragAxes(devices.Mouse - anchor, Radius);
            Knob = anchor + new Vector2(axes.X, -axes.Y) * Radius;
            mouseHeld = true;
        }
        else
        {
            Anchor = null;
        }

        bool otherHeld = false;
        if (!mouseHeld)
        {
            var keys = KeyAxes(devices.KeyLeft, devices.KeyRight, devices.KeyDown, devices.KeyUp);
            if (keys != Vector2.Zero) { axes = keys; otherHeld = true; }
            else if (devices.Stick is { } raw && StickAxes(raw) is var stick && stick != Vector2.Zero) { axes = stick; otherHeld = true; }
        }
        if (otherHeld && !_wasHeld) downs++;
        else if (!otherHeld && devices.SteerKeyPressed && downs == 0) downs++; // a tap between two frames
        _wasHeld = otherHeld;

        for (int i = 0; i < downs; i++) joystick?.OnPointerDown();
        Input.primaryPointerHeld = mouseHeld || otherHeld;
        // On a grid of 1/1024: what a replay of the level stores compactly.
        joystick?.SetAxes(ReplayFile.QuantizeAxis(axes.X), ReplayFile.QuantizeAxis(axes.Y));
    }

    /// <summary>
    /// The floating joystick where the button went down: a faint ring and a small knob, so
    /// that the crowd and its count under the pointer still show through it.
    /// </summary>
    public void Draw()
    {
        if (Anchor is not { } anchor) return;
        float line = MathF.Max(1.5f, Radius / 45f);
        Raylib.DrawCircleV(anchor, Radius, new Raylib_cs.Color(255, 255, 255, 14));
        Raylib.DrawRing(anchor, Radius - line, Radius, 0f, 360f, 48, new Raylib_cs.Color(255, 255, 255, 95));
        float knob = Radius * KnobShare;
        Raylib.DrawCircleV(Knob, knob, new Raylib_cs.Color(255, 255, 255, 85));
        Raylib.DrawRing(Knob, knob - line, knob, 0f, 360f, 24, new Raylib_cs.Color(20, 24, 40, 90));
    }

    /// <summary>The knob's radius as a share of the joystick's.</summary>
    public const float KnobShare = 0.26f;
}
