/*
 * Checks how bots are placed and dressed, how a small bot crowd is helped to catch up, and which
 * bot counts as the top one. The first class loads the real level, often many times, and reads the
 * result from the spawner, the interface and the navigation mesh. The second builds a small arena
 * with an empty container for neutral men, so that PayOuts can time each man made for a bot. The
 * third calls the spawner's placing rule directly beside a wall. Settings and random seeds have to
 * be set before the level or crowd that uses them is made.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Bots;

/// <summary>The bot spawner on the real level.</summary>
public class BotSpawnOnTheLevelTests : GameTestBase
{
    /// <summary>
    /// Looked up at each use, because the tests load one level after another and need the spawner
    /// of the current one.
    /// </summary>
    private static EnemySpawn Spawner => GameManager.Instance!.enemySpawn!;

    /// <summary>
    /// The expected number is kits less one, for the player's own, whatever countEnemy says: five
    /// kits give four bots with either 9 or 1.
    /// </summary>
    [Theory]
    [InlineData(5, 9, 4)]
    [InlineData(5, 1, 4)]
    [InlineData(10, 3, 9)]
    [InlineData(2, 9, 1)]
    [InlineData(1, 9, 0)]
    public void There_is_one_bot_per_colour_kit_besides_the_players(int kits, int countEnemy, int bots)
    {
        // Cuts the roster to its first kits; it must hold at least that many, since a negative
        // count throws.
        Settings.enemy.Materials.RemoveRange(kits, Settings.enemy.Materials.Count - kits);
        Settings.gameSettings.CountEnemy = countEnemy;
        LoadLevel();
        Step();
        Assert.Equal(bots, Spawner.enemyList.Count);
        Assert.Equal(bots, Runtime.World.FindObjectsOfType<EnemyController>().Count);
        Assert.Equal(bots, MainUI.GetPanel<GameplayMenu>()!.EnemyArrow!.arrows.Count);
        // No kit is left over, as the player's crowd and the bots use them up between them; hence
        // also one score entry more than there are bots.
        Assert.Empty(Spawner.materials);
        Assert.Equal(bots + 1, MansScore.mans.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_crowd_has_a_kit_of_its_own_every_bot_a_name_of_its_own_and_a_flag(int seed)
    {
        Runtime.Random.Reseed(seed);
        // Copied before loading, so the comparison rests on the full roster whatever loading does
        // to the list.
        var roster = Settings.enemy.Materials.ToList();
        LoadLevel();
        Step(2); // the bots' men are seated in the second frame
        var bots = Spawner.enemyList;
        var player = PlayerController.instance!.listMan!;

        var kits = bots.Select(b => b.manMaterials!.materialMan).Append(player.manMaterials!.materialMan).ToList();
        // Kits are dealt in random order, so both sides are sorted by name. Equal sorted lists
        // mean that every kit is worn by exactly one crowd.
        Assert.Equal(roster.Select(k => k.bodyMaterial).OrderBy(m => m.name), kits.OrderBy(m => m!.name));
        // Single throws if two kits share a body material, so this lookup also needs the materials
        // to be distinct.
        Assert.All(bots.Append(player), c => Assert.Same(
            roster.Single(k => k.bodyMaterial == c.manMaterials!.materialMan).materialStuff, c.manMaterials!.materialStuff));

        var names = bots.Select(b => b.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, Settings.enemy.Names));
        Assert.All(bots, b => Assert.Equal(b.Name, b.textName!.text));

        var flag = new Regex("^<sprite=(\\d+)>$");
        Assert.All(bots, b =>
        {
            var m = flag.Match(b.Flag);
            Assert.True(m.Success, b.Flag);
            Assert.InRange(int.Parse(m.Groups[1].Value), 0, 19);
            Assert.Equal(b.Flag, b.textFlag!.text);
        });
        // Flags, unlike names, may repeat, so it is enough that they are not all alike.
        Assert.True(bots.Select(b => b.Flag).Distinct().Count() > 1, $"{bots.Select(b => b.Flag).Distinct().Count()} is not > 1");

        // Each bot's men wear its colour; its arrow shows it; it stands on the mesh at height 0.
        Assert.All(bots, b => Assert.All(b.GetMen(), m => Assert.Same(b.manMaterials!.materialMan, m.GetComponent<ManMaterials>()!.materialMan)));
        var arrows = MainUI.GetPanel<GameplayMenu>()!.EnemyArrow!.arrows;
        // Both sequences are compared in order: arrow i must have the colour of bot i and, below,
        // point at it.
        Assert.Equal(bots.Select(b => b.manMaterials!.materialMan!.color), arrows.Select(a => a.image[0].color));
        Assert.All(arrows, a => Assert.All(a.image, i => Assert.Equal(a.image[0].color, i.color)));
        Assert.Equal(bots, arrows.Select(a => a.Target));
        Assert.All(bots, b => Assert.True(Navigation.Active!.IsOnMesh(b.transform.position)));
        Assert.All(bots, b => Assert.Equal(0f, b.transform.position.Y));
        Assert.All(bots, b => Assert.Equal(10f, b.speed));
    }

    [Fact]
    public void No_bot_is_placed_on_top_of_the_player_and_none_knocks_him_down_at_the_first_touch()
    {
        int close = 0;
        // Placing is random, so one level proves little; forty give the clearance rule enough
        // cases.
        for (int level = 0; level < 40; level++)
        {
            LoadLevel();
            Step();
            var leader = PlayerController.instance!;
            foreach (var bot in Spawner.enemyList)
            {
                var d = bot.transform.position - leader.transform.position;
                float distance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                Assert.True(distance >= Spawner.playerClearance - 0.01f, $"level {level}: {bot.Name} placed {distance:0.00} from the player");
                Assert.True(Navigation.Active!.IsOnMesh(bot.transform.position));
                // Counts bots standing at most one unit beyond the clearance, the mark of one that
                // was pushed out to it.
                if (distance < Spawner.playerClearance + 1f) close++;
            }
            // The first touch, then a second of a standing player: nobody reaches him that soon.
            MainUI.Joystick!.OnPointerDown();
            StepSeconds(1f);
            Assert.True(leader.gameObject.activeSelf, $"level {level}: the player fell in the first second");
        }
        Assert.True(close > 0, "no bot was ever moved clear of the player: the case is not exercised");
    }

    [Fact]
    public void Over_many_levels_every_kit_comes_to_the_player_and_every_flag_number_turns_up()
    {
        var playerKits = new HashSet<string>();
        var flags = new HashSet<string>();
        for (int level = 0; level < 40; level++)
        {
            LoadLevel();
            Step();
            playerKits.Add(PlayerController.instance!.listMan!.manMaterials!.materialMan!.name);
            foreach (var b in Spawner.enemyList) flags.Add(b.Flag);
        }
        Assert.Equal(Settings.enemy.Materials.Count, playerKits.Count);
        // Both sides are sorted as text, which puts 10 before 2; that does no harm as the order is
        // the same on each side.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"<sprite={i}>").OrderBy(f => f), flags.OrderBy(f => f));
    }
}

/// <summary>The catch-up rule and the top bot, in a small arena.</summary>
public class BotCatchUpTests : BotTestBase
{
    private readonly Transform _men;

    /// <summary>
    /// With no neutral men placed by the spawner the container starts empty, so any man who appears
    /// in it was made for a bot. Crowds begin with 3 men, the base of the counts below.
    /// </summary>
    public BotCatchUpTests()
    {
        Settings.gameSettings.CountStayMan = 0;
        Settings.gameSettings.StartCountMan = 3;
        Field(200f);
        Arena();
        _men = new SceneObject("Mans").transform;
        var spawner = new SceneObject("ManStaySpawn").AddComponent<ManStaySpawn>();
        spawner.parentStayMan = _men;
        spawner.stayManTemplate = Templates.Man;
    }

    /// <summary>Times (from the bot's first frame) at which a man was created for the bot, over <paramref name="seconds"/>.</summary>
    private List<float> PayOuts(CircleController bot, float seconds, Action<float>? eachFrame = null)
    {
        var times = new List<float>();
        float start = Runtime.Time.time;
        var seen = new HashSet<Transform>();
        for (int i = 0; i < _men.childCount; i++) seen.Add(_men.GetChild(i));
        for (int f = 0; f < (int)MathF.Round(seconds / Frame); f++)
        {
            Step();
            float t = Runtime.Time.time - start;
            // A man the bot's crowd takes leaves the container for his ring in the next frame.
            for (int i = 0; i < _men.childCount; i++)
            {
                var man = _men.GetChild(i);
                // Add returns false for a man already known, so each man is timed once.
                if (!seen.Add(man)) continue;
                Assert.Equal(bot.transform.position, man.position);
                times.Add(t);
            }
            eachFrame?.Invoke(t);
        }
        return times;
    }

    /// <summary>
    /// A check comes 1 second after the last pay-out and the man 0.2 later: check at 1, man at 1.2,
    /// check at 2.2, man at 2.4. A bot level with the player or ahead gets none.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(-4, new float[0])]
    [InlineData(1, new[] { 1.2f })]
    [InlineData(3, new[] { 1.2f, 2.4f, 3.6f })]
    public void A_bot_behind_the_player_gets_a_man_0_2_s_after_each_check_until_it_catches_up(int playerAhead, float[] expected)
    {
        var player = PlayerCrowd(new Vector3(60, 0, 60));
        var bot = BotCrowd(new Vector3(-60, 0, -60));
        Step(); // both crowds seat their starting men; the bot's catch-up starts
        if (playerAhead > 0) Grow(player, playerAhead);
        if (playerAhead < 0) Grow(bot, -playerAhead);
        int botBefore = bot.GetCountMans();

        // Three men are paid by 3.6 s, which leaves time for further checks that must add nobody.
        var times = PayOuts(bot, 6.5f);
        Assert.Equal(expected.Length, times.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], times[i], 0.02f);
        // The bot's crowd took every man it was given, and is level with the player now.
        Assert.Equal(botBefore + expected.Length, bot.GetCountMans());
        if (playerAhead > 0) Assert.Equal(player.GetCountMans(), bot.GetCountMans());
        Assert.Equal(0, bot.GetComponent<EnemyUpperScore>()!.countAddMan);
    }

    [Fact]
    public void Men_owed_while_held_are_paid_out_together_at_the_first_check_after_the_hold()
    {
        var player = PlayerCrowd(new Vector3(60, 0, 60));
        var bot = BotCrowd(new Vector3(-60, 0, -60));
        var rule = bot.GetComponent<EnemyUpperScore>()!;
        rule.SetVisible(true);
        Step();
        // Far more than the four men paid out, so the bot stays behind at every check.
        Grow(player, 10);

        var times = PayOuts(bot, 5.5f, t =>
        {
            // Half a frame either way picks out the single frame nearest to 3.5 s, between two
            // checks.
            if (MathF.Abs(t - 3.5f) < Frame / 2) rule.SetVisible(false);
        });
        // Checks at 1, 2 and 3 s count three men; the check at 4 s counts a fourth and pays them out.
        Assert.Equal(new[] { 4.2f, 4.4f, 4.6f, 4.8f }, times.Select(t => MathF.Round(t * 10f) / 10f));
        Assert.Equal(0, rule.countAddMan);
        Assert.Equal(3 + 4, bot.GetCountMans());
    }

    [Fact]
    public void Under_the_risk_rules_a_bot_whose_fallen_men_are_streaming_back_gains_nothing_until_they_are_back()
    {
        // Set before the crowds are made, so that they are created under this version.
        PlayerData.Instance!.gameVersion = PlayerDataEnum.RiskAndRewardVersion;
        var player = PlayerCrowd(new Vector3(60, 0, 60));
        var bot = BotCrowd(new Vector3(-60, 0, -60));
        Step();
        Grow(player, 3);
        var risk = bot.CircleControllerRiskVersion();
        risk.CountMaxReturn = 5;
        risk.countReturn = 1; // the first of five men sent back has arrived

        var times = PayOuts(bot, 5.5f, t =>
        {
            if (MathF.Abs(t - 3.5f) < Frame / 2) risk.countReturn = 0; // all back: the count starts again
        });
        // Checks at 1, 2 and 3 s are held; from the check at 4 s one man a check.
        Assert.Equal(new[] { 4.2f, 5.4f }, times.Select(t => MathF.Round(t * 10f) / 10f));
    }

    [Fact]
    public void After_the_end_the_catch_up_goes_on_but_its_men_stay_neutral()
    {
        var player = PlayerCrowd(new Vector3(60, 0, 60));
        var bot = BotCrowd(new Vector3(-60, 0, -60));
        Step();
        Grow(player, 2);
        EventManager.OnEndGame?.Invoke(new EndGameStatus(false));
        GameManager.IsEndGame = true;
        var times = PayOuts(bot, 5f);
        // The player is 2 men ahead, yet three or more are paid: the bot does not take them, so
        // the gap never closes.
        Assert.True(times.Count >= 3, $"{times.Count} is not >= 3");
        Assert.Equal(3, bot.GetCountMans());
        Assert.All(Enumerable.Range(0, _men.childCount), i => Assert.False(_men.GetChild(i).SceneObject.GetComponent<ColliderMan>()!.IsTakeMan));
    }

    /// <summary>
    /// A fallen crowd stays in the list but ranks as if it had no men. With sizes 9 and 4 and the
    /// first fallen, the second wins; with 9 and 0 both stand at none, and the first created is
    /// chosen.
    /// </summary>
    public static TheoryData<int[], int[], int> TopCases => new()
    {
        // crowd sizes in the order created, crowds whose leader has fallen, index of the top bot
        { new[] { 3, 7, 7, 2 }, Array.Empty<int>(), 1 },
        { new[] { 5, 5, 5 }, Array.Empty<int>(), 0 },
        { new[] { 2, 4, 9 }, Array.Empty<int>(), 2 },
        { new[] { 9, 4 }, new[] { 0 }, 1 },
        { new[] { 9, 0 }, new[] { 0 }, 0 },
        { new[] { 4, 6 }, new[] { 0, 1 }, 0 },
    };

    [Theory]
    [MemberData(nameof(TopCases))]
    public void The_top_bot_has_the_most_men_the_first_created_among_equals_fallen_crowds_included(int[] sizes, int[] fallen, int top)
    {
        // Replaces the 3 set in the constructor, so the sizes grown below are the exact counts.
        Settings.gameSettings.StartCountMan = 0;
        var spawner = new SceneObject("Spawner").AddComponent<EnemySpawn>();
        var crowds = sizes.Select((_, i) => BotCrowd(new Vector3(-80 + 30 * i, 0, 0), i)).ToList();
        Step();
        for (int i = 0; i < sizes.Length; i++)
        {
            // The catch-up rule is switched off so that it cannot add men and change the sizes.
            crowds[i].GetComponent<EnemyUpperScore>()!.enabled = false;
            Grow(crowds[i], sizes[i]);
        }
        // The list is filled by hand in the order of creation, which decides between equals.
        spawner.enemyList.AddRange(crowds);
        foreach (int i in fallen)
        {
            crowds[i].OnDiedCircles();
            Runtime.Destroy(crowds[i].gameObject);
        }
        Step();
        Assert.Same(crowds[top], spawner.GetTopEnemy());
        // Fallen crowds keep their place in the list, so its length does not shrink.
        Assert.Equal(sizes.Length, spawner.GetListMen.Count);
    }
}

/// <summary>Where the bot spawner puts a bot that would stand too close to the player.</summary>
public class BotClearanceTests : BotTestBase
{
    [Theory]
    [InlineData(3f, 0f)]    // pushed straight out, into the wall: the push turns
    [InlineData(-3f, 0f)]   // pushed away from the wall: straight out
    [InlineData(0f, 0f)]    // on the leader himself
    public void A_bot_too_close_to_the_player_goes_clearance_far_and_onto_the_mesh_even_beside_a_wall(float x, float z)
    {
        // A wall from x = 8 outwards: the nearest walkable point to (12, 0, 0) is 7.5 from the leader.
        var mesh = Field(60f, null, (new Vector3(19, 0, 0), new Vector3(22, 4, 60)));
        BarePlayer(Vector3.Zero);
        var spawner = new SceneObject("EnemySpawn").AddComponent<EnemySpawn>();

        // Called directly, without a frame, so the result is the rule's own and no steering has
        // moved anything.
        var placed = spawner.KeepClearOfPlayer(new Vector3(x, 0, z));

        float distance = new Vector2(placed.X, placed.Z).Length();
        Assert.True(distance >= spawner.playerClearance - 0.01f, $"placed {distance:0.00} from the player at {placed}");
        Assert.True(mesh.IsOnMesh(placed), $"{placed} is off the mesh");
        // The one case with a free way straight out, so its end point is exact: the direction is
        // kept and the distance becomes 12. In the others distance and mesh are enough.
        if (x < 0) Assert.Equal(new Vector3(-12, 0, 0), placed);
    }
}
