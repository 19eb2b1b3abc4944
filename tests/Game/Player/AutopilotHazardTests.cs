using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Player;

/// <summary>The autopilot plays as a player who sees the map: round danger cubes, not through them.</summary>
public class AutopilotHazardTests : GameTestBase
{
    [Fact]
    public void The_autopilot_takes_men_behind_a_danger_cube_without_losing_any_to_it()
    {
        // The cube comes after the mesh was built: the leader could walk straight through it.
        QuietLevel();
        Settings.gameSettings.StartCountMan = 12;
        LoadLevel();
        // No pick-ups to go for; one cube straight between the leader and a bunch of men.
        foreach (var spot in Runtime.FindObjectsOfType<PickUpSpot>()) Runtime.Destroy(spot.gameObject);
        var leader = PlayerController.instance!;
        var at = leader.transform.position;
        MapProps.BuildDangerCube(null, at + new Vector3(0f, 0f, 7f));
        var men = new List<ColliderMan>();
        for (int i = 0; i < 8; i++)
        {
            var stay = ManStaySpawn.SpawnMan(at + new Vector3(-1.5f + (i % 4), 0f, 14f + i / 4), false)!;
            stay.StopAllCoroutines();
            stay.enabled = false;
            men.Add(stay.GetComponent<ColliderMan>()!);
        }
        Step();
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        MainUI.Joystick!.OnPointerDown();
        var crowd = leader.listMan!;
        var fell = new HashSet<ColliderMan>();
        var log = new List<string>(); // where the leader went, and who fell where, for a failure
        for (int f = 0; f < 8 * 60; f++)
        {
            Step();
            foreach (var m in Runtime.FindObjectsOfType<ColliderMan>())
                if (m.isDied && fell.Add(m)) log.Add($"{f}: {m.transform.position} leader {leader.transform.position}");
            if (f % 20 == 0) log.Add($"{f}: leader {leader.transform.position} men {crowd.GetCountMans()}");
            if (men.All(m => m.parentMan == crowd)) break;
        }
        Assert.True(fell.Count == 0, string.Join("\n", log));
        Assert.All(men, m => Assert.Same(crowd, m.parentMan));
    }
}
