/*
 * Checks which materials a man wears when he is made, coloured, taken into a crowd and felled,
 * comparing materials by reference. The constructor sets the starting counts to zero before it
 * builds the arena, so a test adds the men it needs through Make, BotCrowd or Grow. Authored wraps
 * the real man template with an edit, and Make turns a template into an instance and returns its
 * ManMaterials, on which the tests call SetMaterial, ManDied and the getters. Expected colours and
 * kits come from the roster in Settings.enemy.Materials, addressed by index.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Bots;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>A man's colours: his editor look, the crowd colour he takes, the kit that goes with it, his default look.</summary>
public class ColourTests : BotTestBase
{
    /// <summary>
    /// Assert.Same compares references, so this one instance marks a look that can have come from
    /// nowhere but the test's own edit.
    /// </summary>
    private static readonly Material EditorLook = new("Editor look", new Color(0.3f, 0.6f, 0.9f));

    public ColourTests()
    {
        Settings.gameSettings.StartCountMan = 0;
        Settings.gameSettings.CountStayMan = 0;
        Field(100f);
        Arena();
    }

    /// <summary>A man from the real template as a designer might author him differently.</summary>
    private static Template Authored(Action<SceneObject, ManMaterials> edit) => new("Authored man", () =>
    {
        // The edit is made inside the factory on an instance of its own, so the shared
        // Templates.Man is not altered for other tests.
        var man = Runtime.Instantiate(Templates.Man);
        edit(man, man.GetComponent<ManMaterials>()!);
        return man;
    });

    private static ManMaterials Make(Template template, Vector3 at) =>
        Runtime.Instantiate(template, at, Quaternion.Identity).GetComponent<ManMaterials>()!;

    [Fact]
    public void A_man_without_an_authored_default_who_joins_a_red_crowd_and_falls_shows_his_editor_look()
    {
        // With defaultMaterial null, the authored materialMan has to serve as his default: the
        // next two checks expect it on his parts and in DefaultMaterial.
        var man = Make(Authored((_, m) => { m.defaultMaterial = null; m.materialMan = EditorLook; }), new Vector3(20, 0, 20));
        Assert.All(man.body, part => Assert.Same(EditorLook, part.material));
        Assert.Same(EditorLook, man.DefaultMaterial);

        var red = Settings.enemy.Materials[0];
        Assert.Equal("Red", red.bodyMaterial.name);
        var crowd = BotCrowd(new Vector3(-20, 0, -20), 0);
        // Both enemy components are off so that the test, and not the bot, decides where the crowd
        // stands when the man is put on it.
        crowd.GetComponent<EnemyController>()!.enabled = false;
        crowd.GetComponent<EnemyUpperScore>()!.enabled = false;
        Step();
        man.transform.position = crowd.transform.position; // the crowd's leader touches him
        Step();
        var self = man.GetComponent<ColliderMan>()!;
        Assert.Same(crowd, self.parentMan);
        Assert.Same(red.bodyMaterial, man.body[0].material);
        Assert.Same(red.bodyMaterial, man.materialMan);
        Assert.Same(red.materialStuff, man.materialStuff);
        // Joining replaces his current colour and kit but must leave the default alone, since the
        // fall below goes back to it.
        Assert.Same(EditorLook, man.DefaultMaterial);

        crowd.IsManMovement = true; // a moving crowd loses the men who fight
        self.ManDied();
        Assert.True(self.isDied);
        // The fall repaints the whole body, not just body[0], the part that was checked for red.
        Assert.All(man.body, part => Assert.Same(EditorLook, part.material));

        // He gets up a neutral man in his editor look.
        StepSeconds(2f);
        Assert.False(self.IsTakeMan);
        Assert.All(man.body, part => Assert.Same(EditorLook, part.material));
    }

    [Fact]
    public void A_man_with_an_authored_default_falls_into_it_and_others_keep_their_parts_until_they_fall()
    {
        var man = Make(Templates.Man, new Vector3(20, 0, 20));
        // Read before SetMaterial, so the later check compares body[1] with what it wore when he
        // was made.
        var kitPart = man.body[1].material;
        man.SetMaterial(Settings.enemy.Materials[3]);
        Assert.Same(Settings.enemy.Materials[3].bodyMaterial, man.body[0].material);
        Assert.Same(kitPart, man.body[1].material); // only the first part carries the colour
        man.ManDied();
        Assert.All(man.body, part => Assert.Same(Templates.NeutralMaterial, part.material));
    }

    /// <summary>
    /// A null sport reaches the default arm of the switch in the test, which expects the kit he had
    /// before. Otherwise the level picks the list and the colour picks the place in it: { 3, 9,
    /// "hockey" } expects hockeyStuff[9].
    /// </summary>
    public static TheoryData<int, int, string?> Kits => new()
    {
        // level, roster colour, the kit list expected ("keep" leaves the kit as it was)
        { 0, 2, null },
        { 1, 2, null },
        { 2, 2, "football" },
        { 3, 2, "hockey" },
        { 3, 0, "hockey" },
        { 3, 9, "hockey" },
        { 4, 5, "box" },
        { 5, 7, "american" },
    };

    [Theory]
    [MemberData(nameof(Kits))]
    public void A_colour_with_a_level_takes_the_kit_of_that_sport_for_the_roster_colour(int level, int colour, string? sport)
    {
        var man = Make(Templates.Man, new Vector3(20, 0, 20));
        var before = man.materialStuff;
        var pair = Settings.enemy.Materials[colour];
        man.SetMaterial(pair, level);

        Assert.Same(pair.bodyMaterial, man.materialMan);
        Assert.Same(pair.bodyMaterial, man.body[0].material);
        Assert.Same(Templates.NeutralMaterial, man.DefaultMaterial);
        var expected = sport switch
        {
            "football" => man.footballStuff[colour],
            "hockey" => man.hockeyStuff[colour],
            "box" => man.boxStuff[colour],
            "american" => man.americanFootballStuff[colour],
            _ => before,
        };
        Assert.Same(expected, man.materialStuff);
        // The pair's own kit is passed over when a level is given, even at levels 0 and 1, where
        // he keeps his old one. The join tested above does take materialStuff from the pair.
        Assert.NotSame(pair.materialStuff, man.materialStuff);
    }

    [Fact]
    public void The_roster_colour_is_found_by_its_body_material_not_by_the_pair()
    {
        var man = Make(Templates.Man, new Vector3(20, 0, 20));
        var roster = Settings.enemy.Materials[4];
        // A fresh pair with the roster's body material but a kit of its own.
        man.SetMaterial(new ManMaterial(roster.bodyMaterial, EditorLook), 3);
        Assert.Same(man.hockeyStuff[4], man.materialStuff);

        // A colour that is not in the roster leaves the kit alone.
        var stranger = new Material("Stranger", new Color(1, 1, 1));
        // The body takes the unknown colour all the same, while the kit stays at hockeyStuff[4]
        // from the call before.
        man.SetMaterial(new ManMaterial(stranger, EditorLook), 3);
        Assert.Same(stranger, man.materialMan);
        Assert.Same(man.hockeyStuff[4], man.materialStuff);
    }

    /// <summary>
    /// Either condition is enough to show the whole body: the tag BonusMan with the switch off, or
    /// the switch on with an ordinary tag. With neither, the parts after body[0] are off once the
    /// first frame has run.
    /// </summary>
    [Theory]
    [InlineData("Untagged", false, false)]
    [InlineData("BonusMan", false, true)]
    [InlineData("Untagged", true, true)]
    public void Only_the_coloured_part_shows_unless_the_man_is_a_bonus_man_or_uses_the_older_visuals(string tag, bool old, bool allVisible)
    {
        var man = Make(Authored((o, m) => { o.tag = tag; m.UseOldManMaterials = old; }), new Vector3(20, 0, 20));
        Assert.All(man.body, part => Assert.True(part.gameObject.activeSelf)); // all parts until the first frame
        Step();
        Assert.True(man.body[0].gameObject.activeInHierarchy);
        Assert.All(man.body.Skip(1), part => Assert.Equal(allVisible, part.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crowd_hands_its_older_visuals_switch_to_its_leader_only(bool useOld)
    {
        var leader = Runtime.Instantiate(new Template("Leader", () =>
        {
            var o = Runtime.Instantiate(Templates.BotLeader);
            // Set inside the factory so that the value is there when the leader is made. The check
            // before the first Step shows that the hand-over does not wait for a frame.
            o.GetComponent<CircleController>()!.useOld = useOld;
            o.GetComponent<EnemyController>()!.enabled = false;
            o.GetComponent<EnemyUpperScore>()!.enabled = false;
            return o;
        }), new Vector3(-20, 0, -20), Quaternion.Identity);
        var crowd = leader.GetComponent<CircleController>()!;
        Assert.Equal(useOld, crowd.manMaterials!.UseOldManMaterials);
        Step();
        // The crowd starts without men and Assert.All passes on an empty list, so men are added
        // before they are checked.
        Grow(crowd, 2);
        Step();
        Assert.All(crowd.GetMen(), m => Assert.False(m.GetComponent<ManMaterials>()!.UseOldManMaterials));
        Assert.Equal(useOld, crowd.manMaterials.body[1].gameObject.activeSelf);
    }

    [Fact]
    public void Every_request_for_the_colour_pair_gives_a_new_pair()
    {
        var man = Make(Templates.Man, new Vector3(20, 0, 20));
        man.SetMaterial(Settings.enemy.Materials[1]);
        var a = man.GetMaterial;
        var b = man.GetMaterial;
        Assert.NotSame(a, b);
        Assert.Same(Settings.enemy.Materials[1].bodyMaterial, a.bodyMaterial);
        Assert.Same(Settings.enemy.Materials[1].materialStuff, a.materialStuff);
        Assert.NotSame(Settings.enemy.Materials[1], a);

        // Writes to a pair he gave out must stay in that pair: his own fields and the next pair
        // still hold roster colour 1.
        a.bodyMaterial = EditorLook;
        a.materialStuff = EditorLook;
        Assert.Same(Settings.enemy.Materials[1].bodyMaterial, man.materialMan);
        Assert.Same(Settings.enemy.Materials[1].materialStuff, man.materialStuff);
        Assert.Same(Settings.enemy.Materials[1].bodyMaterial, man.GetMaterial.bodyMaterial);
        Assert.Equal(Settings.enemy.Materials[1].bodyMaterial.color, man.GetColor());
    }
}
