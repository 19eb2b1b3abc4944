/*
 * Pins down frame by frame when routines, calls by name, timers and delayed destruction run. The
 * tests drive the loop themselves: a plain Step lasts Frame, a sixtieth of a second, and
 * Runtime.Time.frameCount starts at 0. Waiting notes its label and frame at the start and after
 * each wait, and FramesOf turns those notes back into frame numbers, so a whole schedule is
 * compared as one array. Code started between steps carries the number of the frame just finished,
 * and waits in seconds follow game time, which timeScale can stop.
 */
using System.Collections;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Core;

/// <summary>A component with methods to call by name.</summary>
public class Cannon : Component
{
    public int Fired, Reloaded;

    public void Fire()
    {
        Fired++;
        Journal.Note($"Fire at {Runtime.Time.frameCount}");
    }

    /// <summary>
    /// Private, so BigCannon has it only through its base type: a lookup by name must search the
    /// base types' private methods too.
    /// </summary>
    private void Reload() => Reloaded++;
}

public sealed class BigCannon : Cannon
{
}

public class TimeTests : EngineTestBase
{
    private static long Frame_ => Runtime.Time.frameCount;

    private static Cannon MakeCannon() => new SceneObject("cannon").AddComponent<Cannon>();

    /// <summary>Notes the frame it runs in, then yields what <paramref name="waits"/> gives, one by one.</summary>
    private static IEnumerator Waiting(string label, IEnumerable<object?> waits)
    {
        // Runs before the first wait, so n waits give n + 1 notes: Repeat(null, 3) started at
        // frame 0 gives 0, 1, 2, 3.
        Journal.Note($"{label} {Frame_}");
        foreach (var w in waits)
        {
            yield return w;
            Journal.Note($"{label} {Frame_}");
        }
    }

    /// <summary>
    /// Gives the same object each time, so one WaitForSeconds is yielded over and over and must not
    /// carry the timing of one use into the next.
    /// </summary>
    private static IEnumerable<object?> Repeat(object? wait, int times) => Enumerable.Repeat(wait, times);

    /// <summary>
    /// The space after the label keeps it from matching a longer label that begins the same way,
    /// and the number starts just past that space: for "w 60" the slice begins at index 2.
    /// </summary>
    private static long[] FramesOf(string label) =>
        Events.Where(e => e.StartsWith(label + " ")).Select(e => long.Parse(e[(label.Length + 1)..])).ToArray();

    // ---- waiting routines ----

    [Fact]
    public void Yielding_null_waits_one_frame()
    {
        var c = MakeCannon();
        c.StartCoroutine(Waiting("outside", Repeat(null, 3)));
        Step(2);
        // The probe's action runs on each update; the flag lets it start the routine just once, in
        // frame 3, the first step after the two above.
        bool started = false;
        var p = new SceneObject("p").AddComponent<Probe>();
        p.OnUpdateDo = _ =>
        {
            if (started) return;
            started = true;
            c.StartCoroutine(Waiting("inside", Repeat(null, 2)));
        };
        Step(5);

        // Started between frames: its first part runs at once, then one step per frame.
        Assert.Equal(new long[] { 0, 1, 2, 3 }, FramesOf("outside"));
        // Started in frame 3's per-frame steps: the rest waits for frame 4.
        Assert.Equal(new long[] { 3, 4, 5 }, FramesOf("inside"));
    }

    [Theory]
    [InlineData(1f, 1f / 60, 60)]
    [InlineData(0.1f, 1f / 60, 6)]
    [InlineData(0.25f, 1f / 60, 15)]
    [InlineData(1f, 1f / 30, 30)]
    [InlineData(0.5f, 1f / 50, 25)]
    [InlineData(0.3f, 0.1f, 3)]
    public void Waiting_for_seconds_takes_a_whole_number_of_frames_without_drift(float seconds, float frameTime, int framesPerWait)
    {
        var c = MakeCannon();
        var wait = new WaitForSeconds(seconds);
        c.StartCoroutine(Waiting("w", Repeat(wait, 10)));

        // Five frames more than the ten waits need, so that a note made after the routine's end
        // would show.
        for (int i = 0; i < 10 * framesPerWait + 5; i++) Runtime.Step(frameTime);

        // Eleven notes: the start and the ends of ten waits. For 0.1 s at 1/60 they fall on frames
        // 0, 6, 12 and so on up to 60; a rounding error carried from wait to wait would shift the
        // late ones.
        Assert.Equal(Enumerable.Range(0, 11).Select(k => (long)(k * framesPerWait)), FramesOf("w"));
    }

    [Fact]
    public void One_wait_shared_by_routines_started_apart_times_each_from_its_own_start()
    {
        var c = MakeCannon();
        var second = new WaitForSeconds(1f);
        c.StartCoroutine(Waiting("a", Repeat(second, 3)));
        Step(20);
        c.StartCoroutine(Waiting("b", Repeat(second, 3)));
        Step(200);

        // Both routines yield the same object, so the due time has to belong to the routine: b
        // ends its first wait at 20 + 60 = 80.
        Assert.Equal(new long[] { 0, 60, 120, 180 }, FramesOf("a"));
        Assert.Equal(new long[] { 20, 80, 140, 200 }, FramesOf("b"));
    }

    [Fact]
    public void A_wait_of_no_time_still_waits_for_the_next_frame()
    {
        var c = MakeCannon();
        c.StartCoroutine(Waiting("z", Repeat(new WaitForSeconds(0f), 2)));
        Step(3);

        Assert.Equal(new long[] { 0, 1, 2 }, FramesOf("z"));
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_running()
    {
        var c = MakeCannon();
        var other = MakeCannon();
        var a = c.StartCoroutine(Waiting("a", Repeat(null, 100)));
        var b = c.StartCoroutine(Waiting("b", Repeat(null, 100)));
        var elsewhere = other.StartCoroutine(Waiting("else", Repeat(null, 100)));
        Step(2);

        c.StopCoroutine(a);
        other.StopCoroutine(b); // not its routine: ignored
        Step(2);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.Equal(new long[] { 0, 1, 2 }, FramesOf("a"));
        Assert.Equal(new long[] { 0, 1, 2, 3, 4 }, FramesOf("b"));

        c.StopAllCoroutines();
        Step(2);
        Assert.False(b.IsRunning);
        Assert.True(elsewhere.IsRunning);
        Assert.Equal(new long[] { 0, 1, 2, 3, 4 }, FramesOf("b"));
        Assert.Equal(new long[] { 0, 1, 2, 3, 4, 5, 6 }, FramesOf("else"));
    }

    [Fact]
    public void A_routine_can_stop_itself_and_its_siblings()
    {
        var c = MakeCannon();
        c.StartCoroutine(Waiting("sibling", Repeat(null, 100)));
        c.StartCoroutine(StopsAll(c));
        Step(5);

        // The sibling was started first, so in frame 1 it still runs before StopsAll stops it;
        // started second, it would have noted only frame 0.
        Assert.Equal(new long[] { 0, 1 }, FramesOf("sibling"));
        Assert.Equal(new[] { "stopping" }, Events.Where(e => e.StartsWith("stop")));
        Assert.DoesNotContain("resumed after stopping", Events);

        static IEnumerator StopsAll(Component owner)
        {
            yield return null;
            Journal.Note("stopping");
            owner.StopAllCoroutines();
            // The routine is stopped while it is running, so it still gets as far as this yield
            // but is not resumed from it.
            yield return null;
            Journal.Note("resumed after stopping");
        }
    }

    [Fact]
    public void Hundreds_of_waiting_routines_wake_in_the_order_they_were_started_while_others_stop_end_and_start()
    {
        var owners = Enumerable.Range(0, 4).Select(_ => MakeCannon()).ToArray();
        var runs = new List<Routine>();
        // Run i belongs to owner i % 4 and waits 1 + i % 4 times for i % 5 + 1 frames. Run 23
        // waits 4 times 4 frames and so ends at frame 16; the longest take 20, well inside the 27
        // frames stepped.
        for (int i = 0; i < 300; i++)
            runs.Add(owners[i % 4].StartCoroutine(Waiting($"r{i}", Repeat(new WaitForSeconds((i % 5 + 1) / 60f), 1 + i % 4))));
        Step(2);
        // The owner has to match the one the run was started on, since StopCoroutine ignores a
        // routine of another component.
        for (int i = 0; i < 300; i += 7) owners[i % 4].StopCoroutine(runs[i]);
        for (int i = 0; i < 40; i++) owners[0].StartCoroutine(Waiting($"r{300 + i}", Repeat(null, 3)));
        var before = new List<string>(Events);
        var lastWake = new Dictionary<int, long>();
        // Short runs may have had their last wake already, such as run 20 with one wait of one
        // frame, so the notes made so far are taken in before the loop.
        foreach (var e in before) lastWake[Number(e)] = long.Parse(e.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        for (int f = 0; f < 25; f++)
        {
            var woke = StepAndCollect().Select(Number).ToList();
            // Run numbers follow the order of starting, so a sorted list means that wakes within a
            // frame keep that order even when the waits began in different frames.
            Assert.Equal(woke.OrderBy(i => i), woke);
            Assert.DoesNotContain(woke, i => i < 300 && i % 7 == 0);
            foreach (int i in woke) lastWake[i] = Frame_;
        }
        Assert.All(runs, r => Assert.False(r.IsRunning));
        Assert.All(owners, o => Assert.Empty(o.Routines ?? new List<Routine>()));
        // Every run not stopped woke as often as it waited: its last wake is (1 + i % 4) waits of its length after the start.
        for (int i = 1; i < 300; i++)
            if (i % 7 != 0) Assert.Equal((1 + i % 4) * (i % 5 + 1), lastWake[i]);
        Assert.Equal(5, lastWake[310]);

        static int Number(string e) => int.Parse(e.Split(' ')[0][1..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_routine_that_ends_is_let_go()
    {
        var c = MakeCannon();

        // With no waits the body ends within StartCoroutine itself, so this routine is over before
        // a frame is stepped.
        var done = c.StartCoroutine(Waiting("once", Repeat(null, 0)));
        var later = c.StartCoroutine(Waiting("twice", Repeat(null, 1)));
        for (int i = 0; i < 100; i++) c.StartCoroutine(Waiting("many", Repeat(null, 0)));
        Step(3);

        Assert.False(done.IsRunning);
        Assert.False(later.IsRunning);
        Assert.Equal(new long[] { 0, 1 }, FramesOf("twice"));
        // Nothing of the finished routines stays behind with their owner.
        Assert.Empty(c.Routines ?? new List<Routine>());
    }

    [Fact]
    public void A_routine_started_by_a_routine_resumes_on_the_next_frame()
    {
        var c = MakeCannon();
        c.StartCoroutine(Starter(c));
        Step(4);

        Assert.Equal(new long[] { 1, 2, 3 }, FramesOf("child"));

        static IEnumerator Starter(Component owner)
        {
            // Moves the child's start into the frame loop, to frame 1; its first part runs at once
            // and its two waits end at 2 and 3.
            yield return null;
            owner.StartCoroutine(Waiting("child", Repeat(null, 2)));
        }
    }

    [Fact]
    public void A_routine_may_yield_only_a_frame_or_a_wait()
    {
        var c = MakeCannon();

        // The first part runs inside StartCoroutine, so the bad value is refused there, and the
        // owner does not keep the routine.
        Assert.Throws<InvalidOperationException>(() => c.StartCoroutine(Waiting("bad", new object?[] { 5 })));
        Assert.Empty(c.Routines ?? new List<Routine>());
    }

    /// <summary>Notes its runs' frames; waits a kept wait of <paramref name="frames"/> frames' length, twice.</summary>
    private sealed class Twice(string label, int frames) : RepeatableRoutine
    {
        /// <summary>
        /// One object serves all waits of all runs; MoveNext sets its length before each use, so
        /// the 0 given here is never waited for.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0f);
        private int _step;

        /// <summary>
        /// Without this reset a second run would find _step at 3, miss the test for 2 in MoveNext
        /// and go on without end.
        /// </summary>
        protected override void Begin() => _step = 0;

        public override bool MoveNext()
        {
            Journal.Note($"{label} {Frame_}");
            // Compares before adding, so the calls see 0, 1 and 2: two waits, and the third call
            // ends the run after noting its frame.
            if (_step++ == 2) return false;
            _wait.Seconds = frames / 60f;
            Current = _wait;
            return true;
        }
    }

    [Fact]
    public void A_repeatable_routine_runs_again_from_its_start_each_time_it_is_started_once_it_has_ended_or_been_stopped()
    {
        var c = MakeCannon();
        var body = new Twice("again", 2);
        var first = c.StartCoroutine(body);
        Assert.True(body.IsRunning);
        Assert.Throws<InvalidOperationException>(() => c.StartCoroutine(body));
        Step(5);
        Assert.False(body.IsRunning);
        Assert.Equal(new long[] { 0, 2, 4 }, FramesOf("again"));

        // Ended: started again, it runs from the start on the same handle.
        Assert.Same(first, c.StartCoroutine(body));
        Step(1);
        Assert.Equal(new long[] { 0, 2, 4, 5 }, FramesOf("again"));

        // Stopped and started again in one frame, beside a routine started in between: each of the
        // runs goes on once a frame, in the order they were started, the stopped one not at all.
        c.StopAllCoroutines();
        c.StartCoroutine(Waiting("between", Repeat(null, 2)));
        var second = c.StartCoroutine(body);
        Assert.NotSame(first, second);
        Assert.False(first.IsRunning);
        Step(6);
        Assert.Equal(new long[] { 0, 2, 4, 5, 6, 8, 10 }, FramesOf("again")); // not 7: the stopped run
        Assert.Equal(new long[] { 6, 7, 8 }, FramesOf("between"));
        Assert.Empty(c.Routines ?? new List<Routine>());

        // A repeatable routine stops with its object like any other.
        c.StartCoroutine(body);
        c.gameObject.SetActive(false);
        Assert.False(body.IsRunning);
        Step(4);
        // Started at frame 12, it notes that at once; the wake due at 14 never comes, because the
        // object was deactivated.
        Assert.Equal(new long[] { 0, 2, 4, 5, 6, 8, 10, 12 }, FramesOf("again"));
    }

    // ---- delayed calls ----

    [Fact]
    public void A_call_by_name_runs_once_after_its_delay()
    {
        var c = MakeCannon();

        c.Invoke("Fire", 0.5f);
        Assert.True(c.IsInvoking("Fire"));
        Step(29);
        Assert.Equal(0, c.Fired);
        Step();
        Assert.Equal(1, c.Fired);
        Assert.Equal(new[] { "Fire at 30" }, Events);
        Assert.False(c.IsInvoking("Fire"));
        Step(60);
        Assert.Equal(1, c.Fired);
    }

    [Fact]
    public void A_call_by_name_finds_private_and_inherited_methods()
    {
        var c = new SceneObject("big").AddComponent<BigCannon>();

        c.Invoke("Fire", 0f);
        c.Invoke("Reload", 0f);
        Step();

        Assert.Equal(1, c.Fired);
        Assert.Equal(1, c.Reloaded);
        // An unknown name fails at the Invoke call itself, not when the delay is over.
        var e = Assert.Throws<ArgumentException>(() => c.Invoke("Explode", 1f));
        Assert.Contains("Explode", e.Message);
    }

    [Fact]
    public void Calls_by_name_can_be_cancelled_one_name_or_all()
    {
        var c = MakeCannon();
        int byDelegate = 0;
        c.Invoke("Fire", 0.1f);
        c.Invoke("Reload", 0.1f);
        c.Invoke(() => byDelegate++, 0.1f);

        c.CancelInvoke("Fire");
        Assert.False(c.IsInvoking("Fire"));
        Assert.True(c.IsInvoking("Reload"));
        Step(10);
        Assert.Equal((0, 1, 1), (c.Fired, c.Reloaded, byDelegate));

        c.Invoke("Fire", 0.1f);
        c.Invoke("Reload", 0.1f);
        c.Invoke(() => byDelegate++, 0.1f);
        // Without a name it drops delegate calls too, so none of the three counts moves from here.
        c.CancelInvoke();
        Step(10);
        Assert.Equal((0, 1, 1), (c.Fired, c.Reloaded, byDelegate));
    }

    [Fact]
    public void A_delayed_call_may_cancel_another_due_in_the_same_frame()
    {
        var c = MakeCannon();
        // Both calls are due in frame 6, and the one asked for first runs first, so Fire is
        // cancelled before its turn comes.
        c.Invoke(() => c.CancelInvoke("Fire"), 0.1f);
        c.Invoke("Fire", 0.1f);

        Step(10);

        Assert.Equal(0, c.Fired);
    }

    // ---- timers ----

    [Fact]
    public void A_timer_fires_once_on_the_frame_loop()
    {
        int fired = 0;
        long firedAt = -1;
        var timer = Runtime.Timer(0.25f, () => { fired++; firedAt = Frame_; });

        Step(14);
        Assert.Equal(0, fired);
        Step(30);
        Assert.Equal(1, fired);
        Assert.Equal(15, firedAt);
        timer.Dispose();
    }

    [Fact]
    public void A_timer_of_no_time_waits_for_the_next_frame()
    {
        int fired = 0;
        using var timer = Runtime.Timer(0f, () => fired++);
        Assert.Equal(0, fired);

        Step();

        Assert.Equal(1, fired);
    }

    [Fact]
    public void Disposing_a_timer_cancels_it()
    {
        int fired = 0;
        var timer = Runtime.Timer(0.25f, () => fired++);
        Step(10);

        timer.Dispose();
        timer.Dispose();
        Step(30);

        Assert.Equal(0, fired);
    }

    // ---- the clock and pausing ----

    [Fact]
    public void A_time_scale_of_zero_pauses_game_time_waits_but_not_frames()
    {
        var c = MakeCannon();
        var destroyed = new SceneObject("destroyed");
        c.StartCoroutine(Waiting("wait", Repeat(new WaitForSeconds(0.5f), 1)));
        c.StartCoroutine(Waiting("frames", Repeat(null, 1000)));
        c.Invoke("Fire", 0.5f);
        int timerFired = 0;
        using var timer = Runtime.Timer(0.5f, () => timerFired++);
        Runtime.Destroy(destroyed, 0.5f);
        Step(10);

        Runtime.Time.timeScale = 0f;
        Step(100);
        // 110 frames have passed but only 10 frames' worth of game time, a third of the half
        // second that the wait, the call, the timer and the destruction need.
        Assert.Equal(new long[] { 0 }, FramesOf("wait"));
        Assert.Equal(0, c.Fired);
        Assert.Equal(0, timerFired);
        Assert.True(destroyed.IsAlive());
        // One note at the start and one per frame: 1 + 10 + 100.
        Assert.Equal(111, FramesOf("frames").Length);
        Assert.Equal(10 * Frame, Runtime.Time.time, 5);
        Assert.Equal(110 * Frame, Runtime.Time.unscaledTime, 4);
        Assert.Equal(0f, Runtime.Time.deltaTime);
        Assert.Equal(Frame, Runtime.Time.unscaledDeltaTime);

        Runtime.Time.timeScale = 1f;
        Step(20);
        // 20 frames were still missing when the pause began, so the wait ends at 110 + 20 = 130.
        Assert.Equal(new long[] { 0, 130 }, FramesOf("wait"));
        Assert.Equal(1, c.Fired);
        Assert.Equal(1, timerFired);
        Assert.False(destroyed.IsAlive());
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_frame_time_that_is_not_a_time_counts_as_none(float frameTime)
    {
        Step(3);

        Runtime.Step(frameTime);

        // The frame is counted but adds nothing to game time; a NaN added to the clock would make
        // every later time NaN as well.
        Assert.Equal(4, Runtime.Time.frameCount);
        Assert.Equal(0f, Runtime.Time.deltaTime);
        Assert.Equal(3 * Frame, Runtime.Time.time, 6);
    }
}
