/*
 * Checks when and in what order objects and components go away, and which of their hooks still
 * run. Each test builds probes that note their hooks as "name.Hook", runs frames with Step or
 * StepAndCollect, then compares the notes with an exact list. Two ways of destroying are set
 * against each other: World.DestroyNow acts inside the call, while Runtime.Destroy marks its
 * target and lets the current frame finish first. Many expected lists depend on creation order, so
 * swapping two MakeProbe lines changes what a test proves.
 */
using System.Collections;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

public class DestructionTests : EngineTestBase
{
    /// <summary>
    /// Returns the probe, not its object, so tests reach the object through gameObject. The probe's
    /// Awake runs inside AddComponent, so a hook meant for it has to be set before this call.
    /// </summary>
    private static Probe MakeProbe(string name, Transform? parent = null) =>
        new SceneObject(name, parent).AddComponent<Probe>();

    /// <summary>
    /// Notes the label once per resume and yields null to wait for the next frame. The loop has no
    /// end of its own, so the number of notes shows when the engine dropped it.
    /// </summary>
    private static IEnumerator Ticks(string label)
    {
        while (true)
        {
            Journal.Note(label);
            yield return null;
        }
    }

    [Fact]
    public void Destroying_now_takes_the_object_and_its_descendants_at_once()
    {
        var root = MakeProbe("root");
        var child = MakeProbe("child", root.transform);
        var grandchild = MakeProbe("grandchild", child.transform);
        var bystander = MakeProbe("bystander");
        // Running one frame and clearing the notes leaves just the destruction hooks in the list
        // below.
        Step();
        Events.Clear();

        World.DestroyNow(child.gameObject);

        // The whole hierarchy is disabled, parent first, before the first OnDestroy runs.
        Assert.Equal(new[] { "child.OnDisable", "grandchild.OnDisable", "child.OnDestroy", "grandchild.OnDestroy" }, Events);
        Assert.False(child.gameObject.IsAlive());
        Assert.False(grandchild.IsAlive());
        Assert.False(grandchild.transform.IsAlive());
        Assert.True(root.IsAlive());
        Assert.Empty(root.transform.Children);
        // Four objects were made and two went, child and grandchild.
        Assert.Equal(2, World.ObjectCount);
        Assert.Equal(new[] { "root.Update", "bystander.Update" }, StepAndCollect().Where(e => e.EndsWith(".Update")));
    }

    [Fact]
    public void Destroying_waits_for_the_end_of_the_frame()
    {
        var killer = MakeProbe("killer");
        var victim = MakeProbe("victim");
        var child = MakeProbe("child", victim.transform);
        // Starts false so that the test also fails if the victim's LateUpdate never runs.
        bool aliveLaterInFrame = false;
        // The killer was made first, so it updates before the victim. The victim's own Update and
        // LateUpdate therefore come after the request, in the same frame.
        killer.OnUpdateDo = _ => Runtime.Destroy(victim.gameObject);
        victim.OnLateUpdateDo = v => aliveLaterInFrame = v.IsAlive() && v.transform.childCount == 1;

        var frame = StepAndCollect();

        Assert.True(aliveLaterInFrame);
        Assert.Equal(new[]
        {
            "killer.Start", "victim.Start", "child.Start",
            "killer.Update", "victim.Update", "child.Update",
            "killer.LateUpdate", "victim.LateUpdate", "child.LateUpdate",
            "victim.OnDisable", "child.OnDisable", "victim.OnDestroy", "child.OnDestroy",
        }, frame);
        Assert.False(victim.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Equal(1, World.ObjectCount);
    }

    [Fact]
    public void Destroying_after_a_delay_takes_that_much_game_time()
    {
        var p = MakeProbe("p");

        Runtime.Destroy(p.gameObject, 1f);

        // One second is 60 steps here. After 59 the object still lives; the 60th runs its Update
        // and then removes it, which is why Updates ends at 60 and not 59.
        Step(59);
        Assert.True(p.IsAlive());
        Step();
        Assert.False(p.IsAlive());
        Assert.Equal(60, p.Updates);
        Assert.Equal(1, Events.Count(e => e == "p.OnDestroy"));
    }

    [Fact]
    public void Destroying_twice_or_nothing_is_harmless()
    {
        var p = MakeProbe("p");

        Runtime.Destroy(p.gameObject);
        Runtime.Destroy(p.gameObject);
        Runtime.Destroy(p);
        // The casts give the null a type, so it is passed once as an object and once as a
        // component.
        Runtime.Destroy((SceneObject?)null);
        Runtime.Destroy((Component?)null);
        Step();
        // From here on the object is already gone, unlike the three requests above that pile up
        // within one frame. All five together must give a single OnDestroy.
        Runtime.Destroy(p.gameObject);
        World.DestroyNow(p.gameObject);
        Step();

        Assert.Equal(1, Events.Count(e => e == "p.OnDestroy"));
        Assert.Throws<InvalidOperationException>(() => p.gameObject.AddComponent<Marker>());
    }

    [Fact]
    public void IsAlive_is_null_safe()
    {
        SceneObject? noObject = null;
        Component? noComponent = null;
        Transform? noTransform = null;
        var o = new SceneObject("o");
        var marker = o.AddComponent<Marker>();

        // These calls on null work because IsAlive is an extension method; an instance method
        // would throw before its body ran.
        Assert.False(noObject.IsAlive());
        Assert.False(noComponent.IsAlive());
        Assert.False(noTransform.IsAlive());
        Assert.True(o.IsAlive());
        Assert.True(marker.IsAlive());
        Assert.True(o.transform.IsAlive());

        World.DestroyNow(o);

        Assert.False(o.IsAlive());
        Assert.False(marker.IsAlive());
        Assert.False(o.transform.IsAlive());
    }

    [Fact]
    public void A_destroyed_component_stops_while_its_object_goes_on()
    {
        var o = new SceneObject("o");
        var doomed = o.AddComponent<Probe>();
        var other = o.AddComponent<OtherProbe>();
        Step();
        doomed.StartCoroutine(Ticks("tick"));
        doomed.Invoke(() => Journal.Note("late call"), 0.5f);

        Runtime.Destroy(doomed);
        // Destroy has only marked the component, so a lookup still finds it until the frame ends.
        Assert.Same(doomed, o.GetComponent<Probe>());
        Step();
        // Sixty steps are a full second, well past the 0.5 seconds of the delayed call, so its
        // absence below means it was dropped and not merely still waiting.
        Step(60);

        Assert.False(doomed.IsAlive());
        Assert.True(o.IsAlive());
        // OtherProbe derives from Probe, so with the first one gone the same lookup now falls to
        // it.
        Assert.Same(other, o.GetComponent<Probe>());
        Assert.Same(other, Assert.Single(o.Components));
        // Frame 1 and the frame that ended with its removal make 2. The other probe ran in all 1 +
        // 1 + 60 = 62 frames.
        Assert.Equal(2, doomed.Updates);
        Assert.Equal(62, other.Updates);
        // Started in frame 1, it ran once more in frame 2 while the component was still there.
        Assert.Equal(2, Events.Count(e => e == "tick"));
        Assert.DoesNotContain("late call", Events);
    }

    [Fact]
    public void Destroying_a_later_component_during_the_step_skips_its_step()
    {
        var first = MakeProbe("first");
        var second = MakeProbe("second");
        Step();
        first.OnUpdateDo = _ => World.DestroyNow(second.gameObject);

        var frame = StepAndCollect();

        // The second probe's hooks run in the middle of the update pass, and it gets neither
        // Update nor LateUpdate afterwards.
        Assert.Equal(new[] { "first.Update", "second.OnDisable", "second.OnDestroy", "first.LateUpdate" }, frame);
    }

    [Fact]
    public void An_object_destroyed_in_its_creation_step_never_enables_or_starts()
    {
        // Has to be set before MakeProbe, because Awake runs while the component is being added.
        Probe.NextAwake = p => World.DestroyNow(p.gameObject);

        var p = MakeProbe("p");
        Step();

        // OnEnable never ran, so there is no OnDisable to match it, yet OnDestroy still follows
        // Awake.
        Assert.Equal(new[] { "p.Awake", "p.OnDestroy" }, Events);
        Assert.False(p.IsAlive());
    }

    [Fact]
    public void An_object_marked_for_destruction_before_its_first_frame_never_starts_nor_steps()
    {
        // A duplicate that removes itself in its creation step, as a second copy of a singleton does.
        Probe.NextAwake = p => Runtime.Destroy(p.gameObject);
        var p = MakeProbe("p");
        var child = MakeProbe("child", p.transform);
        // Made while the mark on p is pending. Its Start shows that the NextAwake hook served one
        // probe only and that the mark stays within p's hierarchy.
        var bystander = MakeProbe("bystander");

        var frame = StepAndCollect();

        Assert.DoesNotContain("p.Start", frame);
        Assert.DoesNotContain("child.Start", frame);
        Assert.DoesNotContain("p.Update", frame);
        Assert.Contains("bystander.Start", frame);
        Assert.False(p.IsAlive());
        Assert.Equal(0, p.Starts + child.Starts);
    }

    [Fact]
    public void An_object_destroyed_in_its_first_frame_step_still_finishes_the_frame()
    {
        var p = MakeProbe("p");
        // Here the request comes once the frame is under way, so Update and LateUpdate still run.
        // A mark set before the frame, as in the test above, prevents even Start.
        p.OnStartDo = s => Runtime.Destroy(s.gameObject);

        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, StepAndCollect());
    }

    [Fact]
    public void A_destruction_step_may_destroy_another_hierarchy_at_once()
    {
        var a = MakeProbe("a");
        var aChild = MakeProbe("a child", a.transform);
        var b = MakeProbe("b");
        var bChild = MakeProbe("b child", b.transform);
        // Runs between the OnDestroy of a and that of its child, so the whole of b's hierarchy
        // must go in that gap without upsetting the unfinished walk over a.
        a.OnDestroyDo = _ => World.DestroyNow(b.gameObject);
        Events.Clear();

        World.DestroyNow(a.gameObject);

        Assert.Equal(new[]
        {
            "a.OnDisable", "a child.OnDisable", "a.OnDestroy",
            "b.OnDisable", "b child.OnDisable", "b.OnDestroy", "b child.OnDestroy",
            "a child.OnDestroy",
        }, Events);
        Assert.All(new[] { a, aChild, b, bChild }, p => Assert.False(p.IsAlive()));
        Assert.Equal(0, World.ObjectCount);
    }

    [Fact]
    public void Destructions_asked_for_by_destruction_steps_happen_in_the_same_frame()
    {
        var first = MakeProbe("first");
        var second = MakeProbe("second");
        var holder = new SceneObject("holder");
        var third = holder.AddComponent<Probe>();
        var keeps = holder.AddComponent<Marker>();
        first.OnDestroyDo = _ => Runtime.Destroy(second.gameObject);
        // Asks for the component and not its object, so the holder must outlive it with its
        // Marker.
        second.OnDestroyDo = _ => Runtime.Destroy(third);
        Step();

        Runtime.Destroy(first.gameObject);
        Step();

        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.False(third.IsAlive());
        Assert.True(holder.IsAlive());
        Assert.Same(keeps, Assert.Single(holder.Components));
        // One update in each of the two frames: the chain first, second, third is worked off at
        // the end of the second frame, after its updates.
        Assert.Equal(2, third.Updates);
    }
}
