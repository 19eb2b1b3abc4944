using System.Numerics;
using System.Runtime.Intrinsics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Physics.PhysicsFixture;

namespace Ringleader.Tests.Engine.Physics;

public class BroadphaseTests
{
    /// <summary>
    /// .ci/run runs the physics tests a second time with 256-bit vectors off and
    /// RINGLEADER_SCALAR_PHYSICS=1, so that the pair search's path for processors without them runs too.
    /// </summary>
    [SkippableFact]
    public void The_run_with_256_bit_vectors_off_takes_the_scalar_pair_search()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("RINGLEADER_SCALAR_PHYSICS") == "1",
            "only the run with 256-bit vectors off (RINGLEADER_SCALAR_PHYSICS=1) checks its path");
        Assert.False(Vector256.IsHardwareAccelerated,
            "256-bit vectors are still on: this run tested the vector pair search again, not the scalar one");
    }

    [Fact]
    public void A_barrier_across_many_cells_meets_each_man_once_and_growing_it_meets_only_the_new_ones()
    {
        var sink = Start();
        int mark = 0;
        // A leader's barrier: 20 across at full size, grown by its object's scale as the crowd grows.
        var barrier = new SceneObject("Barrier");
        var rb = barrier.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var ring = barrier.AddComponent<SphereCollider>();
        ring.radius = 5f;
        ring.isTrigger = true;
        barrier.AddComponent<ContactRecorder>();
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.Tau / 40;
            float r = i % 2 == 0 ? 3f : 8f;        // half within 5, half between 5 and 10
            Man("Man" + i, new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)), radius: 0.3f);
        }
        Steps(1);
        var first = Since(sink, ref mark);
        Assert.Equal(40, first.Count);
        Assert.Equal(20, first.Distinct().Count(l => l.StartsWith("Barrier touched")));
        Assert.Equal(20, first.Distinct().Count(l => l.EndsWith("touched Barrier")));

        barrier.transform.localScale = new Vector3(2f);   // now 20 across
        Steps(1);
        var grown = Since(sink, ref mark);
        Assert.Equal(40, grown.Count);
        Assert.All(grown, l => Assert.Contains(l.Replace("Barrier touched ", "").Replace(" touched Barrier", ""),
            Enumerable.Range(0, 40).Where(i => i % 2 == 1).Select(i => "Man" + i)));

        Steps(3);
        Assert.Empty(Since(sink, ref mark));
    }

    // Mixed scenes (balls, capsules, boxes turned any way, from a tenth of a cell to hundreds of
    // cells across, spread wider than the grid's table so that it wraps) give the same contacts, in
    // the same order, with the grid as with every pair tested.
    [Theory]
    [InlineData(1, 1f, 60f)]
    [InlineData(2, 1f, 600f)]
    [InlineData(3, 0.5f, 40f)]
    [InlineData(4, 2f, 60f)]
    [InlineData(5, 7f, 200f)]
    public void The_grid_finds_the_same_contacts_as_testing_every_pair(int seed, float cellSize, float spread)
    {
        var byGrid = RunMixedScene(seed, cellSize, spread, allPairs: false);
        var byAllPairs = RunMixedScene(seed, cellSize, spread, allPairs: true);
        Assert.True(byAllPairs.Count > 50, $"only {byAllPairs.Count} contacts: the scene is too sparse to show anything");
        Assert.Equal(byAllPairs, byGrid);
    }

    private static List<string> RunMixedScene(int seed, float cellSize, float spread, bool allPairs)
    {
        var sink = Start();
        var physics = PhysicsWorld.Current;
        physics.CellSize = cellSize;
        physics.UseAllPairs = allPairs;
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var movers = new List<(Transform t, Vector3 v)>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("V" + i);
            // Clusters, so that there is plenty to find, plus a few far away.
            var centre = i % 50 == 0 ? new Vector3(R(-spread, spread) * 5, 0, R(-spread, spread) * 5)
                                     : new Vector3(R(-spread, spread) * 0.2f + (i % 3) * spread * 0.5f, R(-1, 2), R(-spread, spread) * 0.2f);
            o.transform.SetPositionAndRotation(centre, Quaternion.CreateFromYawPitchRoll(R(0, 6.3f), R(0, 6.3f), R(0, 6.3f)));
            float size = i % 37 == 0 ? R(10, 300) : i % 7 == 0 ? R(2, 12) : R(0.1f, 1.5f);
            switch (i % 3)
            {
                case 0: o.AddComponent<SphereCollider>().radius = size * 0.5f; break;
                case 1:
                    var c = o.AddComponent<CapsuleCollider>();
                    c.radius = size * 0.2f;
                    c.height = size;
                    c.direction = i % 5 % 3;
                    break;
                default: o.AddComponent<BoxCollider>().size = new Vector3(size, size * R(0.2f, 1), size * R(0.2f, 1)); break;
            }
            o.GetComponent<Collider>()!.isTrigger = i % 4 != 0;
            if (i % 6 != 0)
            {
                o.AddComponent<Rigidbody>().isKinematic = true;
                movers.Add((o.transform, new Vector3(R(-3, 3), 0, R(-3, 3))));
            }
            o.layer = i % 11 == 0 ? 4 : 0;
            o.AddComponent<ContactRecorder>();
        }
        physics.IgnoreLayerCollision(4, 4);
        for (int s = 0; s < 20; s++)
        {
            foreach (var (t, v) in movers) t.position += v * Dt * 10;
            Runtime.Step(Dt);
        }
        return sink.Lines.ToList();
    }

    // A crowd as the game has it (standing men turned any way about y, a few leaning or fallen, balls,
    // crates, solid and static volumes, an ignored layer), dense in one patch and spread thin around
    // it (wider than the grid's table at the wider spreads, so that rows of buckets wrap): over steps
    // of movement, the contacts told are exactly the new pairs that report and whose shapes touch by
    // the shapes' own tests, older collider's side first, pairs in creation order.
    [Theory]
    [InlineData(11, 1f, 20f)]
    [InlineData(12, 1f, 400f)]
    [InlineData(13, 0.7f, 60f)]
    [InlineData(14, 2.5f, 20f)]
    public void The_contacts_told_are_the_new_pairs_whose_shapes_touch(int seed, float cellSize, float spread)
    {
        var sink = Start();
        var physics = PhysicsWorld.Current;
        physics.CellSize = cellSize;
        physics.IgnoreLayerCollision(4, 4);
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var volumes = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("V" + i);
            float side = i % 4 == 0 ? spread : 12f;
            o.transform.position = new Vector3(R(-side, side), i % 9 == 0 ? R(0, 2) : 0, R(-side, side));
            Collider c;
            switch (i % 7)
            {
                case 5:
                    c = o.AddComponent<SphereCollider>();
                    ((SphereCollider)c).radius = R(0.2f, 0.8f);
                    ((SphereCollider)c).center = new Vector3(0, 0.5f, 0);
                    break;
                case 6 when i % 3 == 0:
                    c = o.AddComponent<BoxCollider>();
                    ((BoxCollider)c).size = new Vector3(R(0.3f, 1.5f), R(0.3f, 1.5f), R(0.3f, 1.5f));
                    break;
                default:
                    var man = o.AddComponent<CapsuleCollider>();
                    man.radius = 0.35f;
                    man.height = 1.8f;
                    man.center = new Vector3(0, 0.9f, 0);
                    c = man;
                    break;
            }
            // Standing men turn about y; now and then one leans or lies.
            o.transform.rotation = i % 11 == 0
                ? Quaternion.CreateFromYawPitchRoll(R(0, 6.3f), R(0, 1.6f), R(0, 1.6f))
                : Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f));
            c.isTrigger = i % 5 != 0;
            if (i % 8 != 0) o.AddComponent<Rigidbody>().isKinematic = true;
            if (i % 13 == 0) o.layer = 4;
            o.AddComponent<ContactRecorder>();
            volumes.Add(c);
        }

        bool Reports(Collider a, Collider b) =>
            (a.isTrigger || b.isTrigger) && (a.attachedRigidbody != null || b.attachedRigidbody != null) &&
            physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer) == false;
        bool[,] Touching()
        {
            var touching = new bool[volumes.Count, volumes.Count];
            for (int i = 0; i < volumes.Count; i++)
            {
                volumes[i].ComputeWorldShape(out var si);
                for (int j = i + 1; j < volumes.Count; j++)
                {
                    volumes[j].ComputeWorldShape(out var sj);
                    touching[i, j] = Reports(volumes[i], volumes[j]) && ShapeTests.Overlap(si, sj);
                }
            }
            return touching;
        }

        var before = new bool[volumes.Count, volumes.Count];
        int mark = 0, told = 0;
        for (int step = 0; step < 6; step++)
        {
            if (step > 0)
                foreach (var c in volumes)
                    c.transform.position += new Vector3(R(-0.3f, 0.3f), 0, R(-0.3f, 0.3f));
            var now = Touching();
            var expected = new List<string>();
            for (int i = 0; i < volumes.Count; i++)
                for (int j = i + 1; j < volumes.Count; j++)
                    if (now[i, j] && !before[i, j]) expected.AddRange(new[] { $"V{i} touched V{j}", $"V{j} touched V{i}" });
            Steps(1);
            Assert.Equal(expected, Since(sink, ref mark));
            told += expected.Count;
            before = now;
        }
        Assert.True(told > 400, $"only {told} contacts told: the crowd is too sparse to show anything");
    }

    [Fact]
    public void Syncing_poses_between_steps_shows_queries_where_volumes_are_now()
    {
        Start();
        var man = Man("Man", new Vector3(10, 0.5f, 0));
        var fallen = Man("Fallen", new Vector3(-10, 0.5f, 0), trigger: false, kinematic: false);
        Steps(1);
        man.transform.position = Vector3.Zero;
        fallen.transform.position = new Vector3(0, 0.5f, 1);
        var found = new List<Collider>();
        Assert.Equal(0, Ringleader.Engine.Physics.OverlapSphere(Vector3.Zero, 1.6f, found));   // as the last step left them

        Ringleader.Engine.Physics.SyncTransforms();
        Ringleader.Engine.Physics.OverlapSphere(Vector3.Zero, 1.6f, found);
        Assert.Equal(new[] { "Man", "Fallen" }, found.Select(c => c.name));
    }

    [Fact]
    public void A_sphere_query_finds_touching_volumes_in_creation_order_on_the_asked_layers()
    {
        Start();
        var near = Man("Near", new Vector3(1, 0, 0));
        var wall = Box("Wall", new Vector3(0, 0, -3), new Vector3(10, 2, 1));
        Man("Far", new Vector3(5, 0, 5));
        var other = Man("OnLayer3", new Vector3(-1, 0, 0));
        other.layer = 3;
        Steps(1);

        var found = new List<Collider>();
        Assert.Equal(3, Ringleader.Engine.Physics.OverlapSphere(Vector3.Zero, 2.6f, found));
        Assert.Equal(new[] { "Near", "Wall", "OnLayer3" }, found.Select(c => c.name));

        Ringleader.Engine.Physics.OverlapSphere(Vector3.Zero, 2.6f, found, ~(1 << 3));
        Assert.Equal(new[] { "Near", "Wall" }, found.Select(c => c.name));

        // A volume switched off since the step is left out; one made since is looked at where it is.
        near.SetActive(false);
        Man("New", new Vector3(0, 0, 1));
        Ringleader.Engine.Physics.OverlapSphere(Vector3.Zero, 2.6f, found);
        Assert.Equal(new[] { "Wall", "OnLayer3", "New" }, found.Select(c => c.name));
        Assert.Same(wall.GetComponent<BoxCollider>(), found[0]);
    }
}
