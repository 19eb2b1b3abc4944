/*
 * Checks a crowd member's life through the running game: the run to his seat, the fall, the time
 * on the ground and the return as a neutral man. The tests build the arena first, make a bot
 * crowd, and step once so that the crowd starts. Settle then waits until nobody runs, so that a
 * man is on his seat before he is moved or felled. FallenMember prepares a man who has just gone
 * down, for the tests of what follows a fall. Timed steps then bring the state on either side of
 * the moment he gets up.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>A member running to his seat, and a fallen man getting up as a neutral man.</summary>
public class CrowdMemberTests : CrowdTestBase
{
    /// <summary>
    /// A third of a unit, as the 0.43 case below shows; the expected distances and frame counts
    /// rest on it.
    /// </summary>
    private const float RunPerFrame = 20f * Frame;

    /// <summary>
    /// The frame count is the first at which the rest is within 0.1. From 1.75, four frames leave
    /// 1.75 - 4/3 = 0.417 and the fifth leaves 0.083, so he is placed on the fifth. From 0.44, one
    /// frame leaves 0.107, just too far, so a second is needed.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.43f, 1)]   // 0.43 - 1/3 is within 0.1 of the seat after one frame
    [InlineData(0.44f, 2)]
    [InlineData(1.75f, 5)]
    public void A_member_runs_to_his_seat_at_20_units_a_second_and_is_placed_on_it_once_within_a_tenth(float away, int frames)
    {
        Settings.gameSettings.StartCountMan = 1;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        var man = crowd.GetCircleMan(0).Men()[0];
        var anchor = man.transform.parent!;
        var seat = man.Point;
        // Set off along +z only, so the run goes straight along -z and the expected facing is
        // simply (0, 0, -1).
        var from = seat + new Vector3(0, 0, away);
        man.transform.localPosition = from;
        man.SetTarget(seat);

        // Covers the frames before arrival; when one frame is enough the body is skipped and only
        // the arrival is checked.
        for (int f = 1; f < frames; f++)
        {
            Step();
            Assert.True(man.isRun);
            Assert.Equal(away - f * RunPerFrame, Vector3.Distance(man.transform.localPosition, seat), 1e-4f);
            // He looks where he runs, in his ring's space.
            var facing = Vector3.Transform(MathUtil.Forward, man.transform.localRotation);
            Assert.True(Vector3.Distance(new Vector3(0, 0, -1), facing) < 1e-4f, $"faces {facing}");
            // The seat rides with the leader while he runs.
            crowd.transform.position += new Vector3(0.5f, 0, 0);
        }
        Step();

        Assert.False(man.isRun);
        // Compared exactly: he is put on the seat itself, not left somewhere within the last
        // tenth.
        Assert.Equal(seat, man.transform.localPosition);
        Assert.Same(anchor, man.transform.parent);
        // The leader moved half a unit in each earlier frame, two units in the five-frame case, so
        // this holds only if the man was carried along with the anchor.
        Assert.True(Vector3.Distance(anchor.TransformPoint(seat), man.transform.position) < 1e-4f, $"{Vector3.Distance(anchor.TransformPoint(seat), man.transform.position)} is not < 1e-4");
    }

    [Fact]
    public void A_fallen_man_does_not_run()
    {
        Settings.gameSettings.StartCountMan = 1;
        BuildArena();
        var crowd = Bot(Vector3.Zero);
        Step();
        var man = crowd.GetCircleMan(0).Men()[0];
        // No Settle here: he must fall while still on his way, so that there is a run for the fall
        // to stop.
        Assert.True(man.isRun);
        man.ManDied();
        var at = man.transform.position;
        man.SetTarget(new Vector3(5, 0, 0));
        // Half a second is well short of the one and a half he lies down, so he is still fallen
        // when looked at.
        StepSeconds(0.5f);
        Assert.True(Vector3.Distance(at, man.transform.position) < 1e-3f, $"{Vector3.Distance(at, man.transform.position)} is not < 1e-3");
        // The flag stays set on a fallen man, so isRun alone does not tell that a man is moving.
        Assert.True(man.isRun);
    }

    /// <summary>
    /// Hands over a man in the first instant of his fall: no frame is stepped after ManDied, so the
    /// whole time on the ground still lies ahead of the caller. The place is read before the fall,
    /// while he is on his seat.
    /// </summary>
    private (CircleController Crowd, ColliderMan Man, Vector3 FellAt) FallenMember()
    {
        Settings.gameSettings.StartCountMan = 3;
        BuildArena();
        var crowd = Bot(new Vector3(5, 0, 5), colour: 0);
        Step();
        Settle(crowd);
        var man = crowd.GetCircleMan(0).Men()[0];
        var at = man.transform.position;
        man.ManDied();
        // The crowd walks off; its man stays where he fell.
        crowd.transform.position = Far;
        return (crowd, man, at);
    }

    [Fact]
    public void A_fallen_man_lies_solid_in_the_default_look_and_gets_up_after_one_and_a_half_seconds_as_a_neutral_man()
    {
        var (crowd, man, at) = FallenMember();
        var materials = man.GetComponent<ManMaterials>()!;
        var animation = man.animation!;
        // Kept in a local because the animation lets go of its body when the man rises, and the
        // body is examined after that.
        var body = animation.ragdollMan!;
        // Counted while his body is out of the pool, so getting up must make it exactly one more.
        int free = RagdollPool.Instance!.ragdolls.Count;

        Assert.True(IsDown(man));
        Assert.Equal(at, man.transform.position);
        Assert.Equal(Layers.Enemy, man.gameObject.layer);
        Assert.All(materials.body, part => Assert.Same(Templates.NeutralMaterial, part.material));
        Assert.Same(crowd, man.parentMan);
        // Still his crowd's, and down: no man is told of touching him (their rules let him go).
        Assert.Same(crowd, man.GetComponent<CapsuleCollider>()!.contactGroup);
        Assert.True(man.GetComponent<CapsuleCollider>()!.contactQuiet);
        Assert.Same(crowd, crowd.GetComponent<CapsuleCollider>()!.contactGroup);
        Assert.False(animation.animMan!.activeSelf);

        // Puts another clip on first, so that finding the run clip later proves that rising
        // started it.
        animation.GetAnimator!.Play(AnimationController.IdleClip);
        StepSeconds(1.45f);
        Assert.True(IsDown(man));

        // 1.45 + 0.1 = 1.55 seconds, just past the one and a half; the two checks close in on the
        // moment from both sides.
        StepSeconds(0.1f);
        Assert.False(man.isDied);
        Assert.True(man.GetComponent<CapsuleCollider>()!.isTrigger);
        Assert.True(man.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(0, man.gameObject.layer);
        Assert.Null(man.parentMan);
        Assert.False(man.IsTakeMan);
        // Up, among the neutral men, whose group is one for all.
        var volume = man.GetComponent<CapsuleCollider>()!;
        Assert.False(volume.contactQuiet);
        Assert.NotNull(volume.contactGroup);
        Assert.NotSame(crowd, volume.contactGroup);
        Assert.True(man.GetComponent<StayManController>()!.enabled);
        // Up where his falling body's animation ended, upright, his figure back and the body in the pool.
        Assert.True(Vector3.Distance(at + body.GetOffsetPosition, man.transform.position) < 1e-4f, $"{Vector3.Distance(at + body.GetOffsetPosition, man.transform.position)} is not < 1e-4");
        Assert.Equal(Quaternion.Identity, man.transform.rotation);
        Assert.True(animation.animMan.activeSelf);
        Assert.Equal(Vector3.Zero, animation.animMan.transform.localPosition);
        Assert.Null(animation.ragdollMan);
        Assert.Equal(free + 1, RagdollPool.Instance.ragdolls.Count);
        Assert.False(body.gameObject.activeSelf);
        Assert.Equal(AnimationController.RunClip, animation.GetAnimator!.currentName);
        Assert.Contains(Runtime.FindObjectsOfType<PuffEffect>(),
            p => Vector3.Distance(p.transform.position, man.transform.position + MathUtil.Up) < 1e-4f);
        Assert.Same(Templates.NeutralMaterial, materials.body[0].material);
        Assert.DoesNotContain(man, crowd.GetMen());
    }

    [Fact]
    public void A_risen_man_can_be_taken_by_another_crowd()
    {
        var (_, man, _) = FallenMember();
        // Past the one and a half seconds, and the second crowd is made only now, so it meets him
        // as a neutral man.
        StepSeconds(1.6f);
        Assert.False(man.isDied);
        var other = Bot(new Vector3(-20, 0, -20), colour: 2);
        Step();
        Settle(other);
        var taker = other.GetCircleMan(0).Men()[0];

        // A member, not the leader, is set 0.2 beside him; one frame of physics is enough for the
        // touch to recruit him.
        Put(taker, man.transform.position + new Vector3(0.2f, 0, 0));
        Step();

        Assert.Same(other, man.parentMan);
        Assert.Contains(man, other.GetMen());
        Assert.Same(Settings.enemy.Materials[2].bodyMaterial, man.GetComponent<ManMaterials>()!.body[0].material);
    }

    [Fact]
    public void A_man_who_falls_before_the_end_of_the_level_stays_down()
    {
        var (crowd, man, at) = FallenMember();
        StepSeconds(1);
        GameManager.IsEndGame = true;
        // Three seconds since the fall, twice the usual time on the ground, with the end of the
        // level falling in between.
        StepSeconds(2);

        // Only this flag is cleared. He keeps his solid volume, layer, crowd and falling body, so
        // IsDown, which asks for isDied, would be false here and the parts are checked one by one.
        Assert.False(man.isDied);
        Assert.False(man.GetComponent<CapsuleCollider>()!.isTrigger);
        Assert.False(man.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(Layers.Enemy, man.gameObject.layer);
        Assert.Same(crowd, man.parentMan);
        Assert.False(man.GetComponent<StayManController>()!.enabled);
        Assert.False(man.animation!.animMan!.activeSelf);
        Assert.NotNull(man.animation.ragdollMan);
        Assert.True(Vector3.Distance(at, man.transform.position) < 1e-3f, $"{Vector3.Distance(at, man.transform.position)} is not < 1e-3");
    }
}
