/*
 * Checks when the physics step tells two volumes that they have begun to touch, to which
 * components it tells this, and in what order. Each test calls Start first, which resets the
 * shared Runtime and gives it a fresh log sink, then builds objects, moves or alters them, and
 * runs Steps. The ContactRecorder on an object turns an enter call into a line such as "A touched
 * B", so most tests compare whole lists of lines and thereby pin the order as well. Where a test
 * has several phases, Since returns only the lines added after the running mark. The state lives
 * in statics, so nothing may be built before Start.
 */
using System.Numerics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Physics.PhysicsFixture;

namespace Ringleader.Tests.Engine.Physics;

/// <summary>
/// Man makes a ball of radius 0.5 unless told otherwise, so two of them touch when their centres
/// are less than 1.0 apart; the distances below are chosen around that number. The recorder
/// overrides only the enter call, so a separation never writes a line and shows only through a
/// later second enter.
/// </summary>
public class ContactTests
{
    [Fact]
    public void A_pair_enters_once_while_it_overlaps_and_again_after_it_has_separated()
    {
        var sink = Start();
        // The mark counts the sink lines already checked; Since moves it to the end, so a later
        // assert sees new lines only.
        int mark = 0;
        Man("A", Vector3.Zero);
        var b = Man("B", new Vector3(3, 0, 0));

        // With centres 3 apart against a reach of 1.0 nothing may be told, which shows that merely
        // being created is no contact.
        Steps(2);
        Assert.Empty(Since(sink, ref mark));

        b.transform.position = new Vector3(0.8f, 0, 0);
        Steps(1);
        Assert.Equal(new[] { "A touched B", "B touched A" }, Since(sink, ref mark));

        // Still overlapping, even while moving within the overlap, and with the poses synced for
        // queries between the steps.
        b.transform.position = new Vector3(0.5f, 0, 0.2f);
        // The centres are now about 0.54 apart (the root of 0.25 + 0.04), so the pair never left
        // contact and none of these steps may tell it again.
        Steps(5);
        // The full name is needed: inside this namespace a bare Physics would mean the test
        // namespace itself, not the engine's class.
        Ringleader.Engine.Physics.SyncTransforms();
        Steps(1);
        Assert.Empty(Since(sink, ref mark));

        // 1.2 is beyond the reach of 1.0, so this step ends the contact silently; without it the
        // move to 0.9 below would count as the same contact and write nothing.
        b.transform.position = new Vector3(1.2f, 0, 0);
        Steps(1);
        Assert.Empty(Since(sink, ref mark));

        b.transform.position = new Vector3(0.9f, 0, 0);
        Steps(1);
        Assert.Equal(new[] { "A touched B", "B touched A" }, Since(sink, ref mark));
    }

    [Fact]
    public void Pairs_are_told_in_the_creation_order_of_their_colliders_the_older_side_first()
    {
        var sink = Start();
        // Made in this order, placed in a row so that only neighbours touch: M4 M3 M1 M2 M5 along x.
        var m1 = Man("M1", new Vector3(10, 0, 0));
        var m2 = Man("M2", new Vector3(30, 0, 0));
        var m3 = Man("M3", new Vector3(50, 0, 0));
        var m4 = Man("M4", new Vector3(70, 0, 0));
        var m5 = Man("M5", new Vector3(90, 0, 0));
        Steps(1);
        Assert.Empty(sink.Lines);

        // All come together in one step.
        m4.transform.position = new Vector3(-1.8f, 0, 0);
        // Neighbours end 0.9 apart and touch, while the next but one is 1.8 away and does not,
        // which leaves exactly four pairs.
        m3.transform.position = new Vector3(-0.9f, 0, 0);
        m1.transform.position = new Vector3(0, 0, 0);
        m2.transform.position = new Vector3(0.9f, 0, 0);
        m5.transform.position = new Vector3(1.8f, 0, 0);
        Steps(1);

        // Sorted by the older collider, then by the younger. Told by place along x, M3 and M4
        // would come first; they come last because M3 is the youngest "older side" of the four
        // pairs.
        Assert.Equal(new[]
        {
            "M1 touched M2", "M2 touched M1",
            "M1 touched M3", "M3 touched M1",
            "M2 touched M5", "M5 touched M2",
            "M3 touched M4", "M4 touched M3",
        }, sink.Lines);
    }

    [Fact]
    public void Hundreds_of_pairs_entering_in_one_step_are_told_in_creation_order_too()
    {
        var sink = Start();
        // Made in a shuffled order of places, far apart; then all brought into a tight grid at once.
        var rng = new Random(5);
        // The index in the name is the creation order, which the checks below read back. At 10
        // apart the men start without contacts, so every pair enters in the one step after the
        // move.
        var men = new List<SceneObject>();
        for (int i = 0; i < 300; i++) men.Add(Man("M" + i, new Vector3(1000 + i * 10, 0, 0)));
        Steps(1);
        Assert.Empty(sink.Lines);
        // The fixed seed repeats the same shuffle on each run, and the shuffle keeps creation
        // order from agreeing with the order of places.
        var places = Enumerable.Range(0, men.Count).OrderBy(_ => rng.Next()).ToList();
        // Twenty columns, 0.8 apart both ways: place 45 is column 5, row 2, so x = 4.0 and z =
        // 1.6. Direct neighbours touch at 0.8 and diagonal ones, at 1.13, do not.
        for (int i = 0; i < men.Count; i++)
            men[i].transform.position = new Vector3(places[i] % 20 * 0.8f, 0, places[i] / 20 * 0.8f);
        Steps(1);

        // Each pair once, both sides in a row, the older first; the pairs by the older, then the younger.
        var lines = sink.Lines;
        // Guards against passing on an almost empty log. The 20 by 15 grid has 285 pairs along the
        // rows and 280 along the columns, so 565 pairs and 1130 lines.
        Assert.True(lines.Count > 400, $"{lines.Count} lines");
        var pairs = new List<(int Older, int Younger)>();
        // Goes two lines at a time, because the second must be the first with its names swapped;
        // another pair's line in between would break the match.
        for (int l = 0; l < lines.Count; l += 2)
        {
            var first = lines[l].Split(" touched ");
            Assert.Equal($"{first[1]} touched {first[0]}", lines[l + 1]);
            // Drops the leading M and compares as numbers, since as text "M10" would sort before
            // "M2".
            int a = int.Parse(first[0][1..], System.Globalization.CultureInfo.InvariantCulture);
            int b = int.Parse(first[1][1..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(a < b, lines[l]);
            pairs.Add((a, b));
        }
        Assert.Equal(pairs.OrderBy(p => p.Older).ThenBy(p => p.Younger), pairs);
        // The sorted comparison alone would let a pair told twice in a row pass, as equal entries
        // are in order too.
        Assert.Equal(pairs.Count, pairs.Distinct().Count());
    }

    [Theory]
    // trigger and body (none, kinematic, moving) of each side, and whether they report
    [InlineData(true, "kinematic", true, "kinematic", true)]
    [InlineData(true, "kinematic", false, "kinematic", true)]
    [InlineData(false, "kinematic", true, "kinematic", true)]
    [InlineData(false, "kinematic", false, "kinematic", false)]     // two solids report nothing
    [InlineData(true, "none", false, "kinematic", true)]            // a zone and a man
    [InlineData(false, "none", true, "kinematic", true)]            // a wall and a man's trigger
    [InlineData(true, "none", true, "none", false)]                 // two static volumes never
    [InlineData(true, "none", false, "none", false)]
    [InlineData(true, "moving", false, "none", true)]               // a falling body's trigger against a wall
    public void A_pair_reports_when_one_side_is_a_trigger_and_not_both_are_static(bool aTrigger, string aBody, bool bTrigger, string bBody, bool reports)
    {
        var sink = Start();
        // The centres are 0.9 apart, inside the reach of 1.0, so the shapes overlap in every row
        // and only the trigger flags and bodies decide the outcome.
        MakeVolume("A", new Vector3(0, 0.5f, 0), aTrigger, aBody);
        MakeVolume("B", new Vector3(0.9f, 0.5f, 0), bTrigger, bBody);
        Steps(1);
        Assert.Equal(reports ? new[] { "A touched B", "B touched A" } : Array.Empty<string>(), sink.Lines);
    }

    /// <summary>
    /// Maps the row's word to Man's flags: "none" adds no Rigidbody, which makes the volume static,
    /// "kinematic" adds a kinematic one and "moving" one that is not kinematic.
    /// </summary>
    private static void MakeVolume(string name, Vector3 position, bool trigger, string body)
    {
        var o = Man(name, position, trigger: trigger, body: body != "none", kinematic: body == "kinematic");
        // Gravity is off so that the body stays where the row puts it and the overlap does not
        // depend on a fall.
        if (body == "moving") o.GetComponent<Rigidbody>()!.useGravity = false;
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled collider")]
    [InlineData("inactive parent")]
    [InlineData("destroyed object")]
    public void Volumes_that_are_switched_off_take_no_part_and_enter_afresh_when_back(string how)
    {
        var sink = Start();
        int mark = 0;
        Man("A", Vector3.Zero);
        var parent = new SceneObject("Parent");
        var b = Man("B", new Vector3(0.9f, 0, 0));
        b.transform.SetParent(parent.transform);
        Steps(1);
        Assert.Equal(new[] { "A touched B", "B touched A" }, Since(sink, ref mark));

        // The two actions let one body of steps and asserts serve the four ways of leaving and
        // coming back.
        Action off, on;
        switch (how)
        {
            case "inactive object": off = () => b.SetActive(false); on = () => b.SetActive(true); break;
            case "disabled collider": off = () => b.GetComponent<SphereCollider>()!.enabled = false; on = () => b.GetComponent<SphereCollider>()!.enabled = true; break;
            case "inactive parent": off = () => parent.SetActive(false); on = () => parent.SetActive(true); break;
            default:
                // A destroyed object cannot return, so its "on" makes a new man, B2, in the same
                // place, and the expected name below changes with it.
                off = () => Runtime.Destroy(b);
                on = () => Man("B2", new Vector3(0.9f, 0, 0)).transform.SetParent(parent.transform);
                break;
        }
        off();
        // B's position is unchanged, so the silence comes from the switching off alone; these
        // steps also let the physics drop the pair, which is why it enters anew later.
        Steps(3);
        Assert.Empty(Since(sink, ref mark));

        on();
        Steps(1);
        string other = how == "destroyed object" ? "B2" : "B";
        Assert.Equal(new[] { $"A touched {other}", $"{other} touched A" }, Since(sink, ref mark));
    }

    [Fact]
    public void Pairs_that_keep_touching_stay_quiet_while_other_volumes_come_and_go()
    {
        var sink = Start();
        int mark = 0;
        // A leader's zone touching a ring of twelve men (more partners than one comparison takes),
        // a pair of men, and volumes made before and between them, far off, whose going and coming
        // moves everyone's place in the physics' tables and frees and reuses their slots.
        var early = Enumerable.Range(0, 4).Select(i => Man("E" + i, new Vector3(40 + 3 * i, 0, 0))).ToList();
        Man("Zone", new Vector3(20, 0, 0), radius: 1.5f);
        // Each ring man stands 1.8 from the zone's centre, inside the reach of 1.5 + 0.35 = 1.85.
        // Ring neighbours are about 0.93 apart against a reach of 0.7, so they touch the zone but
        // not one another.
        var ring = Enumerable.Range(0, 12)
            .Select(i => Man("R" + i, new Vector3(20 + 1.8f * MathF.Cos(i * MathF.Tau / 12), 0, 1.8f * MathF.Sin(i * MathF.Tau / 12)), radius: 0.35f))
            .ToList();
        Man("A", Vector3.Zero);
        var middle = Man("M", new Vector3(-20, 0, 0));
        Man("B", new Vector3(0.9f, 0, 0));
        Steps(1);
        var first = Since(sink, ref mark);
        Assert.Equal(2 + 2 * 12, first.Count);
        // The zone is older than A, so its twelve pairs fill the first 24 lines and A with B comes
        // last.
        Assert.Equal(new[] { "A touched B", "B touched A" }, first.Skip(24));

        // Three ways of leaving are mixed here: an inactive object, a disabled collider and a
        // destroyed object. None of the three touched anything, so no contact may change.
        early[0].SetActive(false);
        early[2].GetComponent<SphereCollider>()!.enabled = false;
        Runtime.Destroy(middle);
        // This step runs between the removals and the new men, so the physics sees the departures
        // before N1 and N2 arrive.
        Steps(1);
        Man("N1", new Vector3(-30, 0, 0));
        Man("N2", new Vector3(-33, 0, 0));
        Steps(1);
        early[0].SetActive(true);
        Steps(2);
        Assert.Empty(Since(sink, ref mark));

        // A newcomer in a freed slot that touches A, and one of the ring back after a step away.
        Man("C", new Vector3(0, 0, 0.9f));
        // R5 must be away for a whole step, or the zone would have no ended contact to renew.
        ring[5].SetActive(false);
        Steps(1);
        ring[5].SetActive(true);
        Steps(2);
        // A with C comes first although the zone is older than A: creation order holds within a
        // step, and R5 returned in a later one. C is 1.27 from B, so those two stay silent.
        Assert.Equal(new[] { "A touched C", "C touched A", "Zone touched R5", "R5 touched Zone" }, Since(sink, ref mark));
    }

    // A standing man (capsule radius 0.35, height 1.8, on his feet) and a ball of radius 0.3 just out
    // of his reach; then he changes between steps, and the step must see him as he is now.
    [Theory]
    [InlineData("lies down", 0.9f, 0.3f, 0f)]
    [InlineData("grows", 0.9f, 0.3f, 0f)]
    [InlineData("wider", 0.9f, 0.3f, 0f)]
    [InlineData("taller", 0f, 2.3f, 0f)]
    [InlineData("along x", 0.9f, 0.6f, 0f)]
    public void A_man_who_turns_or_changes_size_between_steps_touches_as_he_is_now(string change, float x, float y, float z)
    {
        var sink = Start();
        var man = new SceneObject("Man");
        man.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = man.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        man.AddComponent<ContactRecorder>();
        Man("Ball", new Vector3(x, y, z), radius: 0.3f);
        // These steps run with the first shape, so a shape or pose kept from them would show below
        // as a missing contact. The capsule's core runs from y 0.35 to 1.45 and the reach is 0.35
        // + 0.3 = 0.65, while the ball is at least 0.85 from the core.
        Steps(2);
        Assert.Empty(sink.Lines);

        // Distance from ball to core against the reach afterwards: lying down 0.3 against 0.65,
        // grown or wider 0.985 against 1.0, taller 0.25 against 0.65, along x 0.46 against 0.65.
        // The ball itself never moves.
        switch (change)
        {
            case "lies down": man.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); break;
            case "grows": man.transform.localScale = new Vector3(2f); break;
            case "wider": capsule.radius = 0.7f; break;
            case "taller": capsule.height = 3f; break;
            default: capsule.direction = 0; break;
        }
        Steps(1);
        Assert.Equal(new[] { "Man touched Ball", "Ball touched Man" }, sink.Lines);
    }

    [Theory]
    [InlineData("two volumes on one object")]
    [InlineData("two children of one body")]
    public void Volumes_of_one_body_or_one_object_do_not_touch_each_other(string layout)
    {
        var sink = Start();
        var root = new SceneObject("Root");
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        root.AddComponent<ContactRecorder>();
        if (layout == "two volumes on one object")
        {
            root.AddComponent<SphereCollider>().isTrigger = true;
            root.AddComponent<BoxCollider>().isTrigger = true;
        }
        else
        {
            // The parts have no Rigidbody of their own, so both belong to the root's body, and at
            // 0.3 apart they overlap. Recorders on parts and root would log any contact told.
            for (int i = 0; i < 2; i++)
            {
                var part = new SceneObject("Part" + i, root.transform);
                part.transform.localPosition = new Vector3(0.3f * i, 0, 0);
                part.AddComponent<SphereCollider>().isTrigger = true;
                part.AddComponent<ContactRecorder>();
            }
        }
        Steps(2);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_volume_on_a_child_tells_its_own_object_and_once_its_body_object()
    {
        var sink = Start();
        var man = new SceneObject("Man");
        var rb = man.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        man.AddComponent<ContactRecorder>();
        var hitbox = new SceneObject("Hitbox", man.transform);
        hitbox.AddComponent<SphereCollider>().isTrigger = true;
        hitbox.AddComponent<ContactRecorder>();
        var quiet = hitbox.AddComponent<ContactRecorder>();
        quiet.enabled = false;                       // a disabled component hears nothing

        Box("Zone", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        Steps(1);

        // The volume's own object hears first, then the object holding its body, then the other
        // side. The zone names Hitbox, the collider it met, and not Man. A second "Hitbox touched
        // Zone" would mean that the disabled recorder was called.
        Assert.Equal(new[] { "Hitbox touched Zone", "Man touched Zone", "Zone touched Hitbox" }, sink.Lines);
        Assert.Same(rb, hitbox.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("destroy now")]
    [InlineData("deactivate")]
    [InlineData("disable its collider")]
    [InlineData("destroy its parent")]
    public void A_handler_that_removes_the_other_side_keeps_the_news_from_it(string action)
    {
        var sink = Start();
        var a = Man("A", Vector3.Zero);
        var ring = new SceneObject("Ring");
        var b = Man("B", new Vector3(0.9f, 0, 0));
        b.transform.SetParent(ring.transform);
        Man("C", new Vector3(0, 0, 0.9f));           // A-C is told after A-B and must still arrive
        // The recorder logs before it calls OnEnter, so "A touched B" is written before B is
        // removed, while B's own half of the pair is still to come.
        a.GetComponent<ContactRecorder>()!.OnEnter = (self, other) =>
        {
            if (other.name != "B") return;
            switch (action)
            {
                case "destroy": Runtime.Destroy(b); break;
                case "destroy now": Runtime.World.DestroyNow(b); break;
                case "deactivate": b.SetActive(false); break;
                case "destroy its parent": Runtime.Destroy(ring); break;
                default: b.GetComponent<SphereCollider>()!.enabled = false; break;
            }
        };
        Steps(1);
        // "B touched A" is missing in every variant, even for the plain Destroy and for the
        // removed parent. B and C are 1.27 apart and form no pair.
        Assert.Equal(new[] { "A touched B", "A touched C", "C touched A" }, sink.Lines);
    }

    [Fact]
    public void A_handler_that_removes_its_own_object_stops_the_rest_of_that_object_hearing()
    {
        var sink = Start();
        var a = Man("A", Vector3.Zero);
        var second = a.AddComponent<ContactRecorder>();
        Man("B", new Vector3(0.9f, 0, 0));
        // Hooks the recorder that Man added; the second one on the same object has no handler and
        // would only show as a repeated "A touched B".
        a.GetComponent<ContactRecorder>()!.OnEnter = (self, other) => Runtime.Destroy(self.gameObject);
        Steps(1);
        // The first recorder hears and destroys A; the second does not; B still hears of A.
        Assert.Equal(new[] { "A touched B", "B touched A" }, sink.Lines);
        // One more step passes before A and its components are checked as gone.
        Steps(1);
        Assert.False(a.IsAlive());
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Turning_a_volume_solid_and_back_ends_and_renews_its_contacts()
    {
        var sink = Start();
        int mark = 0;
        Man("A", Vector3.Zero, trigger: false);      // a standing man's solid body
        var b = Man("B", new Vector3(0.9f, 0, 0));
        Steps(1);
        Assert.Equal(new[] { "A touched B", "B touched A" }, Since(sink, ref mark));

        var ball = b.GetComponent<SphereCollider>()!;
        // B does not move, so only the trigger flag ends the contact and later renews it.
        ball.isTrigger = false;                      // he falls: solid against solid says nothing
        Steps(2);
        Assert.Empty(Since(sink, ref mark));

        ball.isTrigger = true;                       // he gets up, still in the same place
        Steps(1);
        Assert.Equal(new[] { "A touched B", "B touched A" }, Since(sink, ref mark));
    }

    [Fact]
    public void The_layer_matrix_lets_every_layer_meet_until_told_otherwise_and_is_symmetric()
    {
        Start();
        var physics = PhysicsWorld.Current;
        for (int i = 0; i < 32; i++)
            for (int j = 0; j < 32; j++)
                Assert.False(physics.GetIgnoreLayerCollision(i, j));

        physics.IgnoreLayerCollision(3, 7);
        Assert.True(physics.GetIgnoreLayerCollision(3, 7));
        Assert.True(physics.GetIgnoreLayerCollision(7, 3));
        Assert.False(physics.GetIgnoreLayerCollision(3, 3));
        Assert.False(physics.GetIgnoreLayerCollision(7, 8));

        // The arguments are swapped on purpose: clearing 7 and 3 must also clear the entry set as
        // 3 and 7.
        physics.IgnoreLayerCollision(7, 3, false);
        Assert.False(physics.GetIgnoreLayerCollision(3, 7));
        // Layers run from 0 to 31; the two calls try one past the end as first argument and a
        // negative as second.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.GetIgnoreLayerCollision(0, -1));
    }

    [Fact]
    public void Ignored_layers_do_not_touch_and_a_man_who_changes_layer_follows_the_matrix()
    {
        var sink = Start();
        int mark = 0;
        // Man is left on layer 0 and the leader goes to 5, so this pair is ignored although the
        // balls overlap at 0.9. Layers 2 and 5 still meet.
        Ringleader.Engine.Physics.IgnoreLayerCollision(0, 5);
        Man("Leader", Vector3.Zero).layer = 5;
        var man = Man("Man", new Vector3(0.9f, 0, 0));
        Steps(2);
        Assert.Empty(Since(sink, ref mark));

        man.layer = 2;
        Steps(1);
        Assert.Equal(new[] { "Leader touched Man", "Man touched Leader" }, Since(sink, ref mark));

        // Back on the ignored layer the pair is apart; on a meeting layer again it enters afresh.
        man.layer = 0;
        // The step on the ignored layer is what ends the contact; the second enter below depends
        // on it.
        Steps(1);
        man.layer = 2;
        Steps(1);
        Assert.Equal(new[] { "Leader touched Man", "Man touched Leader" }, Since(sink, ref mark));
    }

    [Fact]
    public void The_physics_joins_the_frame_when_the_first_volume_appears()
    {
        Start();
        Assert.Null(Runtime.World.Physics);
        var a = Man("A", Vector3.Zero);
        Assert.Same(PhysicsWorld.Current, Runtime.World.Physics);
        Assert.Equal(1, PhysicsWorld.Current.ColliderCount);
        Assert.Equal(1, PhysicsWorld.Current.BodyCount);
        // DestroyNow takes effect at once, so the counts must fall without a step.
        Runtime.World.DestroyNow(a);
        Assert.Equal(0, PhysicsWorld.Current.ColliderCount);
        Assert.Equal(0, PhysicsWorld.Current.BodyCount);
    }
    [Fact]
    public void Two_volumes_of_one_live_group_are_not_told_yet_stay_touching()
    {
        var sink = Start();
        int mark = 0;
        // The component serves only as the group's identity. Its object matters later, when
        // destroying it ends the group.
        var crowd = new SceneObject("crowd").AddComponent<ContactCounter>();
        var a = Man("A", Vector3.Zero);
        var b = Man("B", new Vector3(3, 0, 0));
        var c = Man("C", new Vector3(-3, 0, 0));
        a.GetComponent<SphereCollider>()!.contactGroup = crowd;
        b.GetComponent<SphereCollider>()!.contactGroup = crowd;
        Steps(1);

        // A and B are of the group; C is not, and hears and is heard as before.
        b.transform.position = new Vector3(0.8f, 0, 0);
        c.transform.position = new Vector3(-0.8f, 0, 0);
        Steps(1);
        // A is 0.8 from both B and C, while B and C are 1.6 apart. A with B is a real contact but
        // goes untold, since both are in the crowd.
        Assert.Equal(new[] { "A touched C", "C touched A" }, Since(sink, ref mark));

        // Leaving the group while they touch brings no enter: the pair still touches.
        b.GetComponent<SphereCollider>()!.contactGroup = null;
        Steps(2);
        Assert.Empty(Since(sink, ref mark));

        // Apart and together again outside the group: told.
        b.transform.position = new Vector3(3, 0, 0);
        // The step apart is needed to end the untold contact, so that coming together counts as
        // new.
        Steps(1);
        b.transform.position = new Vector3(0.8f, 0, 0);
        Steps(1);
        Assert.Equal(new[] { "A touched B", "B touched A" }, Since(sink, ref mark));

        // A quiet volume of a group hears nothing of volumes of any group, nor they of it; of a
        // volume of none, as before.
        var d = Man("D", new Vector3(0, 0, 3));
        var e = Man("E", new Vector3(0, 0, -3));
        d.GetComponent<SphereCollider>()!.contactGroup = "another";
        d.GetComponent<SphereCollider>()!.contactQuiet = true;
        Steps(1);
        d.transform.position = new Vector3(0, 0, 0.8f);
        e.transform.position = new Vector3(0, 0, -0.8f);
        // D and E each come within 0.8 of A and stay 1.13 from B and C. A is still in the crowd,
        // so quiet D is not told with it, while E, in no group, is.
        Steps(1);
        Assert.Equal(new[] { "A touched E", "E touched A" }, Since(sink, ref mark));
        d.GetComponent<SphereCollider>()!.contactQuiet = false;
        e.transform.position = new Vector3(0.4f, 0, 0.6f);
        Steps(1);
        // E is now 0.72 from B and 0.45 from D, both new contacts. It never left A, also at 0.72,
        // and D has touched A since the step before, so ending the quiet brings no late enter.
        Assert.Equal(new[] { "B touched E", "E touched B", "D touched E", "E touched D" }, Since(sink, ref mark));
        d.transform.position = new Vector3(0, 0, 30);
        e.transform.position = new Vector3(0, 0, -30);
        Steps(1);

        // A group whose component is gone is no group.
        b.GetComponent<SphereCollider>()!.contactGroup = crowd;
        b.transform.position = new Vector3(3, 0, 0);
        Steps(1);
        Runtime.Destroy(crowd.gameObject);
        // A and B both still hold the destroyed crowd as their group while 3 apart; meeting
        // afterwards, they are told like ungrouped volumes.
        Steps(1);
        b.transform.position = new Vector3(0.8f, 0, 0);
        Steps(1);
        Assert.Equal(new[] { "A touched B", "B touched A" }, Since(sink, ref mark));
    }

    [Fact]
    public void A_group_set_by_a_handler_holds_for_the_later_pairs_of_the_same_step()
    {
        var sink = Start();
        var crowd = new SceneObject("crowd").AddComponent<ContactCounter>();
        // Made in this order, so that A-B is told before B-C; B and C meet A and each other at once.
        var a = Man("A", new Vector3(10, 0, 0));
        var b = Man("B", new Vector3(20, 0, 0));
        var c = Man("C", new Vector3(30, 0, 0));
        // Runs while A with B is being told, when B with C has already met in the same step but is
        // not yet told.
        a.GetComponent<ContactRecorder>()!.OnEnter = (_, other) =>
        {
            if (other.name != "B") return;
            b.GetComponent<SphereCollider>()!.contactGroup = crowd;
            c.GetComponent<SphereCollider>()!.contactGroup = crowd;
        };
        Steps(1);
        a.transform.position = Vector3.Zero;
        b.transform.position = new Vector3(0.5f, 0, 0);
        c.transform.position = new Vector3(0.5f, 0, 0.5f);
        Steps(1);
        // A has no group, so its pairs with B and C are told in full. B and C overlap at 0.5, but
        // the group set by the handler silences them, so it must be looked up when a pair is told.
        Assert.Equal(new[] { "A touched B", "B touched A", "A touched C", "C touched A" }, sink.Lines);
    }

    [Fact]
    public void A_body_on_another_object_still_hears_a_pair_of_one_group()
    {
        var sink = Start();
        var crowd = new SceneObject("crowd").AddComponent<ContactCounter>();
        // B's volume hangs under a body of its own object's parent, which hears of contacts.
        var holder = new SceneObject("holder");
        holder.AddComponent<Rigidbody>().isKinematic = true;
        holder.AddComponent<ContactRecorder>();
        var a = Man("A", Vector3.Zero);
        // Without a body of its own, B's volume belongs to the holder's kinematic body once it is
        // parented.
        var b = Man("B", new Vector3(3, 0, 0), body: false);
        b.transform.SetParent(holder.transform, worldPositionStays: true);
        a.GetComponent<SphereCollider>()!.contactGroup = crowd;
        b.GetComponent<SphereCollider>()!.contactGroup = crowd;
        Steps(1);
        b.transform.position = new Vector3(0.8f, 0, 0);
        Steps(1);
        // Both volumes are in the crowd, yet the pair is told to both sides, unlike a pair whose
        // bodies sit on the volumes' own objects. The holder hears last, after the volume's own
        // object.
        Assert.Equal(new[] { "A touched B", "B touched A", "holder touched A" }, sink.Lines);
    }
}
