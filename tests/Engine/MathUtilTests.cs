using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine;

/// <summary>
/// The world is left-handed, y up, +z forward; a positive turn about y is clockwise seen from
/// above, so a quarter turn takes forward onto right.
/// </summary>
public class MathUtilTests : EngineTestBase
{
    private static void AssertNear(Vector3 expected, Vector3 actual) => Near.Equal(expected, actual);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- look rotation ----

    public static TheoryData<Vector3> HorizontalAndSlantedDirections => new()
    {
        V(0, 0, 1), V(0, 0, -1), V(1, 0, 0), V(-1, 0, 0), V(1, 0, 1), V(-3, 0, 0.5f),
        V(0.3f, -0.5f, 2f), V(0, 2, 1), V(-1, -5, -1), V(0, 0, 0.001f),
    };

    [Theory]
    [MemberData(nameof(HorizontalAndSlantedDirections))]
    public void LookRotation_maps_forward_onto_the_direction_and_keeps_up(Vector3 dir)
    {
        var q = MathUtil.LookRotation(dir, MathUtil.Up);
        var f = Vector3.Normalize(dir);

        Assert.Equal(1f, q.Length(), 5);
        AssertNear(f, MathUtil.Rotate(q, MathUtil.Forward));
        var right = MathUtil.Rotate(q, MathUtil.Right);
        var up = MathUtil.Rotate(q, MathUtil.Up);
        // Up stays as upright as the direction allows: no roll, so right stays level...
        Assert.Equal(0f, right.Y, 5);
        // ...and up leans towards world up, never away from it.
        Assert.True(up.Y > 0f, $"up turned over to {up}");
        Assert.Equal(0f, Vector3.Dot(up, f), 5);
        // Left-handed: right is up x forward, so looking along +z puts +x on the right.
        AssertNear(Vector3.Normalize(Vector3.Cross(MathUtil.Up, new Vector3(f.X, 0, f.Z))), right);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f, -1f)]  // looking straight up: the top of the view leans back
    [InlineData(0f, -1f, 0f, 0f, 0f, 1f)]  // looking straight down: the top of the view is forward
    [InlineData(0f, 7f, 0f, 0f, 0f, -1f)]
    public void LookRotation_straight_up_or_down_pitches_without_rolling(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var q = MathUtil.LookRotation(V(fx, fy, fz), MathUtil.Up);

        AssertNear(Vector3.Normalize(V(fx, fy, fz)), MathUtil.Rotate(q, MathUtil.Forward));
        AssertNear(MathUtil.Right, MathUtil.Rotate(q, MathUtil.Right));
        AssertNear(V(ux, uy, uz), MathUtil.Rotate(q, MathUtil.Up));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.000001f, 0f)]
    public void LookRotation_of_no_direction_is_the_identity(float x, float y, float z)
    {
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(V(x, y, z), MathUtil.Up));
    }

    [Fact]
    public void LookRotation_follows_a_given_up()
    {
        // Looking along +z with the top of the view towards +x: rolled a quarter turn.
        var q = MathUtil.LookRotation(MathUtil.Forward, V(3, 0, 0));

        AssertNear(MathUtil.Forward, MathUtil.Rotate(q, MathUtil.Forward));
        AssertNear(MathUtil.Right, MathUtil.Rotate(q, MathUtil.Up));
        AssertNear(MathUtil.Down, MathUtil.Rotate(q, MathUtil.Right));
    }

    // ---- angles and turns ----

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]    // forward to right about up: clockwise from above
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]   // right to forward
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, 0f, 1f, 0f, -90f)]  // forward to left
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 0f, 1f, 0f, 45f)]
    [InlineData(0f, 0f, 1f, -2f, 0f, -2f, 0f, 1f, 0f, -135f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]  // seen from below the same turn is anticlockwise
    [InlineData(0f, 0f, 1f, 0f, 0f, 5f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 0f)]     // no direction, no angle
    public void SignedAngle_is_positive_for_a_clockwise_turn_about_the_axis(
        float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected)
    {
        Assert.Equal(expected, MathUtil.SignedAngle(V(ax, ay, az), V(bx, by, bz), V(nx, ny, nz)), 3);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-30f)]
    [InlineData(179f)]
    [InlineData(-179f)]
    public void A_yaw_turns_forward_by_the_signed_angle(float degrees)
    {
        var turned = MathUtil.Rotate(MathUtil.YawDegrees(degrees), MathUtil.Forward);

        Assert.Equal(degrees, MathUtil.SignedAngle(MathUtil.Forward, turned, MathUtil.Up), 3);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]    // yaw: forward to right
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]   // pitch: forward tips down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]    // roll: right goes up
    [InlineData(90f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]  // z, then x, then y: right stays right through the pitch, then turns back
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        AssertNear(V(ex, ey, ez), MathUtil.Rotate(MathUtil.Euler(x, y, z), V(vx, vy, vz)));
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(200f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_turns_by_at_most_the_step(float step, float expectedTurn)
    {
        var to = MathUtil.YawDegrees(90f);

        var q = MathUtil.RotateTowards(Quaternion.Identity, to, step);

        Assert.Equal(expectedTurn, MathUtil.Angle(Quaternion.Identity, q), 2);
        Assert.Equal(90f - expectedTurn, MathUtil.Angle(q, to), 2);
    }

    // ---- move towards and unit vectors ----

    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 3f, 3f, 0f, 0f)]       // a step on the way
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 10f, 10f, 0f, 0f)]     // exactly there
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 25f, 10f, 0f, 0f)]     // no overshoot
    [InlineData(1f, 2f, 3f, 1f, 2f, 3f, 5f, 1f, 2f, 3f)]        // already there
    [InlineData(1f, 2f, 3f, 1f, 2f, 3f, -5f, 1f, 2f, 3f)]       // already there, negative step
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 0f, 0f, 0f, 0f)]       // no step
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, -2f, -2f, 0f, 0f)]     // a negative step moves away
    [InlineData(0f, 0f, 0f, 0f, 3f, 4f, 2.5f, 0f, 1.5f, 2f)]
    public void MoveTowards_steps_at_most_the_distance(float cx, float cy, float cz, float tx, float ty, float tz, float delta, float ex, float ey, float ez)
    {
        AssertNear(V(ex, ey, ez), MathUtil.MoveTowards(V(cx, cy, cz), V(tx, ty, tz), delta));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 25f, 10f)]
    [InlineData(10f, 0f, 25f, 0f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(5f, 5f, -1f, 5f)]
    [InlineData(0f, 10f, -2f, -2f)]
    public void MoveTowards_of_a_number_matches_the_vector_one(float current, float target, float delta, float expected)
    {
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, delta), 5);
        Assert.Equal(expected, MathUtil.MoveTowards(V(current, 0, 0), V(target, 0, 0), delta).X, 5);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.00001f, 0f, 0f)]
    [InlineData(0f, -0.000009f, 0f)]
    [InlineData(0.000005f, 0.000005f, 0.000005f)]
    public void Normalized_is_zero_at_or_below_the_threshold(float x, float y, float z)
    {
        Assert.Equal(Vector3.Zero, MathUtil.Normalized(V(x, y, z)));
    }

    [Theory]
    [InlineData(0.00002f, 0f, 0f)]
    [InlineData(0f, 0f, -0.000011f)]
    [InlineData(3f, 4f, 0f)]
    [InlineData(-1000f, 20f, 7f)]
    public void Normalized_is_unit_above_the_threshold(float x, float y, float z)
    {
        var n = MathUtil.Normalized(V(x, y, z));

        Assert.Equal(1f, n.Length(), 5);
        AssertNear(Vector3.Normalize(V(x, y, z)), n);
    }

    [Fact]
    public void The_ground_turn_shortcut_matches_the_general_look_rotation_all_round()
    {
        for (int deg = 0; deg < 360; deg += 7)
        {
            float a = deg * MathUtil.Deg2Rad;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 3f;
            var fast = MathUtil.YawLookRotation(d.X, d.Z);
            // The general path, through a direction a hair off the ground.
            var general = MathUtil.LookRotation(d + new Vector3(0f, 1e-7f, 0f), MathUtil.Up);
            Assert.True(MathUtil.Angle(fast, general) < 0.05f, $"{deg} degrees: {fast} against {general}");
            var forward = Vector3.Transform(MathUtil.Forward, fast);
            Assert.True(Vector3.Distance(forward, Vector3.Normalize(d)) < 1e-5f, $"{deg} degrees: forward {forward}");
        }
        Assert.Equal(Quaternion.Identity, MathUtil.YawLookRotation(0f, 0f));
    }
}
