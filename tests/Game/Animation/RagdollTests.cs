/*
 * Tests the pool that lends falling bodies and the men who borrow them. RagdollPool.Spawn lends a
 * body from the front of the free list or gets a further one, EnableAnimator on the body draws one
 * of its falls, and RagdollPool.Destory hides it and puts it at the back of the list. Spawn and
 * Destory are static and act on the pool present in the world, so a test makes its pool, or starts
 * a level, before using them. The later tests go through a man's AnimationController, which
 * borrows a body when he falls and uses its offset to place him when he gets up.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Player;

namespace Ringleader.Tests.Game.Animation;

/// <summary>The pool of falling bodies, a body's fall, and a man going down and getting up.</summary>
public class RagdollTests : LeaderTestBase
{
    /// <summary>A pool of the real body template, alone in the world; its first frame makes the bodies.</summary>
    private RagdollPool Pool(int made = 30)
    {
        var pool = new SceneObject("RagdollPool").AddComponent<RagdollPool>();
        // The template and the count must be set before the step, because the pool reads them in
        // its first frame.
        pool.ragdollManTemplate = Templates.Ragdoll;
        pool.maxCountRagdollMan = made;
        Step();
        return pool;
    }

    /// <summary>
    /// Hidden bodies count as well, so a rise in this number means that a body was built, not
    /// merely shown.
    /// </summary>
    private static List<RagdollAddForce> AllBodies() => Runtime.FindObjectsOfType<RagdollAddForce>(includeInactive: true);

    /// <summary>A man from the real template, standing still: his wandering is switched off.</summary>
    private static ColliderMan StillMan(Vector3 at, float turn = 0f)
    {
        var man = Runtime.Instantiate(Templates.Man, at, MathUtil.YawDegrees(turn)).GetComponent<ColliderMan>()!;
        var wander = man.GetComponent<StayManController>()!;
        wander.StopAllCoroutines();
        wander.enabled = false;
        return man;
    }

    /// <summary>The body's turn about the vertical, in whole degrees 0..359, checking it has no other turn.</summary>
    private static int Yaw(RagdollAddForce body)
    {
        var t = body.transform;
        AssertNear(MathUtil.Up, t.up, 1e-4f);
        float yaw = -AngleOf(t.right); // a positive turn takes +x towards -z
        // The remainder keeps its sign in C#, so a full turn is added: -60 becomes 300, while 360
        // comes back to 0.
        return ((int)MathF.Round(yaw) % 360 + 360) % 360;
    }

    /// <summary>
    /// The last number is the larger of the other two: the pool keeps what it grew by and never
    /// shrinks, so 2 made and 5 down leave 5.
    /// </summary>
    [Theory]
    [InlineData(30, 31, 31)]
    [InlineData(30, 30, 30)]
    [InlineData(30, 4, 30)]
    [InlineData(2, 5, 5)]
    [InlineData(0, 3, 3)]
    public void The_pool_makes_its_bodies_in_advance_and_grows_when_more_men_are_down_at_once(int made, int down, int kept)
    {
        var pool = Pool(made);
        Assert.Equal(made, pool.ragdolls.Count);
        Assert.All(pool.ragdolls, b => Assert.False(b.gameObject.activeSelf));
        Assert.All(pool.ragdolls, b => Assert.Same(pool.transform, b.transform.parent));

        var shown = new List<RagdollAddForce>();
        for (int i = 0; i < down; i++) shown.Add(RagdollPool.Spawn(new Vector3(i, 0, -i))!);
        Assert.Equal(down, shown.Distinct().Count());
        Assert.All(shown, b => Assert.True(b.gameObject.activeInHierarchy));
        // With 30 made and 4 down 26 stay free; with 31 down the list is empty and one body was
        // added.
        Assert.Equal(Math.Max(made - down, 0), pool.ragdolls.Count);
        Assert.DoesNotContain(pool.ragdolls, shown.Contains);

        foreach (var body in shown) RagdollPool.Destory(body);
        Assert.Equal(kept, pool.ragdolls.Count);
        // The whole world holds just as many bodies as the free list, so none was lost or
        // destroyed on its way back.
        Assert.Equal(kept, AllBodies().Count);
        Assert.All(pool.ragdolls, b => Assert.False(b.gameObject.activeSelf));
        Assert.All(pool.ragdolls, b => Assert.Same(pool.transform, b.transform.parent));
    }

    [Fact]
    public void Free_bodies_are_taken_in_the_order_they_were_given_back_however_many_are_down()
    {
        // More men down than the pool's first table holds, given back out of order, twice over:
        // the bodies come out again in the order they went back.
        var pool = Pool(3);
        // The first round starts from 3 free bodies and has to grow; the second starts from all 45
        // and must build none, which the final count confirms.
        for (int round = 0; round < 2; round++)
        {
            var shown = new List<RagdollAddForce>();
            for (int i = 0; i < 45; i++) shown.Add(RagdollPool.Spawn(Vector3.Zero)!);
            // The hash only scrambles the order. Two bodies may share a remainder, and their place
            // in the shown list then decides, so the order is fully settled whatever the hashes
            // are.
            var order = shown.OrderBy(b => (b.GetHashCode() * 7919) % 101).ThenBy(shown.IndexOf).ToList();
            foreach (var body in order) RagdollPool.Destory(body);
            // Taking 45 emptied the list, so it now holds exactly the bodies given back, in that
            // order.
            Assert.Equal(order, pool.ragdolls);
            var again = new List<RagdollAddForce>();
            for (int i = 0; i < 45; i++) again.Add(RagdollPool.Spawn(Vector3.Zero)!);
            Assert.Equal(order, again);
            foreach (var body in again) RagdollPool.Destory(body);
        }
        Assert.Equal(45, AllBodies().Count);
    }

    /// <summary>
    /// Men go down and get up in waves larger than the pool's first bodies, out of order: the end
    /// offsets of the bodies shown, and the free bodies left, wave by wave.
    /// </summary>
    private static List<string> Waves(RagdollPool pool)
    {
        // The seed is set after the pool is ready, so two calls with different pools draw from the
        // same point, and their records can be compared line by line.
        Runtime.Random.Reseed(11);
        var seen = new List<string>();
        foreach (int wave in new[] { 2, 5, 3, 9, 4 })
        {
            var shown = new List<RagdollAddForce>();
            for (int i = 0; i < wave; i++)
            {
                var body = RagdollPool.Spawn(new Vector3(i, 0, 0))!;
                // The offset is read before EnableAnimator because it belongs to the body's
                // previous fall. The record therefore shows which body came out and what it played
                // before, not only how many there were.
                seen.Add($"{body.GetOffsetPosition.X:0.0000} {body.GetOffsetPosition.Z:0.0000}");
                body.EnableAnimator();
                shown.Add(body);
            }
            // The bodies go back in two passes from the end, each skipping every other one: a wave
            // of 5 returns 4, 2, 0 and then 3, 1. A pool that gave bodies out in another order
            // would show in the next wave's offsets.
            for (int i = shown.Count - 1; i >= 0; i -= 2) RagdollPool.Destory(shown[i]);
            for (int i = shown.Count - 2; i >= 0; i -= 2) RagdollPool.Destory(shown[i]);
            seen.Add($"free {pool.ragdolls.Count}");
        }
        return seen;
    }

    [Fact]
    public void Bodies_built_in_advance_are_given_out_as_the_bodies_the_pool_would_have_built_in_play()
    {
        var grown = Pool(3);
        var expected = Waves(grown);
        // The largest wave is 9, so a pool begun with 3 ends with 9.
        Assert.Equal(9, grown.ragdolls.Count);
        // The first pool must be gone before the second is made, since Spawn finds its pool
        // without being told which. Its bodies are all back under it and go with it, so they do
        // not spoil the counts below.
        World.DestroyNow(grown.gameObject);

        var pool = new SceneObject("RagdollPool").AddComponent<RagdollPool>();
        pool.ragdollManTemplate = Templates.Ragdoll;
        pool.maxCountRagdollMan = 3;
        RagdollPool.Prepare(20); // before the pool's first frame, as the neutral men's spawner does
        Step();
        // Of the 20 bodies prepared, 3 go on the free list, as the pool's own count asks, and 17
        // wait apart. Keeping them apart leaves the free list the same length as in the pool that
        // grows in play.
        Assert.Equal(3, pool.ragdolls.Count);
        Assert.Equal(17, pool.UnusedCount);
        int bodies = AllBodies().Count;

        Assert.Equal(expected, Waves(pool));
        Assert.Equal(9, pool.ragdolls.Count);
        // Growing from 3 to 9 used 6 of the 17 waiting bodies.
        Assert.Equal(11, pool.UnusedCount);
        Assert.Equal(bodies, AllBodies().Count); // none built in play

        // Past what was built in advance the pool grows as before.
        var down = new List<RagdollAddForce>();
        // The 25 come from 9 free bodies, 11 still waiting and 5 newly built.
        for (int i = 0; i < 25; i++) down.Add(RagdollPool.Spawn(Vector3.Zero)!);
        Assert.Equal(0, pool.UnusedCount);
        Assert.Equal(25, down.Distinct().Count());
        Assert.Equal(25, AllBodies().Count);
    }

    [Fact]
    public void A_body_given_back_twice_or_never_taken_is_listed_once()
    {
        var pool = Pool(3);
        var body = RagdollPool.Spawn(Vector3.Zero)!;
        RagdollPool.Destory(body);
        RagdollPool.Destory(body);
        // The body taken above went to the back of the list, so entry 0 is one that was never
        // lent. Giving it back must not list it again.
        RagdollPool.Destory(pool.ragdolls[0]);
        Assert.Equal(3, pool.ragdolls.Count);
        Assert.Equal(3, pool.ragdolls.Distinct().Count());
        Assert.Single(pool.ragdolls, body);
        Assert.False(body.gameObject.activeSelf);
    }

    [Fact]
    public void A_body_is_placed_where_asked_and_turned_about_the_vertical_by_a_multiple_of_sixty_degrees()
    {
        // With a single body, every use shows the same one again, so a position or turn left over
        // from the use before would be noticed.
        Pool(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 120; i++)
        {
            var at = new Vector3(i * 0.5f, 0f, 7f - i);
            var body = RagdollPool.Spawn(at)!;
            Assert.Equal(at, body.transform.position);
            int yaw = Yaw(body);
            Assert.Equal(0, yaw % 60);
            seen.Add(yaw);
            RagdollPool.Destory(body);
        }
        Assert.Equal(new[] { 0, 60, 120, 180, 240, 300 }, seen.Order());
    }

    [Fact]
    public void A_fresh_body_ends_its_fall_at_clip_zeros_offset_and_a_reused_one_at_the_offset_of_its_last_clip()
    {
        Pool(1);
        // A body that has not yet played reports the offset of clip 0, so the first use expects
        // index 0.
        int previous = 0;
        var played = new HashSet<int>();
        for (int use = 0; use < 40; use++)
        {
            var body = RagdollPool.Spawn(new Vector3(2, 0, 3))!;
            // The offsets are given in the body's own frame and must be turned with it to compare
            // with GetOffsetPosition.
            var expected = Vector3.Transform(Figure.FallEndOffsets[previous], body.transform.rotation);
            AssertNear(expected, body.GetOffsetPosition);

            body.EnableAnimator();
            AssertNear(expected, body.GetOffsetPosition); // the fall chosen now does not change it
            // Despite its name, AnimationCount is the index of the fall drawn, from 0 to 3.
            Assert.InRange(body.AnimationCount, 0, 3);
            Assert.Equal(body.AnimationCount, body.animator!.currentIndex);
            Assert.Equal(0f, body.animator.time);
            played.Add(body.AnimationCount);
            previous = body.AnimationCount;
            // The clip is moved off zero so that the next use's check for time zero proves a
            // restart.
            Step(5);
            RagdollPool.Destory(body);
        }
        Assert.Equal(4, played.Count);
    }

    [Fact]
    public void A_fall_plays_from_its_start_on_every_use_and_holds_its_last_pose()
    {
        Pool(1);
        var body = RagdollPool.Spawn(Vector3.Zero)!;
        body.EnableAnimator();
        int clip = body.AnimationCount;
        // Waiting out the longest fall and half a second more ends whichever was drawn. A looping
        // clip would have wrapped, but time must stand exactly at the clip's length.
        StepSeconds(Figure.FallClips.Max(c => c.Length) + 0.5f);
        Assert.Equal(clip, body.animator!.currentIndex);
        Assert.Equal(Figure.FallClips[clip].Length, body.animator.time);
        RagdollPool.Destory(body);

        // Whichever fall the next use draws, it starts from its first pose.
        for (int use = 0; use < 8; use++)
        {
            body = RagdollPool.Spawn(Vector3.Zero)!;
            body.EnableAnimator();
            Assert.Equal(0f, body.animator!.time);
            Step(10);
            Assert.Equal(10 * Frame, body.animator.time, 4);
            RagdollPool.Destory(body);
        }
    }

    /// <summary>
    /// Each row covers 0.2 s: 12, 6 or 4 frames for a drop of 2 units, which fits 10 units a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 12)]
    [InlineData(1f / 30f, 6)]
    [InlineData(1f / 20f, 4)]
    public void A_body_shown_above_the_ground_sinks_to_it_in_about_a_fifth_of_a_second_and_stays(float frameTime, int frames)
    {
        Pool(2);
        var body = RagdollPool.Spawn(new Vector3(3, 2, -4))!;
        for (int i = 0; i < frames - 1; i++) World.Step(frameTime);
        Assert.True(body.transform.position.Y > 0f, "down too early");
        // Rounding may leave the body a hair above the ground on the frame it should land, hence
        // the second step. It may end at most one frame's travel too low: 10 / 60, or about 0.17,
        // at 60 frames a second.
        World.Step(frameTime);
        World.Step(frameTime);
        float y = body.transform.position.Y;
        Assert.InRange(y, -10f * frameTime, 0f);
        for (int i = 0; i < 30; i++) World.Step(frameTime);
        // The height is compared with the one it landed at, not with zero, since the body stays
        // where its last step took it.
        Assert.Equal(new Vector3(3, y, -4), body.transform.position);

        // On the ground already, a body does not move.
        var grounded = RagdollPool.Spawn(new Vector3(1, 0, 1))!;
        for (int i = 0; i < 10; i++) World.Step(frameTime);
        Assert.Equal(new Vector3(1, 0, 1), grounded.transform.position);
    }

    [Fact]
    public void A_man_goes_down_into_a_falling_body_and_gets_up_where_its_offset_says_upright_with_his_figure_back()
    {
        var pool = Pool(1);
        var start = new Vector3(4f, 0f, -3f);
        // An odd starting turn makes the later check for no rotation meaningful.
        var man = StillMan(start, turn: 77f);
        var anim = man.animation!;
        var figure = anim.animMan!;
        Step();

        anim.EnableAnimator();
        var body = anim.ragdollMan!;
        Assert.NotNull(body);
        Assert.Empty(pool.ragdolls);
        Assert.True(body.gameObject.activeInHierarchy);
        Assert.Equal(start, body.transform.position);
        Assert.False(figure.activeSelf);
        // This is the body's first use, so clip 0's offset applies, whichever fall was drawn.
        var offset = Vector3.Transform(Figure.FallEndOffsets[0], body.transform.rotation);

        StepSeconds(1.5f);
        figure.transform.localPosition = new Vector3(0.2f, -0.5f, 0.1f); // knocked about while hidden
        anim.DestroyRagdoll();

        AssertNear(start + offset, man.transform.position);
        Assert.Equal(Quaternion.Identity, man.transform.rotation);
        Assert.True(figure.activeSelf);
        Assert.Equal(Vector3.Zero, figure.transform.localPosition);
        Assert.Null(anim.ragdollMan);
        Assert.Same(body, Assert.Single(pool.ragdolls));
        Assert.False(body.gameObject.activeSelf);

        // The next fall borrows the same body; getting up follows the fall it showed last time.
        int last = body.AnimationCount;
        // The man does not return to his first place, so the second offset counts from where he
        // got up.
        var second = man.transform.position;
        anim.EnableAnimator();
        Assert.Same(body, anim.ragdollMan);
        // This is worked out before DestroyRagdoll, while the body still has the turn of this
        // fall.
        offset = Vector3.Transform(Figure.FallEndOffsets[last], body.transform.rotation);
        anim.DestroyRagdoll();
        AssertNear(second + offset, man.transform.position);

        // Without a borrowed body, getting up only brings the figure back.
        figure.SetActive(false);
        // The figure is hidden and displaced by hand so that the call has something to restore,
        // while the man himself must not move.
        figure.transform.localPosition = Vector3.One;
        var at = man.transform.position;
        anim.DestroyRagdoll();
        Assert.Equal(at, man.transform.position);
        Assert.True(figure.activeSelf);
        Assert.Equal(Vector3.Zero, figure.transform.localPosition);
        Assert.Single(pool.ragdolls);
    }

    [Fact]
    public void A_man_knocked_out_of_a_moving_crowd_lies_as_a_body_and_gets_up_a_neutral_man_one_and_a_half_seconds_later()
    {
        StartQuietLevel(startMen: 8);
        Settle(Crowd);
        var pool = RagdollPool.Instance!;
        int free = pool.ragdolls.Count;
        Steer(1f, 0f);
        // The crowd has to be moving before ManDied, because men fall only from a moving crowd.
        Step();
        var man = Crowd.GetCircleMan(0).Men()[3];
        var figure = man.animation!.animMan!;
        var fellAt = man.transform.position;

        man.ManDied();
        var body = man.animation.ragdollMan!;
        Assert.NotNull(body);
        Assert.Equal(fellAt, body.transform.position);
        Assert.False(figure.activeSelf);
        Assert.Equal(free - 1, pool.ragdolls.Count);
        // The offset is read while the body is still lent to him, as it goes back to the pool when
        // he gets up.
        var offset = body.GetOffsetPosition;

        StepSeconds(1.4f);
        Assert.True(man.isDied);
        Assert.False(figure.activeSelf);
        Assert.True(body.gameObject.activeSelf);

        // The 1.4 s already stepped are 84 frames. Counting on from there must give 90, or 1.5 s,
        // and the limit of 120 ends the loop if he never gets up.
        int frames = 84;
        while (man.isDied && frames < 120)
        {
            Step();
            frames++;
        }
        Assert.Equal(90, frames);
        Assert.False(man.IsTakeMan);
        Assert.True(figure.activeSelf);
        Assert.Equal(Vector3.Zero, figure.transform.localPosition);
        // He gets up at ground height, whatever height he fell from, moved by the body's offset.
        AssertNear(new Vector3(fellAt.X, 0, fellAt.Z) + offset, man.transform.position, 1e-3f);
        Assert.Equal(Quaternion.Identity, man.transform.rotation);
        Assert.False(body.gameObject.activeSelf);
        Assert.Equal(free, pool.ragdolls.Count);
        Assert.Contains(body, pool.ragdolls);
    }

    [Fact]
    public void A_fallen_leaders_body_is_half_again_as_big_in_his_crowds_colour_and_gone_after_one_and_a_half_seconds()
    {
        StartQuietLevel(startMen: 4);
        Settle(Crowd);
        var pool = RagdollPool.Instance!;
        var colour = Crowd.manMaterials!.GetMaterial.bodyMaterial;
        Assert.NotEqual(Templates.NeutralMaterial, colour);
        // Bodies already on show are noted so that Except leaves only those of this fall.
        var before = AllBodies().Where(b => b.gameObject.activeInHierarchy).ToList();
        int free = pool.ragdolls.Count;

        Steer(0f, 1f);
        Step(); // a moving crowd: its men fall with their leader
        Crowd.OnDiedCircles();
        var shown = AllBodies().Where(b => b.gameObject.activeInHierarchy).Except(before).ToList();
        Assert.Equal(5, shown.Count); // the leader's and one for each of his four men
        // Scale tells the leader's body from the others, as his men's keep the template's size.
        var big = Assert.Single(shown, b => b.transform.localScale != Vector3.One);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), big.transform.localScale);
        Assert.Same(colour, big.meshRenderer!.material);
        Assert.Equal(Leader.transform.position, big.transform.position);
        Assert.InRange(big.animator!.currentIndex, 0, 3);
        Assert.All(shown.Where(b => b != big), b => Assert.Same(Templates.NeutralMaterial, b.meshRenderer!.material));

        // The two waits fall either side of 1.5 s: at 1.45 s the body still exists, at 1.55 s it
        // is destroyed and not merely hidden.
        StepSeconds(1.45f);
        Assert.True(big.IsAlive());
        StepSeconds(0.1f);
        Assert.False(big.IsAlive());
        Assert.DoesNotContain(big, pool.ragdolls);
        // The men got up meanwhile and gave theirs back; the leader's is used up.
        Assert.Equal(free - 1, pool.ragdolls.Count);
    }
}
