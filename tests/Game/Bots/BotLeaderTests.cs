/*
 * Runs a real bot crowd through planning, walking, resting, fight pauses and the end and restart
 * of a level, one simulated frame at a time. The constructor builds the scene, and each test then
 * either raises the start event, which sets the planning chain going, or writes wayPoint and
 * currentPoint by hand so that no plan interferes. PlanFrames and Moves step the world and record
 * what the bot did per frame; AssertEvery4_5Seconds and Runs turn those records into gaps and
 * stretches that can be checked. Times are counted in frames, 270 of them making 4.5 seconds.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Bots;

/// <summary>
/// A bot crowd from the real template on an open field, with play running. Its only target is
/// one neutral man far across the field, so every path it is given leads there.
/// </summary>
public class BotLeaderTests : BotTestBase
{
    /// <summary>
    /// Start and target lie near opposite corners of the 200 wide field, 10 in from its edges,
    /// about 255 apart, so a bot walking at 10 a second is still under way after 20 seconds.
    /// </summary>
    private static readonly Vector3 Start = new(-90, 0, -90);
    private static readonly Vector3 Target = new(90, 0, 90);

    private readonly CircleController _crowd;
    private readonly EnemyController _bot;
    private readonly PlayerEnemyStop _stop;
    private readonly ColliderMan _target;

    /// <summary>
    /// The order matters: the man must hang under the container before the planner's first frame,
    /// because that is when the planner collects its men. The closing step runs that frame and the
    /// crowd's own first frame.
    /// </summary>
    public BotLeaderTests()
    {
        Field(200f);
        Arena();
        var men = new SceneObject("Mans").transform;
        _target = Man(Target, men);
        _target.GetComponent<StayManController>()!.enabled = false; // he stands where the paths lead
        Planner(men);
        _crowd = BotCrowd(Start);
        _bot = _crowd.GetComponent<EnemyController>()!;
        _stop = _crowd.GetComponent<PlayerEnemyStop>()!;
        Step();
    }

    /// <summary>
    /// Coroutines running on the bot; 1 means a single planning chain, and a missing list counts as
    /// 0.
    /// </summary>
    private int Chains => _bot.Routines?.Count ?? 0;

    /// <summary>Frames (counted from now) at which the bot got a new plan, over <paramref name="seconds"/>.</summary>
    private List<int> PlanFrames(float seconds, Action<int>? eachFrame = null)
    {
        var frames = new List<int>();
        var last = _bot.wayPoint;
        for (int f = 1; f <= (int)MathF.Round(seconds / Frame); f++)
        {
            Step();
            eachFrame?.Invoke(f);
            // A plan is recognised by a new array, not by its corners, so an equal path still
            // counts as new. A rest sets null, and a rest after a rest goes unnoticed because null
            // is the same reference as null.
            if (!ReferenceEquals(last, _bot.wayPoint)) frames.Add(f);
            last = _bot.wayPoint;
            Assert.Equal(1, Chains);
        }
        return frames;
    }

    /// <summary>
    /// Takes each gap modulo 270 and allows one frame either way: 269 gives -1 and 541 gives 1,
    /// which pass, while 268 gives -2 and fails. The first gap runs from the given frame. The list
    /// must not be empty, since its first entry is read.
    /// </summary>
    private static void AssertEvery4_5Seconds(List<int> frames, int first)
    {
        var gaps = frames.Zip(frames.Skip(1), (a, b) => b - a).Prepend(frames[0] - first).ToList();
        // Two rests in a row leave the path empty twice, which shows as one longer gap.
        Assert.All(gaps, g => Assert.InRange(g % 270 <= 1 ? g % 270 : g % 270 - 270, -1, 1));
        // Whole-number division rounds the bound down: of four gaps three must be single ones, of
        // three gaps two.
        Assert.True(gaps.Count(g => Math.Abs(g - 270) <= 1) >= gaps.Count * 3 / 4, string.Join(", ", gaps));
    }

    [Fact]
    public void A_bot_plans_at_the_start_and_then_every_4_5_seconds_while_its_path_lasts()
    {
        EventManager.OnStartGame?.Invoke();
        Assert.Equal(1, Chains);
        // The start event has already made the first plan, so it is not in the list. Plans at 4.5,
        // 9, 13.5 and 18 s give four entries, or three if one rest follows another.
        var frames = PlanFrames(20f); // it would reach the man after about 23 s
        Assert.InRange(frames.Count, 3, 4);
        AssertEvery4_5Seconds(frames, 0);
    }

    /// <summary>
    /// A frame of walking covers about 0.17. From 0.05 or 0.09 the bot is already within a tenth of
    /// the corner; from 0.2 it first walks to about 0.03 short and plans in the frame after.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.09f, true)]
    [InlineData(0.2f, false)]
    public void A_bot_within_a_tenth_of_its_last_corner_plans_again_in_that_frame(float shortBy, bool replans)
    {
        EventManager.OnStartGame?.Invoke();
        StepSeconds(1f);
        var corner = new Vector3(-80, 0, -90);
        _crowd.transform.position = corner - new Vector3(shortBy, 0, 0);
        var path = new[] { new Vector3(-85, 0, -90), corner };
        _bot.wayPoint = path;
        // Index 1 is the last corner, the one whose reaching calls for a new plan.
        _bot.currentPoint = 1;
        _bot.isStop = true;

        Step();
        if (!replans)
        {
            Assert.Same(path, _bot.wayPoint);
            Assert.Equal(1, _bot.currentPoint);
            Step(); // it reaches the corner now
        }
        // A rest passes here as well, since null is not the old array either.
        Assert.NotSame(path, _bot.wayPoint);
        Assert.Equal(0, _bot.currentPoint); // a fresh path is walked from its first corner
        Assert.Equal(1, Chains);
        // The chain was restarted there: the next plan comes 4.5 s later.
        AssertEvery4_5Seconds(PlanFrames(10f), 0);
    }

    [Fact]
    public void One_plan_in_ten_is_a_rest()
    {
        EventManager.OnStartGame?.Invoke();
        int rests = 0;
        const int plans = 2000;
        for (int i = 0; i < plans; i++)
        {
            // Without the stop every pass would leave one more chain running. StartCoroutine runs
            // the routine up to its first yield at once, so the new plan can be read on the next
            // line without a step.
            _bot.StopAllCoroutines();
            _bot.StartCoroutine(_bot.GetWayPath());
            if (_bot.wayPoint == null) rests++;
            else Assert.True(FlatDistance(_bot.wayPoint[^1], Target) < 0.01f, $"{FlatDistance(_bot.wayPoint[^1], Target)} is not < 0.01");
        }
        // Of 2000 plans about 200 should be rests; the tolerance accepts 160 to 240.
        Assert.Equal(0.1, rests / (double)plans, 0.02);
    }

    [Fact]
    public void A_resting_bot_stands_for_4_5_seconds_with_its_men_facing_outwards()
    {
        Grow(_crowd, 12);
        EventManager.OnStartGame?.Invoke();
        StepSeconds(1f);
        // Plan until a plan is a rest.
        do
        {
            _bot.StopAllCoroutines();
            _bot.StartCoroutine(_bot.GetWayPath());
        }
        while (_bot.wayPoint != null);
        var at = _crowd.transform.position;

        // Two frames short of the 270 a rest lasts, so the next plan cannot fall inside the loop.
        for (int f = 0; f < 268; f++)
        {
            Step();
            Assert.Equal(at, _crowd.transform.position);
            Assert.False(_crowd.IsManMovement);
            if (f % 30 != 29) continue;
            // Men still running to their places are left out, as they face where they run. The dot
            // product bound allows about 2.5 degrees off the line from the leader.
            foreach (var man in _crowd.GetMen().Where(m => !m.isRun))
            {
                var outwards = Vector3.Normalize(Flat(man.transform.position - at));
                var facing = Vector3.Transform(Vector3.UnitZ, man.transform.rotation);
                Assert.True(Vector3.Dot(outwards, facing) > 0.999f, $"a man faces {facing}, not {outwards}");
            }
        }
        // The 12 men added here and the 3 the crowd began with.
        Assert.Equal(15, _crowd.GetCountMans());
    }

    /// <summary>
    /// Play is never started here, so no plan replaces the hand-made path, and its 100 units are
    /// far more than the 10 walked in 60 frames.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(3f, false)]
    [InlineData(25f, false)]
    [InlineData(10f, true)]
    public void A_bot_walks_at_10_whatever_its_crowds_speed(float crowdSpeed, bool boost)
    {
        _crowd.speed = crowdSpeed;
        if (boost) _crowd.SpeedBoost();
        _bot.wayPoint = new[] { Start, Start + new Vector3(100, 0, 0) };
        _bot.currentPoint = 1;
        for (int f = 0; f < 60; f++)
        {
            var before = _crowd.transform.position;
            Step();
            Assert.Equal(10f * Frame, Vector3.Distance(before, _crowd.transform.position), 1e-4f);
        }
    }

    /// <summary>Per frame over <paramref name="seconds"/>: whether the bot moved.</summary>
    private List<bool> Moves(float seconds, Action<int>? eachFrame = null)
    {
        var moved = new List<bool>();
        for (int f = 1; f <= (int)MathF.Round(seconds / Frame); f++)
        {
            var before = _crowd.transform.position;
            Step();
            eachFrame?.Invoke(f);
            // Compared exactly, so even the smallest shift counts as a move. Entry 0 belongs to
            // frame 1.
            moved.Add(_crowd.transform.position != before);
        }
        return moved;
    }

    /// <summary>
    /// Folds the frames into stretches of equal state: moved, moved, stood becomes (true, 2),
    /// (false, 1). The last tuple is replaced as a whole because a list hands out a copy of it.
    /// </summary>
    private static List<(bool Moving, int Frames)> Runs(List<bool> moved)
    {
        var runs = new List<(bool, int)>();
        foreach (var m in moved)
        {
            if (runs.Count > 0 && runs[^1].Item1 == m) runs[^1] = (m, runs[^1].Item2 + 1);
            else runs.Add((m, 1));
        }
        return runs;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_fight_pauses_the_bot_once_after_1_to_2_seconds_for_1_to_4_seconds_on_the_same_path(int seed)
    {
        Runtime.Random.Reseed(seed);
        // No re-planning in between: one long path, walked at 10 a second.
        var path = new[] { Start, new Vector3(90, 0, -90) };
        _bot.wayPoint = path;
        _bot.currentPoint = 1;

        _crowd.WhenTriggerPlayer?.Invoke();
        Assert.True(_stop.isStartStop);
        // The longest walk and pause take 2 + 4 seconds, so ten seconds hold both and the walk
        // that follows.
        var moved = Moves(10f, f =>
        {
            // More contacts while the pause runs change nothing.
            if (f is 30 or 150) _crowd.WhenTriggerPlayer?.Invoke();
        });

        var runs = Runs(moved);
        Assert.Equal(3, runs.Count); // walks, stands once, walks on
        Assert.True(runs[0].Moving);
        Assert.InRange(runs[0].Frames * Frame, 1f - Frame, 2f + Frame);
        Assert.InRange(runs[1].Frames * Frame, 1f - Frame, 4f + Frame);
        Assert.Same(path, _bot.wayPoint);
        Assert.Equal(1, _bot.currentPoint);
        Assert.False(_stop.isStartStop);
        Assert.True(_bot.isStop);
        // Straight on along the same line.
        Assert.Equal(-90f, _crowd.transform.position.Z, 1e-3f);
        // The position follows from the moving frames alone: 300 of them are 5 seconds, 50 units,
        // and end at x = -40. A jump to make up for the pause would show here.
        Assert.Equal(-90f + 10f * moved.Count(m => m) * Frame, _crowd.transform.position.X, 1e-2f);
    }

    [Fact]
    public void A_bot_that_walks_on_after_a_fight_pause_is_a_moving_crowd_again()
    {
        _bot.wayPoint = new[] { Start, new Vector3(90, 0, -90) };
        _bot.currentPoint = 1;
        _crowd.WhenTriggerPlayer?.Invoke();
        var frames = new List<(bool Moved, bool Moving)>();
        for (int f = 0; f < 60 * 7; f++)
        {
            var at = _crowd.transform.position;
            Step();
            frames.Add((_crowd.transform.position != at, _crowd.IsManMovement));
        }
        Assert.Contains(frames, x => !x.Moved && !x.Moving); // it stood, in the ready stance
        // The pause is over after 6 seconds at the latest, which is frame 360 of 420, so the last
        // 60 frames must all be walked.
        Assert.True(frames.FindLastIndex(x => !x.Moved) < frames.Count - 60, "it never walked on");
        // Every frame of walking (the frame the pause begins moves first, then stands) is a moving crowd's.
        for (int i = 0; i + 1 < frames.Count; i++)
            if (frames[i].Moved && frames[i + 1].Moved) Assert.True(frames[i].Moving, $"frame {i} walked as a standing crowd");
    }

    [Fact]
    public void The_pause_lengths_are_drawn_afresh_for_each_fight()
    {
        var walks = new List<int>();
        var stands = new List<int>();
        for (int fight = 0; fight < 8; fight++)
        {
            // A new path from where the crowd stands, too long to finish, so the stretches show
            // the fight pause and nothing else.
            _bot.wayPoint = new[] { _crowd.transform.position, _crowd.transform.position + new Vector3(1000, 0, 0) };
            _bot.currentPoint = 1;
            _crowd.WhenTriggerPlayer?.Invoke();
            // Longer than the 6 seconds a fight can take, so both stretches are complete and the
            // pause is over before the next fight begins.
            var runs = Runs(Moves(6.5f));
            walks.Add(runs[0].Frames);
            stands.Add(runs[1].Frames);
            _crowd.transform.position = Start;
        }
        // Walks may differ by up to 60 frames and stands by up to 180; a third of that range must
        // turn up among eight fights.
        Assert.True(walks.Max() - walks.Min() > 20, string.Join(", ", walks));
        Assert.True(stands.Max() - stands.Min() > 60, string.Join(", ", stands));
    }

    [Fact]
    public void After_the_end_a_bot_stands_with_no_path_and_after_a_restart_it_plans_at_once()
    {
        EventManager.OnStartGame?.Invoke();
        StepSeconds(2f);
        int withPath = 0;
        for (int cycle = 0; cycle < 4; cycle++)
        {
            EventManager.OnEndGame?.Invoke(new EndGameStatus(false));
            Assert.Null(_bot.wayPoint);
            Assert.False(_bot.isRun);
            Assert.Equal(0, Chains);
            var at = _crowd.transform.position;
            // Longer than one planning interval, so a chain that outlived the end would have
            // planned by now.
            StepSeconds(6f);
            Assert.Null(_bot.wayPoint);
            Assert.Equal(at, _crowd.transform.position);
            Assert.False(_crowd.IsManMovement);

            GameManager.IsEndGame = false; // what a revival does before it raises the restart
            EventManager.OnRestartGame?.Invoke();
            Assert.True(_bot.isRun);
            Assert.Equal(1, Chains);
            if (_bot.wayPoint != null) withPath++;
            // 276 frames hold just one planned turn, at about frame 270. The list stays empty when
            // that plan and the one before it are both rests.
            var frames = PlanFrames(4.6f);
            Assert.InRange(frames.Count, 0, 1);
            if (frames.Count == 1) Assert.InRange(frames[0], 269, 271);
        }
        // Roughly one restart in ten begins with a rest, so up to two of the four may lack a path.
        Assert.InRange(withPath, 2, 4);
    }

    [Fact]
    public void A_bot_waiting_for_the_start_keeps_its_crowd_at_rest()
    {
        // The start event is never raised, so the bot has no plan although its crowd has men and
        // frames pass.
        Grow(_crowd, 5);
        var at = _crowd.transform.position;
        StepSeconds(3f);
        Assert.Equal(at, _crowd.transform.position);
        Assert.Null(_bot.wayPoint);
        Assert.False(_crowd.IsManMovement);
    }
}
