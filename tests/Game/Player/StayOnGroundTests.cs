using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Player;

public class StayOnGroundTests : GameTestBase
{
    [Theory]
    [InlineData(0f, 1f, 0f)]     // east, off the field's edge
    [InlineData(20f, 0f, -1f)]   // south, clear of the low wall
    [InlineData(0f, -0.7f, 0.7f)] // north-west, into the corner
    public void The_leader_steered_off_the_field_stops_at_its_edge(float startX, float h, float v)
    {
        QuietLevel();
        StartLevel();
        var leader = PlayerController.instance!;
        leader.transform.position = new Vector3(startX, 0f, 0f);
        MainUI.Joystick!.SetAxes(h, v);
        Input.primaryPointerHeld = true;
        StepSeconds(12); // 120 units at full speed: far past the 100 by 100 field
        var p = leader.transform.position;
        Assert.True(Navigation.Active!.IsOnMesh(p), $"leader at {p} is off the ground");
        Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 45f, $"leader at {p} did not reach the edge");
    }

    [Fact]
    public void The_leader_slides_along_a_crate_instead_of_walking_through_it()
    {
        QuietLevel();
        StartLevel();
        var leader = PlayerController.instance!;
        // The crate at (21, -12) turned by -20 degrees; come at it from the west.
        leader.transform.position = new Vector3(14f, 0f, -12f);
        MainUI.Joystick!.SetAxes(1f, 0f);
        Input.primaryPointerHeld = true;
        for (int i = 0; i < 90; i++)
        {
            Step();
            Assert.True(Navigation.Active!.IsOnMesh(leader.transform.position), $"inside the crate at frame {i}: {leader.transform.position}");
        }
    }
}
