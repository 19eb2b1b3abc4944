/*
 * Checks when the recorder adds keys to a part's ten curves, and how a posed figure is handed over
 * to physics. An AnimationRecorderItem follows one Transform: AddFrame compares position, rotation
 * and scale with their values at that group's last key, and keys the curves of a group together
 * once the change passes its threshold. The tests alter the transform between calls and count the
 * keys. The last test steps the engine until the helper's delay has run out and compares the
 * figure before and after.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Tools;

/// <summary>The recorder item's keys and thresholds, and the helper that lets a posed figure go.</summary>
public class RecorderTests : GameTestBase
{
    private static int Keys(AnimationRecorderItem item, string curve) => item.Properties[curve].length;

    /// <summary>
    /// The counts follow CurveNames: three for position, four for rotation, three for scale. The
    /// slices 0..3, 3..7 and 7..10 used below depend on that order.
    /// </summary>
    private static int[] KeyCounts(AnimationRecorderItem item) => AnimationRecorderItem.CurveNames.Select(c => Keys(item, c)).ToArray();

    [Fact]
    public void The_first_frame_keys_all_ten_curves_and_a_still_object_gets_no_more()
    {
        var o = new SceneObject("Arm");
        o.transform.localPosition = new Vector3(1, 2, 3);
        o.transform.localRotation = MathUtil.Euler(10, 20, 30);
        o.transform.localScale = new Vector3(1, 2, 1);
        var item = new AnimationRecorderItem("Arm", o.transform);
        Assert.Equal("Arm", item.PropertyName);
        Assert.Equal(AnimationRecorderItem.CurveNames, item.Properties.Keys);
        Assert.All(item.Properties.Values, c => Assert.Equal(0, c.length));

        // The first frame has no earlier key to compare with, so it keys everything, at the time
        // it is given and not at 0.
        item.AddFrame(0.5f);
        var q = o.transform.localRotation;
        float[] expected = { 1, 2, 3, q.X, q.Y, q.Z, q.W, 1, 2, 1 };
        for (int i = 0; i < expected.Length; i++)
        {
            var key = Assert.Single(item.Properties[AnimationRecorderItem.CurveNames[i]].keys);
            Assert.Equal(new Keyframe(0.5f, expected[i], 0f, 0f), key);
        }

        // Ten more frames, at 0.6 to 1.5 s, with the pose unchanged: the count must stay at 1.
        for (int f = 1; f <= 10; f++) item.AddFrame(0.5f + f * 0.1f);
        Assert.All(KeyCounts(item), n => Assert.Equal(1, n));
    }

    /// <summary>
    /// The rows sit on and on both sides of the limits, since a change equal to the threshold does
    /// not count as passing it.
    /// </summary>
    public static TheoryData<string, int, int, int> Changes() => new()
    {
        // what changes, then the keys of position, rotation and scale after the second frame
        { "position by exactly 0.025", 1, 1, 1 },
        { "position by 0.026", 2, 1, 1 },
        { "rotation by 4 degrees", 1, 1, 1 },
        { "rotation by exactly 5 degrees", 1, 1, 1 },
        { "rotation by 6 degrees", 1, 2, 1 },
        { "scale by exactly 0.025", 1, 1, 1 },
        { "scale by 0.03", 1, 1, 2 },
        { "everything", 2, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_group_is_keyed_on_its_own_once_it_has_changed_by_more_than_its_threshold(string change, int position, int rotation, int scale)
    {
        var o = new SceneObject("Part");
        var t = o.transform;
        var item = new AnimationRecorderItem("Part", t);
        item.AddFrame(0f);
        switch (change)
        {
            case "position by exactly 0.025":
                t.localPosition = new Vector3(0.025f, 0, 0);
                // Makes sure that the float distance really equals the constant; otherwise this
                // row would not test the edge.
                Assert.Equal(AnimationRecorderItem.MIN_DIFF_DISTANCE, Vector3.Distance(Vector3.Zero, t.localPosition));
                break;
            case "position by 0.026": t.localPosition = new Vector3(0, 0.026f, 0); break;
            case "rotation by 4 degrees": t.localRotation = MathUtil.YawDegrees(4f); break;
            case "rotation by exactly 5 degrees": t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 5f * MathUtil.Deg2Rad); break;
            case "rotation by 6 degrees": t.localRotation = MathUtil.YawDegrees(6f); break;
            case "scale by exactly 0.025":
                t.localScale = new Vector3(1f, 1f, 1.025f);
                // In floats 1.025 minus 1 comes out slightly under 0.025, so this checks for at
                // most the threshold and not for equality.
                Assert.True(Vector3.Distance(Vector3.One, t.localScale) <= AnimationRecorderItem.MIN_DIFF_SCALE);
                break;
            case "scale by 0.03": t.localScale = new Vector3(1.03f, 1f, 1f); break;
            default:
                t.localPosition = new Vector3(0, 0, -0.5f);
                t.localRotation = MathUtil.Euler(0, 0, 30);
                t.localScale = new Vector3(2f);
                break;
        }
        item.AddFrame(0.1f);
        var counts = KeyCounts(item);
        Assert.Equal(new[] { position, position, position }, counts[0..3]);
        Assert.Equal(new[] { rotation, rotation, rotation, rotation }, counts[3..7]);
        Assert.Equal(new[] { scale, scale, scale }, counts[7..10]);
        // The new key carries the time of the frame in which the change was seen.
        if (rotation == 2) Assert.Equal(0.1f, item.Properties["localRotation.w"].keys[1].time);
    }

    /// <summary>
    /// Changes are measured from the last key and not from the last frame. Drift of 0.01 a frame
    /// would otherwise never pass 0.025 and would be lost.
    /// </summary>
    [Fact]
    public void A_slow_turn_or_drift_is_keyed_once_it_has_added_up_since_the_last_key()
    {
        var o = new SceneObject("Part");
        var t = o.transform;
        var item = new AnimationRecorderItem("Part", t);
        item.AddFrame(0f);
        t.localRotation = MathUtil.YawDegrees(4f);
        t.localPosition = new Vector3(0.01f, 0, 0);
        item.AddFrame(1f);
        Assert.Equal(1, Keys(item, "localRotation.y"));
        t.localRotation = MathUtil.YawDegrees(6f);    // 2 more degrees: 6 from the key
        t.localPosition = new Vector3(0.02f, 0, 0);
        item.AddFrame(2f);
        Assert.Equal(new[] { 0f, 2f }, item.Properties["localRotation.y"].keys.Select(k => k.time));
        // The rotation key at 2 s must leave the position's own reference at 0. Had it moved to
        // 0.02, the next step to 0.03 would count as 0.01 and get no key.
        Assert.Equal(1, Keys(item, "localPosition.x"));
        t.localPosition = new Vector3(0.03f, 0, 0);  // 0.03 from the key, 0.01 from the last frame
        item.AddFrame(3f);
        Assert.Equal(new[] { 0f, 3f }, item.Properties["localPosition.x"].keys.Select(k => k.time));
        Assert.Equal(0.03f, item.Properties["localPosition.x"].keys[1].value);
    }

    [Fact]
    public void The_helper_waits_then_lets_every_active_part_go_and_pushes_its_body_by_exactly_the_change_of_velocity()
    {
        var push = new Vector3(0.5f, 0.2f, 3f);
        // The figure holds its pose for half a second, with its bodies kinematic and its volumes
        // as triggers, before it is let go.
        var helper = RagdollFigure.Build(new Vector3(3, 0, 3), Quaternion.Identity, push, delay: 0.5f);
        var root = helper.gameObject;
        var animator = root.AddComponent<AnimationPlayer>();
        // Volumes of the other kinds on a part, and a part that is switched off.
        var hand = new SceneObject("Hand", root.transform.Find("ArmR"));
        hand.AddComponent<SphereCollider>().isTrigger = true;
        hand.AddComponent<CapsuleCollider>().isTrigger = true;
        var spare = new SceneObject("Spare", root.transform);
        var spareBody = spare.AddComponent<Rigidbody>();
        spareBody.isKinematic = true;
        var spareBall = spare.AddComponent<SphereCollider>();
        spareBall.isTrigger = true;
        spare.SetActive(false);
        var bodies = root.GetComponentsInChildren<Rigidbody>();
        var volumes = root.GetComponentsInChildren<Collider>();
        // Six built parts give six bodies and six boxes; the hand adds a sphere and a capsule,
        // making eight volumes. The spare part is switched off, so the search passes over it.
        Assert.Equal(6, bodies.Count);
        Assert.Equal(8, volumes.Count);
        var torso = root.transform.Find("Torso")!.SceneObject.GetComponent<Rigidbody>()!;
        Assert.Same(torso, helper._rigidBody);
        // The mass matters to the check below: as an impulse, a push of 3 on 30 kg would give a
        // speed of only 0.1, while as a change of velocity it gives 3.
        Assert.Equal(30f, torso.mass);

        // Stops just short of the 0.5 s delay, when nothing may have changed yet.
        StepSeconds(0.45f);
        Assert.False(helper.IsReleased);
        Assert.True(animator.enabled);
        Assert.All(bodies, b => Assert.True(b.isKinematic));
        Assert.All(volumes, v => Assert.True(v.isTrigger));
        var standing = torso.transform.position;
        Assert.Equal(new Vector3(3, 0.95f, 3), standing);

        while (!helper.IsReleased) Step();
        Assert.False(animator.enabled);
        Assert.All(bodies, b => Assert.False(b.isKinematic));
        Assert.All(volumes, v => Assert.False(v.isTrigger));
        // The loop ends on the very step of the release, before gravity or the joints have altered
        // the speed, so exact equality can be asked for.
        Assert.Equal(push, torso.velocity);
        // Only the torso is pushed; the other parts start from rest and are drawn along by their
        // joints.
        Assert.All(bodies.Where(b => b != torso), b => Assert.Equal(Vector3.Zero, b.velocity));
        Assert.True(spareBody.isKinematic && spareBall.isTrigger, "a part switched off is left as it was");

        // One more step is needed, because the release sets the velocity and the movement shows
        // only afterwards.
        Step();
        Assert.True(torso.transform.position.Z > standing.Z, "the push moves the torso");
    }
}
