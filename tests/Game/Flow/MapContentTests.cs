/*
 * Checks map placement in two ways: on small scenes and arenas assembled by hand, and on the real
 * level brought up through LevelOn. Both lean on static state, chiefly MapSpawner.countMap,
 * MapSpawner.spawnMap and Navigation.Active, so order matters: choose the map, load, step a frame,
 * then look at what stands there. Positions are tested against the built walkable mesh, with
 * Solids and Outside as a separate measure of the obstacles. The pick-up, cube and cage tests put
 * a man on the spot and step one frame instead of walking him there.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

/// <summary>
/// The map spawner's rules on small fixtures (a second spawner, the beach's rocks, the bonus
/// scatter), and the three shipped maps in the real level: paths round their obstacles, men and
/// bots on walkable ground, pick-ups, danger cubes and the cage of bonus men.
/// </summary>
public class MapContentTests : GameTestBase
{
    /// <summary>
    /// These are indices into MapNames as well as values for MapSpawner.countMap, so a further map
    /// needs an entry in both lists, in the order the spawner plays them.
    /// </summary>
    public static TheoryData<int> MapIndices => new() { 0, 1, 2 };

    private static readonly string[] MapNames = { "Field", "Beach", "Town square" };

    /// <summary>The real level on map <paramref name="map"/>, its first frame run; play starts when <paramref name="start"/>.</summary>
    private void LevelOn(int map, bool start = true, bool quiet = false)
    {
        // QuietLevel and countMap both have to come before LoadLevel, since the spawner picks its
        // map as the level comes up. The name check at the end stops a test from running on
        // another map than the one asked for.
        if (quiet) QuietLevel();
        MapSpawner.countMap = map;
        LoadLevel();
        Step();
        if (start) MainUI.Joystick!.OnPointerDown();
        Assert.Equal(MapNames[map], MapSpawner.spawnMap!.name);
    }

    // ---- the spawner ----

    [Fact]
    public void A_second_map_spawner_removes_only_its_component_and_one_map_comes_per_load()
    {
        var maps = new[] { new Template("A", () => new SceneObject("A")), new Template("B", () => new SceneObject("B")) };
        World.Scenes.Add("Two spawners", () =>
        {
            new SceneObject("MapSpawner").AddComponent<MapSpawner>().maps = maps;
            new SceneObject("MapSpawner (copy)").AddComponent<MapSpawner>().maps = maps;
        });
        // The scene added last has the highest index.
        int scene = World.Scenes.SceneCount - 1;
        World.Scenes.LoadSceneNow(scene);
        Step();

        var copy = Assert.Single(World.Objects, o => o.name == "MapSpawner (copy)");
        // The copy's object stays in the scene; it has lost just its spawner.
        Assert.Null(copy.GetComponent<MapSpawner>());
        Assert.Equal("MapSpawner", MapSpawner.Instance!.name);
        Assert.Single(World.Objects, o => o.name is "A" or "B");
        // The counter names the map of the next load: 0 places A and leaves 1, then 1 places B and
        // wraps to 0, as there are two maps. Had the copy taken a turn as well, both maps would
        // stand after one load.
        Assert.Equal(1, MapSpawner.countMap);

        World.Scenes.LoadScene(scene);
        Step(2);
        Assert.Equal("B", MapSpawner.spawnMap!.name);
        Assert.Single(World.Objects, o => o.name is "A" or "B");
        Assert.Equal(0, MapSpawner.countMap);
    }

    [Fact]
    public void A_spawner_without_maps_places_none_and_keeps_its_counter()
    {
        // The counter is static, so it is given a known value first. With no maps there is no
        // length to wrap at, and it has to stay as it was.
        MapSpawner.countMap = 0;
        World.Scenes.Add("No maps", () => new SceneObject("MapSpawner").AddComponent<MapSpawner>());
        World.Scenes.LoadSceneNow(World.Scenes.SceneCount - 1);
        Step();
        Assert.Null(MapSpawner.spawnMap);
        Assert.Equal(0, MapSpawner.countMap);
    }

    [Fact]
    public void Wins_in_a_row_play_the_three_maps_in_turn_and_then_the_first_again()
    {
        var session = new GameSession(new RuntimeOptions { Seed = 4, LogSink = LogLines, DataDirectory = DataDir });
        var played = new List<string>();
        for (int level = 0; level < 4; level++)
        {
            // The session opens on its first level by itself, so NextLevel and a frame for the
            // change are needed from the second round on.
            if (level > 0)
            {
                session.NextLevel();
                session.Run(GameSession.FrameTime);
            }
            session.Run(GameSession.FrameTime);
            session.Tap();
            session.Run(1f);
            // The name is noted before the win is raised. Four rounds go one past the three maps,
            // which is what shows the return to Field.
            played.Add(session.MapName);
            EventManager.OnEndGame?.Invoke(new EndGameStatus(true));
            Assert.Equal(level + 1, GameManager.SaveData().level);
        }
        Assert.Equal(new[] { "Field", "Beach", "Town square", "Field" }, played);
        session.Close();
    }

    // ---- the beach ----

    private static readonly Template[] Pebbles =
    {
        new("Pebble A", () => Pebble("Pebble A")), new("Pebble B", () => Pebble("Pebble B")), new("Pebble C", () => Pebble("Pebble C")),
    };

    private static SceneObject Pebble(string name)
    {
        var rock = new SceneObject(name);
        rock.AddComponent<SphereCollider>().radius = 0.3f; // 1.5 across under the arena's scale of 10 at 0.5
        return rock;
    }

    /// <summary>A beach arena of 300 by 300 (so that every rock lands on it) with the given rock templates.</summary>
    private static Beach BeachArena(params Template[] rocks)
    {
        var arena = new SceneObject("Arena");
        // The ground measures 10 across before scaling, so a scale of 30 makes 300. Its edge lies
        // 150 from the middle, beyond the 100 within which the rocks must fall.
        arena.transform.localScale = new Vector3(30f, 1f, 30f);
        arena.AddComponent<MeshRenderer>().mesh = "ground";
        arena.AddComponent<NavMeshSurface>();
        var beach = arena.AddComponent<Beach>();
        beach.rockTemplates.AddRange(rocks);
        return beach;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_beach_holds_three_rocks_near_the_middle_on_the_ground_and_its_mesh_leads_round_them(int seed)
    {
        // Reseeding fixes the random draws, so each row is a layout that can be repeated.
        World.Random.Reseed(seed);
        // BeachArena adds the templates after the Beach component, so the arena is put together
        // between BeginBuild and EndBuild, and the rocks are looked for after EndBuild.
        World.BeginBuild();
        var beach = BeachArena(Pebbles);
        World.EndBuild();

        var rocks = beach.transform.Children.Select(t => t.SceneObject).ToList();
        Assert.Equal(3, rocks.Count);
        var mesh = beach.navMesh!.navMesh!;
        // The beach's mesh must also be the active one, or paths would be worked out on a mesh
        // that knows nothing of these rocks.
        Assert.Same(mesh, Navigation.Active);
        foreach (var rock in rocks)
        {
            Assert.StartsWith("Pebble", rock.name);
            var p = rock.transform.position;
            Assert.Equal(0f, p.Y);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 100f);
            Assert.Equal(new Vector3(0.5f), rock.transform.localScale);
            var forward = rock.transform.forward;
            // Recovers the rock's turn about the vertical axis from its forward direction, to
            // check that it is a whole number of degrees. A turn of 37 gives a forward of about
            // (0.602, 0, 0.799), and Atan2 of X and Z leads back to 37; the 0.01 allows for float
            // error.
            float degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
            Assert.Equal(MathF.Round(degrees), degrees, 0.01f);
            // The mesh was built with the rock in place: its middle is not walkable.
            Assert.False(mesh.IsOnMesh(p), $"{rock.name} at {p} is walkable");
        }
    }

    [Fact]
    public void A_beach_without_rock_templates_places_none_and_still_builds_its_mesh()
    {
        World.BeginBuild();
        // Without arguments the params array is empty, so no rock takes ground away and the middle
        // stays walkable.
        var beach = BeachArena();
        World.EndBuild();
        Assert.Equal(0, beach.transform.childCount);
        Assert.True(beach.navMesh!.navMesh!.IsOnMesh(Vector3.Zero));
    }

    [Fact]
    public void The_beach_map_chooses_its_rocks_from_three_templates_and_walks_round_them()
    {
        LevelOn(1, start: false, quiet: true);
        var beach = MapSpawner.spawnMap!.GetComponentInChildren<Beach>()!;
        Assert.Equal(3, beach.rockTemplates.Count);
        var rocks = beach.transform.Children.Select(t => t.SceneObject).ToList();
        Assert.Equal(3, rocks.Count);
        foreach (var rock in rocks)
        {
            Assert.Contains(rock.name, beach.rockTemplates.Select(t => t.Name));
            var p = rock.transform.position;
            // The mesh check covers rocks more than 3 units inside the edge of the board, going by
            // the larger of the two coordinates.
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < Maps.HalfBoard - 3f)
                Assert.False(Navigation.Active!.IsOnMesh(p), $"the rock at {p} is walkable");
        }
    }

    // ---- the bonus scatter ----

    [Theory]
    [InlineData(2, false, 4)]
    [InlineData(1, false, 2)]
    [InlineData(0, false, 0)]
    [InlineData(2, true, 0)]
    public void The_bonus_scatter_places_each_template_once_a_round_on_the_mesh(int count, bool useOld, int placed)
    {
        LevelOn(0, start: false, quiet: true);
        var spawner = MapSpawner.Instance!;
        // Each round places both templates once: 2 rounds give 4 objects, two of them cages, and 0
        // rounds give none. With useOld set on the player's crowd, even 2 rounds place nothing.
        spawner.InteractiveInvirements = new[]
        {
            new Template("Crate of boosts", () => new SceneObject("Crate of boosts")),
            new Template("Cage", () => new SceneObject("Cage")),
        };
        PlayerController.instance!.listMan!.useOld = useOld;
        // Lines written during the load are dropped, so the one line expected below must come from
        // BonusSpawn, which writes it even when it places nothing.
        LogLines.Lines.Clear();

        spawner.BonusSpawn(count);

        Assert.Equal(new[] { "useOld " + useOld }, LogLines.Lines);
        var objects = World.Objects.Where(o => o.name is "Crate of boosts" or "Cage").ToList();
        Assert.Equal(placed, objects.Count);
        Assert.Equal(placed / 2, objects.Count(o => o.name == "Cage"));
        foreach (var o in objects)
        {
            Assert.True(Navigation.Active!.IsOnMesh(o.transform.position));
            Assert.InRange(new Vector2(o.transform.position.X, o.transform.position.Z).Length(), 0f, 49f + 30f);
        }
        // The static field is left on the object placed last. The check relies on World.Objects
        // listing objects in the order they were made.
        if (placed > 0) Assert.Same(objects[^1], MapSpawner.InteractiveInvirement);
    }

    [Fact]
    public void The_bonus_scatter_does_nothing_without_its_templates()
    {
        LevelOn(0, start: false, quiet: true);
        // There are no names to search for here, so the count of all objects before and after is
        // compared.
        int before = World.Objects.Count();
        MapSpawner.Instance!.InteractiveInvirements = null;
        MapSpawner.Instance.BonusSpawn(3);
        Assert.Equal(before, World.Objects.Count());
    }

    // ---- the shipped maps ----

    /// <summary>How far a ground point (x, z) lies outside a static solid volume's footprint (0 inside).</summary>
    private static float Outside(Collider c, Vector2 p)
    {
        var t = c.transform;
        var s = Vector3.Abs(t.lossyScale);
        switch (c)
        {
            case BoxCollider box:
            {
                // Measures the offset from the box's centre along its own right and forward axes,
                // flattened to the ground, and takes off the half size on each. For half sizes 2
                // and 1, a point 5 along and 5 across is 3 and 4 outside, so 5 away. Neither axis
                // may point straight up, as flattening would leave nothing to normalize.
                var centre = t.TransformPoint(box.center);
                var right = Vector3.Transform(Vector3.UnitX, t.rotation);
                var forward = Vector3.Transform(Vector3.UnitZ, t.rotation);
                var half = box.size * s * 0.5f;
                var d = p - new Vector2(centre.X, centre.Z);
                float ox = MathF.Max(MathF.Abs(Vector2.Dot(d, Vector2.Normalize(new Vector2(right.X, right.Z)))) - half.X, 0f);
                float oz = MathF.Max(MathF.Abs(Vector2.Dot(d, Vector2.Normalize(new Vector2(forward.X, forward.Z)))) - half.Z, 0f);
                return MathF.Sqrt(ox * ox + oz * oz);
            }
            case SphereCollider ball:
            {
                var centre = t.TransformPoint(ball.center);
                // A ball grows with the largest of its three scales, so that one stretches the
                // radius. Inside the ball the difference is negative and Max turns it into 0.
                return MathF.Max(0f, Vector2.Distance(p, new Vector2(centre.X, centre.Z)) - ball.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
            }
            case CapsuleCollider standing:
            {
                var centre = t.TransformPoint(standing.center);
                // The capsule is taken to stand upright, so its footprint is a circle and the
                // vertical scale plays no part.
                return MathF.Max(0f, Vector2.Distance(p, new Vector2(centre.X, centre.Z)) - standing.radius * MathF.Max(s.X, s.Z));
            }
            default:
                // Other collider kinds count as endlessly far away, so they cannot fail a
                // clearance check.
                return float.MaxValue;
        }
    }

    /// <summary>
    /// Leaves out what a path may pass through or what can move: triggers, colliders attached to a
    /// rigidbody, and those switched off.
    /// </summary>
    private static List<Collider> Solids() => Runtime.FindObjectsOfType<Collider>()
        .Where(c => !c.isTrigger && c.attachedRigidbody == null && c.isActiveAndEnabled)
        .ToList();

    [Theory]
    [MemberData(nameof(MapIndices))]
    public void Every_map_has_obstacles_that_paths_lead_round_and_men_and_bots_start_on_walkable_ground(int map)
    {
        // The level is not quieted, because its neutral men and bots are checked below, and play
        // is not started, so their places are the starting ones.
        LevelOn(map, start: false);
        var mesh = Navigation.Active!;
        var solids = Solids();
        Assert.True(solids.Count >= 6, $"only {solids.Count} obstacles");

        // The seed is the map's index, so a failing path comes up again on the next run. Points
        // are drawn between -50 and 50 on both axes and dropped when off the mesh, until 120 are
        // left to pair into 60 paths.
        var rng = new Random(map);
        var points = new List<Vector3>();
        while (points.Count < 120)
        {
            var p = new Vector3((float)(rng.NextDouble() * 100 - 50), 0f, (float)(rng.NextDouble() * 100 - 50));
            if (mesh.IsOnMesh(p)) points.Add(p);
        }
        var corners = new List<Vector3>();
        int paths = 0, bends = 0;
        for (int i = 0; i + 1 < points.Count; i += 2)
        {
            Assert.True(mesh.CalculatePath(points[i], points[i + 1], corners), $"no path from {points[i]} to {points[i + 1]}");
            paths++;
            // The corners include both ends, so a straight path has 2 and adds nothing; each
            // further corner is a turn.
            bends += corners.Count - 2;
            for (int k = 0; k + 1 < corners.Count; k++)
            {
                // Samples every leg at twentieths of its length, so the spacing grows with the
                // leg: one of 40 units is tested every 2 units.
                for (float u = 0f; u <= 1f; u += 0.05f)
                {
                    var q = Vector3.Lerp(corners[k], corners[k + 1], u);
                    var xz = new Vector2(q.X, q.Z);
                    foreach (var solid in solids)
                        Assert.True(Outside(solid, xz) > 0.45f, $"a path passes {Outside(solid, xz):0.00} from {solid.name} at {q}");
                    // The board's edge is held to the same 0.45 clearance as the solids.
                    Assert.InRange(MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Z)), 0f, Maps.HalfBoard - 0.45f);
                }
            }
        }
        // If no path had turned, the clearance checks could have passed on open ground and shown
        // nothing about going round obstacles.
        Assert.True(bends > 0, $"none of {paths} paths had to turn round anything");

        var men = ManStaySpawn.Instance!.parentStayMan!.Children.ToList();
        Assert.NotEmpty(men);
        foreach (var man in men) Assert.True(mesh.IsOnMesh(man.position), $"a neutral man starts off the walkable ground at {man.position}");
        var bots = GameManager.Instance!.enemySpawn!.enemyList;
        Assert.NotEmpty(bots);
        foreach (var bot in bots) Assert.True(mesh.IsOnMesh(bot.transform.position), $"{bot.name} starts off the walkable ground");

        // Fog belongs to index 2, Town square, and must be off on the other two maps.
        Assert.Equal(map == 2, RenderSettings.fog);
        Assert.True(World.Objects.Count(o => o.CompareTag(ColliderMan.DangerCubeTag)) >= 3, $"{World.Objects.Count(o => o.CompareTag(ColliderMan.DangerCubeTag))} is not >= 3");
        Assert.True(World.Objects.Count(o => o.CompareTag(ColliderMan.SpeedBoostTag)) >= 4, $"{World.Objects.Count(o => o.CompareTag(ColliderMan.SpeedBoostTag))} is not >= 4");
    }

    [Theory]
    [MemberData(nameof(MapIndices))]
    public void A_map_pick_up_is_taken_once_by_a_crowd_not_during_its_boost_and_comes_back(int map)
    {
        LevelOn(map, quiet: true);
        var crowd = PlayerController.instance!.listMan!;
        StepSeconds(0.5f);
        var spots = MapSpawner.spawnMap!.GetComponentsInChildren<PickUpSpot>().ToList();
        Assert.True(spots.Count >= 4, $"{spots.Count} is not >= 4");
        var men = crowd.GetMen();
        var first = spots[0];
        var second = spots[1];
        // Kept because first.current is replaced when the spot refills; the later check needs the
        // old object to tell the two apart.
        var taken = first.current!;

        men[0].transform.position = first.transform.position;
        Step();
        Assert.False(taken.IsAlive());
        Assert.True(crowd.IsBoost);
        float boosted = crowd.speed;

        // Another man on another spot: the boost belongs to the whole crowd, so his touch must
        // leave both the pick-up and the speed as they are.
        men[1].transform.position = second.transform.position;
        Step();
        Assert.True(second.current.IsAlive(), "a pick-up was taken during a boost");
        Assert.Equal(boosted, crowd.speed);

        // The extra tenth of a second keeps the check off the exact frame of the return.
        StepSeconds(first.respawnSeconds + 0.1f);
        Assert.True(first.current.IsAlive(), "the pick-up did not come back");
        Assert.NotSame(taken, first.current);
        Assert.Equal(first.transform.position, first.current!.transform.position);
    }

    [Theory]
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    public void A_map_danger_cube_fells_a_man_of_a_moving_crowd_only(int map, bool moving, bool falls)
    {
        LevelOn(map, quiet: true);
        var crowd = PlayerController.instance!.listMan!;
        StepSeconds(0.5f);
        var cube = World.Objects.First(o => o.CompareTag(ColliderMan.DangerCubeTag));
        var man = crowd.GetMen()[0];
        int before = crowd.GetCountMans();
        // On a given map the rows differ in this flag alone. It is set right before the step, so
        // the same man on the same cube falls or stands by it.
        crowd.IsManMovement = moving;

        man.transform.position = cube.transform.position;
        Step();

        Assert.Equal(falls, man.isDied);
        Assert.Equal(falls ? before - 1 : before, crowd.GetCountMans());
        // Unlike a pick-up, the cube outlasts the touch.
        Assert.True(cube.IsAlive());
    }

    [Fact]
    public void A_crowd_that_touches_the_cage_frees_its_bonus_men_and_they_join_it()
    {
        LevelOn(0, start: false, quiet: true);
        var cage = Runtime.Instantiate(MapProps.BonusCageTemplate, new Vector3(20f, 0f, 20f), Quaternion.Identity).GetComponent<BonusCage>()!;
        Step();
        // Copied into a list of its own, because the same men are checked again after the cage has
        // opened.
        var locked = cage.men.ToList();
        Assert.Equal(cage.count, locked.Count);
        Assert.All(locked, m => Assert.True(m.CompareTag(ManMaterials.BonusManTag)));
        // A bonus man shows his whole kit.
        Assert.All(locked, m => Assert.True(m.GetComponent<ManMaterials>()!.body.All(part => part.gameObject.activeSelf)));

        var crowd = PlayerController.instance!.listMan!;
        var toucher = crowd.GetMen()[0];
        // Before the first touch of the joystick the cage stays shut.
        toucher.transform.position = cage.transform.position + new Vector3(2.3f, 0f, 0f);
        Step();
        Assert.False(cage.isOpen);

        // The man is taken away before play starts, so his return below is a fresh touch made
        // while the level is running.
        toucher.transform.position = Vector3.Zero;
        MainUI.Joystick!.OnPointerDown();
        Step();
        // Counted after the start and just before the touch, so the growth below can be set
        // against the cage's men alone.
        int before = crowd.GetCountMans();
        toucher.transform.position = cage.transform.position + new Vector3(2.3f, 0f, 0f);
        Step();

        Assert.True(cage.isOpen);
        Assert.False(cage.bars.IsAlive());
        Assert.Equal(before + locked.Count, crowd.GetCountMans());
        Assert.All(locked, m => Assert.Same(crowd, m.parentMan));
    }
}
