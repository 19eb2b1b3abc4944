using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

/// <summary>Per-frame steps in two parts: taken together (on one thread or many) they do what the whole steps in turn do.</summary>
public class TwoPartStepTests : EngineTestBase
{
    /// <summary>Walks its own object; now and then its second part draws from the game's random numbers and may switch components.</summary>
    private sealed class Walker : Component
    {
        public int Index;
        public float Speed;
        public Component? SwitchOn;
        public bool SwitchSelfOff;

        protected internal override bool UpdateOwn()
        {
            var t = transform;
            t.position += new Vector3(Speed * Runtime.Time.deltaTime, 0f, 0f);
            t.rotation = MathUtil.LookRotation(new Vector3(1f, 0f, Speed), MathUtil.Up);
            return (Runtime.Time.frameCount + Index) % 3 == 0;
        }

        protected internal override void UpdateInTurn()
        {
            Speed = Runtime.Random.Range(0.5f, 2f);
            Journal.Note($"{name} {Speed:0.0000}");
            if (SwitchOn != null)
            {
                SwitchOn.enabled = true;
                SwitchOn = null;
            }
            if (SwitchSelfOff) enabled = false;
        }
    }

    private sealed class WholeStep : Component
    {
        protected internal override void Update() => Journal.Note($"{name} {Runtime.Random.Value():0.0000}");
    }

    private sealed class BothSteps : Component
    {
        protected internal override void Update() { }

        protected internal override bool UpdateOwn() => false;
    }

    /// <summary>Forty walkers under a turned parent, a whole step among them switched on by one; the journal and every pose.</summary>
    private (List<string> Journal, List<Vector3> Poses) Play(int batchFrom, int threads, int piece = 1024)
    {
        var world = Runtime.Reset(new RuntimeOptions { Seed = 5, LogSink = new ListLogSink(), DataDirectory = DataDir, Threads = threads });
        int kept = OrderedComponentList.BatchFrom;
        int keptPiece = OrderedComponentList.BatchPiece;
        OrderedComponentList.BatchFrom = batchFrom;
        OrderedComponentList.BatchPiece = piece;
        try
        {
            Journal.Events.Clear();
            var parent = new SceneObject("parent");
            parent.transform.position = new Vector3(3f, 0f, -2f);
            parent.transform.rotation = MathUtil.YawDegrees(30f);
            var walkers = new List<Walker>();
            Probe? probe = null;
            for (int i = 0; i < 40; i++)
            {
                var o = new SceneObject($"w{i}", i % 2 == 0 ? parent.transform : null);
                o.transform.position = new Vector3(i, 0f, i * 0.5f);
                var w = o.AddComponent<Walker>();
                w.Index = i;
                w.Speed = 1f + i * 0.01f;
                walkers.Add(w);
                if (i == 10) probe = new SceneObject("probe").AddComponent<Probe>();
            }
            new SceneObject("last").AddComponent<WholeStep>();
            world.Step(Frame);
            walkers[9].enabled = false;
            probe!.enabled = false;
            walkers[5].SwitchOn = walkers[9];      // later in the same run: steps whole in its place this frame
            walkers[7].SwitchOn = probe;           // a whole step among the two-part ones
            walkers[20].SwitchSelfOff = true;
            Journal.Events.Clear();
            for (int f = 0; f < 12; f++) world.Step(Frame);
            var poses = walkers.SelectMany(w => new[] { w.transform.position, new Vector3(w.transform.rotation.Y, w.transform.rotation.W, w.Speed) }).ToList();
            return (new List<string>(Journal.Events), poses);
        }
        finally
        {
            OrderedComponentList.BatchFrom = kept;
            OrderedComponentList.BatchPiece = keptPiece;
        }
    }

    [Fact]
    public void Two_part_steps_taken_together_on_any_number_of_threads_match_the_whole_steps_in_turn()
    {
        var inTurn = Play(batchFrom: int.MaxValue, threads: 1);
        Assert.Contains(inTurn.Journal, e => e.StartsWith("probe.Update", StringComparison.Ordinal));
        Assert.Contains(inTurn.Journal, e => e.StartsWith("w9 ", StringComparison.Ordinal));
        // Pieces of the whole run and of a few places (the walkers' run cut in many stretches,
        // some of them starting or ending on a switched-off walker).
        foreach (var (batchFrom, threads, piece) in new[] { (1, 1, 1024), (1, 8, 1024), (4, 3, 1024), (1, 1, 3), (1, 8, 3), (1, 4, 16) })
        {
            var together = Play(batchFrom, threads, piece);
            Assert.Equal(inTurn.Journal, together.Journal);
            Assert.Equal(inTurn.Poses, together.Poses);
        }
    }

    [Fact]
    public void A_component_with_both_a_whole_step_and_a_two_part_one_is_refused()
    {
        var refused = Record.Exception(() => new SceneObject("both").AddComponent<BothSteps>());
        Assert.IsType<InvalidOperationException>(refused is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : refused);
    }
}
