/*
 * Plays a whole level with an autopilot in the player's place and, after each frame, compares the
 * state of the crowds with that of the men. The first pass walks the rings of the crowds and notes
 * in a map who sits where. The second walks the men, times their falls and uses that map to find
 * men who belong to a crowd but have no seat. Totals kept across the frames show at the end that
 * the level had enough going on for the checks to mean something.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Crowd;

/// <summary>Crowds in the real level, played by the autopilot against the bots.</summary>
public class CrowdLevelTests : GameTestBase
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Through_a_played_level_every_crowd_keeps_its_rings_its_men_and_its_label_consistent(int seed)
    {
        // Seed and timer are set before the level starts, so that its setup already uses them.
        Runtime.World.Random.Reseed(seed);
        Settings.gameSettings.timerSek = 40;
        StartLevel();
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        int joins = 0, falls = 0;
        // The event is raised for losses as well as joins, so this counts changes of size.
        EventManager.OnUpdatePlayersBar += () => joins++;
        var downSince = new Dictionary<ColliderMan, float>();

        for (int frame = 0; frame < 40 * 60 && !GameManager.IsEndGame; frame++)
        {
            Step();
            var crowds = Runtime.FindObjectsOfType<CircleController>(includeInactive: true);
            // Rebuilt each frame and shared by all crowds, so a man held by two different crowds
            // fails too.
            var seated = new Dictionary<ColliderMan, CircleController>();
            foreach (var crowd in crowds)
            {
                for (int r = 0; r < crowd.GetListMan.Count; r++)
                {
                    var ring = crowd.GetCircleMan(r);
                    Assert.True(ring.CountMan <= ring.Circle.CountInCircle);
                    foreach (var man in ring.Men())
                    {
                        Assert.True(seated.TryAdd(man, crowd), $"frame {frame}: {man.name} sits in two rings");
                        Assert.True(man.IsAlive(), $"frame {frame}: a destroyed man sits in a ring of {crowd.Name}");
                        Assert.Same(crowd, man.parentMan);
                        Assert.True(man.IsTakeMan);
                        Assert.False(man.isDied, $"frame {frame}: a fallen man still sits in a ring of {crowd.Name}");
                        Assert.Same(ring.listManController.parent, man.transform.parent);
                        // A running man is still on his way; only a standing one must be exactly
                        // on his seat, measured from the ring's anchor.
                        if (!man.isRun) Assert.Equal(man.Point, man.transform.localPosition);
                    }
                }
                if (crowd.GetListMan.Count > 0 && crowd.gameObject.activeInHierarchy)
                    Assert.Equal(crowd.GetCountMans().ToString(), crowd.textScore!.text);
            }
            foreach (var man in Runtime.FindObjectsOfType<ColliderMan>())
            {
                // TryAdd succeeds only on the first frame a man is seen down, so each fall counts
                // once and keeps its start time.
                if (man.isDied && downSince.TryAdd(man, Runtime.Time.time)) falls++;
                // Down at 10.0 and up at 11.5 gives 1.5, inside the range; removing the entry lets
                // his next fall be timed afresh.
                if (!man.isDied && downSince.Remove(man, out float fell))
                    Assert.InRange(Runtime.Time.time - fell, 1.49f, 1.52f);
                if (man.isDied)
                    Assert.True(Runtime.Time.time - downSince[man] < 1.52f, $"frame {frame}: {man.name} has been down too long");
                if (!man.isMainMan && man.parentMan == null)
                {
                    Assert.False(man.IsTakeMan);
                    Assert.True(man.GetComponent<CapsuleCollider>()!.isTrigger && man.GetComponent<Rigidbody>()!.isKinematic);
                    Assert.Equal(0, man.gameObject.layer);
                }
                // A standing crowd whose leader fell keeps its men on their anchors, in no ring.
                // A man who fell just before the end gets up no further once it comes: he stays
                // out of the rings.
                var own = man.parentMan;
                bool crowdLives = own.IsAlive() && own!.gameObject.activeInHierarchy && own.GetListMan.Count > 0;
                // The loop tests for the end only before a step, so the last pass can run after
                // the game has ended.
                if (!man.isMainMan && man.IsTakeMan && !man.isDied && crowdLives && !GameManager.IsEndGame)
                    Assert.True(seated.ContainsKey(man), $"frame {frame}: {man.name} belongs to a crowd but sits in none of its rings");
            }
        }

        Assert.True(joins > 20, $"only {joins} changes of crowds");
        Assert.True(falls > 0, "nobody fell");
    }
}
