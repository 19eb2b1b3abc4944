/*
 * Checks how rigidbodies fall, rest, slide, switch in and out of kinematic mode, and are pushed
 * out of solid walls. Each test calls Start first, makes its body with Faller, advances the world
 * with Steps, and reads position and velocity back. The expected numbers follow from a step of
 * about 1/60 s, ground at y = 0 and friction of 0.6 g.
 */
using System.Numerics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Physics.PhysicsFixture;

namespace Ringleader.Tests.Engine.Physics;

public class BodyTests
{
    /// <summary>
    /// A shape name with no case, such as "none", gives a body without any collider. The roll is
    /// about z, so 90 degrees lays the capsule along x.
    /// </summary>
    private static Rigidbody Faller(string shape, Vector3 position, float rollDegrees = 0f)
    {
        var o = new SceneObject("Body");
        o.transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathUtil.Deg2Rad));
        var rb = o.AddComponent<Rigidbody>();
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereCollider>().radius = 0.5f; break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;           // radius 0.5, height 2, along y
            case "box": o.AddComponent<BoxCollider>(); break;                   // 1 by 1 by 1
            case "child sphere":
                var child = new SceneObject("Part", o.transform);
                child.transform.localPosition = new Vector3(0, -1, 0);
                child.AddComponent<SphereCollider>().radius = 0.25f;
                break;
        }
        return rb;
    }

    /// <summary>
    /// The resting height is the distance from the body's own point down to its lowest point. A
    /// unit box on its edge has half its diagonal below the centre, 0.7071, and the child sphere
    /// reaches 1 + 0.25 below the body.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 0.5f)]
    [InlineData("capsule", 0f, 1f)]
    [InlineData("capsule", 90f, 0.5f)]          // lying down
    [InlineData("box", 45f, 0.7071f)]           // on an edge
    [InlineData("child sphere", 0f, 1.25f)]     // the body's own point is above its volume
    [InlineData("none", 0f, 0f)]                // no volume: the body's own position rests on the ground
    public void A_falling_body_lands_with_its_lowest_point_on_the_ground_and_rests(string shape, float roll, float restingHeight)
    {
        Start();
        var rb = Faller(shape, new Vector3(2, 6, -1), roll);
        // Half a second of fall covers about 1.2 units and reaches about 4.9 units a second, so
        // the body is still well above the ground.
        Steps(30);
        Assert.True(rb.transform.position.Y < 6f - 1f, "it falls");
        Assert.True(rb.velocity.Y < -3f, "with gravity");
        Assert.False(rb.isGrounded);

        Steps(150);
        var p = rb.transform.position;
        Assert.Equal(restingHeight, p.Y, 3);
        Assert.Equal(0f, rb.velocity.Y);
        Assert.True(rb.isGrounded);
        // Exact equality: landing must not shift the body sideways, even when it is rolled.
        Assert.Equal(new Vector2(2, -1), new Vector2(p.X, p.Z));
    }

    [Fact]
    public void A_kick_changes_velocity_at_once_and_ground_friction_brings_the_body_to_rest()
    {
        Start();
        var rb = Faller("sphere", new Vector3(0, 0.5f, 0));
        rb.mass = 70f;
        Steps(2);
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);     // mass is ignored
        Assert.Equal(new Vector3(3, 0, 0), rb.velocity);
        Steps(1);
        Assert.InRange(rb.transform.position.X, 0.045f, 0.055f);   // one step at 3 m/s

        // Friction takes about 31 steps to use up 3 m/s, so 120 leave plenty of time. The velocity
        // must reach exactly zero, or the body would creep during the ten steps below.
        Steps(120);
        float x = rb.transform.position.X;
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.InRange(x, 0.5f, 1.5f);       // 3 m/s against 0.6 g slides about 0.76
        Steps(10);
        Assert.Equal(x, rb.transform.position.X);

        // An impulse is divided by the mass: 70 / 70 adds 1 m/s.
        rb.AddForce(new Vector3(0, 0, 70), ForceMode.Impulse);           // mass counts
        Assert.Equal(new Vector3(0, 0, 1), rb.velocity);
    }

    [Fact]
    public void A_kinematic_body_moves_only_with_its_transform_until_it_stops_being_kinematic()
    {
        Start();
        var rb = Faller("sphere", new Vector3(0, 3, 0));
        rb.isKinematic = true;
        // A kinematic body drops this kick: its velocity is still zero afterwards, and the kick
        // does not come back when the body is freed below.
        rb.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        Steps(30);
        Assert.Equal(new Vector3(0, 3, 0), rb.transform.position);
        Assert.Equal(Vector3.Zero, rb.velocity);

        rb.isKinematic = false;                 // he falls
        // The upward part keeps the body off the ground, so no friction slows it: 10 steps at 2
        // m/s carry it about 0.33 along z.
        rb.AddForce(new Vector3(0, 4, 2), ForceMode.VelocityChange);
        Steps(10);
        Assert.True(rb.transform.position.Z > 0.2f, $"{rb.transform.position.Z} is not > 0.2");

        // The body is still moving here, yet turning kinematic must stop it at once.
        rb.isKinematic = true;                  // he gets up
        var at = rb.transform.position;
        Steps(10);
        Assert.Equal(at, rb.transform.position);
    }

    // A body thrown at a wall stops against its face, with the speed into the wall taken away;
    // also when the wall is made after other volumes (it is then not the first in the tables).
    [Theory]
    [InlineData(0f, "sphere", false)]
    [InlineData(0f, "capsule", false)]
    [InlineData(30f, "sphere", false)]
    [InlineData(90f, "box", false)]
    [InlineData(0f, "sphere", true)]
    [InlineData(30f, "capsule", true)]
    public void A_moving_solid_body_is_pushed_out_of_a_static_wall(float wallYaw, string shape, bool wallLast)
    {
        Start();
        // The wall stands across the body's path, 4 units ahead along the direction of travel.
        var dir = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, wallYaw * MathUtil.Deg2Rad));
        // The wall is 1 thick and turned to face the path, so a centre at 4.5 puts its near face
        // at 4.
        if (!wallLast) Box("Wall", dir * 4.5f, new Vector3(1, 4, 10), yawDegrees: wallYaw);
        // Starts the shape resting on the ground, so that it slides and does not drop first. The
        // capsule's centre is 1 above its lowest point, the others' 0.5.
        var rb = Faller(shape, new Vector3(0, shape == "capsule" ? 1f : 0.5f, 0));
        if (wallLast)
        {
            Man("Bystander", new Vector3(-20, 0, 0));
            Box("Wall", dir * 4.5f, new Vector3(1, 4, 10), yawDegrees: wallYaw);
        }
        rb.AddForce(dir * 8f, ForceMode.VelocityChange);
        // Friction alone would let 8 m/s carry the body about 5.4 units, so only the wall can stop
        // it at 3.5.
        Steps(45);                               // it reaches the wall after about 33 steps, still fast

        var p = rb.transform.position;
        // Measuring along the direction of travel lets one range serve every wall angle.
        float along = Vector3.Dot(new Vector3(p.X, 0, p.Z), dir);
        Assert.InRange(along, 3.45f, 3.51f);     // the wall's face is at 4, the body's half width 0.5
        Assert.True(Vector3.Dot(rb.velocity, dir) <= 1e-4f, $"{Vector3.Dot(rb.velocity, dir)} is not <= 1e-4");
    }

    [Fact]
    public void A_body_caught_inside_a_wall_leaves_by_the_nearer_side()
    {
        Start();
        Box("Wall", new Vector3(0, 1, 0), new Vector3(4, 2, 1));
        var rb = Faller("sphere", new Vector3(1, 0.5f, 0.2f));
        Steps(2);
        // The wall fills z from -0.5 to 0.5. From z = 0.2 the sphere clears the near face at 0.5 +
        // 0.5 = 1, a move of 0.8, against 1.2 to the other side and 1.5 past the wall's end. X
        // must therefore stay at 1.
        Assert.InRange(rb.transform.position.Z, 0.99f, 1.01f);
        Assert.Equal(1f, rb.transform.position.X, 3);
    }

    [Theory]
    [InlineData("trigger wall")]
    [InlineData("ignored layer")]
    [InlineData("trigger body")]
    public void Only_solids_that_meet_in_the_layer_matrix_push(string how)
    {
        Start();
        var wall = Box("Wall", new Vector3(2, 1, 0), new Vector3(1, 2, 4), trigger: how == "trigger wall");
        var rb = Faller("sphere", new Vector3(0, 0.5f, 0));
        if (how == "ignored layer")
        {
            // The layers are set after the colliders are made, so the step has to use the layer an
            // object has now.
            wall.layer = 9;
            rb.gameObject.layer = 4;
            Ringleader.Engine.Physics.IgnoreLayerCollision(4, 9);
        }
        if (how == "trigger body") rb.GetComponent<SphereCollider>()!.isTrigger = true;
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.VelocityChange);
        Steps(40);
        // The wall covers x from 1.5 to 2.5. If it pushed, the sphere would stop near 1, so being
        // past 2.6 means it went right through.
        Assert.True(rb.transform.position.X > 2.6f, $"went through to {rb.transform.position.X}");
    }
}
