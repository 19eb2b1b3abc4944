/*
 * Checks the tree of Transforms: how world poses follow from local ones up the parent chain, what
 * SetParent keeps and changes, and how children are ordered and found. Make builds a node from a
 * local position, a yaw in degrees, a scale and an optional parent, so expected values can be
 * worked out by hand. A positive yaw turns clockwise seen from above: at 90 degrees forward (+z)
 * becomes +x and right becomes -z. Near compares with a tolerance where arithmetic rounds,
 * Assert.Equal where a value must come out exactly.
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

public class TransformTests : EngineTestBase
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The pose is set as local values, so it is relative to the parent; without a parent it is the
    /// world pose as well. A null scale means (1, 1, 1).
    /// </summary>
    private static Transform Make(string name, Vector3 position, float yaw = 0f, Vector3? scale = null, Transform? parent = null)
    {
        var t = new SceneObject(name, parent).transform;
        t.localPosition = position;
        t.localRotation = MathUtil.YawDegrees(yaw);
        t.localScale = scale ?? Vector3.One;
        return t;
    }

    /// <summary>Parent poses: position, yaw, scale.</summary>
    public static TheoryData<Vector3, float, Vector3> ParentPoses => new()
    {
        { V(0, 0, 0), 0f, V(1, 1, 1) },
        { V(10, -2, 4), 0f, V(1, 1, 1) },
        { V(3, 0, 0), 90f, V(1, 1, 1) },
        { V(-5, 1, 2), -37f, V(2, 2, 2) },
        { V(0, 0, 0), 0f, V(2, 1, 4) },
        { V(1, 2, 3), 180f, V(0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(ParentPoses))]
    public void Parenting_keeps_the_world_pose(Vector3 parentPos, float parentYaw, Vector3 parentScale)
    {
        var parent = Make("parent", parentPos, parentYaw, parentScale);
        var child = Make("child", V(7, 1, -3), 25f, V(1, 2, 3));
        // Read before the move, because SetParent rewrites the local values to hold this world
        // pose.
        var before = (child.position, child.rotation, child.lossyScale);

        child.SetParent(parent);

        Assert.Same(parent, child.parent);
        Near.Equal(before.position, child.position, 1e-4f);
        Near.Equal(before.rotation, child.rotation);
        Near.Equal(before.lossyScale, child.lossyScale);
        // The kept pose is expressed in the parent's space.
        Near.Equal(before.position, parent.TransformPoint(child.localPosition), 1e-4f);

        // And back out to the root, still in place.
        child.SetParent(null);
        Assert.Null(child.parent);
        // With no parent the local pose is the world pose, so the local values must have come back
        // to where they started.
        Near.Equal(before.position, child.localPosition, 1e-4f);
        Near.Equal(before.rotation, child.localRotation);
        Near.Equal(before.lossyScale, child.localScale, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(ParentPoses))]
    public void Moving_to_another_parent_keeps_the_world_pose(Vector3 parentPos, float parentYaw, Vector3 parentScale)
    {
        // The child starts under a turned and scaled parent, so its world pose has to be worked
        // out through one chain and expressed in another.
        var first = Make("first", V(-4, 0, 9), 120f, V(3, 3, 3));
        var second = Make("second", parentPos, parentYaw, parentScale);
        var child = Make("child", V(1, 1, 1), -10f, parent: first);
        var before = (child.position, child.rotation, child.lossyScale);

        child.SetParent(second);

        Assert.Empty(first.Children);
        Assert.Same(child, Assert.Single(second.Children));
        Near.Equal(before.position, child.position, 1e-4f);
        Near.Equal(before.rotation, child.rotation);
        Near.Equal(before.lossyScale, child.lossyScale, 1e-4f);
    }

    [Fact]
    public void Parenting_without_keeping_the_world_pose_keeps_the_local_pose()
    {
        var parent = Make("parent", V(10, 0, 0), 90f, V(2, 2, 2));
        var child = Make("child", V(0, 0, 1), 0f, V(1, 3, 1));

        child.SetParent(parent, worldPositionStays: false);

        Assert.Equal(V(0, 0, 1), child.localPosition);
        Assert.Equal(Quaternion.Identity, child.localRotation);
        Assert.Equal(V(1, 3, 1), child.localScale);
        // One unit forward of a parent that faces right and is twice as large: two units to the right.
        Near.Equal(V(12, 0, 0), child.position);
        Near.Equal(MathUtil.Right, child.forward);
        // The scales multiply axis by axis: 2 * 1, 2 * 3, 2 * 1.
        Near.Equal(V(2, 6, 2), child.lossyScale);
    }

    [Fact]
    public void World_poses_follow_every_change_up_the_chain()
    {
        var root = Make("root", V(10, 0, 0));
        var child = Make("child", V(0, 0, 5), parent: root);
        var grandchild = Make("grandchild", V(1, 0, 0), parent: child);
        // The reads between the changes matter: a world pose worked out once and kept would be out
        // of date after the next change above it.
        Near.Equal(V(11, 0, 5), grandchild.position);

        // Turning the root a quarter turn clockwise swings the chain round it.
        root.localRotation = MathUtil.YawDegrees(90f);
        // Five units forward of the root now lie along +x, so 10 + 5 = 15; the grandchild's one
        // unit to the right now points to -z.
        Near.Equal(V(15, 0, 0), child.position);
        Near.Equal(V(15, 0, -1), grandchild.position);
        Near.Equal(MathUtil.Right, grandchild.forward);

        // Moving the root.
        root.position = V(0, 0, 0);
        Near.Equal(V(5, 0, -1), grandchild.position);

        // Moving the middle one.
        child.localPosition = V(0, 0, 2);
        Near.Equal(V(2, 0, -1), grandchild.position);

        // Several changes with no read in between.
        root.RotateY(90f);
        root.localScale = V(3, 3, 3);
        child.RotateY(-90f);
        // The root's yaw is now 180 and its scale 3, so the child's (0, 0, 2) becomes (0, 0, -6).
        // The child's world yaw is 180 - 90 = 90, so the grandchild's (1, 0, 0) adds (0, 0, -3).
        Near.Equal(V(0, 0, -6), child.position);
        Near.Equal(V(0, 0, -9), grandchild.position);
        Near.Equal(MathUtil.Back, root.forward);
        Near.Equal(MathUtil.Right, grandchild.forward);
        Near.Equal(V(3, 3, 3), grandchild.lossyScale);

        root.SetPositionAndRotation(V(1, 2, 3), Quaternion.Identity);
        Near.Equal(V(1, 2, 9), child.position);
        // The child's world yaw is now -90, so its right points to +z: 9 + 1 * 3 = 12.
        Near.Equal(V(1, 2, 12), grandchild.position);
    }

    [Fact]
    public void A_held_world_rotation_stays_whatever_the_parents_turn_until_a_rotation_is_set()
    {
        var root = Make("root", V(3, 0, 1), 20f);
        var middle = Make("middle", V(0, 1, 2), -50f, V(2, 2, 2), root);
        var held = Make("held", V(1, 0, 0), 0f, parent: middle);
        // Hangs under the held object, to show that its children are placed by the held rotation
        // too.
        var below = Make("below", V(0, 0, 1), parent: held);
        var flat = MathUtil.Euler(90f, 0f, 0f);
        held.HoldWorldRotation(flat);

        // Each turn up the chain: the same pose as setting the world rotation after it.
        foreach (float yaw in new[] { 0f, 35f, -120f, 181f })
        {
            root.localRotation = MathUtil.YawDegrees(yaw);
            // Adds to the passes before, so the middle one has turned 7, 14, 21 and 28 degrees
            // from its start.
            middle.RotateY(7f);
            // The twin has the same local position and scale as held and gets its world rotation
            // set after the turn. The comparisons below are exact, so holding a rotation and
            // setting it must give the same floats.
            var twin = Make("twin", V(1, 0, 0), 0f, parent: middle);
            twin.rotation = flat;
            var twinBelow = Make("twin below", V(0, 0, 1), parent: twin);
            Assert.Equal(twin.localRotation, held.localRotation);
            Assert.Equal(twin.rotation, held.rotation);
            Assert.Equal(twin.localToWorldMatrix, held.localToWorldMatrix);
            Assert.Equal(twinBelow.position, below.position);
            Near.Equal(flat, held.rotation);
        }

        // A rotation set lets it go: the parent's turns carry it again.
        held.localRotation = Quaternion.Identity;
        Assert.False(held.holdsWorldRotation);
        // With the local rotation at identity this is the middle one's world rotation, which a
        // turn of the root carries round.
        var before = held.rotation;
        root.RotateY(90f);
        Near.Equal(MathUtil.YawDegrees(90f) * before, held.rotation);

        // Let go by hand, the local rotation stays the last one worked out.
        held.HoldWorldRotation(flat);
        // Read while still held: this is the value that has to remain when the hold ends.
        var local = held.localRotation;
        held.ReleaseWorldRotation();
        root.RotateY(90f);
        Assert.Equal(local, held.localRotation);
    }

    [Fact]
    public void World_position_and_rotation_can_be_set_under_a_turned_scaled_parent()
    {
        var parent = Make("parent", V(4, 0, -4), 90f, V(2, 2, 2));
        var child = Make("child", Vector3.Zero, parent: parent);
        var turn = MathUtil.YawDegrees(30f);

        child.position = V(1, 2, 3);
        child.rotation = turn;

        Near.Equal(V(1, 2, 3), child.position, 1e-4f);
        Near.Equal(turn, child.rotation);
        Near.Equal(MathUtil.YawDegrees(-60f), child.localRotation);
        // The offset from the parent is (-3, 2, 7). Along the parent's right (-z) that is -7 and
        // along its forward (+x) -3; divided by the scale of 2 this gives (-3.5, 1, -1.5).
        Near.Equal(V(-3.5f, 1f, -1.5f), child.localPosition, 1e-4f);
        Near.Equal(V(5, 6, 7), child.InverseTransformPoint(child.TransformPoint(V(5, 6, 7))), 1e-4f);
    }

    [Fact]
    public void LookAt_turns_forward_towards_the_target()
    {
        var t = Make("looker", V(1, 0, 1));

        t.LookAt(V(1, 0, -5));

        Near.Equal(MathUtil.Back, t.forward);
        Near.Equal(MathUtil.Left, t.right);
        Near.Equal(MathUtil.Up, t.up);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("child")]
    [InlineData("grandchild")]
    public void A_cycle_is_refused(string newParent)
    {
        var a = Make("a", V(1, 0, 0));
        var b = Make("child", V(0, 1, 0), parent: a);
        var c = Make("grandchild", V(0, 0, 1), parent: b);
        var target = newParent switch { "self" => a, "child" => b, _ => c };

        Assert.Throws<InvalidOperationException>(() => a.SetParent(target));

        // The refusal must leave nothing half changed, so the links and the poses are still those
        // of the chain as built.
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
        Assert.Same(b, c.parent);
        Assert.Same(b, Assert.Single(a.Children));
        Near.Equal(V(1, 1, 1), c.position);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found()
    {
        var root = Make("root", Vector3.Zero);
        var a = Make("a", Vector3.Zero, parent: root);
        var b = Make("b", Vector3.Zero, parent: root);
        var c = Make("c", Vector3.Zero, parent: root);
        var leaf = Make("leaf", Vector3.Zero, parent: b);

        // Leaving and coming back puts b at the end, not in its former place.
        b.SetParent(null);
        b.SetParent(root);

        Assert.Equal(new[] { "a", "c", "b" }, root.Children.Select(t => t.name));
        Assert.Equal(3, root.childCount);
        Assert.Same(c, root.GetChild(1));
        Assert.Same(b, root.Find("b"));
        // A name is looked for among the direct children only, and leaf hangs below b.
        Assert.Null(root.Find("leaf"));
        Assert.Same(root, leaf.root);
        Assert.True(leaf.IsChildOf(root));
        Assert.False(a.IsChildOf(b));
    }

    [Fact]
    public void Children_match_a_plain_list_over_a_seeded_run_of_moves_and_destructions()
    {
        // Three parents, a hundred men moving between them and the root, some destroyed: after
        // every change each parent's children are those of a plain list kept alongside, in order.
        var rng = new Random(16);
        var parents = new[] { Make("p0", Vector3.Zero), Make("p1", Vector3.Zero), Make("p2", Vector3.Zero) };
        // The expected children of each parent, in order of joining; men at the root are in no
        // list.
        var model = parents.ToDictionary(p => p, _ => new List<Transform>());
        var men = new List<Transform>();
        for (int i = 0; i < 100; i++) men.Add(Make("m" + i, Vector3.Zero));
        for (int step = 0; step < 3000; step++)
        {
            var man = men[rng.Next(men.Count)];
            int to = rng.Next(5);   // 0 to 2: a parent; 3: the root; 4: destroyed and replaced
            // Without this skip the model would move the man to the end of his list.
            if (to < 3 && man.parent == parents[to]) continue;   // already there: nothing moves
            // Has to run before the move or the destruction, while man.parent still gives the old
            // parent.
            if (man.parent != null) model[man.parent].Remove(man);
            if (to < 3)
            {
                man.SetParent(parents[to]);
                model[parents[to]].Add(man);
            }
            else if (to == 3) man.SetParent(null);
            else
            {
                Runtime.World.DestroyNow(man.SceneObject);
                var fresh = Make("n" + step, Vector3.Zero, parent: parents[step % 3]);
                // Takes the destroyed man's slot, so the count stays at a hundred and no later
                // step picks a destroyed one.
                men[men.IndexOf(man)] = fresh;
                model[parents[step % 3]].Add(fresh);
            }
            // Read only now and then, so that several gaps build up between the reads.
            if (step % 7 != 0) continue;
            foreach (var p in parents)
            {
                Assert.Equal(model[p], p.Children);
                Assert.Equal(model[p].Count, p.childCount);
                for (int i = 0; i < p.childCount; i++) Assert.Same(model[p][i], p.GetChild(i));
            }
        }
    }

    [Fact]
    public void Changing_the_children_while_going_over_them_is_refused()
    {
        var root = Make("root", Vector3.Zero);
        var a = Make("a", Vector3.Zero, parent: root);
        // Gives the loop one more child to visit after a has left; going by index, it would pass
        // over this one and end without a word.
        Make("b", Vector3.Zero, parent: root);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in root.Children) a.SetParent(null);
        });
    }
}
