/*
 * Checks how Runtime.Instantiate turns a Template into a live copy: where the copy stands when its
 * Awake steps run, in which order they run, and what remains when a build throws. The shared Pawn
 * template builds two objects, each with a PoseReader that stores its world pose during Awake and
 * notes a line, which the tests read back through Events. Since the pose is stored at that moment,
 * a copy woken first and moved afterwards would fail even if it ended in the right place. The
 * counts and event lists rely on tests starting with an empty world.
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

/// <summary>Notes where its object stood when its creation step ran.</summary>
public sealed class PoseReader : Component
{
    public Vector3 AwakePosition;
    public Quaternion AwakeRotation;
    /// <summary>
    /// Null for an object at the root, since Awake reads the parent's name through a
    /// null-conditional.
    /// </summary>
    public string? AwakeParent;

    protected internal override void Awake()
    {
        AwakePosition = transform.position;
        AwakeRotation = transform.rotation;
        AwakeParent = transform.parent?.name;
        Journal.Note($"{name}.Awake");
    }
}

public class TemplateTests : EngineTestBase
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A root with a reader, and a child one unit in front of it with a reader and a designer value.</summary>
    private static readonly Template Pawn = new("Pawn", () =>
    {
        var root = new SceneObject("pawn");
        root.AddComponent<PoseReader>();
        var head = new SceneObject("head", root.transform);
        head.transform.localPosition = V(0, 0, 1);
        head.AddComponent<PoseReader>();
        head.AddComponent<Marker>().value = 5;
        return root;
    });

    [Fact]
    public void A_copy_is_placed_before_its_creation_steps_run()
    {
        var turn = MathUtil.YawDegrees(90f);

        var copy = Runtime.Instantiate(Pawn, V(10, 0, 0), turn);

        var root = copy.GetComponent<PoseReader>()!;
        var head = copy.transform.Find("head")!.SceneObject.GetComponent<PoseReader>()!;
        Assert.Equal(V(10, 0, 0), root.AwakePosition);
        Near.Equal(turn, root.AwakeRotation);
        // The head is one unit forward of the root, and a yaw of 90 degrees turns forward (+z) to
        // +x, so x is 10 + 1 = 11.
        Near.Equal(V(11, 0, 0), head.AwakePosition);
        Assert.Equal(new[] { "pawn.Awake", "head.Awake" }, Events);
    }

    [Fact]
    public void A_copy_placed_under_a_parent_takes_a_world_pose()
    {
        var parent = new SceneObject("parent").transform;
        // Moved and turned, so that a pose wrongly taken as local would show: (1, 2, 3) under this
        // parent would land at (-1, 2, 2).
        parent.position = V(0, 0, 5);
        parent.localRotation = MathUtil.YawDegrees(180f);

        var copy = Runtime.Instantiate(Pawn, V(1, 2, 3), Quaternion.Identity, parent);

        var reader = copy.GetComponent<PoseReader>()!;
        Assert.Same(parent, copy.transform.parent);
        Assert.Equal("parent", reader.AwakeParent);
        Near.Equal(V(1, 2, 3), reader.AwakePosition);
        Near.Equal(Quaternion.Identity, reader.AwakeRotation);
    }

    [Fact]
    public void A_copy_made_under_a_parent_without_a_pose_keeps_its_local_pose()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = V(0, 0, 5);
        parent.localRotation = MathUtil.YawDegrees(180f);

        var copy = Runtime.Instantiate(Pawn, parent);

        var head = copy.transform.Find("head")!.SceneObject.GetComponent<PoseReader>()!;
        Assert.Equal(Vector3.Zero, copy.transform.localPosition);
        Near.Equal(V(0, 0, 5), copy.GetComponent<PoseReader>()!.AwakePosition);
        // The parent's half turn points the head's local (0, 0, 1) towards -z, so it stands at 5 -
        // 1 = 4.
        Near.Equal(V(0, 0, 4), head.AwakePosition);
    }

    [Fact]
    public void Every_copy_is_fresh()
    {
        var a = Runtime.Instantiate(Pawn, Vector3.Zero, Quaternion.Identity);
        a.GetComponentInChildren<Marker>()!.value = 99;

        var b = Runtime.Instantiate(Pawn, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(a, b);
        Assert.Equal(5, b.GetComponentInChildren<Marker>()!.value);
        // Two copies of two objects each; the building function ran again for b, so the 99 written
        // into a does not reach it.
        Assert.Equal(4, World.ObjectCount);
    }

    [Fact]
    public void A_nested_copy_wakes_with_its_outer_copy_placed_and_in_building_order()
    {
        var rider = new Template("Rider", () =>
        {
            var root = new SceneObject("rider");
            root.AddComponent<PoseReader>();
            // A pawn in the rider's hands, one unit to its right.
            var pawn = Runtime.Instantiate(Pawn, V(1, 0, 0), Quaternion.Identity, root.transform);
            // Instantiate returns here before the pawn has woken: the event list below has
            // carried.Awake, not pawn.Awake, so a name given after the call still counts.
            pawn.name = "carried";
            new SceneObject("saddle", root.transform).AddComponent<PoseReader>();
            return root;
        });

        var copy = Runtime.Instantiate(rider, V(0, 0, 20), MathUtil.YawDegrees(90f));

        var carried = copy.transform.Find("carried")!.SceneObject.GetComponent<PoseReader>()!;
        Near.Equal(V(0, 0, 20), copy.GetComponent<PoseReader>()!.AwakePosition);
        // Placed with the rider: one unit to its right, which is -z once the rider has turned right.
        Near.Equal(V(0, 0, 19), carried.AwakePosition);
        Near.Equal(MathUtil.YawDegrees(90f), carried.AwakeRotation);
        // Depth first, in the order built: the pawn's whole subtree wakes before the saddle, which
        // was added after it.
        Assert.Equal(new[] { "rider.Awake", "carried.Awake", "head.Awake", "saddle.Awake" }, Events);
    }

    [Fact]
    public void A_copy_under_an_inactive_parent_wakes_when_the_parent_is_activated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);

        // The copy is built at once; only its Awake steps wait, since an object under an inactive
        // parent is not active in the hierarchy.
        var copy = Runtime.Instantiate(Pawn, parent.transform);
        Assert.Empty(Events);
        Assert.False(copy.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "pawn.Awake", "head.Awake" }, Events);
    }

    [Fact]
    public void A_template_that_fails_leaves_later_copies_unharmed()
    {
        var broken = new Template("Broken", () =>
        {
            // Made before the throw, so the failed build has an object in the world that must be
            // removed again.
            new SceneObject("half").AddComponent<PoseReader>();
            throw new InvalidOperationException("designer error");
        });

        var e = Assert.Throws<InvalidOperationException>(() => Runtime.Instantiate(broken, Vector3.Zero, Quaternion.Identity));
        Assert.Equal("designer error", e.Message);
        // The half-built copy never woke and is gone.
        Assert.Equal(0, World.ObjectCount);
        Assert.Null(Runtime.FindObjectOfType<PoseReader>(includeInactive: true));

        var copy = Runtime.Instantiate(Pawn, V(3, 0, 0), Quaternion.Identity);
        Assert.Equal(V(3, 0, 0), copy.GetComponent<PoseReader>()!.AwakePosition);
        Assert.Equal(new[] { "pawn.Awake", "head.Awake" }, Events);
        // A plain object made after it wakes at once, as outside any build.
        new SceneObject("later").AddComponent<PoseReader>();
        Assert.Equal("later.Awake", Events[^1]);
    }
}
