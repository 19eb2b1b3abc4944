/*
 * Checks how neutral men spawn, walk, sprint, stop and disappear, first on a bare field and then
 * on the real level. On the bare field the constructor builds the scene with no men in it, and the
 * tests spawn their own through the static SpawnMan, then step frames by hand and read speed,
 * position, clip and way. On the level the men come from the spawner, so settings such as the man
 * count and the bot kits have to be changed before the level is loaded. Several tests write
 * wayPoint, currentPoint or enabled directly to put a man in the state they need.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Bots;

/// <summary>Neutral men on a small open field, with play running, created by the real spawner.</summary>
public class NeutralManTests : BotTestBase
{
    private readonly Transform _men;

    public NeutralManTests()
    {
        // Set before the spawner exists, so the only men on the field are those a test spawns.
        Settings.gameSettings.CountStayMan = 0;
        Field(60f);
        Arena();
        _men = new SceneObject("Mans").transform;
        var spawner = new SceneObject("ManStaySpawn").AddComponent<ManStaySpawn>();
        spawner.parentStayMan = _men;
        spawner.stayManTemplate = Templates.Man;
        // The spawner's parent and template are assigned before this first frame runs, and tests
        // can then call SpawnMan at once.
        Step();
    }

    /// <summary>
    /// Time counts from the start of the recording, Moved is the straight-line distance covered in
    /// that one frame, and Speed, Height and Clip are read after the frame has run.
    /// </summary>
    private readonly record struct Sample(float Time, float Speed, float Moved, float Height, string? Clip);

    /// <summary>Steps <paramref name="seconds"/> and records, every frame, the man's speed, how far he moved and his clip.</summary>
    private List<Sample> Trace(StayManController man, float seconds)
    {
        var samples = new List<Sample>();
        float start = Runtime.Time.time;
        var player = man.GetComponent<AnimationController>()!.animator!;
        // Rounded, not cut off: a quotient that comes out as 119.9999 must still give 120 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            var before = man.transform.position;
            Step();
            var after = man.transform.position;
            samples.Add(new Sample(Runtime.Time.time - start, man.speed, Vector3.Distance(before, after), after.Y, player.currentName));
        }
        return samples;
    }

    [Fact]
    public void A_spawned_man_walks_at_2_5_from_a_tenth_of_a_second_on_and_never_sprints()
    {
        var man = ManStaySpawn.SpawnMan(new Vector3(3, 0, 3), true)!;
        Assert.True(man.isStartMan);
        Assert.Same(_men, man.transform.parent);
        var trace = Trace(man, 6f);

        Assert.All(trace, s => Assert.Equal(StayManController.WalkSpeed, s.Speed));
        // A frame shows either no movement or a full step of 2.5 * Frame; a partial step fails.
        // Standing frames are tolerated here, and the last check keeps them below a tenth of the
        // trace.
        Assert.All(trace, s => Assert.True(s.Moved < 1e-5f || MathF.Abs(s.Moved - 2.5f * Frame) < 1e-4f, $"moved {s.Moved} in a frame"));
        // The extra hundredth of a second keeps rounding at the 0.1 boundary from deciding the
        // result.
        Assert.All(trace.Where(s => s.Time > 0.11f), s => Assert.Equal(AnimationController.WalkClip, s.Clip));
        Assert.False(man.isStartMan);
        Assert.True(trace.Count(s => s.Moved > 0f) > trace.Count * 0.9, $"{trace.Count(s => s.Moved > 0f)} is not > {trace.Count * 0.9}");
    }

    [Fact]
    public void A_freed_man_sprints_at_10_for_2_4_to_3_6_seconds_then_walks()
    {
        // Twelve men in a row 3 apart, from x = -20 to x = 13, inside a field that reaches 30 from
        // its middle.
        var men = Enumerable.Range(0, 12).Select(i => ManStaySpawn.SpawnMan(new Vector3(-20 + 3 * i, 0, 0), true)!).ToList();
        StepSeconds(0.5f);
        foreach (var m in men) m.enabled = false; // taken by a crowd
        StepSeconds(0.5f);
        foreach (var m in men) m.enabled = true;  // knocked down, got up as a neutral man

        // Lists, men and players share one index, so record[i] belongs to men[i].
        var record = men.Select(_ => new List<Sample>()).ToList();
        var players = men.Select(m => m.GetComponent<AnimationController>()!.animator!).ToList();
        float start = Runtime.Time.time;
        for (int f = 0; f < 300; f++)
        {
            // One Step moves all the men, so every position is taken first. ToList matters: a lazy
            // query would be read after the step and make each distance zero.
            var before = men.Select(m => m.transform.position).ToList();
            Step();
            for (int i = 0; i < men.Count; i++)
                record[i].Add(new Sample(Runtime.Time.time - start, men[i].speed, Vector3.Distance(before[i], men[i].transform.position), men[i].transform.position.Y, players[i].currentName));
        }

        var durations = new List<float>();
        foreach (var trace in record)
        {
            // The count is then compared with the span from first to last sprinting frame.
            // Sprinting in frames 6, 7 and 9 gives a count of 3 but a span of 4, so an interrupted
            // sprint fails.
            var sprint = trace.Where(s => s.Speed == StayManController.SprintSpeed).ToList();
            Assert.NotEmpty(sprint);
            // One sprint, from the tenth of a second after the man is freed, at 10 a second.
            Assert.Equal(sprint.Count, trace.FindLastIndex(s => s.Speed == StayManController.SprintSpeed) - trace.FindIndex(s => s.Speed == StayManController.SprintSpeed) + 1);
            // A change of speed shows only at the end of a frame, hence up to one frame of delay;
            // 1e-4 absorbs float error in the summed time.
            Assert.InRange(sprint[0].Time, 0.1f - 1e-4f, 0.1f + Frame + 1e-4f);
            // The first sprinting frame is skipped because speed is read after the step, and the
            // man may have moved in that frame before it changed.
            Assert.All(sprint.Skip(1), s => Assert.True(s.Moved < 1e-5f || MathF.Abs(s.Moved - 10f * Frame) < 1e-4f, $"moved {s.Moved} in a sprinting frame"));
            Assert.All(sprint, s => Assert.Equal(AnimationController.RunClip, s.Clip));
            // Between n recorded frames lie n - 1 intervals, so one Frame is added to count the
            // first frame as well.
            float duration = sprint[^1].Time - sprint[0].Time + Frame;
            Assert.InRange(duration, 2.4f - Frame, 3.6f + Frame);
            durations.Add(duration);
            // Then he walks for good.
            var after = trace.SkipWhile(s => s.Speed != StayManController.SprintSpeed).SkipWhile(s => s.Speed == StayManController.SprintSpeed).ToList();
            // The two SkipWhile calls drop the wait and then the sprint. Without this check the
            // next two would pass on an empty list if the recording ended mid-sprint.
            Assert.NotEmpty(after);
            Assert.All(after, s => Assert.Equal(StayManController.WalkSpeed, s.Speed));
            Assert.All(after, s => Assert.Equal(AnimationController.WalkClip, s.Clip));
        }
        // The sprint's length is drawn for each man.
        Assert.True(durations.Max() - durations.Min() > 0.4f, string.Join(", ", durations));
    }

    /// <summary>
    /// Both indexes leave out the man's own spot, which the test puts at index 0 of the path, so it
    /// adds 1 to each. In the third row he heads for index 1 and must then head for index 2. The
    /// last column is not read when a new path is expected.
    /// </summary>
    public static TheoryData<Vector3[], int, float, bool, int> Arrivals => new()
    {
        // corners (after the man's own spot), corner headed for, distance short of it, new path?, currentPoint after
        { new[] { new Vector3(10, 0, 0) }, 0, 0.4f, true, 0 },
        { new[] { new Vector3(10, 0, 0) }, 0, 0.6f, false, 0 },
        { new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10) }, 0, 0.4f, false, 1 },
        { new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10) }, 1, 0.4f, true, 0 },
        { new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10) }, 1, 0.55f, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_man_short_of_a_corner_by_less_than_half_a_unit_has_reached_it(Vector3[] corners, int heading, float shortBy, bool newPath, int currentAfter)
    {
        var man = ManStaySpawn.SpawnMan(Vector3.Zero, true)!;
        // Long enough for his walk to have begun before his way is replaced by hand.
        StepSeconds(0.2f);
        var target = corners[heading];
        var from = heading > 0 ? corners[heading - 1] : new Vector3(0, 0, 0);
        // Backs off from the corner towards the previous one: heading for (10, 0, 10) from (10, 0,
        // 0) and 0.4 short puts him at (10, 0, 9.6).
        man.transform.position = target + Vector3.Normalize(from - target) * shortBy;
        var path = corners.Prepend(Vector3.Zero).ToArray();
        // A separate copy, because a new way may be written into the same array; comparing path
        // with itself would then show no change.
        var before = (Vector3[])path.Clone();
        man.wayPoint = path;
        man.currentPoint = heading + 1;

        Step();

        Assert.Equal(newPath ? 0 : currentAfter + 1, man.currentPoint);
        if (newPath)
        {
            // A new way (written into the old table when it has as many corners).
            Assert.NotEqual(before, man.wayPoint);
            Assert.NotEmpty(man.wayPoint);
            // The new walk starts where he stands.
            Assert.True(FlatDistance(man.wayPoint[0], man.transform.position) < 0.01f, $"{FlatDistance(man.wayPoint[0], man.transform.position)} is not < 0.01");
        }
        else
        {
            // Without a new path both the array and its contents must be untouched; only
            // currentPoint may advance.
            Assert.Same(path, man.wayPoint);
            Assert.Equal(before, man.wayPoint);
        }
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void A_man_moves_only_in_the_ground_plane_whatever_the_height_of_his_corner(float cornerHeight)
    {
        var man = ManStaySpawn.SpawnMan(Vector3.Zero, true)!;
        StepSeconds(0.2f);
        // He has already walked for 0.2 seconds, so he is put back at the origin to make the
        // direction checked below exact.
        man.transform.position = Vector3.Zero;
        man.wayPoint = new[] { Vector3.Zero, new Vector3(3, cornerHeight, 4) };
        man.currentPoint = 1;
        Step(30);
        var p = man.transform.position;
        Assert.Equal(0f, p.Y);
        // Along the corner's direction on the ground: the horizontal part of each step.
        Assert.True(p.X > 0.1f, $"{p.X} is not > 0.1");
        // The corner lies at x = 3, z = 4, so a straight walk from the origin keeps x / z at 0.75
        // whatever its length.
        Assert.Equal(0.75f, p.X / p.Z, 1e-3f);
    }

    [Fact]
    public void A_new_walk_puts_every_corner_at_the_mans_own_height()
    {
        var man = ManStaySpawn.SpawnMan(Vector3.Zero, true)!;
        man.transform.position = new Vector3(2, 0.7f, 2);
        // Repeated because the ways are random; no frame runs in between, so he stays at height
        // 0.7.
        for (int i = 0; i < 20; i++)
        {
            man.ChangeWay();
            Assert.NotEmpty(man.wayPoint);
            Assert.All(man.wayPoint, c => Assert.Equal(0.7f, c.Y));
        }
    }

    [Fact]
    public void A_man_with_no_way_asks_for_one_every_frame_until_he_gets_one()
    {
        var man = ManStaySpawn.SpawnMan(Vector3.Zero, true)!;
        StepSeconds(0.2f);
        man.transform.position = new Vector3(200, 0, 0); // off the field: no path from here
        // An empty array stands for having no way; five frames of failed requests must leave it
        // empty and him unmoved.
        man.wayPoint = Array.Empty<Vector3>();
        Step(5);
        Assert.Empty(man.wayPoint);
        Assert.Equal(new Vector3(200, 0, 0), man.transform.position);
        man.transform.position = new Vector3(5, 0, 5);
        // A single frame is enough because he asks again in each one.
        Step();
        Assert.NotEmpty(man.wayPoint);
        Assert.Equal(0, man.currentPoint);
    }

    [Fact]
    public void The_start_and_the_end_reach_every_man_still_on_the_map_and_no_other()
    {
        // Integer division makes rows of 50: x runs from -25 to 24 and z from -25 to 19 in twelve
        // rows.
        var men = Enumerable.Range(0, 600).Select(i => ManStaySpawn.SpawnMan(new Vector3(-25 + i % 50, 0, -25 + i / 50 * 4), true)!).ToList();
        Step();
        // Every third man goes, 200 of the 600, so the removals are scattered among those who
        // stay.
        var gone = men.Where((_, i) => i % 3 == 0).ToList();
        foreach (var m in gone) Runtime.Destroy(m.gameObject);
        Step();
        var kept = men.Where((_, i) => i % 3 != 0).ToList();
        var clips = kept.Select(m => m.GetComponent<AnimationController>()!.animator!).ToList();

        GameManager.IsEndGame = true;
        // No frame runs between the event and the check, so the handlers themselves must have set
        // the walking clip. The end event below is checked the same way.
        EventManager.OnStartGame?.Invoke();
        Assert.All(clips, c => Assert.Equal(AnimationController.WalkClip, c.currentName));
        GameManager.IsEndGame = false;
        Step(); // the routines start walking: speeds of 2.5

        EventManager.OnEndGame?.Invoke(new EndGameStatus(false));
        Assert.All(kept, m => Assert.False(m.enabled));
        Assert.All(clips, c => Assert.Equal(AnimationController.IdleClip, c.currentName));
        Assert.All(gone, m => Assert.False(m.IsAlive()));
    }

    [Fact]
    public void Thousands_of_men_leave_the_map_without_copying_the_game_wide_handler_lists()
    {
        var men = Enumerable.Range(0, 3000).Select(i => ManStaySpawn.SpawnMan(new Vector3(-25 + i % 50, 0, -25 + i / 50 * 0.8f), true)!).ToList();
        Step();
        GC.Collect();
        // This counter only grows, whatever the collector frees, so the difference is all that
        // this thread allocated while the men were removed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A standing crowd's men go with its fallen leader's object, all in one frame.
        foreach (var m in men) Runtime.Destroy(m.gameObject);
        Step();
        // The limit allows about 1,300 bytes a man, while one copy of a list of 3,000 references
        // takes 24,000 bytes in a 64-bit process.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(men, m => Assert.False(m.IsAlive()));
        // Two handler lists of thousands copied per man would be tens of megabytes.
        Assert.InRange(bytes, 0, 4_000_000);
    }
}

/// <summary>Neutral men on the real level.</summary>
public class NeutralMenOnTheLevelTests : GameTestBase
{
    /// <summary>One colour kit, the player's: no bot crowds.</summary>
    private static void NoBots() => Settings.enemy.Materials.RemoveRange(1, Settings.enemy.Materials.Count - 1);

    private static List<StayManController> Neutrals() =>
        Runtime.World.FindObjectsOfType<StayManController>().Where(m => !m.isMainMan).ToList();

    [Fact]
    public void Before_the_first_touch_men_idle_in_place_with_their_paths_set_and_walk_once_play_starts()
    {
        NoBots(); // a bot placed on the player could end the level before the touch
        LoadLevel();
        Step();
        var container = ManStaySpawn.Instance!.parentStayMan!;
        var men = Enumerable.Range(0, container.childCount).Select(i => container.GetChild(i).SceneObject.GetComponent<StayManController>()!).ToList();
        Assert.Equal(Settings.gameSettings.CountStayMan, men.Count);
        var at = men.Select(m => m.transform.position).ToList();
        StepSeconds(3);
        // Exact equality: not even a tiny drift is allowed before the touch.
        Assert.Equal(at, men.Select(m => m.transform.position));
        Assert.True(men.Count(m => m.wayPoint.Length > 0) > men.Count * 0.9, $"{men.Count(m => m.wayPoint.Length > 0)} is not > {men.Count * 0.9}");
        Assert.All(men, m => Assert.Equal(AnimationController.IdleClip, m.GetComponent<AnimationController>()!.animator!.currentName));

        MainUI.Joystick!.OnPointerDown();
        StepSeconds(1);
        // Once play starts the player can take men, so only those still alive and enabled are
        // expected to walk.
        var free = men.Where(m => m.IsAlive() && m.enabled).ToList();
        // The filtered list is shorter than men, so IndexOf finds each man's own starting
        // position.
        Assert.True(free.Count(m => m.transform.position != at[men.IndexOf(m)]) > free.Count * 0.9, $"{free.Count(m => m.transform.position != at[men.IndexOf(m)])} is not > {free.Count * 0.9}");
    }

    [Fact]
    public void The_end_of_the_level_stops_every_neutral_man_where_he_stands()
    {
        NoBots();
        StartLevel();
        StepSeconds(2);
        // Men already disabled are left out, as they would pass the check after the event without
        // having been stopped by it.
        var men = Neutrals().Where(m => m.enabled).ToList();
        Assert.NotEmpty(men);
        // Invoked without a null check, so the test fails if nothing listens for the end.
        EventManager.OnEndGame!(new EndGameStatus(false));
        Assert.All(men, m => Assert.False(m.enabled));
        var at = men.Select(m => m.transform.position).ToList();
        StepSeconds(2);
        Assert.Equal(at, men.Select(m => m.transform.position));
        Assert.All(men, m => Assert.Equal(AnimationController.IdleClip, m.GetComponent<AnimationController>()!.animator!.currentName));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void The_spawner_places_CountStayMan_men_on_the_mesh_around_the_middle_of_the_field(int count)
    {
        Settings.gameSettings.CountStayMan = count;
        LoadLevel();
        Step();
        var container = ManStaySpawn.Instance!.parentStayMan!;
        Assert.Equal(count, container.childCount);
        // The planner's list of candidates must match the spawned men, including the empty case.
        Assert.Equal(count, GetEnemyPath.instance!.mans.Length);
        var men = Enumerable.Range(0, count).Select(i => container.GetChild(i)).ToList();
        var mesh = Navigation.Active!;
        Assert.All(men, m => Assert.True(mesh.IsOnMesh(m.position)));
        Assert.All(men, m => Assert.Equal(0f, m.position.Y));
        // Drawn within 30 of the middle (three times the arena's scale), then moved by up to 15.
        Assert.All(men, m => Assert.InRange(MathF.Max(MathF.Abs(m.position.X), MathF.Abs(m.position.Z)), 0f, 45.001f));
        // A man beyond 32 cannot come from the draw within 30 alone, so this shows that the
        // further move happens. It needs many men, hence the guard for zero.
        if (count > 0) Assert.Contains(men, m => MathF.Max(MathF.Abs(m.position.X), MathF.Abs(m.position.Z)) > 32f);
    }

    [Fact]
    public void With_no_neutral_men_every_bot_roams_to_random_points()
    {
        Settings.gameSettings.CountStayMan = 0;
        StartLevel();
        var planner = GetEnemyPath.instance!;
        planner.player = null;
        var bots = Runtime.World.FindObjectsOfType<EnemyController>();
        // Each path is kept with the bot that asked for it, so its end is measured from that bot.
        var ends = bots.SelectMany(b => Enumerable.Range(0, 10).Select(_ => (b, path: GetEnemyPath.GetPath(b)))).ToList();
        Assert.All(ends, e => Assert.NotEmpty(e.path));
        Assert.All(ends, e => Assert.InRange(FlatDistance(e.path[^1], e.b.transform.position), 0f, 100.01f));
        // Paths to shared targets would end at the same few points; nearly all ends being
        // different shows they are random.
        Assert.True(ends.Select(e => e.path[^1]).Distinct().Count() > ends.Count * 0.9, $"{ends.Select(e => e.path[^1]).Distinct().Count()} is not > {ends.Count * 0.9}");
    }

    /// <summary>
    /// Leaves out height, so only the distance across the ground counts.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
