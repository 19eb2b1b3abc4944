using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Scenarios;

/// <summary>
/// A whole level without a window: no bots, no random neutral men; a line of neutral men placed
/// on the map and the player's leader steered along it with the joystick, as a player would.
/// </summary>
public class SteerThroughMenTests : GameTestBase
{
    private const int StartMen = 3;
    private const int LineMen = 20;

    [Fact]
    public void Steering_along_a_line_of_men_takes_them_all_filling_the_first_ring_then_the_second()
    {
        QuietLevel();
        Settings.gameSettings.StartCountMan = StartMen;
        var rule = Settings.gameSettings.manSettings;
        int firstRing = rule.FirstCircle.CountInCircle;
        int secondRing = firstRing + rule.countInCircleOffset;
        Assert.True(StartMen + LineMen > firstRing + secondRing, "the line must reach a third ring");

        LoadLevel();
        var along = Vector3.Normalize(new Vector3(1f, 0f, 2f));
        var line = new List<ColliderMan>();
        for (int i = 0; i < LineMen; i++)
        {
            var stay = ManStaySpawn.SpawnMan(along * (4f + 1.3f * i), false)!;
            // They stand in line: no wandering off before the crowd comes.
            stay.StopAllCoroutines();
            stay.enabled = false;
            line.Add(stay.GetComponent<ColliderMan>()!);
        }
        Step();
        MainUI.Joystick!.OnPointerDown();
        var leader = PlayerController.instance!;
        var crowd = leader.listMan!;
        Assert.Equal(StartMen, crowd.GetCountMans());

        // Half a deflection along the line: the leader runs at full speed.
        var joinedAt = new int[LineMen];
        Array.Fill(joinedAt, -1);
        int count = crowd.GetCountMans();
        int frame = 0;
        float end = Vector3.Dot(line[^1].transform.position, along) + 3f;
        while (Vector3.Dot(leader.transform.position, along) < end)
        {
            MainUI.Joystick.SetAxes(along.X * 0.5f, along.Z * 0.5f);
            Input.primaryPointerHeld = true;
            Step();
            frame++;
            Assert.True(frame < 600, "the leader never reached the end of the line");

            var rings = crowd.GetListMan;
            int now = crowd.GetCountMans();
            Assert.True(now >= count, "the crowd lost a man");
            count = now;
            Assert.Equal(now, rings.Sum(r => r.CountMan));
            Assert.Equal(now.ToString(), crowd.textScore!.text);
            Assert.Equal(now, Runtime.FindObjectsOfType<ColliderMan>().Count(m => m.parentMan == crowd && !m.isMainMan));
            // A ring opens only when every ring inside it is full.
            for (int r = 1; r < rings.Count; r++)
                Assert.Equal(rings[r - 1].Circle.CountInCircle, rings[r - 1].CountMan);
            for (int i = 0; i < LineMen; i++)
                if (joinedAt[i] < 0 && line[i].parentMan == crowd) joinedAt[i] = frame;
        }
        Input.primaryPointerHeld = false;
        MainUI.Joystick.SetAxes(0f, 0f);

        // Everyone joined, front of the line first.
        Assert.DoesNotContain(-1, joinedAt);
        for (int i = 1; i < LineMen; i++) Assert.True(joinedAt[i] >= joinedAt[i - 1], $"man {i} joined before man {i - 1}");
        Assert.All(line, m => Assert.True(m.IsTakeMan));
        Assert.Equal(StartMen + LineMen, crowd.GetCountMans());
        Assert.Equal(new[] { firstRing, secondRing, StartMen + LineMen - firstRing - secondRing }, crowd.GetListMan.Select(r => r.CountMan));

        // Standing, every man reaches his seat and stays on it as the rings swirl.
        for (int i = 0; i < 180 && crowd.GetMen().Any(m => m.isRun); i++) Step();
        Step(30);
        var centre = leader.transform.position;
        foreach (var ring in crowd.GetListMan)
        {
            var men = ring.Men();
            float step = 2f * MathF.PI / men.Count;
            for (int i = 0; i < men.Count; i++)
            {
                var man = men[i];
                Assert.False(man.isRun);
                Assert.Same(ring.listManController.parent, man.transform.parent);
                var seat = new Vector3(ring.Radius * MathF.Cos(step * i), 0f, ring.Radius * MathF.Sin(step * i));
                Assert.True(Vector3.Distance(seat, man.transform.localPosition) < 1e-4f, $"a man stands off his seat {seat}: {man.transform.localPosition}");
                Assert.Equal(ring.Radius, Vector3.Distance(centre, man.transform.position), 3);
            }
        }
        Assert.Equal("23", crowd.textScore!.text);
        Assert.Equal(2f * crowd.GetListMan[^1].Radius + 1f, leader.colliderBarrier!.localScale.X, 4);
    }
}
