/*
 * Checks how raw device state becomes joystick axes and pointer presses. The first tests call the
 * pure conversions for drags, keys and sticks and compare the resulting axes. The others load a
 * level and feed hand-made DeviceFrame values to PointerInput.Update, one call per drawn frame,
 * then read the effect from the static MainUI, Input and GameManager state. A frame tells what is
 * down now apart from what was pressed since the last frame, and many cases turn on that
 * difference. Step runs the game itself, so reactions of the level are checked only after it.
 */
using System.Numerics;
using Ringleader.Desktop;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game;

namespace Ringleader.Tests.Desktop;

/// <summary>How the mouse, the keys and a gamepad's stick drive the game's joystick.</summary>
public sealed class PointerInputTests : GameTestBase
{
    public PointerInputTests() => QuietLevel();

    /// <summary>
    /// The drag tests pass a window height of 720 to Update, so that R pixels are one full
    /// deflection there.
    /// </summary>
    private const float R = PointerInput.RadiusAt720;

    [Theory]
    [InlineData(0.5f * R, 0f, 0.5f, 0f)]           // half the radius to the right: half a deflection
    [InlineData(0f, -0.5f * R, 0f, 0.5f)]          // half the radius up the screen: half forward
    [InlineData(0.3f * R, 0.4f * R, 0.3f, -0.4f)]  // down the screen steers backwards
    [InlineData(3f * R, 0f, 1f, 0f)]               // beyond the radius: a full deflection
    [InlineData(2f * R, -2f * R, 0.70710678f, 0.70710678f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void A_drag_deflects_the_joystick_by_its_share_of_the_radius_and_never_beyond_the_unit_disc(float dx, float dy, float h, float v)
    {
        // Window y grows downwards and joystick y forwards, so the sign flips. A drag of (2R, -2R)
        // is about 2.83R long; it is cut to length 1 along its own direction, which leaves 0.7071
        // on each axis.
        var axes = PointerInput.DragAxes(new Vector2(dx, dy), R);
        Assert.Equal(h, axes.X, 4);
        Assert.Equal(v, axes.Y, 4);
        Assert.True(axes.Length() <= 1.0001f, $"{axes.Length()} is not <= 1.0001");
    }

    [Theory]
    [InlineData(false, true, false, true, 0.70710678f, 0.70710678f)]  // right and up: the diagonal, not a length of 1.41
    [InlineData(true, false, true, false, -0.70710678f, -0.70710678f)]
    [InlineData(true, true, false, true, 0f, 1f)]                      // left and right cancel
    [InlineData(false, false, false, false, 0f, 0f)]
    public void Keys_steer_within_the_unit_disc(bool left, bool right, bool down, bool up, float h, float v)
    {
        var axes = PointerInput.KeyAxes(left, right, down, up);
        Assert.Equal(h, axes.X, 4);
        Assert.Equal(v, axes.Y, 4);
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]                   // inside the dead zone: nothing
    [InlineData(0.6f, 0f, 0.6f, 0f)]
    [InlineData(0f, -0.8f, 0f, 0.8f)]                  // the stick's y grows downwards
    [InlineData(1f, 1f, 0.70710678f, -0.70710678f)]    // a square stick's corner: back inside the disc
    public void The_stick_steers_outside_its_dead_zone_within_the_unit_disc(float x, float y, float h, float v)
    {
        // The dead zone is judged on a push of (0.1, 0.1), about 0.14 long, which gives nothing.
        // Outside it the deflection is not rescaled from the zone's edge: 0.6 comes out as 0.6.
        var axes = PointerInput.StickAxes(new Vector2(x, y));
        Assert.Equal(h, axes.X, 4);
        Assert.Equal(v, axes.Y, 4);
    }

    [Fact]
    public void A_drag_half_the_radius_long_reaches_the_joystick_as_half_a_deflection_and_a_held_pointer()
    {
        LoadLevel();
        Step();
        var input = new PointerInput();
        var presses = new[] { new Vector2(400f, 400f) };
        // The press in this frame sets the anchor at (400, 400). The next frame has no press, only
        // the button still down, so its mouse position is measured from that anchor: half of R to
        // the right gives 0.5.
        input.Update(true, 720, new PointerInput.DeviceFrame { Mouse = presses[0], LeftDown = true, Presses = presses });
        input.Update(true, 720, new PointerInput.DeviceFrame { Mouse = new Vector2(400f + 0.5f * R, 400f), LeftDown = true });
        Assert.Equal(0.5f, MainUI.Horizontal, 4);
        Assert.Equal(0f, MainUI.Vertical, 4);
        Assert.True(Input.primaryPointerHeld);

        // With LeftDown left at false the button counts as released, which drops both the held
        // pointer and the anchor.
        input.Update(true, 720, new PointerInput.DeviceFrame { Mouse = new Vector2(400f + 0.5f * R, 400f) });
        Assert.False(Input.primaryPointerHeld);
        Assert.Null(input.Anchor);
    }

    [Fact]
    public void A_click_that_goes_down_and_up_between_two_frames_starts_the_level()
    {
        LoadLevel();
        Step();
        Assert.True(GameManager.IsEndGame);
        int downs = 0;
        MainUI.Joystick!.PointerDown += () => downs++;
        var input = new PointerInput();
        // The button is up again by the frame: only the press tells that it was clicked.
        input.Update(true, 720, new PointerInput.DeviceFrame { Mouse = new Vector2(640, 500), Presses = new[] { new Vector2(640, 500) } });
        // The press is reported once although the button is no longer down, and so the pointer is
        // not left held.
        Assert.Equal(1, downs);
        Assert.False(Input.primaryPointerHeld);
        Step();
        Assert.False(GameManager.IsEndGame);

        // Two quick clicks in one frame are two presses.
        input.Update(true, 720, new PointerInput.DeviceFrame { Presses = new[] { new Vector2(10, 10), new Vector2(20, 20) } });
        // One press from the first click and two from this frame make 3.
        Assert.Equal(3, downs);
    }

    [Fact]
    public void A_steering_key_tapped_between_two_frames_is_a_press_and_one_held_on_is_a_single_press()
    {
        LoadLevel();
        Step();
        int downs = 0;
        MainUI.Joystick!.PointerDown += () => downs++;
        var input = new PointerInput();
        // SteerKeyPressed without a key down is a tap that ended before the frame: it counts as a
        // press but leaves nothing held.
        input.Update(true, 720, new PointerInput.DeviceFrame { SteerKeyPressed = true });
        Assert.Equal(1, downs);
        Assert.False(Input.primaryPointerHeld);

        input.Update(true, 720, new PointerInput.DeviceFrame { SteerKeyPressed = true, KeyUp = true });
        // The key is still down but was not pressed anew, so the count stays at 2: the tap and the
        // press one frame earlier.
        input.Update(true, 720, new PointerInput.DeviceFrame { KeyUp = true });
        Assert.Equal(2, downs);
        Assert.True(Input.primaryPointerHeld);
        Assert.Equal(1f, MainUI.Vertical, 4);
    }

    [Fact]
    public void A_click_on_a_button_that_ends_within_the_frame_presses_the_button_and_does_not_steer()
    {
        StartLevel();
        Step();
        MainUI.Instance!.EndGame(new EndGameStatus(true));
        Step();
        var before = MainUI.Instance;
        var button = MainUI.GetPanel<EndGameMenu>()!.GetComponentInChildren<Button>()!;
        var centre = button.GetComponent<RectTransform>()!.screenRect.center;
        // The rectangle's y counts from the bottom of the screen, so it is flipped for the device
        // frame. PressTaken below flips it back before asking the overlay whether a button lies
        // there.
        var atWindow = new Vector2(centre.X, Screen.height - centre.Y); // the window counts y from the top

        int downs = 0;
        MainUI.Joystick!.PointerDown += () => downs++;
        var input = new PointerInput { PressTaken = p => Ringleader.Engine.Overlay.Click(World, new Vector2(p.X, Screen.height - p.Y)) };
        input.Update(true, Screen.height, new PointerInput.DeviceFrame { Mouse = atWindow, Presses = new[] { atWindow } });
        // A press that PressTaken accepts must not reach the joystick as well, or clicking a
        // button would also count as steering.
        Assert.Equal(0, downs);
        Step();
        Step();
        Assert.NotSame(before, MainUI.Instance); // the next level loaded
    }

    [Fact]
    public void Disabled_input_lets_go_of_the_joystick_and_the_pointer()
    {
        LoadLevel();
        Step();
        var input = new PointerInput();
        var presses = new[] { new Vector2(400f, 400f) };
        // The press lies at (400, 400) while the mouse is already R to the right, so the stick is
        // deflected and there is something to let go of.
        input.Update(true, 720, new PointerInput.DeviceFrame { Mouse = presses[0] + new Vector2(R, 0), LeftDown = true, Presses = presses });
        Assert.True(Input.primaryPointerHeld);
        // The button is still down here, so it is the disabled flag alone that releases the
        // pointer, centres the stick and clears the anchor.
        input.Update(false, 720, new PointerInput.DeviceFrame { Mouse = presses[0], LeftDown = true });
        Assert.False(Input.primaryPointerHeld);
        Assert.Equal(0f, MainUI.Horizontal);
        Assert.Null(input.Anchor);
    }
}
