/*
 * Exercises the stack rules on crowds with a single six-seat ring. A man who joins a full ring is
 * destroyed and he and his column become sit men, dealt from seat zero upwards, while a ring with
 * room takes the man and drops his column. Sit men are children of the man they ride, after his
 * figure at child 0, so the tests read columns from child order and height. The rule set and ring
 * size are set in the constructor, and each test sets the starting count before it builds the
 * arena.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Crowd;

namespace Ringleader.Tests.Game.Variants;

/// <summary>The stack rules: one ring, then sit men dealt over its seats in layers; columns on neutral men; the column fight.</summary>
public class StackVariantTests : CrowdTestBase
{
    private const int Seats = 6;

    /// <summary>
    /// The third value of the circle is its seat count, which decides when a joiner becomes sit
    /// men.
    /// </summary>
    public StackVariantTests()
    {
        PlayerData.Instance!.gameVersion = PlayerDataEnum.StackVersion;
        Settings.gameSettings.manSettings.FirstCircle = new Circle(1f, 2f, Seats);
    }

    /// <summary>The arena with a neutral-man spawner that places no men of its own.</summary>
    private void Build()
    {
        // With no neutral men about, only those a test places can join a crowd and alter its
        // count.
        Settings.gameSettings.CountStayMan = 0;
        var spawner = new SceneObject("ManStaySpawn").AddComponent<ManStaySpawn>();
        spawner.parentStayMan = new SceneObject("Mans").transform;
        spawner.stayManTemplate = Templates.Man;
        BuildArena();
    }

    /// <summary>A neutral man carrying <paramref name="sitMen"/> sit men, past his first frame.</summary>
    private ColliderMan Column(Vector3 at, int sitMen)
    {
        // Child 0 is the figure, so riders start at 1. Each is parented in place and then raised
        // 0.9 per layer: two sit men end at 0.9 and 1.8 above the ground point.
        var man = Neutral(at);
        for (int i = 1; i <= sitMen; i++)
        {
            var sit = man.upperMan!.MakeSitMan(at)!;
            sit.transform.SetParent(man.transform, worldPositionStays: true);
            sit.transform.position += MathUtil.Up * (0.9f * i);
        }
        Step();
        return man;
    }

    private static CircleControllerStackVersion Stack(CircleController crowd) => crowd.circleControllerStackVersion!;

    /// <summary>For each seat of ring 0, the heights of its sit men over its man.</summary>
    private static float[][] Columns(CircleController crowd) =>
        crowd.GetCircleMan(0).Men().Select(m => Enumerable.Range(1, m.transform.childCount - 1)
            .Select(i => m.transform.GetChild(i))
            .Where(c => !c.SceneObject.IsDestroyPending)
            .Select(c => MathF.Round(c.position.Y - m.transform.position.Y, 3)).ToArray()).ToArray();

    [Fact]
    public void A_joiner_to_a_full_ring_turns_into_sit_men_dealt_seat_by_seat_a_layer_at_a_time()
    {
        Settings.gameSettings.StartCountMan = Seats;
        Build();
        var crowd = Bot(Vector3.Zero, colour: 2);
        Step();
        Settle(crowd);
        var men = crowd.GetMen();
        var joiner = Column(Far, sitMen: 1);
        // The man counts himself along with his rider: 1 + 1 = 2.
        Assert.Equal(2, joiner.colliderManStackVersion!.GetCountAdd());

        Put(joiner, men[3].transform.position);
        Step();
        Assert.True(joiner.gameObject.IsDestroyed || joiner.gameObject.IsDestroyPending);
        Assert.Equal(Seats + 2, crowd.GetCountMans());
        // He touched the man in seat 3, yet the two sit men go to seats 0 and 1: the dealing order
        // decides, not the point of contact.
        Assert.Equal(new[] { new[] { 0.9f }, new[] { 0.9f }, Array.Empty<float>(), Array.Empty<float>(), Array.Empty<float>(), Array.Empty<float>() }, Columns(crowd));
        Assert.Equal(crowd.GetCircleMan(0).Men(), men);

        var body = crowd.manMaterials!.GetMaterial.bodyMaterial;
        // Eight more make ten over six seats. Seats 2 to 5 complete the first layer with four, and
        // the other four start the second on seats 0 to 3.
        for (int i = 0; i < 8; i++) Stack(crowd).SetUpUpperMan(crowd.GetCircleMan(0), body);
        Assert.Equal(new[] { new[] { 0.9f, 1.8f }, new[] { 0.9f, 1.8f }, new[] { 0.9f, 1.8f }, new[] { 0.9f, 1.8f }, new[] { 0.9f }, new[] { 0.9f } }, Columns(crowd));
        Assert.Equal(Seats + 10, crowd.GetCountMans());
        Assert.All(Stack(crowd)._sitMans, s => Assert.Same(body, s.GetComponent<MeshRenderer>()!.material));
        Assert.Contains(body.name, LogLines.Lines);
    }

    [Fact]
    public void A_joiner_to_a_ring_with_room_is_seated_without_his_column()
    {
        Settings.gameSettings.StartCountMan = 3;
        Build();
        var crowd = Bot(Vector3.Zero);
        Step();
        Settle(crowd);
        var joiner = Column(Far, sitMen: 2);
        // He would add 3 to a full ring, but here the crowd grows only from 3 to 4, since his two
        // riders are lost when he is seated.
        Assert.Equal(3, joiner.colliderManStackVersion!.GetCountAdd());
        Put(joiner, crowd.GetMen()[0].transform.position);
        Step();
        Step();
        Assert.Contains(joiner, crowd.GetMen());
        Assert.Equal(1, joiner.transform.childCount); // his figure only
        Assert.Equal(4, crowd.GetCountMans());
        Assert.Empty(Stack(crowd)._sitMans);
    }

    [Fact]
    public void Starting_men_beyond_the_ring_are_removed_and_bring_no_sit_men()
    {
        // Nine men start for six seats. The surplus three are dropped, not turned into sit men as
        // joiners would be, so the count is 6 and no second ring opens.
        Settings.gameSettings.StartCountMan = Seats + 3;
        Build();
        var crowd = Bot(Vector3.Zero);
        Step();
        Assert.Single(crowd.GetListMan);
        Assert.Equal(Seats, crowd.GetCircleMan(0).CountMan);
        Assert.Empty(Stack(crowd)._sitMans);
        Assert.Equal(Seats, crowd.GetCountMans());
    }

    [Fact]
    public void After_its_death_emptied_the_rings_a_crowd_opens_ring_zero_again_in_its_own_colour()
    {
        Settings.gameSettings.StartCountMan = 2;
        Build();
        var crowd = Bot(Vector3.Zero, colour: 3);
        Step();
        crowd.IsManMovement = false; // its men stand and stay
        crowd.OnDiedCircles();
        Assert.Empty(crowd.GetListMan);

        // Placed far off and handed over by direct calls, so no collision takes part. His parent
        // is set before the crowd is told of him.
        var man = Column(Far, sitMen: 1);
        man.SetParentMan(crowd);
        crowd.OnAddNewMan(man);
        Assert.Contains("Create new circle", LogLines.Lines);
        Assert.Equal(new[] { man }, crowd.GetCircleMan(0).Men());
        Assert.Same(Settings.enemy.Materials[3].bodyMaterial, man.GetComponent<ManMaterials>()!.body[0].material);
    }

    [Fact]
    public void After_a_revival_the_next_sit_man_goes_to_seat_zero()
    {
        Settings.gameSettings.StartCountMan = Seats;
        Build();
        var crowd = Player(Vector3.Zero);
        Step();
        var body = crowd.manMaterials!.GetMaterial.bodyMaterial;
        // These fill seats 0 to 2, so without the restart the next sit man would go to seat 3.
        // Seat 0 already has one at 0.9, and the new one lands above it at 1.8.
        for (int i = 0; i < 3; i++) Stack(crowd).SetUpUpperMan(crowd.GetCircleMan(0), body);
        GameManager.RestartLevel();
        Stack(crowd).SetUpUpperMan(crowd.GetCircleMan(0), body);
        Assert.Equal(new[] { 0.9f, 1.8f }, Columns(crowd)[0]);
        Assert.Equal(Seats + 4, crowd.GetCountMans());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void In_a_column_fight_both_columns_fall_off_and_each_carrier_falls_if_his_crowd_moves(bool aMoves, bool bMoves)
    {
        // Full rings matter here: a sit man knocked off finds no free seat to take.
        Settings.gameSettings.StartCountMan = Seats;
        Build();
        var a = Bot(new Vector3(-20, 0, 0), colour: 0, name: "A");
        var b = Bot(new Vector3(20, 0, 0), colour: 2, name: "B");
        Step();
        Settle(a, b);
        var bodyA = a.manMaterials!.GetMaterial.bodyMaterial;
        var bodyB = b.manMaterials!.GetMaterial.bodyMaterial;
        // A gets riders on seats 0 and 1, B on seat 0 only. The two men who will meet each carry
        // one, and A keeps a rider that is not in the fight.
        Stack(a).SetUpUpperMan(a.GetCircleMan(0), bodyA);
        Stack(a).SetUpUpperMan(a.GetCircleMan(0), bodyA);
        Stack(b).SetUpUpperMan(b.GetCircleMan(0), bodyB);
        var carrierA = a.GetCircleMan(0).Men()[0];
        var carrierB = b.GetCircleMan(0).Men()[0];
        var riderA = carrierA.transform.GetChild(1).SceneObject;
        a.IsManMovement = aMoves;
        b.IsManMovement = bMoves;
        int menBefore = Runtime.World.FindObjectsOfType<ColliderMan>().Count;

        // Detached from his crowd's ring, B's carrier alone is put beside A's, so the fight is
        // between these two columns.
        carrierB.transform.SetParent(null, worldPositionStays: true);
        Put(carrierB, carrierA.transform.position + new Vector3(0.3f, 0, 0));
        Step();

        Assert.Equal(aMoves, carrierA.isDied);
        Assert.Equal(bMoves, carrierB.isDied);
        Assert.True(riderA.IsDestroyed);
        Assert.Equal(1, carrierA.transform.childCount);
        // Both rings were full: each sit man became a man with no seat, and only his puff is seen.
        Assert.Equal(menBefore, Runtime.World.FindObjectsOfType<ColliderMan>().Count);
        // A starts with 6 men and 2 sit men. It loses the rider in the fight, and its carrier too
        // if it moves: 6 when moving, 7 when standing. B has no second rider, so it ends with 5 or
        // 6.
        Assert.Equal(Seats - (aMoves ? 1 : 0) + 1, a.GetCountMans());
        Assert.Equal(Seats - (bMoves ? 1 : 0), b.GetCountMans());
    }

    [Fact]
    public void Outside_the_stack_rules_a_man_brings_no_column_and_counts_none()
    {
        // Set before the spawn, because the man gets his column, or none, when he is made. Under
        // the default rules the stack component is disabled and counts 0, not even the man
        // himself.
        PlayerData.Instance!.gameVersion = PlayerDataEnum.DefaultVersion;
        Build();
        var spawned = ManStaySpawn.SpawnMan(new Vector3(5, 0, 5), true)!.GetComponent<ColliderMan>()!;
        Step();
        Assert.Equal(1, spawned.transform.childCount);
        Assert.False(spawned.colliderManStackVersion!.enabled);
        Assert.Equal(0, spawned.colliderManStackVersion.GetCountAdd());

        PlayerData.Instance!.gameVersion = PlayerDataEnum.StackVersion;
        var stacked = ManStaySpawn.SpawnMan(new Vector3(-5, 0, 5), true)!.GetComponent<ColliderMan>()!;
        Step();
        // The figure is taken off the child count. The number of riders varies between 1 and 2, so
        // the expected count is worked out from what was spawned.
        int riders = stacked.transform.childCount - 1;
        Assert.InRange(riders, 1, 2);
        Assert.Equal(riders + 1, stacked.colliderManStackVersion!.GetCountAdd());
    }
}
