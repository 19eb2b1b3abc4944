/*
 * Builds small scenes of turning bodies, steps the physics world and checks where the bodies end
 * up, how fast they move and whether they sleep. Each test calls Start before it makes an object,
 * then moves time on with Steps. Solid makes the free bodies and Pendulum a jointed rod, while
 * Lowest and Angles turn a pose into numbers that can be held against a limit. Where a passing
 * error matters, a test steps one at a time and keeps the worst value seen, as the final pose
 * would hide it.
 */
using System.Numerics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Physics.PhysicsFixture;

namespace Ringleader.Tests.Engine.Physics;

/// <summary>Bodies that turn: resting, bouncing, sliding, joints and their limits, and the triggers beside them.</summary>
public class SolidBodyTests
{
    /// <summary>
    /// Clears freezeRotation, as a body with it set would not turn. A shape name other than sphere
    /// or capsule falls through to the box of 0.6 by 0.3 by 0.4, so a misspelt name gives a box and
    /// no error. The shape also goes into the object's name, which the trigger test looks for in
    /// the log.
    /// </summary>
    private static Rigidbody Solid(string shape, Vector3 position, Quaternion rotation, float mass = 1f)
    {
        var o = new SceneObject("Solid " + shape);
        o.transform.SetPositionAndRotation(position, rotation);
        var rb = o.AddComponent<Rigidbody>();
        rb.freezeRotation = false;
        rb.mass = mass;
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereCollider>().radius = 0.3f; break;
            case "capsule": { var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.2f; c.height = 1.2f; break; }
            default: o.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.3f, 0.4f); break;
        }
        return rb;
    }

    /// <summary>The lowest point of a body's volume, by its world shape.</summary>
    private static float Lowest(Rigidbody rb)
    {
        rb.gameObject.GetComponent<Collider>()!.ComputeWorldShape(out var s);
        // A sphere or capsule gives its bottom through the shape's Min; a box is measured by its
        // own corners below.
        if (s.Kind != ShapeKind.Box) return s.Min.Y;
        float lowest = float.MaxValue;
        // Bits 0, 1 and 2 of k choose the side along the box's X, Y and Z axes, so 0 to 7 visits
        // each corner once: k = 5 (binary 101) gives +X, -Y, +Z.
        for (int k = 0; k < 8; k++)
        {
            var p = s.A + s.AxisX * s.Half.X * ((k & 1) != 0 ? 1 : -1) + s.AxisY * s.Half.Y * ((k & 2) != 0 ? 1 : -1) + s.AxisZ * s.Half.Z * ((k & 4) != 0 ? 1 : -1);
            lowest = MathF.Min(lowest, p.Y);
        }
        return lowest;
    }

    /// <summary>
    /// The angles are radians, about 23, 40 and 17 degrees, so a box dropped this way lands on a
    /// corner and has to tip over before it can rest on a face.
    /// </summary>
    private static readonly Quaternion Tilted = Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, 0.3f);

    [Theory]
    [InlineData("sphere", false)]
    [InlineData("capsule", false)]
    [InlineData("box", false)]
    [InlineData("sphere", true)]
    [InlineData("capsule", true)]
    [InlineData("box", true)]
    public void A_solid_body_dropped_turned_comes_to_rest_on_the_ground_or_on_a_static_box_and_sleeps(string shape, bool onBox)
    {
        Start();
        float support = 0f;
        if (onBox)
        {
            // The table's middle is at 0.5 and it is 1 high, so its top is at 1, the support
            // height that the checks below use.
            Box("Table", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4));
            support = 1f;
        }
        var rb = Solid(shape, new Vector3(0.2f, support + 1.5f, -0.1f), Tilted);
        float lowestSeen = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            Steps(1);
            // Taken after each step, so that a body which sinks on impact and is pushed out again
            // is still caught.
            lowestSeen = MathF.Min(lowestSeen, Lowest(rb));
        }
        Assert.True(rb.isSleeping, $"{shape} still moving at {rb.velocity.Length():F3} m/s, turning at {rb.angularVelocity.Length():F3}");
        // Both sides are rounded to two decimals, so the resting height may be off by about half a
        // centimetre, while the deepest point on the way may reach 3 cm.
        Assert.Equal(support, Lowest(rb), 2);
        Assert.True(lowestSeen > support - 0.03f, $"{shape} sank to {lowestSeen:F3}");
        var p = rb.transform.position;
        // Taking off the starting X of 0.2 and Z of -0.1 leaves the drift across the ground since
        // the drop.
        Assert.True(new Vector2(p.X - 0.2f, p.Z + 0.1f).Length() < 1f, $"{shape} wandered to {p}");
        // An exact zero: a sleeping body must have had its speed cleared, not just brought under a
        // threshold.
        Assert.Equal(Vector3.Zero, rb.velocity);
        // Grounded is expected on the ground itself and not on the box, though the body rests in
        // both cases.
        Assert.Equal(!onBox, rb.isGrounded);
    }

    [Theory]
    [InlineData(0f, 0.02f)]
    [InlineData(0.8f, 0.6f)]
    public void Bounciness_sends_a_falling_ball_back_up(float bounciness, float atLeastOrAtMost)
    {
        Start();
        // With a radius of 0.3 the ball's bottom starts 2 m up. At a bounciness of 0.8 an ideal
        // rebound reaches 0.8 * 0.8 * 2 = 1.28 m, so the floor of 0.6 m leaves room for losses; at
        // 0 the same parameter is a ceiling of 2 cm.
        var rb = Solid("sphere", new Vector3(0, 2.3f, 0), Quaternion.Identity);
        rb.bounciness = bounciness;
        bool landed = false;
        float highestAfter = 0f;
        for (int i = 0; i < 120; i++)
        {
            Steps(1);
            float y = rb.transform.position.Y - 0.3f;
            // Heights count from the first step on which the ball no longer moves down; without
            // this the 2 m of the drop itself would pass for a bounce.
            if (rb.velocity.Y >= 0f) landed = true;
            if (landed) highestAfter = MathF.Max(highestAfter, y);
        }
        Assert.True(landed);
        if (bounciness > 0f) Assert.True(highestAfter > atLeastOrAtMost, $"bounced to {highestAfter:F2}");
        else Assert.True(highestAfter < atLeastOrAtMost, $"bounced to {highestAfter:F2}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Friction_stops_a_sliding_box_where_its_speed_runs_out(float friction)
    {
        Start();
        // Half the box's height is 0.15, so it starts on the ground, and the ten steps before the
        // push let it settle.
        var rb = Solid("box", new Vector3(0, 0.15f, 0), Quaternion.Identity);
        rb.friction = friction;
        rb.angularDrag = 0f;
        Steps(10);
        // A velocity change sets off the slide at 3 m/s whatever the mass, which is the v of the
        // stopping distance below.
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        Steps(120);
        float x = rb.transform.position.X;
        if (friction > 0f)
        {
            // v^2 / (2 mu g) = 0.92 m.
            Assert.InRange(x, 0.6f, 1.3f);
            Assert.True(rb.velocity.Length() < 0.01f);
        }
        else
        {
            // Without friction the push must be kept almost whole: 2.9 of the 3 m/s is still
            // there, and the box is far beyond the 1.3 m at which the rubbing one must have
            // stopped.
            Assert.True(x > 5.5f, $"slid only {x:F2} m");
            Assert.True(rb.velocity.X > 2.9f);
        }
        Assert.Equal(0f, Lowest(rb), 2);
    }

    [Theory]
    [InlineData(0f)]      // square on it: its corners lie on the lower box's side faces
    [InlineData(35f)]
    public void A_box_dropped_on_another_rests_on_it(float yaw)
    {
        Start();
        var below = Solid("box", new Vector3(0, 0.15f, 0), Quaternion.Identity, mass: 2f);
        // The lower box's top is at 0.3 and this one's bottom at 0.8 - 0.15 = 0.65, so it falls
        // 0.35 m. The shift of 0.1 along X keeps its middle over the lower box, which reaches to
        // 0.3, so it has no cause to tip off.
        var above = Solid("box", new Vector3(0.1f, 0.8f, 0), MathUtil.YawDegrees(yaw));
        Steps(180);
        Assert.True(above.isSleeping && below.isSleeping);
        Assert.Equal(0.3f, Lowest(above), 2);
        Assert.Equal(0f, Lowest(below), 2);
    }

    /// <summary>A rod hanging from a joint at the world point (0, 3, 0), its twist axis pointing down along it.</summary>
    private static (Rigidbody Rod, BallJoint Joint) Pendulum(float swing, float twist)
    {
        var o = new SceneObject("Rod");
        o.transform.position = new Vector3(0, 3, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(0.1f, 1f, 0.1f);
        // The box is 1 m long and its middle lies 0.5 below the object's origin, so the origin is
        // the rod's top end. That makes the object's position the point to watch when the anchor
        // is checked.
        box.center = new Vector3(0, -0.5f, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.freezeRotation = false;
        rb.angularDrag = 0f;
        var joint = o.AddComponent<BallJoint>();
        joint.axis = -Vector3.UnitY;
        joint.swingLimit = swing;
        joint.twistLimit = twist;
        // With damping and angular drag both zero, neither takes speed from a kick before the rod
        // reaches its limits.
        joint.damping = 0f;
        return (rb, joint);
    }

    /// <summary>
    /// Splits a turn into how far it tips the axis and how far it rolls about it, both in degrees.
    /// The axis must have unit length. Swing is the angle between the axis and its turned self;
    /// twist keeps just the part of the quaternion's vector that lies along the axis, with W, and
    /// normalises it. A turn of 20 degrees about the axis itself gives swing 0 and twist 20.
    /// </summary>
    private static (float Swing, float Twist) Angles(Quaternion q, Vector3 axis)
    {
        float swing = MathUtil.Angle(axis, Vector3.Transform(axis, q));
        var along = axis * Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        var twistTurn = Quaternion.Normalize(new Quaternion(along, q.W));
        float twist = MathUtil.Angle(Quaternion.Identity, twistTurn);
        return (swing, twist);
    }

    [Fact]
    public void A_ball_joint_holds_its_anchor_and_keeps_swing_and_twist_inside_their_limits()
    {
        Start();
        var (rod, _) = Pendulum(swing: 30f, twist: 20f);
        Steps(1);
        // A hard kick sideways and a spin about the rod's length.
        rod.AddForce(new Vector3(6, 0, 2), ForceMode.VelocityChange);
        rod.angularVelocity = new Vector3(0, 12, 0);
        float mostSwing = 0f, mostTwist = 0f, mostAway = 0f;
        for (int i = 0; i < 180; i++)
        {
            Steps(1);
            // The rod starts unturned and is joined to the world, so its world rotation is also
            // its turn at the joint.
            var (swing, twist) = Angles(rod.transform.rotation, -Vector3.UnitY);
            mostSwing = MathF.Max(mostSwing, swing);
            mostTwist = MathF.Max(mostTwist, twist);
            mostAway = MathF.Max(mostAway, Vector3.Distance(rod.transform.position, new Vector3(0, 3, 0)));
        }
        // The lower bounds matter as much as the upper ones: a joint too stiff to move would keep
        // within its limits without having been tried. The upper bounds allow 1.5 degrees of
        // overshoot.
        Assert.InRange(mostSwing, 25f, 31.5f);
        Assert.InRange(mostTwist, 15f, 21.5f);
        Assert.True(mostAway < 0.01f, $"the anchor came {mostAway:F3} away");
    }

    [Fact]
    public void A_joint_between_two_bodies_keeps_them_together_as_they_fall_and_limits_the_turn_between_them()
    {
        Start();
        var parent = Solid("box", new Vector3(0, 2, 0), Quaternion.Identity, mass: 3f);
        var child = new SceneObject("Arm");
        // This is the middle of the parent's +X face, since half its width is 0.3. The arm's box
        // reaches outward from here, so the arm's origin is the shared anchor.
        child.transform.position = new Vector3(0.3f, 2f, 0f);
        var box = child.AddComponent<BoxCollider>();
        box.size = new Vector3(0.6f, 0.1f, 0.1f);
        box.center = new Vector3(0.3f, 0f, 0f);
        var rb = child.AddComponent<Rigidbody>();
        rb.freezeRotation = false;
        var joint = child.AddComponent<BallJoint>();
        joint.connectedBody = parent;
        joint.axis = Vector3.UnitX;
        joint.swingLimit = 40f;
        joint.twistLimit = 10f;
        Steps(1);
        parent.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        // A negative turn about Z swings the arm, which points along +X, downward and against its
        // swing limit.
        rb.angularVelocity = new Vector3(0, 0, -15);
        float mostSwing = 0f, mostApart = 0f;
        for (int i = 0; i < 240; i++)
        {
            Steps(1);
            // The conjugate undoes the parent's turn, leaving the arm's rotation as seen from the
            // parent. Both tumble as they fall, so the arm's world rotation alone would say
            // nothing about the limit.
            var relative = Quaternion.Conjugate(parent.transform.rotation) * rb.transform.rotation;
            mostSwing = MathF.Max(mostSwing, Angles(relative, Vector3.UnitX).Swing);
            // The same point as the arm's origin at the start, now carried by the parent; the
            // distance between the two is how far the joint has been pulled open.
            var anchorOnParent = parent.transform.TransformPoint(new Vector3(0.3f, 0f, 0f));
            mostApart = MathF.Max(mostApart, Vector3.Distance(anchorOnParent, child.transform.position));
        }
        Assert.True(mostSwing < 42f, $"swung {mostSwing:F1} degrees");
        Assert.True(mostApart < 0.02f, $"came {mostApart:F3} apart");
        Assert.True(parent.isSleeping && rb.isSleeping, "at rest together");
        Assert.True(Lowest(parent) > -0.01f && Lowest(rb) > -0.01f);
    }

    [Fact]
    public void A_trigger_hears_a_solid_body_fall_into_it_and_kinematic_volumes_are_not_pushed()
    {
        var log = Start();
        var zone = Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
        var man = Man("Man", new Vector3(0.2f, 0.5f, 0.2f), radius: 0.4f, trigger: false);
        var rb = Solid("sphere", new Vector3(0, 3, 0), Quaternion.Identity);
        Steps(120);
        Assert.Contains("Zone touched Solid sphere", log.Lines);
        Assert.Equal(new Vector3(0.2f, 0.5f, 0.2f), man.transform.position);
        // The ball alone counts as a solid body; the zone and the man do not.
        Assert.Equal(1, PhysicsWorld.Current.SolidBodyCount);
    }

    [Fact]
    public void A_solid_body_made_kinematic_stops_and_one_pushed_while_asleep_wakes()
    {
        Start();
        var rb = Solid("box", new Vector3(0, 0.15f, 0), Quaternion.Identity);
        Steps(60);
        Assert.True(rb.isSleeping);
        rb.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        Steps(1);
        Assert.False(rb.isSleeping);
        Assert.True(rb.transform.position.Z > 0f);

        rb.isKinematic = true;
        // Taken while the body still has speed from the push, so an exact match after 30 steps
        // shows that being kinematic stops it at once.
        var held = rb.transform.position;
        Steps(30);
        Assert.Equal(held, rb.transform.position);
        Assert.Equal(0, PhysicsWorld.Current.SolidBodyCount);
    }
}
