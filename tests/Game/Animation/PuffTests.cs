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

        Runtime.World.DestroyNow(first);
        var fresh = PuffEffect.Show(Templates.Puff, Vector3.Zero);
        Assert.NotSame(first, fresh);
        Assert.True(fresh.IsAlive());
        Assert.Equal(0, PuffEffect.FreeCount(Templates.Puff));
        Assert.Equal(2, Runtime.FindObjectsOfType<PuffEffect>(includeInactive: true).Count);
    }
}
