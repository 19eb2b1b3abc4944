/*
 * Checks how objects and components are found by type, by tag and through a roster. The
 * constructor builds one small scene before each test: a player, an enemy with a child, an enemy
 * hidden through its parent, and one already destroyed. Searches must skip the destroyed one,
 * leave out inactive ones unless asked, and answer in creation order, so the order of the
 * constructor's lines decides which object counts as first. The last test compares rosters with
 * plain searches over a long run of random changes.
 */
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

public class LookupTests : EngineTestBase
{
    private readonly SceneObject _player, _hiddenEnemy, _enemy, _enemyChild, _gone;

    public LookupTests()
    {
        _player = new SceneObject("player") { tag = "Player", layer = 8 };
        _player.AddComponent<Probe>();
        var hider = new SceneObject("hider");
        _hiddenEnemy = new SceneObject("hidden enemy", hider.transform) { tag = "Enemy" };
        _hiddenEnemy.AddComponent<OtherProbe>();
        // Hides the enemy through its parent, so the searches must look at the whole chain of
        // parents and not just at the object's own switch.
        hider.SetActive(false);
        _enemy = new SceneObject("enemy") { tag = "Enemy" };
        _enemy.AddComponent<OtherProbe>();
        _enemyChild = new SceneObject("enemy child", _enemy.transform) { tag = "Enemy" };
        _enemyChild.AddComponent<Marker>();
        _gone = new SceneObject("gone") { tag = "Enemy" };
        _gone.AddComponent<OtherProbe>();
        // Leaves a destroyed object with a matching tag and component type, which no search may
        // return.
        World.DestroyNow(_gone);
    }

    [Fact]
    public void Tags_and_layers_have_defaults_and_compare_exactly()
    {
        var plain = new SceneObject("plain");

        Assert.Equal("Untagged", plain.tag);
        Assert.Equal(0, plain.layer);
        Assert.True(_player.CompareTag("Player"));
        Assert.False(_player.CompareTag("player"));
        // A component answers with the tag of its object.
        Assert.True(_player.GetComponent<Probe>()!.CompareTag("Player"));
        Assert.Equal(8, _player.layer);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _player.layer = layer);
        // The refused value must not have been stored: the layer is still the 8 set in the
        // constructor.
        Assert.Equal(8, _player.layer);
    }

    [Fact]
    public void Finding_by_type_skips_inactive_objects_unless_asked()
    {
        // Probe is the base of OtherProbe: both count as a Probe, first in creation order.
        Assert.Same(_player.GetComponent<Probe>(), Runtime.FindObjectOfType<Probe>());
        Assert.Same(_enemy.GetComponent<OtherProbe>(), Runtime.FindObjectOfType<OtherProbe>());
        // The hidden enemy was made before the visible one, so it comes first as soon as inactive
        // objects count.
        Assert.Same(_hiddenEnemy.GetComponent<OtherProbe>(), Runtime.FindObjectOfType<OtherProbe>(includeInactive: true));

        Assert.Equal(new[] { "player", "enemy" }, Runtime.FindObjectsOfType<Probe>().Select(p => p.name));
        Assert.Equal(new[] { "player", "hidden enemy", "enemy" },
            Runtime.FindObjectsOfType<Probe>(includeInactive: true).Select(p => p.name));
        Assert.Null(Runtime.FindObjectOfType<PoseReader>(includeInactive: true));
    }

    [Fact]
    public void Finding_by_tag_gives_active_live_objects_only()
    {
        Assert.Same(_player, Runtime.FindWithTag("Player"));
        Assert.Same(_enemy, Runtime.FindWithTag("Enemy"));
        Assert.Null(Runtime.FindWithTag("Nobody"));
        // The child carries the tag itself and follows its parent. The hidden and the destroyed
        // enemy have the same tag but are left out.
        Assert.Equal(new[] { _enemy, _enemyChild }, World.FindAllWithTag("Enemy"));

        _enemy.SetActive(false);
        // Switching off the parent hides the tagged child too, so no active object with this tag
        // is left.
        Assert.Null(Runtime.FindWithTag("Enemy"));
        Assert.Empty(World.FindAllWithTag("Enemy"));
    }

    [Fact]
    public void Objects_lists_the_live_ones_in_creation_order()
    {
        Assert.Equal(new[] { "player", "hider", "hidden enemy", "enemy", "enemy child" }, World.Objects.Select(o => o.name));
        Assert.Equal(5, World.ObjectCount);
    }

    [Fact]
    public void A_roster_finds_what_a_search_of_the_scene_finds_in_the_same_order()
    {
        // A roster asked for before and after the objects it lists, with objects made with their
        // components, shown and hidden, moved under others, destroyed at once and at the end of a
        // frame: it always lists what the search finds, in the same order.
        var early = World.Roster<Marker>();
        // The fixed seed makes the run repeat the same choices, so a failure can be stepped
        // through again.
        var rng = new Random(16);
        var made = new List<SceneObject>();
        var found = new List<Marker>();
        var listed = new List<Marker>();
        ComponentRoster<Marker>? late = null;
        for (int step = 0; step < 600; step++)
        {
            int what = rng.Next(6);
            // Two of the six values create, so about a third of the steps add an object. An empty
            // list also forces this branch, as there would be nothing to pick from below.
            if (what <= 1 || made.Count == 0)
            {
                // About one new object in three goes under an existing one, which may be hidden or
                // marked for destruction.
                var parent = made.Count > 0 && rng.Next(3) == 0 ? made[rng.Next(made.Count)].transform : null;
                var o = new SceneObject("m" + step, parent);
                o.AddComponent<Marker>().value = step;
                made.Add(o);
            }
            else
            {
                var o = made[rng.Next(made.Count)];
                if (what == 2) o.SetActive(!o.activeSelf);
                else if (what == 3) { World.DestroyNow(o); made.RemoveAll(m => m.IsDestroyed); }
                else if (what == 4) Runtime.Destroy(o);
                else Step();
                // Destroying a parent takes its descendants along, and a frame can remove several
                // objects at once. Each must leave the list, or a later step could pick a dead
                // object as target or parent.
                made.RemoveAll(m => m.IsDestroyed);
            }
            // Taken halfway, this roster must pick up the markers that already exist and then keep
            // pace like the early one.
            if (step == 300) late = World.Roster<Marker>();
            foreach (bool all in new[] { false, true })
            {
                World.FindObjectsOfType(found, includeInactive: all);
                early.GetActive(listed, includeInactive: all);
                Assert.Equal(found, listed);
                if (late == null) continue;
                late.GetActive(listed, includeInactive: all);
                Assert.Equal(found, listed);
            }
        }
        // Asking again for the same type gives the same roster, not a second one.
        Assert.Same(early, World.Roster<Marker>());
    }
}
