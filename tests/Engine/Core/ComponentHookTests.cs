/*
 * Pins down when the engine calls a component's hooks: creation, first-frame start, per-frame and
 * late steps, switching on and off, and destruction. Probes note each hook in a shared journal as
 * "name.Hook"; a test acts on the world, steps it, and compares the notes with the expected order.
 * StepAndCollect gives the notes of the frame it runs, while Events also shows what happened
 * between frames, so tests clear it before an action they want to see alone. Callbacks such as
 * OnStartDo and OnUpdateDo let a test make its change in the middle of a frame.
 */
using System.Collections;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

public class ComponentHookTests : EngineTestBase
{
    /// <summary>
    /// On an active object the Awake and OnEnable notes are already in Events when this returns,
    /// because adding the component runs both hooks at once.
    /// </summary>
    private static Probe MakeProbe(string name, Transform? parent = null) =>
        new SceneObject(name, parent).AddComponent<Probe>();

    /// <summary>
    /// Never ends by itself, so a frame without its label shows that the engine has stopped the
    /// routine.
    /// </summary>
    private static IEnumerator EveryFrame(string label)
    {
        while (true)
        {
            Journal.Note(label);
            yield return null;
        }
    }

    [Fact]
    public void Hooks_run_in_order_from_creation_to_destruction()
    {
        var p = MakeProbe("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Events);

        // Start comes only in the first frame; the second frame has just the two steps.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, StepAndCollect());
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, StepAndCollect());

        Events.Clear();
        // DestroyNow runs both hooks before it returns, with no step needed.
        World.DestroyNow(p.gameObject);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Events);
        Assert.Empty(StepAndCollect());
    }

    [Fact]
    public void One_frame_runs_its_stages_in_the_designed_order()
    {
        var stage = new StageProbe();
        // Standing in as the physics stage, the probe puts "Physics" in the journal and records
        // the time step it was given.
        World.Physics = stage;
        // Created first, named last: the order is creation order, not names.
        var zed = MakeProbe("zed");
        var amy = MakeProbe("amy");
        // Both are expected to step in the second frame, so they must outlive the scene load that
        // ends the first.
        Runtime.KeepOnSceneLoad(zed.gameObject);
        Runtime.KeepOnSceneLoad(amy.gameObject);
        long frameSeenByStart = -1;
        float timeSeenByStart = -1f;
        zed.OnStartDo = _ => { frameSeenByStart = Runtime.Time.frameCount; timeSeenByStart = Runtime.Time.time; };
        zed.StartCoroutine(EveryFrame("routine"));
        // A delay of zero still waits for its stage: the call and the timer below run after the
        // per-frame steps, not here.
        zed.Invoke(() => Journal.Note("delayed call"), 0f);
        using var timer = Runtime.Timer(0f, () => Journal.Note("timer"));
        var doomed = MakeProbe("doomed");
        // Disabled before its first frame, it adds no Start or steps to the list, and its
        // OnDisable is noted before the collected frame. Only OnDestroy is left to show when the
        // destruction happens.
        doomed.enabled = false;
        Runtime.Destroy(doomed.gameObject);
        World.Scenes.Add("next", () =>
        {
            MakeProbe("built");
            Journal.Note("scene built");
        });
        World.Scenes.sceneLoaded += (scene, _) => Journal.Note("sceneLoaded " + scene.buildIndex);
        // This only asks for the load; the scene is built at the end of the next step, after the
        // destructions.
        World.Scenes.LoadScene(0);

        var frame = StepAndCollect();

        Assert.Equal(new[]
        {
            "zed.Start", "amy.Start",              // first-frame steps, creation order
            "Physics",
            "zed.Update", "amy.Update",            // per-frame steps, creation order
            "routine", "delayed call", "timer",    // due routines, delayed calls and timers
            "zed.LateUpdate", "amy.LateUpdate",    // late steps
            "doomed.OnDestroy",                    // end of frame: destructions...
            "scene built", "built.Awake", "built.OnEnable", "sceneLoaded 0", // ...then the scene load
        }, frame);
        // The clock ran before anything else.
        Assert.Equal(1, frameSeenByStart);
        Assert.Equal(Frame, timeSeenByStart, 6);
        Assert.Equal(new[] { Frame }, stage.Steps);

        // The built object starts now, ahead of physics, and steps last as the newest. The delayed
        // call and the timer fired once and are gone, while the routine goes on.
        Assert.Equal(new[]
        {
            "built.Start", "Physics", "zed.Update", "amy.Update", "built.Update", "routine",
            "zed.LateUpdate", "amy.LateUpdate", "built.LateUpdate",
        }, StepAndCollect());
    }

    [Fact]
    public void The_physics_stage_steps_game_time()
    {
        var stage = new StageProbe();
        World.Physics = stage;

        Step();
        // Set between two steps, the scale counts from the next one: the first step gets a full
        // Frame, the second half of it.
        Runtime.Time.timeScale = 0.5f;
        Step();

        Assert.Equal(new[] { Frame, Frame * 0.5f }, stage.Steps);
    }

    [Fact]
    public void A_component_made_during_a_frame_starts_on_the_next()
    {
        var maker = MakeProbe("maker");
        Probe? made = null;
        maker.OnUpdateDo = m =>
        {
            // The hook runs in each frame, so the null check keeps it to one new component.
            if (made == null) made = m.gameObject.AddComponent<OtherProbe>();
        };
        Step();
        Assert.NotNull(made);
        // Added during the per-frame steps, it misses the rest of this frame, the late step
        // included.
        Assert.Equal(0, made!.Starts);
        Assert.Equal(0, made.Updates);

        Step();
        Assert.Equal(1, made.Starts);
        Assert.Equal(1, made.Updates);
        Assert.Equal(1, made.LateUpdates);
    }

    [Fact]
    public void A_component_made_by_a_start_waits_for_the_next_frame()
    {
        var first = MakeProbe("first");
        Probe? second = null;
        // The new probe's Awake and OnEnable run inside this Start, but its own Start is put off,
        // although the frame is still in its start stage.
        first.OnStartDo = _ => second = MakeProbe("second");

        var frame1 = StepAndCollect();
        var frame2 = StepAndCollect();

        Assert.Equal(new[] { "first.Start", "second.Awake", "second.OnEnable", "first.Update", "first.LateUpdate" }, frame1);
        Assert.Equal(new[] { "second.Start", "first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate" }, frame2);
    }

    [Fact]
    public void A_disabled_component_gets_no_steps_but_its_routines_keep_running()
    {
        var p = MakeProbe("p");
        // Gets Start out of the way, so the later frames hold steps alone.
        Step();
        p.StartCoroutine(EveryFrame("tick"));
        Events.Clear();

        p.enabled = false;
        Assert.Equal(new[] { "p.OnDisable" }, Events);
        Assert.False(p.isActiveAndEnabled);
        // Disabling the component does not touch its routine; deactivating the object would stop
        // it.
        Assert.Equal(new[] { "tick" }, StepAndCollect());
        Assert.Equal(new[] { "tick" }, StepAndCollect());

        Events.Clear();
        p.enabled = true;
        Assert.Equal(new[] { "p.OnEnable" }, Events);
        Assert.Equal(new[] { "p.Update", "tick", "p.LateUpdate" }, StepAndCollect());
        Assert.Equal(1, p.Starts);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_once_enabled()
    {
        var p = MakeProbe("p");
        p.enabled = false;
        // OnDisable answers OnEnable at once, even though Start has not run.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, Events);
        Assert.Empty(StepAndCollect());

        p.enabled = true;
        // Start was held back, not lost. OnEnable is missing here because it ran on the
        // assignment, before the frame.
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate" }, StepAndCollect());
    }

    [Fact]
    public void A_component_disabled_in_its_awake_is_never_enabled()
    {
        // Set through a static hook, because Awake runs inside AddComponent, before the test has
        // an instance to set a callback on.
        Probe.NextAwake = p => p.enabled = false;
        var p = MakeProbe("p");

        // As OnEnable never ran, there is no OnDisable to match it either.
        Assert.Equal(new[] { "p.Awake" }, Events);
        Assert.Empty(StepAndCollect());
        Assert.Equal(0, p.Starts);
    }

    [Fact]
    public void Deactivating_stops_routines_and_disables_reactivating_enables_without_a_second_start()
    {
        var root = MakeProbe("root");
        var child = MakeProbe("child", root.transform);
        Step();
        root.StartCoroutine(EveryFrame("root tick"));
        child.StartCoroutine(EveryFrame("child tick"));
        Events.Clear();

        root.gameObject.SetActive(false);
        // The hooks run at once, parent before child.
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable" }, Events);
        Assert.False(child.gameObject.activeInHierarchy);
        // The child's own switch stays on; it is inactive only through its parent, which is why
        // switching the root back on is enough to revive it.
        Assert.True(child.gameObject.activeSelf);
        Assert.Empty(StepAndCollect());

        Events.Clear();
        root.gameObject.SetActive(true);
        Assert.Equal(new[] { "root.OnEnable", "child.OnEnable" }, Events);
        // The routines stayed stopped; Start does not run again.
        Assert.Equal(new[] { "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate" }, StepAndCollect());
        Assert.Equal(1, root.Starts);
        Assert.Equal(1, child.Starts);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_moving_out_reactivates()
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var p = MakeProbe("p");
        Step();
        p.StartCoroutine(EveryFrame("tick"));
        Events.Clear();

        // Re-parenting under an inactive object counts as deactivation: OnDisable runs at once and
        // the routine stops.
        p.transform.SetParent(hidden.transform);
        Assert.Equal(new[] { "p.OnDisable" }, Events);
        Assert.Empty(StepAndCollect());

        Events.Clear();
        p.transform.SetParent(null);
        Assert.Equal(new[] { "p.OnEnable" }, Events);
        // No "tick" here: moving out brings back the steps, but not the stopped routine.
        Assert.Equal(new[] { "p.Update", "p.LateUpdate" }, StepAndCollect());
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var p = MakeProbe("p");
        p.gameObject.SetActive(false);

        // The start is refused with an exception, not put off until the object is active.
        Assert.Throws<InvalidOperationException>(() => p.StartCoroutine(EveryFrame("never")));
    }

    [Fact]
    public void Components_added_to_an_inactive_object_wake_when_it_is_activated()
    {
        var parent = new SceneObject("parent");
        // Switched off before the child exists, so the child is inactive from its creation and
        // even Awake has to wait.
        parent.SetActive(false);
        var o = new SceneObject("o", parent.transform);
        var p = o.AddComponent<Probe>();
        Assert.Empty(Events);
        Assert.Empty(StepAndCollect());

        parent.SetActive(true);
        Assert.Equal(new[] { "o.Awake", "o.OnEnable" }, Events);
        Assert.Equal(new[] { "o.Start", "o.Update", "o.LateUpdate" }, StepAndCollect());

        // A second round of off and on must not wake or start it again. StepAndCollect has dropped
        // the first Awake from Events, so one found below would be a repeat.
        parent.SetActive(false);
        parent.SetActive(true);
        Step();
        Assert.Equal(1, p.Starts);
        Assert.DoesNotContain("o.Awake", Events);
    }

    [Fact]
    public void An_older_component_woken_later_still_steps_in_creation_order()
    {
        var older = new SceneObject("older");
        // Hidden before it gets its component, so the probe made first is the one that wakes last.
        older.SetActive(false);
        older.AddComponent<Probe>();
        MakeProbe("newer");
        Step();

        older.SetActive(true);
        // Uses up the frame in which the older one starts; the order is then checked in a settled
        // frame.
        Step();

        Assert.Equal(new[] { "older.Update", "newer.Update" },
            StepAndCollect().Where(e => e.EndsWith(".Update")));
    }

    [Fact]
    public void Older_components_woken_together_step_in_creation_order_and_keep_the_switches_made_as_they_start()
    {
        // Older ones kept hidden, newer ones between them, a hole left by a destroyed one; then
        // three older ones start in one frame, and their first-frame steps switch one another.
        var older = new Probe[4];
        var hidden = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // Old and new alternate in creation order: old0, new0, old1, new1 and so on. Each old
            // one therefore has to be slotted in between probes that are already stepping.
            hidden[i] = new SceneObject($"old{i}");
            hidden[i].SetActive(false);
            older[i] = hidden[i].AddComponent<Probe>();
            MakeProbe($"new{i}");
        }
        var doomed = MakeProbe("doomed");
        MakeProbe("newest");
        Step();
        World.DestroyNow(doomed.gameObject);
        Step();

        older[1].OnStartDo = _ => older[0].WantsUpdate = false;                     // started just before, in the same frame
        older[2].OnStartDo = _ =>
        {
            Runtime.World.DestroyNow(older[1].gameObject);                          // so was this one
            older[3].enabled = false;                                               // starts after it
        };
        // Woken in the order 3, 0, 2, 1, so that starting in order of activation would fail the
        // check below.
        hidden[3].SetActive(true);
        hidden[0].SetActive(true);
        hidden[2].SetActive(true);
        hidden[1].SetActive(true);
        var starting = StepAndCollect();
        Assert.Equal(new[] { "old0.Start", "old1.Start", "old2.Start" }, starting.Where(e => e.EndsWith(".Start")));
        // Of the older ones only old2 is left: old0 no longer wants its update, old1 was destroyed
        // after its Start, and old3 was disabled before its own.
        var updates = new[] { "new0.Update", "new1.Update", "old2.Update", "new2.Update", "new3.Update", "newest.Update" };
        Assert.Equal(updates, starting.Where(e => e.EndsWith(".Update")));
        Assert.Equal(updates, StepAndCollect().Where(e => e.EndsWith(".Update")));

        older[0].WantsUpdate = true;
        older[3].enabled = true;
        // old3 has its delayed Start in this frame and still updates in its creation place,
        // between new2 and new3.
        Assert.Equal(new[] { "old0.Update", "new0.Update", "new1.Update", "old2.Update", "new2.Update", "old3.Update", "new3.Update", "newest.Update" },
            StepAndCollect().Where(e => e.EndsWith(".Update")));
        Assert.Equal(1, older[3].Starts);
    }

    [Fact]
    public void Many_older_components_woken_in_one_frame_step_in_creation_order_with_their_first_frame_switches()
    {
        // Every other one hidden until the same frame, as the puffs and bodies of a storm of joins
        // are; what their starts switch holds, and a newcomer of that frame steps last.
        var probes = new List<Probe>();
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject("p" + i);
            // The even ones are hidden before they get their probe, so six wake together later,
            // each between two odd ones that already step.
            if (i % 2 == 0) o.SetActive(false);
            probes.Add(o.AddComponent<Probe>());
        }
        Step();
        probes[4].OnStartDo = p => p.enabled = false;
        // p9 is an odd one that has been stepping since the first frame, so a hole opens among the
        // settled ones while others are being added.
        probes[6].OnStartDo = _ => Runtime.World.DestroyNow(probes[9].gameObject);
        probes[8].OnStartDo = p => p.WantsUpdate = false;
        // Woken from p10 down to p0, the reverse of the order they must step in.
        for (int i = 10; i >= 0; i -= 2) probes[i].gameObject.SetActive(true);
        MakeProbe("newcomer");

        // p4 disabled itself and p9 was destroyed, so neither is listed. p8 gave up its update
        // only, so it is taken out of the first check and kept for the late steps, which are read
        // from the following frame.
        var expected = new[] { "p0", "p1", "p2", "p3", "p5", "p6", "p7", "p8", "p10", "p11", "newcomer" };
        Assert.Equal(expected.Where(n => n != "p8").Select(n => n + ".Update"), StepAndCollect().Where(e => e.EndsWith(".Update")));
        Assert.Equal(expected.Select(n => n + ".LateUpdate"), StepAndCollect().Where(e => e.EndsWith(".LateUpdate")));

        // Switched on and off again after they settled, each by its own place.
        probes[4].enabled = true;
        probes[2].gameObject.SetActive(false);
        // p4 is back between p3 and p5 and p2 has dropped out; p8 still does not want its update.
        Assert.Equal(new[] { "p0", "p1", "p3", "p4", "p5", "p6", "p7", "p10", "p11", "newcomer" }.Select(n => n + ".Update"),
            StepAndCollect().Where(e => e.EndsWith(".Update")));
    }

    /// <summary>What a step earlier in the frame does to a later component: disable it, or deactivate, destroy or re-parent its object.</summary>
    public static TheoryData<string, string[]> SwitchesInTheFrame => new()
    {
        { "disable", new[] { "first.Update", "third.Update" } },
        { "enable", new[] { "first.Update", "second.Update", "third.Update" } },
        { "deactivate", new[] { "first.Update", "third.Update" } },
        { "activate", new[] { "first.Update", "second.Update", "third.Update" } },
        { "hide under", new[] { "first.Update", "third.Update" } },
        { "destroy", new[] { "first.Update", "third.Update" } },
        { "stop wanting", new[] { "first.Update", "third.Update" } },
        { "want again", new[] { "first.Update", "second.Update", "third.Update" } },
    };

    [Theory]
    [MemberData(nameof(SwitchesInTheFrame))]
    public void A_switch_made_earlier_in_the_frame_holds_for_a_later_component_in_the_same_frame(string change, string[] updates)
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var first = MakeProbe("first");
        var second = MakeProbe("second");
        MakeProbe("third");
        Step();
        // The three cases that switch something on need it off first. It has already started by
        // then, so switching it on within a frame lets it step in that same frame, unlike a newly
        // made component.
        if (change == "enable") second.enabled = false;
        if (change == "activate") second.gameObject.SetActive(false);
        if (change == "want again") second.WantsUpdate = false;
        Step();
        // The first probe updates before the second, so the switch lands in the middle of the
        // stage, just ahead of the second one's turn.
        first.OnUpdateDo = _ =>
        {
            switch (change)
            {
                case "disable": second.enabled = false; break;
                case "enable": second.enabled = true; break;
                case "deactivate": second.gameObject.SetActive(false); break;
                case "activate": second.gameObject.SetActive(true); break;
                case "hide under": second.transform.SetParent(hidden.transform); break;
                case "destroy": Runtime.World.DestroyNow(second.gameObject); break;
                case "stop wanting": second.WantsUpdate = false; break;
                case "want again": second.WantsUpdate = true; break;
            }
            // Clears itself, so the next frame shows the lasting effect of a single switch.
            first.OnUpdateDo = null;
        };

        Assert.Equal(updates, StepAndCollect().Where(e => e.EndsWith(".Update")));
        // The next frame goes on from the switch; a step not wanted leaves the late step alone.
        bool secondRuns = change is "enable" or "activate" or "want again";
        var next = StepAndCollect();
        Assert.Equal(secondRuns, next.Contains("second.Update"));
        Assert.Equal(secondRuns || change == "stop wanting", next.Contains("second.LateUpdate"));
    }

    [Fact]
    public void Components_are_found_on_the_object_and_its_hierarchy()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.transform);
        var leaf = new SceneObject("leaf", mid.transform);
        var midMarker = mid.AddComponent<Marker>();
        var leafProbe = leaf.AddComponent<Probe>();
        var leafOther = leaf.AddComponent<OtherProbe>();

        // GetComponent looks at the object itself, not below it.
        Assert.Null(root.GetComponent<Marker>());
        Assert.Same(midMarker, root.GetComponentInChildren<Marker>());
        Assert.Same(leafProbe, root.GetComponentInChildren<Probe>());
        // OtherProbe counts as a Probe too, so both are found, in the order they were added.
        Assert.Equal(new Probe[] { leafProbe, leafOther }, root.GetComponentsInChildren<Probe>());
        Assert.Same(midMarker, leafProbe.GetComponentInParent<Marker>());
        Assert.True(leaf.TryGetComponent<OtherProbe>(out var found));
        Assert.Same(leafOther, found);

        mid.SetActive(false);
        // The leaf's own switch is still on, but its inactive parent is enough to hide it from the
        // search.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(leafProbe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);
    }
}
