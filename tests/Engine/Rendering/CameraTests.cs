/*
 * Checks that a camera's screen projection follows its present pose and lens and not those of an
 * earlier call. The test projects a few points once, changes one thing, then projects them again
 * and compares the results with Expected, a separate pinhole calculation.
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Rendering;

public class CameraTests : EngineTestBase
{
    /// <summary>Where a point shows on a 1280x720 screen, by the pinhole model, for a camera at this pose.</summary>
    private static Vector2 Expected(Vector3 world, Vector3 eye, Quaternion turn, float fov)
    {
        // Brings the point into the camera's own axes, with Z forward. It must lie in front of the
        // camera, as both coordinates are divided by Z.
        var local = Vector3.Transform(world - eye, Quaternion.Inverse(turn));
        float tan = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        // The field of view is vertical, so X alone is scaled by the aspect. With a field of 90
        // degrees tan is 1, and a local point (0, 5, 10) shows at (640, 540).
        return new Vector2((local.X / (local.Z * tan * 1280f / 720f) + 1f) * 640f, (local.Y / (local.Z * tan) + 1f) * 360f);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("parent moved")]
    [InlineData("lens widened")]
    public void A_camera_projects_from_its_pose_and_lens_of_the_moment(string change)
    {
        Screen.width = 1280;
        Screen.height = 720;
        var rig = new SceneObject("Rig");
        var o = new SceneObject("Camera", rig.transform);
        var camera = o.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        o.transform.SetPositionAndRotation(new Vector3(0f, 22f, -16f), MathUtil.Euler(54f, 0f, 0f));
        var points = new[] { new Vector3(0, 0, 0), new Vector3(8, 0, 5), new Vector3(-6, 2, -3) };
        foreach (var p in points) camera.WorldToScreenPoint(p); // the view of the first pose is kept

        switch (change)
        {
            case "moved": o.transform.position += new Vector3(3f, 0f, 2f); break;
            case "turned": o.transform.rotation = MathUtil.Euler(54f, 15f, 0f); break;
            // The camera's own transform is not written here, so a view refreshed just on its own
            // changes would be stale.
            case "parent moved": rig.transform.position = new Vector3(-4f, 0f, 7f); break;
            case "lens widened": camera.fieldOfView = 70f; break;
        }

        foreach (var p in points)
        {
            var got = camera.WorldToScreenPoint(p);
            var want = Expected(p, o.transform.position, o.transform.rotation, camera.fieldOfView);
            Assert.Equal(want.X, got.X, 0.01f);
            Assert.Equal(want.Y, got.Y, 0.01f);
        }
    }
}
