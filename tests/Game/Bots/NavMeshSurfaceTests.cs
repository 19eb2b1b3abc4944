/*
 * Compares the mesh built from a scene with footprints worked out by hand. Each Case pairs an
 * action that shapes one volume with a function giving the distance from a ground point to it; the
 * main test builds the mesh and probes a grid of points against that distance. Segment and
 * Rectangle supply the distances for capsules and boxes, in plain geometry that does not use the
 * mesh code. A separate test joins two grounds and looks for a path across the seam.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Bots;

/// <summary>
/// The mesh a map gets from its scene: the ground renderers less every static solid volume, as
/// the physics sees that volume, grown by the agents' radius of 0.5.
/// </summary>
public class NavMeshSurfaceTests : BotTestBase
{
    /// <summary>
    /// The surfaces in these tests keep the radius they are created with, so this has to equal that
    /// default.
    /// </summary>
    private const float Radius = 0.5f;

    /// <summary>One volume on a 40 by 40 field and the distance from a ground point to its footprint (0 inside).</summary>
    public sealed record Case(string Name, Action<SceneObject> Build, Func<Vector2, float>? Footprint)
    {
        /// <summary>
        /// Replaces the record's generated text, so that a case is listed by its plain name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Distance to a line segment thickened by r, the outline of a lying capsule. Clamping t keeps
    /// the nearest point between the ends: for (5, 0), ends at x = -3.5 and 3.5 and r = 0.5, the
    /// nearest is 3.5 and the result 1. The ends must differ, or the division by the squared length
    /// fails.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return MathF.Max(0f, Vector2.Distance(p, a + ab * t) - r);
    }

    /// <summary>
    /// Distance to a turned rectangle: the point is expressed along the rectangle's own axes, and
    /// what exceeds each half side is combined. With half sides 2 and 1 and no turn, (5, 5) exceeds
    /// them by 3 and 4, which gives 5. Inside, both are 0. The vectors' Y holds the world's z.
    /// </summary>
    private static float Rectangle(Vector2 p, Vector2 centre, Vector2 half, float yawDegrees)
    {
        float a = yawDegrees * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(a), -MathF.Sin(a)); // a positive turn is clockwise from above
        var forward = new Vector2(-right.Y, right.X);
        var d = p - centre;
        float ox = MathF.Max(MathF.Abs(Vector2.Dot(d, right)) - half.X, 0f);
        float oz = MathF.Max(MathF.Abs(Vector2.Dot(d, forward)) - half.Y, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>
    /// Returns an action, so the box is made only when the test hands over its object. The centre
    /// is in local units and is scaled with the object: 1.5 at scale 2 lies 3 from the origin.
    /// </summary>
    private static Action<SceneObject> Box(Vector3 scale, float yaw = 0f, Vector3 centre = default, Vector3? size = null) => o =>
    {
        o.transform.localScale = scale;
        o.transform.rotation = MathUtil.YawDegrees(yaw);
        var box = o.AddComponent<BoxCollider>();
        box.center = centre;
        box.size = size ?? Vector3.One;
    };

    /// <summary>
    /// A null footprint marks a volume that must take nothing away from the mesh.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("box", Box(new Vector3(4, 2, 2)), p => Rectangle(p, Vector2.Zero, new Vector2(2, 1), 0f)),
        new Case("box off its centre", Box(new Vector3(2, 2, 2), 0f, new Vector3(1.5f, 0, 0)), p => Rectangle(p, new Vector2(3, 0), new Vector2(1, 1), 0f)),
        new Case("turned box", Box(new Vector3(6, 1, 2), 30f), p => Rectangle(p, Vector2.Zero, new Vector2(3, 1), 30f)),
        new Case("sized box", Box(Vector3.One, 0f, default, new Vector3(5, 1, 3)), p => Rectangle(p, Vector2.Zero, new Vector2(2.5f, 1.5f), 0f)),
        new Case("mirrored box", Box(new Vector3(-4, 2, 2)), p => Rectangle(p, Vector2.Zero, new Vector2(2, 1), 0f)),
        new Case("ball", o => o.AddComponent<SphereCollider>().radius = 2f, p => MathF.Max(0f, p.Length() - 2f)),
        new Case("tall ball", o =>
        {
            // A ball stays round under uneven scale and takes the largest axis, so radius 1 at
            // scale 3 in height also reaches 3 sideways.
            o.transform.localScale = new Vector3(1, 3, 1);
            o.AddComponent<SphereCollider>().radius = 1f;
        }, p => MathF.Max(0f, p.Length() - 3f)),
        new Case("mirrored ball", o =>
        {
            // The sign of the scale does not count: the radius becomes 2, not -2.
            o.transform.localScale = new Vector3(-2, 2, -2);
            o.AddComponent<SphereCollider>().radius = 1f;
        }, p => MathF.Max(0f, p.Length() - 2f)),
        new Case("standing capsule", o =>
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.radius = 1.5f;
            // Seen from above an upright capsule is a circle, so the height plays no part in the
            // footprint.
            c.height = 4f;
        }, p => MathF.Max(0f, p.Length() - 1.5f)),
        new Case("lying capsule", o =>
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.radius = 0.5f;
            c.height = 8f;
            // Direction 0 lays the capsule along x. Its height includes the round ends, so the
            // inner segment reaches 8 / 2 - 0.5 = 3.5 each way.
            c.direction = 0;
        }, p => Segment(p, new Vector2(-3.5f, 0), new Vector2(3.5f, 0), 0.5f)),
        new Case("capsule laid down by its turn", o =>
        {
            // A quarter turn about x tips the upright axis onto z; the segment then reaches 6 / 2
            // - 1 = 2 each way.
            o.transform.rotation = MathUtil.Euler(90f, 0f, 0f);
            var c = o.AddComponent<CapsuleCollider>();
            c.radius = 1f;
            c.height = 6f;
        }, p => Segment(p, new Vector2(0, -2f), new Vector2(0, 2f), 1f)),
        new Case("flat box", Box(new Vector3(4, 2, 0)), null),
        new Case("ball of no size", o => o.AddComponent<SphereCollider>().radius = 0f, null),
        new Case("trigger", o => { var b = o.AddComponent<BoxCollider>(); b.isTrigger = true; o.transform.localScale = new Vector3(4, 1, 4); }, null),
        new Case("moving body", o => { o.AddComponent<BoxCollider>(); o.AddComponent<Rigidbody>().isKinematic = true; o.transform.localScale = new Vector3(4, 1, 4); }, null),
        new Case("switched-off volume", o => { o.AddComponent<BoxCollider>().enabled = false; o.transform.localScale = new Vector3(4, 1, 4); }, null),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_mesh_leaves_out_what_the_physics_holds_solid_and_no_more(Case c)
    {
        var ground = new SceneObject("Ground");
        ground.transform.localScale = new Vector3(4, 1, 4);
        ground.AddComponent<MeshRenderer>().mesh = "ground";
        var surface = ground.AddComponent<NavMeshSurface>();
        var volume = new SceneObject(c.Name);
        volume.transform.position = new Vector3(0, 1, 0);
        // The volume must be complete before the mesh is built, because the build reads the scene
        // as it stands at that moment.
        c.Build(volume);
        var mesh = surface.BuildNavMesh();

        int inside = 0, outside = 0;
        for (float x = -9f; x <= 9f; x += 0.25f)
        {
            for (float z = -9f; z <= 9f; z += 0.25f)
            {
                var p = new Vector2(x, z);
                // Without a footprint every point counts as endlessly far, so the whole grid must
                // be walkable.
                float d = c.Footprint?.Invoke(p) ?? float.MaxValue;
                bool on = mesh.IsOnMesh(new Vector3(x, 0, z));
                // The mesh follows curved and turned edges only roughly, so points between 0.45
                // and 1.25 from the volume are not judged. Nearer points must be off the mesh and
                // farther ones on it.
                if (d < Radius - 0.05f)
                {
                    inside++;
                    Assert.False(on, $"({x}, {z}) is on the mesh, {d} from the {c.Name}");
                }
                else if (d > Radius + 0.75f)
                {
                    outside++;
                    Assert.True(on, $"({x}, {z}) is off the mesh, {d} from the {c.Name}");
                }
            }
        }
        // The grid has 73 by 73 points; these floors make sure that both kinds of point were
        // really tested.
        Assert.True(outside > 1000, $"{outside} is not > 1000");
        if (c.Footprint != null) Assert.True(inside > 20, $"{inside} is not > 20");
    }

    [Fact]
    public void A_turned_ground_and_two_grounds_side_by_side_make_one_walkable_area()
    {
        var a = new SceneObject("Ground A");
        a.transform.position = new Vector3(-5, 0, 0);
        a.transform.rotation = MathUtil.YawDegrees(90f);
        a.transform.localScale = new Vector3(1, 1, 2); // 10 by 20, turned to lie 20 along x
        a.AddComponent<MeshRenderer>().mesh = "ground";
        var b = new SceneObject("Ground B");
        b.transform.position = new Vector3(10, 0, 0);
        // Ground B covers x from 5 to 15 and ground A, once turned, from -15 to 5, so they meet at
        // x = 5 without overlapping.
        b.AddComponent<MeshRenderer>().mesh = "ground";
        var off = new SceneObject("Ground switched off");
        off.transform.position = new Vector3(0, 0, 30);
        off.AddComponent<MeshRenderer>().mesh = "ground";
        off.SetActive(false);
        // The surface sits on ground A alone, yet the mesh must take in ground B too.
        var mesh = a.AddComponent<NavMeshSurface>().BuildNavMesh();

        // This point is on ground A only when the turn is applied, and the next one only when it
        // is ignored.
        Assert.True(mesh.IsOnMesh(new Vector3(-14, 0, 4)));
        Assert.False(mesh.IsOnMesh(new Vector3(-5, 0, 8)));
        Assert.False(mesh.IsOnMesh(new Vector3(0, 0, 30)));
        var corners = new List<Vector3>();
        Assert.True(Navigation.CalculatePath(new Vector3(-14, 0, 0), new Vector3(14, 0, 0), corners));
        // The ends are 14 + 14 apart, which shows that neither was moved and that the path really
        // crosses the seam.
        Assert.Equal(28f, Vector3.Distance(corners[0], corners[^1]), 1e-3f);
    }
}
