using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Physics;

/// <summary>The physics steps the same on one thread and on several.</summary>
public class ThreadedStepTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ringleader-engine-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Falling and sliding balls (enough to be stepped in pieces), a few kinematic ones, and bodies
    /// without volumes, one of them under another object: every pose and speed after a second and
    /// every contact announced, in order. Volumes are switched off and on again as it goes and a few
    /// objects are destroyed (while their destruction is pending too), so that the step's table has
    /// gaps and reused places in every piece. Walls stand among them, made between the bodies so
    /// that they sit in many pieces, more of them than are looked at all at once. With
    /// <paramref name="kinematic"/> every body is kinematic and moved from outside, as a crowd's men
    /// are: nothing moves inside the step, and a gather alone places the volumes in the grid itself.
    /// </summary>
    private List<string> Run(int threads, bool kinematic)
    {
        Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = new ListLogSink(), DataDirectory = _dataDir, Threads = threads });
        PhysicsWorld.Current.ParallelPairsFrom = 0;
        PhysicsWorld.Current.ParallelBodiesFrom = 0;
        PhysicsWorld.Current.ParallelGatherFrom = 0;
        PhysicsWorld.Current.ParallelGatherAfter = TimeSpan.Zero;
        var rng = new Random(16);
        var bodies = new List<Rigidbody>();
        var heard = new List<string>();
        var holder = new SceneObject("holder");
        var volumes = new List<SphereCollider>();
        for (int i = 0; i < 3000; i++)
        {
            if (i % 80 == 40)
            {
                var wall = new SceneObject("wall" + i);
                wall.transform.position = new Vector3(rng.NextSingle() * 60f - 30f, 1f, rng.NextSingle() * 60f - 30f);
                wall.transform.rotation = MathUtil.YawDegrees(rng.NextSingle() * 180f);
                wall.AddComponent<BoxCollider>().size = new Vector3(10f, 2f, 1f);
            }
            var o = new SceneObject("b" + i, i % 500 == 7 ? holder.transform : null);
            o.transform.position = new Vector3(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 4f, rng.NextSingle() * 60f - 30f);
            var body = o.AddComponent<Rigidbody>();
            body.isKinematic = kinematic || i % 10 == 0;
            body.velocity = new Vector3(rng.NextSingle() * 6f - 3f, 0f, rng.NextSingle() * 6f - 3f);
            body.drag = i % 3 == 0 ? 0.5f : 0f;
            if (i % 500 != 7)
            {
                var ball = o.AddComponent<SphereCollider>();
                ball.radius = 0.4f;
                ball.isTrigger = i % 2 == 0;
                volumes.Add(ball);
                o.AddComponent<Hear>().Into = heard;
            }
            bodies.Add(body);
        }
        for (int f = 0; f < 60; f++)
        {
            for (int v = f % 37; v < volumes.Count; v += 37)
                if (volumes[v].IsAlive()) volumes[v].enabled = !volumes[v].enabled;
            // Destroyed at the end of the next frame: its step finds the destruction pending.
            if (f % 20 == 10)
                for (int v = f; v < volumes.Count; v += 211)
                    if (volumes[v].IsAlive()) Runtime.Destroy(volumes[v].gameObject);
            if (kinematic)
                foreach (var b in bodies)
                    if (b.IsAlive()) b.transform.position += b.velocity * (1f / 60f);
            Runtime.Step(1f / 60f);
        }
        var seen = bodies.Where(b => b.IsAlive()).Select(b => $"{b.transform.position.X:R} {b.transform.position.Y:R} {b.transform.position.Z:R} {b.velocity.X:R} {b.velocity.Z:R} {b.isGrounded}").ToList();
        Assert.NotEmpty(heard);
        seen.AddRange(heard);
        return seen;
    }

    private sealed class Hear : Component
    {
        public List<string>? Into;

        protected internal override void OnTriggerEnter(Collider other) => Into?.Add(name + "<" + other.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_thread_and_eight_step_every_body_and_every_contact_alike(bool kinematic)
    {
        var one = Run(1, kinematic);
        var eight = Run(8, kinematic);
        Assert.Equal(one.Count, eight.Count);
        for (int i = 0; i < one.Count; i++) Assert.True(one[i] == eight[i], $"line {i}: {one[i]} against {eight[i]}");
    }
}
