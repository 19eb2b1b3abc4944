/*
 * Follows puffs through PuffEffect's store of free ones, kept per template: Show takes a waiting
 * puff or builds one, and a puff returns to the store when its life is over. Each test compares
 * FreeCount with the number of puffs in the world, hidden ones included, to tell reuse from
 * building.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Animation;

/// <summary>Puffs are shown for their life, then kept and shown again instead of built anew.</summary>
public class PuffTests : GameTestBase
{
    [Fact]
    public void A_puff_whose_life_is_over_is_shown_again_and_a_destroyed_one_is_passed_over()
    {
        var first = PuffEffect.Show(Templates.Puff, new Vector3(1, 1, 0));
        Step();
        var second = PuffEffect.Show(Templates.Puff, new Vector3(2, 1, 0));
        Assert.NotSame(first, second);   // the first is still seen
        // The second puff is one frame younger, and the extra tenth of a second lets it run out
        // too.
        StepSeconds(PuffEffect.Life + 0.1f);
        Assert.False(first.activeSelf);
        Assert.False(second.activeSelf);
        Assert.Equal(2, PuffEffect.FreeCount(Templates.Puff));

        var again = PuffEffect.Show(Templates.Puff, new Vector3(5, 1, 5));
        Assert.Same(second, again);     // the last kept is shown first
        Assert.True(again.activeInHierarchy);
        Assert.Equal(0f, again.GetComponent<PuffEffect>()!.age);
        Assert.Equal(new Vector3(5, 1, 5), again.transform.position);
        Step();
        Assert.True(again.GetComponent<PuffEffect>()!.age > 0f);

        // The first puff is still in the store when it is destroyed, so the next Show must skip
        // its dead entry and build. Two puffs remain in the world: the second and the fresh one.
        Runtime.World.DestroyNow(first);
        var fresh = PuffEffect.Show(Templates.Puff, Vector3.Zero);
        Assert.NotSame(first, fresh);
        Assert.True(fresh.IsAlive());
        Assert.Equal(0, PuffEffect.FreeCount(Templates.Puff));
        Assert.Equal(2, Runtime.FindObjectsOfType<PuffEffect>(includeInactive: true).Count);
    }

    [Fact]
    public void Prepared_puffs_wait_unseen_and_are_shown_without_building_more()
    {
        PuffEffect.Prepare(Templates.Puff, 3);
        // Prepare fills up to the number asked for and does not add to it, so 3 stay 3 and do not
        // become 5.
        PuffEffect.Prepare(Templates.Puff, 2);  // enough are waiting already
        Assert.Equal(3, PuffEffect.FreeCount(Templates.Puff));
        var waiting = Runtime.FindObjectsOfType<PuffEffect>(includeInactive: true);
        Assert.Equal(3, waiting.Count);
        Assert.All(waiting, p => Assert.False(p.gameObject.activeSelf));
        Step();
        Assert.Equal(3, PuffEffect.FreeCount(Templates.Puff));  // not pushed a second time

        // ToList matters: a lazy query would call Show again each time the checks below walk
        // through it.
        var shown = Enumerable.Range(0, 3).Select(i => PuffEffect.Show(Templates.Puff, new Vector3(i, 1, 0))).ToList();
        Assert.Equal(3, shown.Distinct().Count());
        Assert.All(shown, o => Assert.True(o.activeInHierarchy));
        Assert.Equal(0, PuffEffect.FreeCount(Templates.Puff));
        Assert.Equal(3, Runtime.FindObjectsOfType<PuffEffect>(includeInactive: true).Count);

        StepSeconds(PuffEffect.Life + 0.1f);
        Assert.Equal(3, PuffEffect.FreeCount(Templates.Puff));
    }
}
