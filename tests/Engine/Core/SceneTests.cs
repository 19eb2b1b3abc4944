/*
 * Checks how scenes are built, replaced and announced. The constructor registers two builders,
 * level at index 0 and menu at index 1, and a sceneLoaded handler that records each load in
 * _loaded and in the journal. LoadSceneNow loads inside the call, while LoadScene waits for the
 * end of the next frame run, so tests using it must step before they look. The exact event lists
 * then show how the old scene's hooks, the builder, the new objects' creation steps and the
 * notification follow one another.
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

public class SceneTests : EngineTestBase
{
    /// <summary>
    /// The delegate makes a new flag object with its probe each time it runs.
    /// </summary>
    private static readonly Template Flag = new("Flag", () =>
    {
        var o = new SceneObject("flag");
        o.AddComponent<Probe>();
        return o;
    });

    /// <summary>
    /// Build indexes in the order the loads were announced. The test framework makes a new instance
    /// of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<int> _loaded = new();

    public SceneTests()
    {
        World.Scenes.Add("level", () =>
        {
            new SceneObject("gate").AddComponent<Probe>();
            Runtime.Instantiate(Flag, new Vector3(0, 0, 3), Quaternion.Identity);
            new SceneObject("tower").AddComponent<Probe>();
            _ = new SceneObject("empty"); // made only to join the scene: an object with no components
            // Noted as the builder's last act, so its place in the journal shows whether the
            // creation steps ran during the building or after it.
            Journal.Note("level built");
        });
        World.Scenes.Add("menu", () =>
        {
            new SceneObject("title").AddComponent<Probe>();
            Journal.Note("menu built");
        });
        World.Scenes.sceneLoaded += (scene, mode) =>
        {
            Assert.Equal(LoadSceneMode.Single, mode);
            // The active scene must already have changed by the time the notification goes out.
            Assert.Equal(World.Scenes.ActiveSceneName, scene.name);
            _loaded.Add(scene.buildIndex);
            Journal.Note("sceneLoaded " + scene.buildIndex);
        };
    }

    /// <summary>
    /// Single throws when no object or more than one has the name, so after a reload it also proves
    /// that the old copy has gone.
    /// </summary>
    private static SceneObject Named(string name) => Runtime.World.Objects.Single(o => o.name == name);

    [Fact]
    public void The_build_list_knows_its_scenes()
    {
        Assert.Equal(2, World.Scenes.SceneCount);
        // Before the first load there is no active scene: the index is -1 and the name null.
        Assert.Equal(-1, World.Scenes.ActiveSceneIndex);
        Assert.Null(World.Scenes.ActiveSceneName);

        World.Scenes.LoadSceneNow(1);

        Assert.Equal(1, World.Scenes.ActiveSceneIndex);
        Assert.Equal("menu", World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Loading_a_scene_that_is_not_in_the_build_list_is_refused(int index)
    {
        // The refusal comes from the call itself. The step that follows shows that no load was
        // left waiting.
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Scenes.LoadScene(index));
        Step();
        Assert.Equal(-1, World.Scenes.ActiveSceneIndex);
        Assert.Empty(_loaded);
    }

    [Fact]
    public void Creation_steps_run_in_building_order_then_the_notification_then_first_frame_steps_next_frame()
    {
        World.Scenes.LoadSceneNow(0);

        // The builder's closing note comes first although it is written after the objects: their
        // Awake and OnEnable are held back until the builder has returned, then run object by
        // object. The empty object has no component and leaves no trace.
        Assert.Equal(new[]
        {
            "level built",
            "gate.Awake", "gate.OnEnable", "flag.Awake", "flag.OnEnable", "tower.Awake", "tower.OnEnable",
            "sceneLoaded 0",
        }, Events);
        Assert.Equal(new[] { "gate.Start", "flag.Start", "tower.Start" },
            StepAndCollect().Where(e => e.EndsWith(".Start")));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        World.Scenes.LoadSceneNow(0);
        Step();
        var gate = Named("gate").GetComponent<Probe>()!;
        Probe? seenLater = null;
        gate.OnUpdateDo = _ => World.Scenes.LoadScene(1);
        // The tower updates after the gate, so this lookup runs when the load has already been
        // asked for and must still find the old gate.
        Named("tower").GetComponent<Probe>()!.OnUpdateDo = _ => seenLater = Named("gate").GetComponent<Probe>();

        var frame = StepAndCollect();

        // The old scene ran its whole frame, then went (its hooks ran), then the new one was built.
        Assert.Same(gate, seenLater);
        // Three stages: the old scene's full frame, its removal object by object with OnDisable
        // right before OnDestroy, then the building of the new scene. The title gets its Start in
        // the next frame.
        Assert.Equal(new[]
        {
            "gate.Update", "flag.Update", "tower.Update", "gate.LateUpdate", "flag.LateUpdate", "tower.LateUpdate",
            "gate.OnDisable", "gate.OnDestroy", "flag.OnDisable", "flag.OnDestroy", "tower.OnDisable", "tower.OnDestroy",
            "menu built", "title.Awake", "title.OnEnable", "sceneLoaded 1",
        }, frame);
        Assert.False(gate.IsAlive());
        Assert.Equal(new[] { "title" }, World.Objects.Select(o => o.name));
        Assert.Equal(new[] { "title.Start", "title.Update", "title.LateUpdate" }, StepAndCollect());
    }

    [Fact]
    public void Objects_kept_on_scene_load_survive_with_their_children()
    {
        var keeper = new SceneObject("keeper").AddComponent<Probe>();
        var child = new SceneObject("kept child", keeper.transform).AddComponent<Probe>();
        // Keeping a child keeps the whole hierarchy from its root.
        var other = new SceneObject("other");
        var otherChild = new SceneObject("other child", other.transform);
        Runtime.KeepOnSceneLoad(keeper.gameObject);
        // Marks the child but not its parent, to show that the request reaches up to the root.
        Runtime.KeepOnSceneLoad(otherChild);
        var dropped = new SceneObject("dropped").AddComponent<Probe>();
        Step();
        Events.Clear();

        World.Scenes.LoadScene(1);
        Step();

        Assert.True(keeper.IsAlive());
        Assert.True(child.IsAlive());
        Assert.True(otherChild.IsAlive());
        Assert.False(dropped.IsAlive());
        Assert.DoesNotContain("keeper.OnDestroy", Events);
        Assert.Contains("dropped.OnDestroy", Events);
        // Kept objects stay ahead of the new title because the list runs in creation order.
        Assert.Equal(new[] { "keeper", "kept child", "other", "other child", "title" }, World.Objects.Select(o => o.name));
        // One update before the load and one in the frame that ended with it: being kept costs no
        // frame and adds none.
        Assert.Equal(2, keeper.Updates);
        Step();
        Assert.Equal(3, keeper.Updates);
    }

    [Fact]
    public void Loading_a_scene_again_builds_it_afresh()
    {
        World.Scenes.LoadSceneNow(0);
        var firstGate = Named("gate");

        World.Scenes.LoadScene(0);
        Step();

        Assert.False(firstGate.IsAlive());
        var gate = Named("gate");
        Assert.NotSame(firstGate, gate);
        // The second load is announced although the scene index did not change.
        Assert.Equal(new[] { 0, 0 }, _loaded);
        // Gate, flag, tower and empty, once each; leftovers from the first load would raise the
        // count.
        Assert.Equal(4, World.ObjectCount);
    }

    [Fact]
    public void An_object_built_without_components_behaves_like_any_other_after_the_load()
    {
        World.Scenes.LoadSceneNow(0);
        var empty = Named("empty");
        var p = empty.AddComponent<Probe>();
        Step();
        // A coroutine runs up to its first yield when started, so its first tick is noted here and
        // has to be cleared before the check.
        p.StartCoroutine(Ticks());
        Events.Clear();

        empty.SetActive(false);
        Step();

        // With the object switched off, the step adds no Update or LateUpdate, and the endless
        // coroutine below notes no further tick.
        Assert.Equal(new[] { "empty.OnDisable" }, Events.Where(e => e.StartsWith("empty")));
        Assert.DoesNotContain("tick", Events);

        static System.Collections.IEnumerator Ticks()
        {
            while (true)
            {
                Journal.Note("tick");
                yield return null;
            }
        }
    }
}
