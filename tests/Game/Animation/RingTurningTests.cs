/*
 * Measures how the rings of a crowd turn about its leader and which way the seated men face. Each
 * test seats 23 men in three rings through SwirlingCrowd, steers or releases the crowd, and
 * compares angles before and after some frames. A ring turns through its anchor, the parent of its
 * listManController, and the men are carried round with it. Even rings turn towards increasing
 * angle and odd ones the other way, faster while the crowd moves than while it stands.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Player;

namespace Ringleader.Tests.Game.Animation;

/// <summary>The swirl of a crowd's rings about the player's leader, and how the men face along it.</summary>
public class RingTurningTests : LeaderTestBase
{
    public RingTurningTests() => ReferenceRings();

    /// <summary>Three rings: eight men, fourteen, and one in the third.</summary>
    private void SwirlingCrowd(float multiply = 2f)
    {
        // The factor is set before the level starts, so the crowd is built with it already in
        // place.
        Settings.gameSettings.multiplaySpeedRotation = multiply;
        StartQuietLevel(startMen: 23);
        Settle(Crowd);
        Assert.Equal(new[] { 8, 14, 1 }, Crowd.GetListMan.Select(r => r.CountMan));
    }

    private Transform Anchor(int ring) => Crowd.GetCircleMan(ring).listManController.parent;

    private float AngleAboutLeader(Vector3 world) => AngleOf(world - Leader.transform.position);

    [Theory]
    [InlineData(0, true, 1f / 60f, 2f)]
    [InlineData(0, false, 1f / 60f, 0.5f)]
    [InlineData(1, true, 1f / 60f, -2f)]
    [InlineData(1, false, 1f / 60f, -0.5f)]
    [InlineData(2, true, 1f / 60f, 2f)]
    [InlineData(2, false, 1f / 60f, 0.5f)]
    [InlineData(0, true, 1f / 20f, 2f)]   // per frame, whatever the frame rate
    [InlineData(1, false, 1f / 20f, -0.5f)]
    public void Each_frame_a_ring_and_its_men_turn_by_its_rate_even_rings_towards_increasing_angle(
        int ring, bool moving, float frameTime, float degreesPerFrame)
    {
        SwirlingCrowd();
        if (moving) Steer(0.3f, -1f);
        else Release();
        // One frame passes before measuring, so that the change between moving and standing is not
        // part of the measured turn.
        World.Step(frameTime);

        var men = Crowd.GetCircleMan(ring).Men();
        var before = men.Select(m => AngleAboutLeader(m.transform.position)).ToArray();
        // The anchor's turn is read from where its own +x axis points in the world.
        float anchorBefore = AngleOf(Anchor(ring).TransformDirection(MathUtil.Right));
        const int frames = 10;
        for (int f = 0; f < frames; f++) World.Step(frameTime);

        float anchorTurn = AngleDelta(anchorBefore, AngleOf(Anchor(ring).TransformDirection(MathUtil.Right)));
        // Over 10 frames ring 1 turns -20 degrees when moving and 5 degrees back when standing,
        // the same at 20 frames a second as at 60.
        Assert.Equal(degreesPerFrame * frames, anchorTurn, 2);
        for (int i = 0; i < men.Count; i++)
        {
            // A man still running to his seat would add his own movement to the angle, so each
            // must be seated.
            Assert.False(men[i].isRun);
            Assert.Equal(degreesPerFrame * frames, AngleDelta(before[i], AngleAboutLeader(men[i].transform.position)), 2);
        }
        // The anchor turns about the vertical only, on the leader.
        AssertNear(MathUtil.Up, Anchor(ring).up);
        AssertNear(Leader.transform.position, Anchor(ring).position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3.5f)]
    public void The_settings_factor_scales_the_turn(float multiply)
    {
        SwirlingCrowd(multiply);
        Steer(1f, 0f);
        Step();
        float before = AngleOf(Anchor(1).TransformDirection(MathUtil.Right));
        Step(4);
        // Ring 1 is odd, hence the minus: a factor of 3.5 gives -14 degrees in 4 frames.
        Assert.Equal(-4f * multiply, AngleDelta(before, AngleOf(Anchor(1).TransformDirection(MathUtil.Right))), 2);
    }

    [Fact]
    public void While_the_crowd_moves_its_seated_men_face_ten_degrees_ahead_along_their_rings_travel()
    {
        SwirlingCrowd();
        Steer(-0.5f, 0.5f);
        Step(3);

        for (int r = 0; r < 3; r++)
        {
            var ring = Crowd.GetCircleMan(r);
            float sense = r % 2 == 0 ? 1f : -1f; // the way the ring travels: even rings towards increasing angle
            foreach (var man in ring.Men())
            {
                var centre = Leader.transform.position;
                var offset = man.transform.position - centre;
                Assert.Equal(ring.Radius, offset.Length(), 3);
                float a = AngleOf(offset) * MathUtil.Deg2Rad;
                float ahead = a + sense * 10f * MathUtil.Deg2Rad;
                // The aim is the point on the same ring 10 degrees further along, so a man looks
                // along the chord to it, not along the tangent.
                var aim = centre + new Vector3(ring.Radius * MathF.Cos(ahead), 0f, ring.Radius * MathF.Sin(ahead));
                AssertNear(Vector3.Normalize(aim - man.transform.position), man.transform.forward, 1e-3f);

                var travel = sense * new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
                // A chord over 10 degrees leaves the tangent by half of that, and the cosine of 5
                // degrees is about 0.996, just above the limit. Facing backwards would give a
                // value near -1.
                Assert.True(Vector3.Dot(travel, man.transform.forward) > 0.99f, $"ring {r}: a man faces against his ring's travel");
            }
        }
    }

    [Fact]
    public void A_ring_dropped_from_its_crowd_keeps_turning_its_empty_anchor()
    {
        SwirlingCrowd();
        // The anchor is fetched now because the crowd no longer lists the ring once it is dropped.
        var anchor = Anchor(2);
        // Men fall only from a moving crowd; the next loss after the third ring empties drops it.
        Steer(1f, 0f);
        Step();
        Crowd.GetCircleMan(2).Men()[0].ManDied();
        Crowd.GetCircleMan(1).Men()[0].ManDied();
        Assert.Equal(2, Crowd.GetListMan.Count);
        Assert.True(anchor.IsAlive());

        Release();
        Step();
        float before = AngleOf(anchor.TransformDirection(MathUtil.Right));
        Step(4);
        // The dropped ring had index 2, so it keeps the standing rate of an even ring, 2 degrees
        // in 4 frames.
        Assert.Equal(4 * 0.5f, AngleDelta(before, AngleOf(anchor.TransformDirection(MathUtil.Right))), 2);
    }
}
