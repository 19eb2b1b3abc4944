/*
 * Runs a crowded physics scene until it is warm, then checks that 300 further steps allocate
 * nothing on the test's thread. The nested Frame moves the men and scales the barrier through
 * their transforms, kicks the fallen bodies at times, and then steps the engine. Contact counters
 * on the men prove that the measured steps had contacts to report.
 */
using System.Numerics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Physics.PhysicsFixture;

namespace Ringleader.Tests.Engine.Physics;

public class AllocationTests
{
    [Fact]
    public void Steps_with_hundreds_of_moving_triggers_allocate_nothing_once_warm()
    {
        Start();
        var rng = new Random(7);
        var men = new List<(Transform t, Vector3 v)>();
        var counters = new List<ContactCounter>();
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("Man");
            o.transform.position = new Vector3(rng.NextSingle() * 30 - 15, 0.5f, rng.NextSingle() * 30 - 15);
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<SphereCollider>().isTrigger = true;
            counters.Add(o.AddComponent<ContactCounter>());
            men.Add((o.transform, new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3)));
        }
        // A barrier, a wall, and a few fallen men sliding into the wall, so every part of the step runs.
        var barrier = new SceneObject("Barrier");
        barrier.AddComponent<Rigidbody>().isKinematic = true;
        barrier.AddComponent<SphereCollider>().radius = 6f;
        barrier.GetComponent<SphereCollider>()!.isTrigger = true;
        Box("Wall", new Vector3(0, 1, 20), new Vector3(40, 2, 1));
        var fallen = new List<Rigidbody>();
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject("Fallen");
            o.transform.position = new Vector3(i * 2 - 10, 2, 17);
            fallen.Add(o.AddComponent<Rigidbody>());
            o.AddComponent<CapsuleCollider>();
        }

        void Frame(int f)
        {
            for (int i = 0; i < men.Count; i++)
            {
                var (t, v) = men[i];
                var p = t.position + v * Dt;
                // Turns a man back at the edge of the 30 by 30 field, which keeps the crowd dense.
                // The tuple is a copy, so the new velocity must be written back to the list.
                if (MathF.Abs(p.X) > 15) { v.X = -v.X; men[i] = (t, v); }
                if (MathF.Abs(p.Z) > 15) { v.Z = -v.Z; men[i] = (t, v); }
                t.position = p;
            }
            // The radius grows from 6 to about 11.9 over 60 frames and then snaps back, so men
            // keep entering and leaving the barrier.
            barrier.transform.localScale = new Vector3(1f + (f % 60) / 60f);
            if (f % 30 == 0) foreach (var rb in fallen) rb.AddForce(new Vector3(0, 2, 6), ForceMode.VelocityChange);
            Runtime.Step(Dt);
        }

        // Frame numbers run on from 300 in the measured loop, so the barrier and the kicks keep
        // their rhythm.
        for (int f = 0; f < 300; f++) Frame(f);
        // Sum and its lambda may allocate, so the contacts are counted outside the two byte
        // readings.
        int before = counters.Sum(c => c.Count);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 300; f < 600; f++) Frame(f);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Without this check, a scene where nothing met could pass with zero bytes.
        Assert.True(counters.Sum(c => c.Count) - before > 300, "the men keep meeting");
        Assert.Equal(0, bytes);
    }
}
