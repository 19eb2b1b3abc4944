/*
 * Builds navigation meshes from ground shapes and obstacles and checks which points stay walkable.
 * Each test fills a source, calls Build, then queries the mesh for points, nearest positions or
 * paths. The expected area is the ground shrunk by the agent radius, less the obstacles grown by
 * it, so expected edges follow from that arithmetic. Where a Vector2 is used, its Y holds the
 * world z.
 */
using System.Numerics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Navigation.NavTestMaps;

namespace Ringleader.Tests.Engine.Navigation;

public class NavMeshBuildTests
{
    [Fact]
    public void MeshCoversTheGroundLessTheGrownObstacles()
    {
        var (source, footprints) = Lattice(seed: 11);
        NavMesh mesh = source.Build();
        const float margin = 0.01f;
        float walkHalf = LatticeHalfSize - Radius;
        int checkedOn = 0, checkedOff = 0;
        // Samples 241 by 241 points, about 0.21 apart. A point starts as judged by the ground
        // border alone, then each footprint may rule it off or withdraw the claim that it is on.
        // Points within the margin of an edge get neither verdict and are skipped.
        for (int i = 0; i <= 240; i++)
        {
            for (int j = 0; j <= 240; j++)
            {
                var p = new Vector2(-25f + i * 50f / 240f, -25f + j * 50f / 240f);
                float border = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
                bool surelyOff = border > walkHalf + margin;
                bool surelyOn = border < walkHalf - margin;
                foreach (Footprint f in footprints)
                {
                    float d = f.Distance(p);
                    if (f is BoxFootprint box)
                    {
                        // Boxes grow with square corners: exactly the box with half sizes plus the radius.
                        if (box.InGrown(p, Radius, -margin)) surelyOff = true;
                        if (box.InGrown(p, Radius, margin)) surelyOn = false;
                    }
                    else
                    {
                        // Round shapes grow into a polygon that reaches at least the radius and at
                        // most MaxGrowth, so the band between the two is left undecided.
                        if (d < Radius - margin) surelyOff = true;
                        if (d < f.MaxGrowth(Radius, source.CircleSides) + margin) surelyOn = false;
                    }
                }
                if (surelyOff)
                {
                    if (mesh.IsOnMesh(p)) Assert.Fail($"{p} should be off the mesh");
                    checkedOff++;
                }
                else if (surelyOn)
                {
                    if (!mesh.IsOnMesh(p)) Assert.Fail($"{p} should be on the mesh");
                    checkedOn++;
                }
            }
        }
        // Guards against a vacuous pass: if the flags left nearly all points undecided, the loop
        // would assert almost nothing.
        Assert.True(checkedOn > 30000 && checkedOff > 5000, $"{checkedOn} on, {checkedOff} off");
    }

    [Theory]
    // yaw, point that the turned 12-long bar covers, point it leaves free (x, z)
    [InlineData(30f, 3.4641f, -2f, 3.4641f, 2f)]
    [InlineData(-30f, 3.4641f, 2f, 3.4641f, -2f)]
    [InlineData(90f, 0f, -4f, 4f, 0f)]
    [InlineData(135f, -2.8284f, -2.8284f, 2.8284f, -2.8284f)]
    public void BoxYawTurnsClockwiseSeenFromAbove(float yaw, float blockedX, float blockedZ, float freeX, float freeZ)
    {
        // The bar's long axis starts along x, and a clockwise yaw takes the point 4 along it to (4
        // cos yaw, -4 sin yaw): for 30 degrees that is (3.4641, -2). The free point lies where a
        // turn the other way would put the bar, except at 90 degrees, where it lies on the
        // unturned bar.
        var half = new Vector3(6f, 1f, 0.5f);
        var byDegrees = new NavMeshSource { AgentRadius = 0f }
            .AddGroundRectangle(Vector3.Zero, 40, 40)
            .AddBox(Vector3.Zero, half, yaw);
        var byRotation = new NavMeshSource { AgentRadius = 0f }
            .AddGroundRectangle(Vector3.Zero, 40, 40)
            .AddBox(Vector3.Zero, half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        foreach (NavMesh mesh in new[] { byDegrees.Build(), byRotation.Build() })
        {
            Assert.False(mesh.IsOnMesh(new Vector3(blockedX, 0, blockedZ)));
            Assert.False(mesh.IsOnMesh(new Vector3(-blockedX, 0, -blockedZ)));
            Assert.True(mesh.IsOnMesh(new Vector3(freeX, 0, freeZ)));
            Assert.True(mesh.IsOnMesh(new Vector3(-freeX, 0, -freeZ)));
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(24)]
    public void GrownCircleEnclosesTheCircleGrownByTheRadius(int sides)
    {
        const float r = 2f, agent = 0.5f;
        var source = new NavMeshSource { AgentRadius = agent, CircleSides = sides }
            .AddGroundRectangle(Vector3.Zero, 40, 40)
            .AddCircle(new Vector3(3, 0, -2), r);
        NavMesh mesh = source.Build();
        // The polygon's sides touch the grown circle, so its corners lie at the grown radius over
        // cos(pi / sides): for 6 sides, 2.5 / 0.866 = 2.887. Beyond that distance each direction
        // must be free.
        float outer = (r + agent) / MathF.Cos(MathF.PI / sides);
        for (int k = 0; k < 360; k += 5)
        {
            float a = k * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var centre = new Vector2(3, -2);
            if (mesh.IsOnMesh(centre + dir * (r + agent - 0.01f))) Assert.Fail($"angle {k}: inside the grown circle but on the mesh");
            if (!mesh.IsOnMesh(centre + dir * (outer + 0.01f))) Assert.Fail($"angle {k}: outside the grown polygon but off the mesh");
        }
        // At most one vertex per polygon side plus the four corners of the ground, so the build
        // may not leave extra points behind.
        Assert.True(mesh.VertexCount <= sides + 4, $"{mesh.VertexCount} vertices for {sides} sides");
    }

    [Theory]
    [InlineData(49.4f, 0f, true)]
    [InlineData(49.6f, 0f, false)]
    [InlineData(-49.4f, 49.4f, true)]
    [InlineData(-49.4f, 49.6f, false)]
    [InlineData(0f, -50.5f, false)]
    public void GroundBorderShrinksByTheRadius(float x, float z, bool onMesh)
    {
        NavMesh mesh = Square(100, 0.5f).Build();
        Assert.Equal(onMesh, mesh.IsOnMesh(new Vector3(x, 0, z)));
        // Half of 100 less the 0.5 radius is 49.5, which the cases straddle by 0.1.
        Assert.Equal(new Vector3(-49.5f, 0, -49.5f), mesh.BoundsMin);
        Assert.Equal(new Vector3(49.5f, 0, 49.5f), mesh.BoundsMax);
    }

    [Fact]
    public void OverlappingGroundsJoinAndSeparateOnesStayApart()
    {
        var source = new NavMeshSource { AgentRadius = 0.5f }
            .AddGround([new(0, 0), new(10, 0), new(10, 10), new(0, 10)])
            .AddGround([new(8, 0), new(20, 0), new(20, 4), new(8, 4)])
            .AddGroundRectangle(new Vector3(35, 0, 5), 10, 10);
        NavMesh mesh = source.Build();
        var corners = new List<Vector3>();

        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 8), new Vector3(18, 0, 2), corners));
        // The straight line passes x = 10 at z = 5, above the second ground's edge at z = 4, so at
        // least one turn must stand between start and end.
        Assert.True(corners.Count >= 3, "the path turns the inner corner where the two grounds meet");
        Assert.True(mesh.IsOnMesh(new Vector3(35, 0, 5)));
        Assert.False(mesh.CalculatePath(new Vector3(2, 0, 8), new Vector3(35, 0, 5), corners));
        // The list still held the first path's corners, so a failed search must clear it.
        Assert.Empty(corners);
    }

    [Fact]
    public void EmptyGroundGivesAnEmptyMeshThatFindsNothing()
    {
        NavMesh mesh = new NavMeshSource().Build();
        // Starts with an entry so that the final check proves the failed search emptied the list.
        var corners = new List<Vector3> { Vector3.One };
        Assert.True(mesh.IsEmpty);
        Assert.False(mesh.IsOnMesh(Vector3.Zero));
        Assert.False(mesh.SamplePosition(Vector3.Zero, 100f, out _));
        Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void ObstacleCoveringTheWholeGroundLeavesNothingWalkable()
    {
        NavMesh mesh = Square(10, 0.5f, (0, 0, 6, 6, 0)).Build();
        Assert.True(mesh.IsEmpty);
        Assert.False(mesh.SamplePosition(Vector3.Zero, 100f, out _));
    }
}
