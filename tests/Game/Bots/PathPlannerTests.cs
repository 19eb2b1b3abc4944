using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Bots;

public class PathPlannerTests : BotTestBase
{
    /// <summary>The footprint of a solid box on the ground: centre, half sizes and its own x axis.</summary>
    private readonly record struct Footprint(Vector2 Centre, Vector2 Half, Vector2 Right)
    {
        public float Distance(Vector2 p)
        {
            var d = p - Centre;
            var forward = new Vector2(-Right.Y, Right.X);
            float lx = MathF.Abs(Vector2.Dot(d, Right)) - Half.X, lz = MathF.Abs(Vector2.Dot(d, forward)) - Half.Y;
            float ox = MathF.Max(lx, 0f), oz = MathF.Max(lz, 0f);
            return ox > 0f || oz > 0f ? MathF.Sqrt(ox * ox + oz * oz) : MathF.Max(lx, lz);
        }
    }

    private static List<Footprint> SolidBoxes()
    {
        var result = new List<Footprint>();
        foreach (var box in Runtime.World.FindObjectsOfType<BoxCollider>())
        {
            if (box.isTrigger || box.attachedRigidbody != null) continue;
            var t = box.transform;
            var s = t.lossyScale;
            var x = Vector3.Transform(Vector3.UnitX, t.rotation);
            result.Add(new Footprint(new Vector2(t.position.X, t.position.Z), new Vector2(s.X * box.size.X, s.Z * box.size.Z) / 2f,
                Vector2.Normalize(new Vector2(x.X, x.Z))));
        }
        return result;
    }

    /// <summary>Walks every segment in steps of 5 cm: on the mesh, inside the field's border, clear of every box.</summary>
    private static void AssertWalkable(IReadOnlyList<Vector3> corners, NavMesh mesh, List<Footprint> boxes, float half, float radius)
    {
        for (int i = 0; i + 1 < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[i + 1];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.05f));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                var flat = new Vector2(p.X, p.Z);
                Assert.True(mesh.IsOnMesh(p), $"{p} on segment {a} -> {b} is off the mesh");
                Assert.InRange(MathF.Abs(p.X), 0f, half - radius + 1e-3f);
                Assert.InRange(MathF.Abs(p.Z), 0f, half - radius + 1e-3f);
                foreach (var box in boxes)
                    Assert.True(box.Distance(flat) >= radius - 1e-3f, $"{p} on segment {a} -> {b} is {box.Distance(flat)} from a box");
            }
        }
    }

    [Fact]
    public void Paths_on_the_level_stay_on_the_mesh_inside_the_field_and_clear_of_every_crate_wall_and_danger_cube()
    {
        StartLevel();
        StepSeconds(1);
        var mesh = Navigation.Active!;
        var boxes = SolidBoxes();
        Assert.Equal(11, boxes.Count); // the field's crates and walls, and the cores of its four danger cubes
        const float half = 50f, radius = 0.5f;

        var corners = new List<Vector3>();
        var random = new Random(11);
        int found = 0, bent = 0;
        for (int i = 0; i < 300; i++)
        {
            var from = new Vector3(random.NextSingle() * 104f - 52f, 0f, random.NextSingle() * 104f - 52f);
            var to = new Vector3(random.NextSingle() * 104f - 52f, 0f, random.NextSingle() * 104f - 52f);
            if (!Navigation.CalculatePath(from, to, corners)) continue;
            found++;
            if (corners.Count > 2) bent++;
            AssertWalkable(corners, mesh, boxes, half, radius);
        }
        // Straight across each wall and each crate: the path must go round.
        foreach (var box in boxes)
        {
            var across = new Vector2(-box.Right.Y, box.Right.X) * (box.Half.Y + 4f);
            var from = new Vector3(box.Centre.X - across.X, 0f, box.Centre.Y - across.Y);
            var to = new Vector3(box.Centre.X + across.X, 0f, box.Centre.Y + across.Y);
            Assert.True(Navigation.CalculatePath(from, to, corners), $"no way round the box at {box.Centre}");
            Assert.True(corners.Count > 2);
            AssertWalkable(corners, mesh, boxes, half, radius);
        }
        Assert.InRange(found, 200, 300);
        Assert.True(bent > 0);

        // The planner's own answers: every bot's path and every neutral man's walk.
        foreach (var bot in Runtime.World.FindObjectsOfType<EnemyController>())
            for (int k = 0; k < 5; k++) AssertWalkable(GetEnemyPath.GetPath(bot), mesh, boxes, half, radius);
        foreach (var man in Runtime.World.FindObjectsOfType<StayManController>())
            AssertWalkable(GetEnemyPath.GetRandomPoint(man.transform.position), mesh, boxes, half, radius);
    }

    [Theory]
    [InlineData(-18f, 0f, 14f)]    // the middle of a crate
    [InlineData(80f, 0f, 0f)]      // off the field
    [InlineData(0f, 30f, 0f)]      // high above the field
    public void A_target_that_cannot_be_reached_gives_no_corners_and_the_bot_stands(float x, float y, float z)
    {
        StartLevel();
        var planner = GetEnemyPath.instance!;
        var target = Man(new Vector3(x, y, z));
        planner.player = null;
        planner.mans = new ColliderMan?[] { target };
        var bot = Runtime.World.FindObjectOfType<EnemyController>()!;
        for (int i = 0; i < 20; i++) Assert.Empty(GetEnemyPath.GetPath(bot));

        // A bot that is handed no corners stands until it re-plans.
        bot.StopAllCoroutines();
        bot.StartCoroutine(bot.GetWayPath());
        var at = bot.transform.position;
        StepSeconds(2);
        Assert.Equal(at, bot.transform.position);
    }

    [Fact]
    public void A_second_program_start_gets_a_planner_of_its_own()
    {
        StartLevel();
        var first = GetEnemyPath.instance;
        Assert.NotNull(first);

        // The same process starts the game again (the benchmark and the test run do this).
        GameStatics.ProgramStart(new RuntimeOptions { Seed = 2, LogSink = LogLines, DataDirectory = DataDir });
        Runtime.World.Scenes.LoadSceneNow(GameContent.LevelSceneIndex);
        Runtime.World.Step(Frame);
        var second = GetEnemyPath.instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
        Assert.Same(PlayerController.instance, second!.player);
        Assert.Equal(Settings.gameSettings.CountStayMan, second.mans.Length);
    }

    public static TheoryData<bool, int, double, double, double> Choices => new()
    {
        // player set, rivals (besides the bot itself), the bot listed too: P(player), P(rival), P(man)
        { true, 1, 0.2, 0.5, 0.3 },
        { true, 2, 0.2, 0.5, 0.3 },
        { true, 0, 0.2, 0.0, 0.8 },
        { false, 1, 0.0, 0.5, 0.5 },
        { false, 0, 0.0, 0.0, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_bot_picks_the_player_a_rival_or_a_neutral_man_and_never_itself(bool withPlayer, int rivals, double pPlayer, double pRival, double pMan)
    {
        Field(200f);
        var men = new SceneObject("Mans").transform;
        var manSpots = new[] { new Vector3(-30, 0, 0), new Vector3(-30, 0, 10) };
        foreach (var spot in manSpots) Man(spot, men);
        var self = BareBot(Vector3.Zero);
        var rivalBots = Enumerable.Range(0, rivals).Select(i => BareBot(new Vector3(10f * i, 0, 30))).ToList();
        var player = withPlayer ? BarePlayer(new Vector3(30, 0, 0)) : null;
        // The bot is listed among the rivals too; it must never be its own target.
        Planner(men, player, rivalBots.Prepend(self).ToArray());
        Step();

        int toPlayer = 0, toRival = 0, toMan = 0;
        const int draws = 3000;
        for (int i = 0; i < draws; i++)
        {
            var path = GetEnemyPath.GetPath(self);
            var end = path[^1];
            if (player != null && FlatDistance(end, player.transform.position) < 0.01f) toPlayer++;
            else if (rivalBots.Any(r => FlatDistance(end, r.transform.position) < 0.01f)) toRival++;
            else if (manSpots.Any(m => FlatDistance(end, m) < 0.01f)) toMan++;
            else Assert.Fail($"path to {end}, which is no candidate (the bot itself is at the origin)");
        }
        Assert.Equal(pPlayer, toPlayer / (double)draws, 0.03);
        Assert.Equal(pRival, toRival / (double)draws, 0.03);
        Assert.Equal(pMan, toMan / (double)draws, 0.03);
    }

    [Fact]
    public void Destroyed_rivals_are_dropped_from_the_list_when_a_rival_is_chosen()
    {
        Field(200f);
        var self = BareBot(Vector3.Zero);
        var gone = BareBot(new Vector3(0, 0, 20));
        var kept = BareBot(new Vector3(0, 0, -20));
        var planner = Planner(null, null, self, gone, kept);
        Step();
        Runtime.Destroy(gone.gameObject);
        Step();
        for (int i = 0; i < 50; i++) GetEnemyPath.GetPath(self);
        Assert.Equal(new EnemyController?[] { self, kept }, planner.enemys);
    }

    [Fact]
    public void Taken_men_are_dropped_for_good_late_men_are_never_chosen_and_with_none_left_the_bot_roams_within_100()
    {
        Field(400f);
        var men = new SceneObject("Mans").transform;
        var a = Man(new Vector3(-20, 0, 0), men);
        var b = Man(new Vector3(20, 0, 0), men);
        var self = BareBot(Vector3.Zero);
        var planner = Planner(men, null);
        Step();
        Assert.Equal(new ColliderMan?[] { a, b }, planner.mans);

        var late = Man(new Vector3(0, 0, 20), men); // created after the planner started
        a.IsTakeMan = true;
        var ends = Enumerable.Range(0, 200).Select(_ => GetEnemyPath.GetPath(self)[^1]).ToList();
        Assert.All(ends, e => Assert.True(FlatDistance(e, b.transform.position) < 0.01f));
        Assert.Equal(new ColliderMan?[] { b }, planner.mans);

        a.IsTakeMan = false; // freed again: still not a candidate
        ends = Enumerable.Range(0, 200).Select(_ => GetEnemyPath.GetPath(self)[^1]).ToList();
        Assert.All(ends, e => Assert.True(FlatDistance(e, b.transform.position) < 0.01f));
        Assert.DoesNotContain(late, planner.mans);

        Runtime.Destroy(b.gameObject);
        Step();
        var roam = Enumerable.Range(0, 300).Select(_ => GetEnemyPath.GetPath(self)).ToList();
        Assert.Empty(planner.mans);
        Assert.All(roam, p => Assert.NotEmpty(p));
        Assert.All(roam, p => Assert.InRange(FlatDistance(p[^1], Vector3.Zero), 0f, 100.01f));
        Assert.All(roam, p => Assert.False(FlatDistance(p[^1], a.transform.position) < 0.01f || FlatDistance(p[^1], late.transform.position) < 0.01f));
        // Spread over the disc, not bunched near the bot.
        Assert.Contains(roam, p => FlatDistance(p[^1], Vector3.Zero) > 70f);
        Assert.True(roam.Select(p => p[^1]).Distinct().Count() > 290);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.9f)]
    public void A_random_walk_ends_within_10_in_the_horizontal_plane_of_its_start(float height)
    {
        Field(100f);
        var start = new Vector3(3, height, -4);
        var ends = new List<Vector3>();
        for (int i = 0; i < 400; i++)
        {
            var path = GetEnemyPath.GetRandomPoint(start);
            // The end is at the start's height: were the offset tilted, most ends would lie far
            // above or below the mesh and give no path at all.
            Assert.NotEmpty(path);
            ends.Add(path[^1]);
        }
        Assert.All(ends, e => Assert.InRange(FlatDistance(e, start), 0f, 10.001f));
        // Uniform in a ball, seen from above: a quarter of the ends lie beyond a radius of 8.
        Assert.InRange(ends.Count(e => FlatDistance(e, start) > 8f), 60, 200);
    }

    [Fact]
    public void A_random_position_around_a_far_centre_creeps_towards_the_origin_onto_the_mesh()
    {
        Field(20f);
        var mesh = Navigation.Active!;
        for (int i = 0; i < 50; i++)
        {
            var p = GetEnemyPath.CalculateRandomPosition(new Vector3(1000, 0, 0), 15f);
            Assert.True(mesh.IsOnMesh(p), $"{p} is off the mesh");
        }
        // Near the mesh the answer stays near the candidate drawn around the centre.
        for (int i = 0; i < 50; i++)
        {
            var p = GetEnemyPath.CalculateRandomPosition(new Vector3(2, 0, 2), 3f);
            Assert.InRange(FlatDistance(p, new Vector3(2, 0, 2)), 0f, 3.001f);
        }
    }

    [Fact]
    public void The_bound_of_tries_gives_the_nearest_mesh_point_and_without_a_mesh_the_centre()
    {
        // No mesh at all: the centre after the last try.
        var centre = GetEnemyPath.CalculateRandomPosition(new Vector3(7, 0, 7), 15f);
        float left = 7f * MathF.Pow(0.9f, GetEnemyPath.MaxRandomPositionTries);
        Assert.Equal(left, centre.X, 1e-4f);
        Assert.Equal(left, centre.Z, 1e-4f);

        // A mesh far from the origin: the centre (the origin) never moves, no try can succeed.
        Field(20f, new Vector3(500, 0, 500));
        var p = GetEnemyPath.CalculateRandomPosition(Vector3.Zero, 15f);
        Assert.True(Navigation.SamplePosition(Vector3.Zero, float.MaxValue, out var nearest));
        Assert.Equal(nearest, p);
        Assert.Equal(new Vector3(490.5f, 0, 490.5f), p);
    }
}
