using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Scenarios;

/// <summary>The same seed plays the same level on one thread and on every core.</summary>
public sealed class ThreadCountTests : SessionTestBase
{
    /// <summary>Every crowd's size, the physics' touching pairs and every man's pose and clip time, frame by frame, and the result at the end.</summary>
    private (List<string> Frames, string Result) Play(int? threads, int twoPartBatchFrom)
    {
        int keptBatchFrom = OrderedComponentList.BatchFrom;
        OrderedComponentList.BatchFrom = twoPartBatchFrom;
        try
        {
            return PlayWith(threads);
        }
        finally
        {
            OrderedComponentList.BatchFrom = keptBatchFrom;
        }
    }

    private (List<string> Frames, string Result) PlayWith(int? threads)
    {
        // Enough men that the contacts are searched in several pieces.
        var session = new GameSession(
            new RuntimeOptions { Seed = 7, LogSink = new ListLogSink(), DataDirectory = Path.Combine(DataDir, threads?.ToString() ?? "all"), Threads = threads },
            beforeLevel: () => Assets.FindObjectOfType<DataInstaller>()!.gameSettings.CountStayMan = 4000);
        // The threads take part from the first volume and the first falling body.
        PhysicsWorld.Current.ParallelPairsFrom = 0;
        PhysicsWorld.Current.ParallelBodiesFrom = 0;
        PhysicsWorld.Current.ParallelGatherFrom = 0;
        PhysicsWorld.Current.ParallelGatherAfter = TimeSpan.Zero;
        session.EnableAutopilot();
        session.Run(GameSession.FrameTime);
        session.Tap();
        var crowds = new List<CircleController>();
        if (PlayerController.instance?.listMan is { } mine) crowds.Add(mine);
        foreach (var bot in GameManager.Instance!.enemySpawn!.enemyList)
            if (bot?.GetComponent<CircleController>() is { } c) crowds.Add(c);
        // The crowds turn their men, and the players step, on the threads from the first one.
        foreach (var c in crowds) c.Turning.ThreadsFrom = 0;
        session.World.AnimationSteps.ThreadsFrom = 0;
        var men = session.World.Roster<ColliderMan>();
        var all = new List<ColliderMan>();
        var frames = new List<string>();
        for (int f = 0; f < 900 && session.LastEnd == null; f++)
        {
            session.World.Step(GameSession.FrameTime);
            men.GetActive(all, includeInactive: true);
            var poses = new HashCode();
            foreach (var man in all)
            {
                poses.Add(man.transform.position);
                poses.Add(man.transform.rotation);
                poses.Add(man.animation?.animator?.time);
            }
            frames.Add(string.Join(",", crowds.Select(c => c.IsAlive() ? c.GetCountMans() : -1)) + " / " + PhysicsWorld.Current.TouchingPairCount + " / " + poses.ToHashCode());
        }
        string result = session.Result().ToLine();
        session.Close();
        return (frames, result);
    }

    [Fact]
    public void One_thread_and_every_core_give_the_same_crowds_frame_by_frame_and_the_same_result()
    {
        // On one thread every step whole in turn; on every core the two-part steps (the men's
        // walks and runs to their seats, puffs, falling bodies) taken together from the first one.
        var one = Play(1, twoPartBatchFrom: int.MaxValue);
        var all = Play(null, twoPartBatchFrom: 1);
        Assert.True(Environment.ProcessorCount == 1 || PhysicsWorld.Current.World.Threads > 1);
        Assert.Equal(one.Frames.Count, all.Frames.Count);
        for (int f = 0; f < one.Frames.Count; f++) Assert.True(one.Frames[f] == all.Frames[f], $"frame {f}: {one.Frames[f]} against {all.Frames[f]}");
        Assert.Equal(one.Result, all.Result);
    }
}
