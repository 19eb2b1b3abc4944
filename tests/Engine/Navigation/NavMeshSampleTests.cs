using System.Numerics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Navigation.NavTestMaps;

namespace Ringleader.Tests.Engine.Navigation;

public class NavMeshSampleTests
{
    /// <summary>A 20 by 20 ground (walkable to 9.5 either way) with a 2 by 2 box at the origin (grown to 1.5).</summary>
    private static readonly NavMesh Mesh = Square(20, 0.5f, (0, 0, 1, 1, 0)).Build();

    [Theory]
    // point, largest distance, then whether a point is found and where (x, z)
    [InlineData(5f, 0f, 5f, 0.1f, true, 5f, 5f)] // on the mesh: the point itself
    [InlineData(-9.5f, 0f, 2f, 0f, true, -9.5f, 2f)] // on the border, distance zero
    [InlineData(10.5f, 0f, 3f, 1.01f, true, 9.5f, 3f)] // beyond the edge, just within reach
    [InlineData(10.5f, 0f, 3f, 0.99f, false, 0f, 0f)] // just out of reach
    [InlineData(0f, 0f, 1.2f, 0.31f, true, 0f, 1.5f)] // inside the grown box
    [InlineData(0f, 0f, 1.2f, 0.29f, false, 0f, 0f)]
    [InlineData(11f, 0f, 11f, 2.13f, true, 9.5f, 9.5f)] // past the corner
    [InlineData(11f, 0f, 11f, 2.11f, false, 0f, 0f)]
    [InlineData(5f, 1f, 5f, 1.01f, true, 5f, 5f)] // above the mesh
    [InlineData(5f, -1f, 5f, 0.99f, false, 0f, 0f)]
    [InlineData(10.5f, 1f, 3f, 1.42f, true, 9.5f, 3f)] // above and beyond: sqrt 2 away
    [InlineData(10.5f, 1f, 3f, 1.41f, false, 0f, 0f)]
    [InlineData(1000f, 0f, -1000f, 1500f, true, 9.5f, -9.5f)] // far away, far reach
    [InlineData(-30f, 2f, 0.5f, float.MaxValue, true, -9.5f, 0.5f)] // unlimited reach
    [InlineData(0f, 0f, -1.4f, float.PositiveInfinity, true, 0f, -1.5f)]
    [InlineData(5f, 0f, 5f, float.NaN, false, 0f, 0f)]
    [InlineData(5f, 0f, 5f, -1f, false, 0f, 0f)] // negative reach
    public void SamplePositionFindsTheClosestMeshPointWithinReach(float x, float y, float z, float maxDistance, bool found, float hitX, float hitZ)
    {
        Assert.Equal(found, Mesh.SamplePosition(new Vector3(x, y, z), maxDistance, out Vector3 hit));
        if (!found) return;
        Assert.Equal(hitX, hit.X, 1e-4f);
        Assert.Equal(0f, hit.Y);
        Assert.Equal(hitZ, hit.Z, 1e-4f);
    }

    [Fact]
    public void SamplePositionOnTheMeshReturnsThePointExactly()
    {
        var rng = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var p = new Vector3(Range(rng, -9.4f, 9.4f), 0, Range(rng, -9.4f, 9.4f));
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < 1.6f) continue;
            Assert.True(Mesh.SamplePosition(p, 0.01f, out Vector3 hit));
            Assert.Equal(p, hit);
        }
    }

    [Fact]
    public void NearestPointMatchesABruteForceSearchOverTheBorder()
    {
        var (source, _) = Lattice(seed: 13);
        NavMesh mesh = source.Build();
        List<(Vector2 A, Vector2 B)> border = BorderEdges(mesh);
        var rng = new Random(8);
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(Range(rng, -26, 26), 0, Range(rng, -26, 26));
            float reach = Range(rng, 0.2f, 4f);
            bool found = mesh.SamplePosition(p, reach, out Vector3 hit);
            float expected = mesh.IsOnMesh(p) ? 0f : border.Min(e => DistanceToSegment(Flat(p), e.A, e.B));
            Assert.Equal(expected <= reach, found);
            if (found) Assert.Equal(expected, Vector3.Distance(p, hit), 1e-4f);
        }
    }

    /// <summary>Edges that have a triangle on one side only, found by comparing every pair of edges.</summary>
    private static List<(Vector2 A, Vector2 B)> BorderEdges(NavMesh mesh)
    {
        ReadOnlySpan<int> tris = mesh.Triangles;
        ReadOnlySpan<Vector2> verts = mesh.Vertices;
        var edges = new List<(Vector2 A, Vector2 B)>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                Vector2 a = verts[tris[t * 3 + k]], b = verts[tris[t * 3 + (k + 1) % 3]];
                bool shared = false;
                for (int u = 0; u < mesh.TriangleCount && !shared; u++)
                {
                    for (int m = 0; m < 3 && u != t; m++)
                        if (verts[tris[u * 3 + m]] == b && verts[tris[u * 3 + (m + 1) % 3]] == a) shared = true;
                }
                if (!shared) edges.Add((a, b));
            }
        }
        return edges;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float s = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * s);
    }
}
