using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Player;

/// <summary>
/// The real level with only the player's crowd on it (one colour kit, so no bots, and no neutral
/// men), started by a tap; helpers to steer the leader the way the host does.
/// </summary>
public abstract class LeaderTestBase : GameTestBase
{
    protected PlayerController Leader => PlayerController.instance!;

    protected CircleController Crowd => Leader.listMan!;

    protected AnimationPlayer LeaderClips => Leader.GetComponent<AnimationController>()!.animator!;

    /// <summary>A quiet level with <paramref name="startMen"/> men in the player's crowd, play running.</summary>
    protected void StartQuietLevel(int startMen = 3)
    {
        QuietLevel();
        Settings.gameSettings.StartCountMan = startMen;
        StartLevel();
        Step();
        Assert.False(GameManager.IsEndGame);
    }

    /// <summary>Sets the joystick's axes and whether the pointer is held, as the host does each frame.</summary>
    protected static void Steer(float h, float v, bool held = true)
    {
        MainUI.Joystick!.SetAxes(h, v);
        Input.primaryPointerHeld = held;
    }

    protected static void Release() => Steer(0f, 0f, held: false);

    /// <summary>Steps until no man of the crowd is running to his seat (at most three seconds).</summary>
    protected void Settle(CircleController crowd)
    {
        for (int i = 0; i < 180; i++)
        {
            if (crowd.GetMen().All(m => !m.isRun)) return;
            Step();
        }
        Assert.Fail("the men did not reach their seats");
    }

    /// <summary>The angle of a ground-plane vector, in degrees from +x towards +z.</summary>
    protected static float AngleOf(Vector3 v) => MathF.Atan2(v.Z, v.X) * MathUtil.Rad2Deg;

    /// <summary>The difference b - a of two angles, in degrees, brought into -180..180.</summary>
    protected static float AngleDelta(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    public override void Dispose()
    {
        GC.SuppressFinalize(this);
        Input.primaryPointerHeld = false;
        base.Dispose();
    }
}
