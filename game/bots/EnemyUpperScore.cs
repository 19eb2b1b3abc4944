/*
 * Runs one endless coroutine, begun in Start, that compares the two crowds' head counts about once
 * a second. Each pass that finds the bot behind adds one to a debt, countAddMan, which is paid in
 * men spawned at this object's position unless onBecameInvisible holds it back.
 */
using System.Collections;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The catch-up rule: a bot behind the player is given a man about every 1.2 s.</summary>
public sealed class EnemyUpperScore : Component
{
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds PayOutGap = new(0.2f);

    public CircleController? playerCircle;
    public CircleController? thisCircle;
    public int countAddMan;

    /// <summary>While set, owed men are counted but not created.</summary>
    public bool onBecameInvisible;

    public void SetVisible(bool value) => onBecameInvisible = value;

    protected override void Start()
    {
        playerCircle = PlayerController.instance?.GetComponent<CircleController>();
        thisCircle = GetComponent<CircleController>();
        StartCoroutine(UpperScore());
    }

    public IEnumerator UpperScore()
    {
        yield return OneSecond;
        while (true)
        {
            bool streaming = PlayerData.Instance?.gameVersion == PlayerDataEnum.RiskAndRewardVersion
                             && thisCircle != null && thisCircle.CircleControllerRiskVersion().IsStartStopMan;
            // A tie counts as not behind, and a missing crowd only idles the loop; debt already
            // counted is kept.
            if (streaming || playerCircle == null || thisCircle == null || playerCircle.GetCountMans() <= thisCircle.GetCountMans())
            {
                yield return OneSecond;
                continue;
            }
            countAddMan++;
            if (onBecameInvisible)
            {
                yield return OneSecond;
                continue;
            }
            // The whole debt is paid without comparing the crowds again: after three held-back
            // passes, the next makes it 4 and spawns four men over 0.8 s.
            while (countAddMan >= 1)
            {
                yield return PayOutGap;
                countAddMan--;
                ManStaySpawn.SpawnMan(transform.position, true);
            }
            yield return OneSecond;
        }
    }
}
