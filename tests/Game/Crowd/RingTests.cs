/*
 * Checks the ring of men around a leader: how its radius and seats follow from the number of men,
 * who gets which seat, and which way seated men face. Most tests build a CircleMan on a bare
 * anchor with bare men, so no crowd takes part and men stay where they are put. Two go through a
 * real bot crowd, to see rings created and turning in play. Angles run from +x towards +z
 * throughout, and Dir and AssertNear express expected places and directions in those terms.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>One ring: its geometry, the order of its seats, where each seat lies and how its men face.</summary>
public class RingTests : CrowdTestBase
{
    private const float Eps = 1e-4f;

    private static Transform Anchor(Vector3 at = default)
    {
        var anchor = new SceneObject("Leader_parentChildrenMan");
        anchor.transform.position = at;
        return anchor.transform;
    }

    /// <summary>
    /// He has a ColliderMan and no volume or body, so a test decides where he stands and no touch
    /// can disturb the ring.
    /// </summary>
    private static ColliderMan Man(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        return o.AddComponent<ColliderMan>();
    }

    /// <summary>
    /// Radius from 1 to 3 and room for six men; the expected radii, seats and the refusal of a
    /// seventh come from these numbers.
    /// </summary>
    private static CircleMan Ring(Transform anchor) => new(anchor, new Circle(1, 3, 6));

    /// <summary>
    /// Each ring starts minRadiusOffset beyond the last one's outer radius and is maxRadiusOffset
    /// wide. From 1 to 3 the second runs from 3 + 0.5 = 3.5 to 5.5, the third from 6 to 8, and the
    /// room grows by four: 6, 10, 14.
    /// </summary>
    [Fact]
    public void Rings_grow_from_the_first_ring_by_the_offsets_and_each_gets_its_own_anchor_on_the_leader()
    {
        var rule = Settings.gameSettings.manSettings;
        rule.FirstCircle = new Circle(1, 3, 6);
        rule.minRadiusOffset = 0.5f;
        rule.maxRadiusOffset = 2;
        rule.countInCircleOffset = 4;
        // No men at the start, so the crowd has only its first ring and the two calls below add
        // the others.
        Settings.gameSettings.StartCountMan = 0;
        BuildArena();
        var crowd = Bot(new Vector3(4, 0, 7), name: "Blaze");
        Step();
        crowd.CreateCircle();
        crowd.CreateCircle();

        var rings = crowd.GetListMan;
        Assert.Equal(3, rings.Count);
        // The first ring uses the settings' own Circle object, so a change to that object reaches
        // the ring too.
        Assert.Same(rule.FirstCircle, rings[0].Circle);
        var geometry = rings.Select(r => (r.Circle.minRadius, r.Circle.maxRadius, r.Circle.CountInCircle)).ToArray();
        Assert.Equal(new[] { (1f, 3f, 6), (3.5f, 5.5f, 10), (6f, 8f, 14) }, geometry);
        // An empty ring stands at its smallest radius.
        Assert.Equal(new[] { 1f, 3.5f, 6f }, rings.Select(r => r.Radius));

        for (int i = 0; i < 3; i++)
        {
            var anchor = rings[i].listManController.parent;
            Assert.Equal("Blaze_parentChildrenMan", anchor.name);
            Assert.Same(crowd.transform, anchor.parent);
            Assert.Equal(Vector3.Zero, anchor.localPosition);
            var mover = anchor.SceneObject.GetComponent<AnimCircleMan>()!;
            Assert.Same(crowd, mover.controller);
            Assert.Equal(i, mover.indexCircle);
        }
    }

    /// <summary>
    /// The order grows as [a], [b, a], [c, b, a], [c, b, d, a]. Distance is taken to where a member
    /// stands, not to his seat: with three men c's seat is at (2.5, 0, 0), the nearest seat to d,
    /// yet d goes in before a, who still stands at (10, 0, 0).
    /// </summary>
    [Fact]
    public void A_newcomer_is_seated_before_his_nearest_member_and_on_a_tie_before_the_lower_seat()
    {
        BuildArena();
        var ring = Ring(Anchor());
        var a = Man("a", new Vector3(10, 0, 0));
        var b = Man("b", new Vector3(-10, 0, 0));
        var c = Man("c", new Vector3(0, 0, 10));   // as far from b as from a
        var d = Man("d", new Vector3(9, 0, 1));    // nearest to a
        Assert.True(ring.AddNewMan(a));
        Assert.True(ring.AddNewMan(b));
        Assert.True(ring.AddNewMan(c));
        Assert.True(ring.AddNewMan(d));

        Assert.Equal(new[] { c, b, d, a }, ring.Men());
        // Four men: radius 3, a quarter turn apart from +x towards +z.
        Assert.Equal(3f, ring.Radius);
        AssertNear(new Vector3(3, 0, 0), c.Point);
        AssertNear(new Vector3(0, 0, 3), b.Point);
        AssertNear(new Vector3(-3, 0, 0), d.Point);
        AssertNear(new Vector3(0, 0, -3), a.Point);
        Assert.All(ring.Men(), m => Assert.True(m.isRun));
        // Seated men hang on the anchor where they stood.
        Assert.All(ring.Men(), m => Assert.Same(ring.listManController.parent, m.transform.parent));
        // Joining changes his parent but not his place in the world; he has yet to run to his
        // seat.
        Assert.Equal(new Vector3(9, 0, 1), d.transform.position);
    }

    [Fact]
    public void A_member_whose_object_is_gone_is_not_measured_when_a_newcomer_is_seated()
    {
        BuildArena();
        var ring = Ring(Anchor());
        var near = Man("near", new Vector3(5, 0, 0));
        var other = Man("other", new Vector3(-5, 0, 0));
        ring.AddNewMan(near);
        ring.AddNewMan(other); // [other, near]
        // The destroyed man stays in the list, so later seating has to pass over him.
        World.DestroyNow(near.gameObject);

        var newcomer = Man("new", new Vector3(5, 0, 0.1f));
        ring.AddNewMan(newcomer);

        // Had the gone man been measured he would have been nearest, giving [other, new, near].
        // The newcomer goes before the nearest one left instead.
        Assert.Equal(new[] { newcomer, other, near }, ring.Men());
    }

    /// <summary>
    /// The radius is 1 + 0.5 for each man, up to 3: four men reach the limit and six stay on it.
    /// Removal runs the same rule backwards, so six less five leaves one man at 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1.0f)]
    [InlineData(1, 0, 1.5f)]
    [InlineData(2, 0, 2.0f)]
    [InlineData(3, 0, 2.5f)]
    [InlineData(4, 0, 3.0f)]
    [InlineData(6, 0, 3.0f)]
    [InlineData(4, 2, 2.0f)]
    [InlineData(6, 5, 1.5f)]
    [InlineData(6, 6, 1.0f)]
    public void The_radius_grows_with_the_men_from_min_radius_and_stops_at_max_radius(int added, int removed, float radius)
    {
        BuildArena();
        var ring = Ring(Anchor());
        var men = Enumerable.Range(0, added).Select(i => Man("m" + i, new Vector3(i * 10, 0, 0))).ToList();
        foreach (var m in men) Assert.True(ring.AddNewMan(m));
        // Removes the earliest joined first, who sit at the far end of the order.
        foreach (var m in men.Take(removed)) Assert.True(ring.DestroyMan(m));

        Assert.Equal(radius, ring.Radius, Eps);
        Assert.Equal(added - removed, ring.CountMan);
        // Whatever the count, the seats lie evenly on the ring, seat 0 on +x.
        for (int i = 0; i < ring.CountMan; i++)
        {
            float a = MathF.Tau * i / ring.CountMan;
            AssertNear(new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a)), ring.Men()[i].Point);
        }
    }

    [Fact]
    public void A_full_ring_refuses_a_newcomer_and_leaves_its_men_as_they_were()
    {
        BuildArena();
        var anchor = Anchor();
        var ring = Ring(anchor);
        var men = Enumerable.Range(0, 6).Select(i => Man("m" + i, new Vector3(i, 0, 0))).ToList();
        foreach (var m in men) ring.AddNewMan(m);
        // Joining set every man running; clearing the flag lets a needless reseating show itself.
        foreach (var m in men) m.SetIsRun(false);
        // Copied, so that the comparison is with the order before the refusal and not with the
        // ring's own list.
        var order = ring.Men().ToList();
        var seats = men.Select(m => m.Point).ToArray();

        // In the midst of the others, so a ring that took him would have to shift several seats.
        var seventh = Man("seventh", new Vector3(2.5f, 0, 0));
        Assert.False(ring.AddNewMan(seventh));

        Assert.Equal(order, ring.Men());
        Assert.Equal(seats, men.Select(m => m.Point));
        Assert.All(men, m => Assert.False(m.isRun));
        // Refusal comes before he is hung on the anchor, so he is still free to join another ring.
        Assert.Null(seventh.transform.parent);
        Assert.False(seventh.isRun);
    }

    [Fact]
    public void Removing_a_member_moves_the_later_ones_down_a_seat_and_another_rings_man_is_refused()
    {
        BuildArena();
        var ring = Ring(Anchor());
        var other = Ring(Anchor(new Vector3(20, 0, 0)));
        // Each newcomer is nearest to the one before, so each goes in at seat 0: men[4] ends at seat 0.
        var men = Enumerable.Range(0, 5).Select(i => Man("m" + i, new Vector3(i * 10, 0, 0))).ToList();
        foreach (var m in men) ring.AddNewMan(m);
        var order = ring.Men().ToList();
        var stranger = Man("stranger", new Vector3(20, 0, 0));
        other.AddNewMan(stranger);
        var seats = order.Select(m => m.Point).ToArray();

        Assert.False(ring.DestroyMan(stranger));
        Assert.Equal(order, ring.Men());
        Assert.Equal(seats, order.Select(m => m.Point));

        // Of five, the man at seat 2 goes. The four left sit a quarter turn apart, so order[3]
        // comes to seat 2 on -x and order[4] to seat 3 on -z.
        Assert.True(ring.DestroyMan(order[2]));
        Assert.Equal(new[] { order[0], order[1], order[3], order[4] }, ring.Men());
        // GetAngle gives the step between seats in radians, a full turn divided by the men
        // present.
        Assert.Equal(MathF.PI / 2, ring.GetAngle(), Eps);
        float r = ring.Radius;
        AssertNear(new Vector3(-r, 0, 0), order[3].Point);
        AssertNear(new Vector3(0, 0, -r), order[4].Point);
        // The removed man keeps his place on the anchor; his crowd detaches him when he falls.
        Assert.Same(ring.listManController.parent, order[2].transform.parent);
    }

    /// <summary>
    /// Results are kept within one turn from zero, so -z gives 270 and not -90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 90)]
    [InlineData(0, 0, -1, 270)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(-1, 0, 0, 180)]
    [InlineData(1, 0, 1, 45)]
    [InlineData(1, 0, -1, 315)]
    public void SignedAngleBetween_against_world_left_about_up_is_the_angle_from_plus_x_towards_plus_z(float x, float y, float z, float degrees)
    {
        float angle = CircleMan.SignedAngleBetween(new Vector3(x, y, z), MathUtil.Left, MathUtil.Up);
        // The upper bound shuts out 360: a full turn must come out as 0.
        Assert.InRange(angle, 0f, 359.999f);
        Assert.Equal(degrees, angle, 1e-3f);
    }

    /// <summary>
    /// A man looks at the point of the ring ten degrees on. The line to it lies half of that beyond
    /// the tangent, so on even rings he faces his angle + 90 + 5: from 90, 185. Odd rings go the
    /// other way, his angle - 95: from 90, -5.
    /// </summary>
    public static TheoryData<int, float, float> Facings => new()
    {
        // ring index, the man's angle around the leader, the direction he then faces
        { 0, 0, 95 },
        { 1, 0, -95 },
        { 2, 90, 185 },
        { 3, 90, -5 },
        { 0, 200, 295 },
        { 1, 300, 205 },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void ResetRotate_turns_seated_men_along_the_ring_ten_degrees_ahead_forward_on_even_rings_back_on_odd(int index, float manDegrees, float facingDegrees)
    {
        BuildArena();
        var centre = new Vector3(5, 0, -3);
        var anchor = Anchor(centre);
        anchor.rotation = MathUtil.YawDegrees(40); // the ring has turned; only world angles count
        // Smallest and largest radius are both 2, so the ring keeps that size with any number of
        // men and the two stand right on it.
        var ring = new CircleMan(anchor, new Circle(2, 2, 6));
        var man = Man("m", centre + Dir(manDegrees) * 2);
        var runner = Man("runner", centre + Dir(manDegrees + 180) * 2);
        ring.AddNewMan(man);
        ring.AddNewMan(runner);
        // Only this man counts as seated. The runner keeps the running flag from joining, and
        // ResetRotate has to leave his rotation alone.
        man.SetIsRun(false);
        var kept = MathUtil.YawDegrees(17);
        runner.transform.rotation = kept;

        ring.ResetRotate(index);

        var forward = man.transform.forward;
        AssertNear(Dir(facingDegrees), forward, 1e-3f);
        // For unit quaternions a dot product of 1 means the same rotation.
        Assert.Equal(0f, Quaternion.Dot(runner.transform.rotation, kept) - 1f, 1e-5f);
    }

    /// <summary>
    /// With no men there is no angle to share out; an index of each parity is tried.
    /// </summary>
    [Fact]
    public void ResetRotate_on_an_empty_ring_does_nothing()
    {
        BuildArena();
        var ring = Ring(Anchor());
        ring.ResetRotate(0);
        ring.ResetRotate(1);
        Assert.Equal(0, ring.CountMan);
    }

    /// <summary>
    /// Ties the facing rule to real motion: a man must look where his ring takes him, on an even
    /// and on an odd ring.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Seated_men_face_the_way_their_ring_carries_them(int ringIndex)
    {
        // One seat in the first ring, so with two men the second has to open the next ring.
        Settings.gameSettings.manSettings.FirstCircle = new Circle(1, 2, 1);
        Settings.gameSettings.StartCountMan = ringIndex + 1; // one man per ring
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        var man = crowd.GetCircleMan(ringIndex).Men()[0];

        // Called after Settle because runners are passed over, and before the step so that facing
        // and travel belong to the same moment.
        crowd.ResetRotate();
        var facing = man.transform.forward;
        var before = man.transform.position;
        Step();
        var travel = man.transform.position - before;

        // Makes sure he moved at all before the travel is normalised; a zero vector has no
        // direction.
        Assert.True(travel.Length() > 0.001f, $"{travel.Length()} is not > 0.001");
        // 0.99 allows about eight degrees, room for the five by which his look leaves the tangent
        // (cosine about 0.996).
        Assert.True(Vector3.Dot(Vector3.Normalize(travel), facing) > 0.99f,
            $"ring {ringIndex} carries its man along {travel} but he faces {facing}");
    }

    /// <summary>
    /// Unit vector on the ground: 0 gives +x, 90 gives +z.
    /// </summary>
    private static Vector3 Dir(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>
    /// The tolerance is on the distance between the points, not on each coordinate.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
