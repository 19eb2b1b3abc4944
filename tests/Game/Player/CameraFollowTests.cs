using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Player;

/// <summary>The game camera: its ease towards the leader and its back-off as the crowd grows.</summary>
public class CameraFollowTests : LeaderTestBase
{
    private static FollowPlayer Camera => Runtime.FindObjectOfType<FollowPlayer>()!;

    /// <summary>Where the camera settles: above and behind the leader, backed off by the crowd's size.</summary>
    private Vector3 Goal(float announcedSize) =>
        Leader.transform.position + LevelScene.CameraOffset - Camera.transform.forward * (1.5f * announcedSize);

    /// <summary>The size the player's crowd announces: its outer ring's diameter plus one.</summary>
    private float CrowdSize => 2f * Crowd.GetListMan[^1].Radius + 1f;

    [Theory]
    [InlineData(1f / 60f, 1f / 6f)]
    [InlineData(1f / 30f, 1f / 3f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]     // ten frames a second or slower: a jump to the goal
    [InlineData(0.25f, 1f)]
    [InlineData(0f, 0f)]       // a paused frame does not move the camera
    public void Each_frame_the_camera_covers_ten_times_the_frame_time_of_the_way_at_most_all_of_it(float frameTime, float fraction)
    {
        StartQuietLevel();
        Step(60);
        var goal = Goal(CrowdSize);
        AssertNear(goal, Camera.transform.position, 1e-3f);
        var turn = Camera.transform.rotation;

        var away = new Vector3(4f, -2f, 6f);
        Camera.transform.position = goal + away;
        World.Step(frameTime);

        AssertNear(goal + away * (1f - fraction), Camera.transform.position, 1e-3f);
        Assert.Equal(turn, Camera.transform.rotation);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_camera_trails_a_moving_leader_and_catches_up_when_he_stops()
    {
        StartQuietLevel();
        Step(60);
        Steer(1f, 0f);
        Step(60);
        // Behind by the distance where a sixth of the gap equals a frame's run, less one frame's step.
        float lag = Camera.transform.position.X - Goal(CrowdSize).X;
        float step = 10f * Frame;
        Assert.InRange(lag, -6f * step, -4f * step);
        Release();
        Step(120);
        AssertNear(Goal(CrowdSize), Camera.transform.position, 1e-3f);
    }

    [Fact]
    public void The_back_off_is_replaced_by_each_announced_size_not_added_to()
    {
        StartQuietLevel();
        var plain = Leader.transform.position + LevelScene.CameraOffset;
        var view = Camera.transform.forward;

        Crowd.OnChangeRadius!(5f);
        World.Step(0.1f);
        var back = plain - Camera.transform.position;
        AssertNear(view * 7.5f, back, 1e-3f);

        Crowd.OnChangeRadius!(3f);
        World.Step(0.1f);
        AssertNear(view * 4.5f, plain - Camera.transform.position, 1e-3f);
        Assert.Equal(view * -4.5f, Camera.multiplyOffset);
    }

    [Fact]
    public void The_camera_stays_over_a_fallen_leader_and_stops_when_his_object_is_gone()
    {
        StartQuietLevel();
        Steer(0f, 1f);
        Step(20);
        Release();
        Leader.gameObject.SetActive(false);
        Step(60);
        AssertNear(Goal(CrowdSize), Camera.transform.position, 1e-3f);

        var leader = Leader.gameObject;
        Runtime.Destroy(leader);
        Step();
        var at = Camera.transform.position;
        Step(30);
        Assert.Equal(at, Camera.transform.position);

        // Going away after its target is harmless.
        Runtime.Destroy(Camera.gameObject);
        Step();
        Assert.Null(Runtime.FindObjectOfType<FollowPlayer>());
    }
}
